using System.Reflection;
using Engine;

namespace OrvelLab;

/// <summary>
/// The shared library's scene singleton: found or created on first access (as an object named after the full type name),
/// a duplicate destroys itself, and once the instance is destroyed or the application quits the accessor answers none.
/// </summary>
public abstract class LabSceneSingleton<T> : Component where T : LabSceneSingleton<T>
{
    // Per scene: the instance, and whether it is gone for good (destroyed or the application quit).
    private sealed class Slot
    {
        public T? Instance;
        public bool AppIsClosing;
    }

    private bool _registered;

    /// <summary>Mark the object to survive scene changes when it has no parent.</summary>
    public bool _keepAcrossScenes = true;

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
            if (slot.AppIsClosing)
            {
                return null;
            }
            if (slot.Instance == null)
            {
                var found = new List<T>();
                scene.FindAll(found);
                if (found.Count > 0)
                {
                    slot.Instance = found[0];
                }
                if (found.Count > 1)
                {
                    Log.Error("There is more than one " + typeof(T).Name + " in the scene.");
                }
                if (slot.Instance == null)
                {
                    string name = typeof(T).FullName!;
                    var go = scene.FindByName(name) ?? scene.CreateObject(name);
                    slot.Instance = (T)go.AddComponent(typeof(T));
                }
            }
            return slot.Instance;
        }
    }

    public static bool IsValid() => Scene.Active?.Local<Slot>() is { AppIsClosing: false, Instance: not null };

    private Slot? OwnSlot => GameObject.Scene?.Local<Slot>();

    protected sealed override void OnCreate()
    {
        var slot = OwnSlot;
        if (slot == null)
        {
            return;
        }
        if (slot.Instance == null || (slot.Instance == this && !_registered))
        {
            slot.Instance = (T)this;
            _registered = true;
            if (Transform.Parent == null && _keepAcrossScenes)
            {
                GameObject.KeepAcrossScenes = true;
            }
            OnSingletonCreated();
        }
        else if (slot.Instance != this)
        {
            GameObject.Scene?.Destroy(GameObject);
        }
    }

    /// <summary>Called once on the instance right after it registered itself.</summary>
    protected virtual void OnSingletonCreated()
    {
    }

    protected override void OnApplicationQuit()
    {
        if (OwnSlot is { } slot)
        {
            slot.AppIsClosing = true;
        }
    }

    protected sealed override void OnDestroy()
    {
        if (OwnSlot is { } slot && slot.Instance == this)
        {
            slot.Instance = null;
            slot.AppIsClosing = true;
        }
    }
}

/// <summary>The shared library's keep-alive singleton: the first copy registers, later copies destroy themselves.</summary>
public abstract class SingletonDontDestroy<T> : Component where T : SingletonDontDestroy<T>
{
    private sealed class Slot
    {
        public T? Instance;
    }

    public bool m_KeepAcrossScenes = true;

    /// <summary>The registered copy in the active scene, or null.</summary>
    public static T? Instance => Scene.Active?.Local<Slot>().Instance;

    protected override void OnCreate()
    {
        if (GameObject.Scene is not { } scene)
        {
            return;
        }
        var slot = scene.Local<Slot>();
        if (slot.Instance == null)
        {
            slot.Instance = (T)this;
            if (Transform.Parent == null && m_KeepAcrossScenes)
            {
                GameObject.KeepAcrossScenes = true;
            }
            OnSingletonCreated();
        }
        else if (slot.Instance != this)
        {
            scene.Destroy(GameObject);
        }
    }

    protected virtual void OnSingletonCreated()
    {
    }

    protected override void OnDestroy()
    {
        if (GameObject.Scene?.Local<Slot>() is { } slot && slot.Instance == this)
        {
            slot.Instance = null;
        }
    }
}

/// <summary>The shared library's plain-object singleton, one per running scene; the class must hide its constructors.</summary>
public abstract class LabSingleton<T> where T : class
{
    private sealed class Slot
    {
        public T? Instance;
    }

    public static T Instance
    {
        get
        {
            var slot = Scene.Current.Local<Slot>();
            return slot.Instance ??= Create();
        }
    }

    private static T Create()
    {
        if (typeof(T).GetConstructors(BindingFlags.Instance | BindingFlags.Public).Length > 0)
        {
            throw new InvalidOperationException(
                $"{typeof(T).Name} has at least one accesible ctor making it impossible to enforce singleton behaviour");
        }
        return (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
    }
}
