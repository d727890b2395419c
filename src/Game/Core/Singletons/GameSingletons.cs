using Engine;

namespace Orvel28;

// Every accessor below resolves through the scene that owns the instance: the running scene of the calling thread
// (Scene.Active) for lookups, the component's own scene for its registration. Two games on two threads each see
// their own managers.

/// <summary>The one instance of a manager type that a scene knows, and whether that scene's application quit.</summary>
internal sealed class SingletonSlot<T> where T : Component
{
    public T? Instance;
    public bool IsQuit;

    private static SingletonSlot<T>? Active => Scene.Active?.Local<SingletonSlot<T>>();

    /// <summary>The instance the active scene knows (null with no scene running).</summary>
    public static T? Known
    {
        get => Active?.Instance;
        set
        {
            if (Active is { } slot)
            {
                slot.Instance = value;
            }
        }
    }

    public static bool Quit => Active?.IsQuit ?? false;

    /// <summary>The active scene's instance, searched for when not known yet.</summary>
    public static T? Find()
    {
        var scene = Scene.Active;
        if (scene == null)
        {
            return null;
        }
        var slot = scene.Local<SingletonSlot<T>>();
        return slot.Instance ??= scene.FindFirst<T>();
    }

    /// <summary>The active scene's instance, made on an object of its own when the scene has none.</summary>
    public static T? FindOrCreate(out bool created)
    {
        created = false;
        var found = Find();
        if (found != null || Scene.Active is not { } scene)
        {
            return found;
        }
        var go = scene.CreateObject("Singleton of " + typeof(T).FullName);
        var made = (T)go.AddComponent(typeof(T));
        scene.Local<SingletonSlot<T>>().Instance = made;
        created = true;
        return made;
    }

    /// <summary>A new copy registers itself in its own scene unless that scene already knows one; returns the known one.</summary>
    public static T? Claim(T candidate)
    {
        if (candidate.GameObject.Scene is not { } scene)
        {
            return null;
        }
        var slot = scene.Local<SingletonSlot<T>>();
        return slot.Instance ??= candidate;
    }

    /// <summary>The copy's own scene forgets its instance (and, at quit, remembers that the application quit).</summary>
    public static void Forget(T leaving, bool quit = false)
    {
        if (leaving.GameObject.Scene is { } scene)
        {
            var slot = scene.Local<SingletonSlot<T>>();
            slot.Instance = null;
            slot.IsQuit |= quit;
        }
    }
}

/// <summary>A manager that belongs to the scene. Never creates itself; a second copy is tolerated and ignored.</summary>
public abstract class SceneSingleton<T> : BaseComponent where T : SceneSingleton<T>
{
    /// <summary>The instance the active scene knows (null with no scene running).</summary>
    protected static T? InInstance
    {
        get => SingletonSlot<T>.Known;
        set => SingletonSlot<T>.Known = value;
    }

    public static T? Instance => SingletonSlot<T>.Find();

    public static bool IsValid() => Instance != null;

    protected override void OnDestroy()
    {
        // Whichever copy goes, the next lookup searches again.
        SingletonSlot<T>.Forget((T)this);
        base.OnDestroy();
    }

    protected override void OnCreate() => SingletonSlot<T>.Claim((T)this);
}

/// <summary>A manager that outlives scene changes. Forgets its instance at destroy and at quit.</summary>
public abstract class PersistentSingleton<T> : Component where T : PersistentSingleton<T>
{
    /// <summary>The instance the active scene knows (null with no scene running).</summary>
    protected static T? InInstance
    {
        get => SingletonSlot<T>.Known;
        set => SingletonSlot<T>.Known = value;
    }

    public static T? Instance => SingletonSlot<T>.Find();

    public static bool IsValid() => Instance != null;

    protected override void OnCreate()
    {
        if (SingletonSlot<T>.Claim((T)this) is { } kept)
        {
            kept.GameObject.KeepAcrossScenes = true;
        }
    }

    protected override void OnDestroy() => SingletonSlot<T>.Forget((T)this);

    protected override void OnApplicationQuit() => SingletonSlot<T>.Forget((T)this);
}

/// <summary>A scene manager that the accessor creates when the scene lacks one.</summary>
public abstract class CreatingSceneSingleton<T> : BaseComponent where T : CreatingSceneSingleton<T>
{
    /// <summary>The instance the active scene knows (null with no scene running).</summary>
    protected static T? InInstance
    {
        get => SingletonSlot<T>.Known;
        set => SingletonSlot<T>.Known = value;
    }

    public static T? Instance
    {
        get
        {
            var instance = SingletonSlot<T>.FindOrCreate(out bool created);
            if (created)
            {
                instance!.LoadTemplate();
            }
            return instance;
        }
    }

    public static bool IsValid() => InInstance != null;

    protected override void OnDestroy()
    {
        SingletonSlot<T>.Forget((T)this);
        base.OnDestroy();
    }

    protected override void OnCreate() => SingletonSlot<T>.Claim((T)this);

    /// <summary>Called on an instance that the accessor had to create.</summary>
    protected virtual void LoadTemplate()
    {
    }
}

/// <summary>A persistent manager that the accessor creates when the scene lacks one; remembers that the application quit.</summary>
public abstract class CreatingPersistentSingleton<T> : Component where T : CreatingPersistentSingleton<T>
{
    /// <summary>The instance the active scene knows (null with no scene running).</summary>
    protected static T? InInstance
    {
        get => SingletonSlot<T>.Known;
        set => SingletonSlot<T>.Known = value;
    }

    /// <summary>The active scene's application has quit.</summary>
    protected static bool IsQuit => SingletonSlot<T>.Quit;

    public static T? Instance
    {
        get
        {
            var instance = SingletonSlot<T>.FindOrCreate(out bool created);
            if (created)
            {
                instance!.LoadTemplate();
            }
            return instance;
        }
    }

    public static bool IsValid() => InInstance != null && !IsQuit;

    protected override void OnCreate()
    {
        if (SingletonSlot<T>.Claim((T)this) is { } kept)
        {
            kept.GameObject.KeepAcrossScenes = true;
        }
    }

    protected override void OnDestroy() => SingletonSlot<T>.Forget((T)this);

    protected override void OnApplicationQuit() => SingletonSlot<T>.Forget((T)this, quit: true);

    /// <summary>Called on an instance that the accessor had to create.</summary>
    protected virtual void LoadTemplate()
    {
    }
}

/// <summary>A plain-object singleton of the running scene, made on first access.</summary>
public abstract class Singleton<T> where T : class, new()
{
    private sealed class Slot
    {
        public T? Instance;
    }

    public static T Instance => Scene.Current.Local<Slot>().Instance ??= new T();

    public static bool IsValid() => Scene.Active?.Local<Slot>().Instance != null;

    public static void Clear()
    {
        if (Scene.Active is { } scene)
        {
            scene.Local<Slot>().Instance = null;
        }
    }
}

/// <summary>A plain-object singleton of the running scene: the first object constructed registers itself.</summary>
public abstract class SingletonDontCreate<T> where T : class
{
    private sealed class Slot
    {
        public T? Instance;
    }

    protected SingletonDontCreate()
    {
        if (Scene.Active is { } scene)
        {
            scene.Local<Slot>().Instance ??= this as T;
        }
    }

    public static T? Instance => Scene.Active?.Local<Slot>().Instance;

    public static bool IsValid() => Instance != null;

    public static void Clear()
    {
        if (Scene.Active is { } scene)
        {
            scene.Local<Slot>().Instance = null;
        }
    }
}
