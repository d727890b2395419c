using Engine;

namespace Orvel28;

// Every accessor below resolves through the scene that owns the instance: the running scene of the calling thread
// (Scene.Active) for lookups, the component's own scene for its registration. Two games on two threads each see
// their own managers.

/// <summary>A manager that belongs to the scene. Never creates itself; a second copy is tolerated and ignored.</summary>
public abstract class SceneSingleton<T> : BaseComponent where T : SceneSingleton<T>
{
    private sealed class Slot
    {
        public T? Instance;
    }

    /// <summary>The instance the active scene knows (null with no scene running).</summary>
    protected static T? InInstance
    {
        get => Scene.Active?.Local<Slot>().Instance;
        set
        {
            if (Scene.Active is { } scene)
            {
                scene.Local<Slot>().Instance = value;
            }
        }
    }

    public static T? Instance
    {
        get
        {
            var scene = Scene.Active;
            if (scene == null)
            {
                return null;
            }
            var slot = scene.Local<Slot>();
            slot.Instance ??= scene.FindFirst<T>();
            return slot.Instance;
        }
    }

    public static bool IsValid() => Instance != null;

    protected override void OnDestroy()
    {
        // Whichever copy goes, the next lookup searches again.
        if (GameObject.Scene is { } scene)
        {
            scene.Local<Slot>().Instance = null;
        }
        base.OnDestroy();
    }

    protected override void OnCreate()
    {
        if (GameObject.Scene is { } scene)
        {
            scene.Local<Slot>().Instance ??= (T)this;
        }
    }
}

/// <summary>A manager that outlives scene changes. Forgets its instance at destroy and at quit.</summary>
public abstract class PersistentSingleton<T> : Component where T : PersistentSingleton<T>
{
    private sealed class Slot
    {
        public T? Instance;
    }

    /// <summary>The instance the active scene knows (null with no scene running).</summary>
    protected static T? InInstance
    {
        get => Scene.Active?.Local<Slot>().Instance;
        set
        {
            if (Scene.Active is { } scene)
            {
                scene.Local<Slot>().Instance = value;
            }
        }
    }

    public static T? Instance
    {
        get
        {
            var scene = Scene.Active;
            if (scene == null)
            {
                return null;
            }
            var slot = scene.Local<Slot>();
            slot.Instance ??= scene.FindFirst<T>();
            return slot.Instance;
        }
    }

    public static bool IsValid() => Instance != null;

    protected override void OnCreate()
    {
        if (GameObject.Scene is not { } scene)
        {
            return;
        }
        var slot = scene.Local<Slot>();
        slot.Instance ??= (T)this;
        slot.Instance.GameObject.KeepAcrossScenes = true;
    }

    protected override void OnDestroy() => Forget();

    protected override void OnApplicationQuit() => Forget();

    private void Forget()
    {
        if (GameObject.Scene is { } scene)
        {
            scene.Local<Slot>().Instance = null;
        }
    }
}

/// <summary>A scene manager that the accessor creates when the scene lacks one.</summary>
public abstract class CreatingSceneSingleton<T> : BaseComponent where T : CreatingSceneSingleton<T>
{
    private sealed class Slot
    {
        public T? Instance;
    }

    /// <summary>The instance the active scene knows (null with no scene running).</summary>
    protected static T? InInstance
    {
        get => Scene.Active?.Local<Slot>().Instance;
        set
        {
            if (Scene.Active is { } scene)
            {
                scene.Local<Slot>().Instance = value;
            }
        }
    }

    public static T? Instance
    {
        get
        {
            var scene = Scene.Active;
            if (scene == null)
            {
                return null;
            }
            var slot = scene.Local<Slot>();
            if (slot.Instance == null)
            {
                slot.Instance = scene.FindFirst<T>();
                if (slot.Instance == null)
                {
                    var go = scene.CreateObject("Singleton of " + typeof(T).FullName);
                    slot.Instance = (T)go.AddComponent(typeof(T));
                    slot.Instance.LoadTemplate();
                }
            }
            return slot.Instance;
        }
    }

    public static bool IsValid() => InInstance != null;

    protected override void OnDestroy()
    {
        if (GameObject.Scene is { } scene)
        {
            scene.Local<Slot>().Instance = null;
        }
        base.OnDestroy();
    }

    protected override void OnCreate()
    {
        if (GameObject.Scene is { } scene)
        {
            scene.Local<Slot>().Instance ??= (T)this;
        }
    }

    /// <summary>Called on an instance that the accessor had to create.</summary>
    protected virtual void LoadTemplate()
    {
    }
}

/// <summary>A persistent manager that the accessor creates when the scene lacks one; remembers that the application quit.</summary>
public abstract class CreatingPersistentSingleton<T> : Component where T : CreatingPersistentSingleton<T>
{
    private sealed class Slot
    {
        public T? Instance;
        public bool IsQuit;
    }

    /// <summary>The instance the active scene knows (null with no scene running).</summary>
    protected static T? InInstance
    {
        get => Scene.Active?.Local<Slot>().Instance;
        set
        {
            if (Scene.Active is { } scene)
            {
                scene.Local<Slot>().Instance = value;
            }
        }
    }

    /// <summary>The active scene's application has quit.</summary>
    protected static bool IsQuit => Scene.Active?.Local<Slot>().IsQuit ?? false;

    public static T? Instance
    {
        get
        {
            var scene = Scene.Active;
            if (scene == null)
            {
                return null;
            }
            var slot = scene.Local<Slot>();
            if (slot.Instance == null)
            {
                slot.Instance = scene.FindFirst<T>();
                if (slot.Instance == null)
                {
                    var go = scene.CreateObject("Singleton of " + typeof(T).FullName);
                    slot.Instance = (T)go.AddComponent(typeof(T));
                    slot.Instance.LoadTemplate();
                }
            }
            return slot.Instance;
        }
    }

    public static bool IsValid() => InInstance != null && !IsQuit;

    protected override void OnCreate()
    {
        if (GameObject.Scene is not { } scene)
        {
            return;
        }
        var slot = scene.Local<Slot>();
        slot.Instance ??= (T)this;
        slot.Instance.GameObject.KeepAcrossScenes = true;
    }

    protected override void OnDestroy()
    {
        if (GameObject.Scene is { } scene)
        {
            scene.Local<Slot>().Instance = null;
        }
    }

    protected override void OnApplicationQuit()
    {
        if (GameObject.Scene is { } scene)
        {
            var slot = scene.Local<Slot>();
            slot.Instance = null;
            slot.IsQuit = true;
        }
    }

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
