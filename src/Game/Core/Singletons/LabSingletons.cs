using System.Reflection;
using Engine;

namespace OrvelLab;

/// <summary>
/// The shared library's scene singleton: found or created on first access (as an object named after the full type name),
/// a duplicate destroys itself, and once the instance is destroyed or the application quits the accessor answers none.
/// </summary>
public abstract class LabSceneSingleton<T> : Component where T : LabSceneSingleton<T>
{
    private static T? s_instance;
    private static readonly object s_lock = new();
    private static bool s_appIsClosing;
    private bool _registered;

    /// <summary>Mark the object to survive scene changes when it has no parent.</summary>
    public bool _keepAcrossScenes = true;

    static LabSceneSingleton() => StaticState.Register(static () =>
    {
        s_instance = null;
        s_appIsClosing = false;
    });

    public static T? Instance
    {
        get
        {
            if (s_appIsClosing)
            {
                return null;
            }
            lock (s_lock)
            {
                var scene = Scene.Active;
                if (s_instance == null && scene != null)
                {
                    var found = new List<T>();
                    scene.FindAll(found);
                    if (found.Count > 0)
                    {
                        s_instance = found[0];
                    }
                    if (found.Count > 1)
                    {
                        Log.Error("There is more than one " + typeof(T).Name + " in the scene.");
                    }
                    if (s_instance == null)
                    {
                        string name = typeof(T).FullName!;
                        var go = scene.FindByName(name) ?? scene.CreateObject(name);
                        s_instance = (T)go.AddComponent(typeof(T));
                    }
                }
                return s_instance;
            }
        }
    }

    public static bool IsValid() => !s_appIsClosing && s_instance != null;

    protected sealed override void OnCreate()
    {
        if (s_instance == null || (s_instance == this && !_registered))
        {
            s_instance = (T)this;
            _registered = true;
            if (Transform.Parent == null && _keepAcrossScenes)
            {
                GameObject.KeepAcrossScenes = true;
            }
            OnSingletonCreated();
        }
        else if (s_instance != this)
        {
            GameObject.Scene?.Destroy(GameObject);
        }
    }

    /// <summary>Called once on the instance right after it registered itself.</summary>
    protected virtual void OnSingletonCreated()
    {
    }

    protected override void OnApplicationQuit() => s_appIsClosing = true;

    protected sealed override void OnDestroy()
    {
        if (s_instance == this)
        {
            s_instance = null;
            s_appIsClosing = true;
        }
    }
}

/// <summary>The shared library's keep-alive singleton: the first copy registers, later copies destroy themselves.</summary>
public abstract class SingletonDontDestroy<T> : Component where T : SingletonDontDestroy<T>
{
    public static T? Instance;

    public bool m_KeepAcrossScenes = true;

    static SingletonDontDestroy() => StaticState.Register(static () => Instance = null);

    protected override void OnCreate()
    {
        if (Instance == null)
        {
            Instance = (T)this;
            if (Transform.Parent == null && m_KeepAcrossScenes)
            {
                GameObject.KeepAcrossScenes = true;
            }
            OnSingletonCreated();
        }
        else if (Instance != this)
        {
            GameObject.Scene?.Destroy(GameObject);
        }
    }

    protected virtual void OnSingletonCreated()
    {
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}

/// <summary>The shared library's plain-object singleton; the class must hide its constructors.</summary>
public abstract class LabSingleton<T> where T : class
{
    private static T? s_instance;
    private static readonly object s_lock = new();

    static LabSingleton() => StaticState.Register(static () => s_instance = null);

    public static T Instance => s_instance ?? Create();

    private static T Create()
    {
        lock (s_lock)
        {
            if (s_instance == null)
            {
                if (typeof(T).GetConstructors(BindingFlags.Instance | BindingFlags.Public).Length > 0)
                {
                    throw new InvalidOperationException(
                        $"{typeof(T).Name} has at least one accesible ctor making it impossible to enforce singleton behaviour");
                }
                s_instance = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
            }
            return s_instance;
        }
    }
}
