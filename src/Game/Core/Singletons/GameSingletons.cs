using Engine;

namespace Orvel28;

/// <summary>A manager that belongs to the scene. Never creates itself; a second copy is tolerated and ignored.</summary>
public abstract class SceneSingleton<T> : BaseComponent where T : SceneSingleton<T>
{
    protected static T? InInstance;

    static SceneSingleton() => StaticState.Register(static () => InInstance = null);

    public static T? Instance
    {
        get
        {
            InInstance ??= Scene.Active?.FindFirst<T>();
            return InInstance;
        }
    }

    public static bool IsValid() => Instance != null;

    protected override void OnDestroy()
    {
        // Whichever copy goes, the next lookup searches again.
        InInstance = null;
        base.OnDestroy();
    }

    protected override void OnCreate()
    {
        InInstance ??= (T)this;
    }
}

/// <summary>A manager that outlives scene changes. Forgets its instance at destroy and at quit.</summary>
public abstract class PersistentSingleton<T> : Component where T : PersistentSingleton<T>
{
    protected static T? InInstance;

    static PersistentSingleton() => StaticState.Register(static () => InInstance = null);

    public static T? Instance
    {
        get
        {
            InInstance ??= Scene.Active?.FindFirst<T>();
            return InInstance;
        }
    }

    public static bool IsValid() => Instance != null;

    protected override void OnCreate()
    {
        InInstance ??= (T)this;
        if (InInstance != null)
        {
            InInstance.GameObject.KeepAcrossScenes = true;
        }
    }

    protected override void OnDestroy() => InInstance = null;

    protected override void OnApplicationQuit() => InInstance = null;
}

/// <summary>A scene manager that the accessor creates when the scene lacks one.</summary>
public abstract class CreatingSceneSingleton<T> : BaseComponent where T : CreatingSceneSingleton<T>
{
    protected static T? InInstance;

    static CreatingSceneSingleton() => StaticState.Register(static () => InInstance = null);

    public static T? Instance
    {
        get
        {
            if (InInstance == null)
            {
                InInstance = Scene.Active?.FindFirst<T>();
                if (InInstance == null && Scene.Active != null)
                {
                    var go = Scene.Active.CreateObject("Singleton of " + typeof(T).FullName);
                    InInstance = (T)go.AddComponent(typeof(T));
                    InInstance.LoadTemplate();
                }
            }
            return InInstance;
        }
    }

    public static bool IsValid() => InInstance != null;

    protected override void OnDestroy()
    {
        InInstance = null;
        base.OnDestroy();
    }

    protected override void OnCreate()
    {
        InInstance ??= (T)this;
    }

    /// <summary>Called on an instance that the accessor had to create.</summary>
    protected virtual void LoadTemplate()
    {
    }
}

/// <summary>A persistent manager that the accessor creates when the scene lacks one; remembers that the application quit.</summary>
public abstract class CreatingPersistentSingleton<T> : Component where T : CreatingPersistentSingleton<T>
{
    protected static T? InInstance;
    protected static bool IsQuit;

    static CreatingPersistentSingleton() => StaticState.Register(static () =>
    {
        InInstance = null;
        IsQuit = false;
    });

    public static T? Instance
    {
        get
        {
            if (InInstance == null)
            {
                InInstance = Scene.Active?.FindFirst<T>();
                if (InInstance == null && Scene.Active != null)
                {
                    var go = Scene.Active.CreateObject("Singleton of " + typeof(T).FullName);
                    InInstance = (T)go.AddComponent(typeof(T));
                    InInstance.LoadTemplate();
                }
            }
            return InInstance;
        }
    }

    public static bool IsValid() => InInstance != null && !IsQuit;

    protected override void OnCreate()
    {
        InInstance ??= (T)this;
        if (InInstance != null)
        {
            InInstance.GameObject.KeepAcrossScenes = true;
        }
    }

    protected override void OnDestroy() => InInstance = null;

    protected override void OnApplicationQuit()
    {
        InInstance = null;
        IsQuit = true;
    }

    /// <summary>Called on an instance that the accessor had to create.</summary>
    protected virtual void LoadTemplate()
    {
    }
}

/// <summary>A plain-object singleton made on first access.</summary>
public abstract class Singleton<T> where T : class, new()
{
    protected static T? InInstance;

    static Singleton() => StaticState.Register(static () => InInstance = null);

    public static T Instance => InInstance ??= new T();

    public static bool IsValid() => InInstance != null;

    public static void Clear() => InInstance = null;
}

/// <summary>A plain-object singleton: the first object constructed registers itself.</summary>
public abstract class SingletonDontCreate<T> where T : class
{
    protected static T? InInstance;

    static SingletonDontCreate() => StaticState.Register(static () => InInstance = null);

    protected SingletonDontCreate()
    {
        InInstance ??= this as T;
    }

    public static T? Instance => InInstance;

    public static bool IsValid() => InInstance != null;

    public static void Clear() => InInstance = null;
}
