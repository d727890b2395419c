/*
 * Ties a transform, a component list and an active flag into one scene node, and answers component
 * lookups on that node, below it and above it. Construction links the transform first and
 * registers with the scene last; later components go through Attach, which sets their back
 * reference before telling the scene. Activity is worked out from the flags of the node and its
 * ancestors, and SetActive reports to the scene only when that result changes. With no scene the
 * same code builds templates: nothing is registered or reported, while lookups still work.
 */
namespace Engine;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a transform and components.
/// </summary>
public sealed class GameObject
{
    /// <summary>
    /// Entry 0 is the transform added by the constructor. Lookups test Destroyed themselves, so
    /// being in this list does not mean a component is alive.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Create an object in the active scene (or a detached template when <paramref name="scene"/> is null and no scene is active).</summary>
    public GameObject(string name = "GameObject", Transform? transform = null)
        : this(name, transform, Scene.Active)
    {
    }

    private GameObject(string name, Transform? transform, Scene? scene)
    {
        Name = name;
        // A template made while a scene is active still takes a number from that scene; with
        // neither, the id is 0.
        InstanceId = (scene ?? Scene.Active)?.NextObjectId() ?? 0;
        Transform = transform ?? new Transform();
        Transform.GameObject = this;
        // Added directly because Attach rejects transforms.
        _components.Add(Transform);
        Scene = scene;
        // Last, so the scene receives an object whose name, transform and Scene are already set.
        scene?.RegisterObject(this);
    }

    /// <summary>An object outside any scene, used as a template to copy from. It never receives callbacks.</summary>
    public static GameObject CreateTemplate(string name, Transform? transform = null)
    {
        return new GameObject(name, transform, null);
    }

    internal static GameObject CreateIn(Scene? scene, string name, Transform? transform) => new(name, transform, scene);

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public int InstanceId { get; }
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked to survive a scene change. The game has one scene, so this is a kept flag.</summary>
    public bool KeepAcrossScenes { get; set; }

    public bool IsTemplate => Scene == null;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Walks up from this node on each read, so one inactive ancestor is enough to give false.
    /// IsDestroyed is read for this object only.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                {
                    return false;
                }
            }
            return !IsDestroyed;
        }
    }

    public int ComponentCount => _components.Count;
    public Component ComponentAt(int index) => _components[index];
    /// <summary>
    /// Component.Instantiate reads the copy's component at the original's index, so a clone must
    /// keep the component order.
    /// </summary>
    internal int IndexOfComponent(Component c) => _components.IndexOf(c);
    internal List<Component> ComponentList => _components;

    /// <summary>
    /// Sets the flag without telling the scene. Scene.Instantiate uses it while building a copy,
    /// and runs ActivateTree afterwards.
    /// </summary>
    internal void SetActiveRaw(bool value) => _activeSelf = value;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }
        // Read before the flag changes, to compare with the result after it. Under an inactive
        // parent both are false: the flag is stored, but the scene is not told.
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        if (Scene != null && was != ActiveInHierarchy)
        {
            Scene.OnActiveChanged(this, ActiveInHierarchy);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        // The constructor runs before Attach sets GameObject, so a component cannot use its object
        // or transform there.
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"Cannot create {type}"));
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        if (c is Transform)
        {
            throw new InvalidOperationException("An object has exactly one transform.");
        }
        // Set before registering, since scene code such as FindFirst reads it without a null
        // check.
        c.GameObject = this;
        _components.Add(c);
        Scene?.RegisterComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren gather a whole tree in one
    /// list; a caller reusing a list must empty it first.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                results.Add(t);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are exempt, so a lookup still works from an inactive template root. The flags
        // of its children are tested below.
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.GameObject._activeSelf)
            {
                continue;
            }
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Components of a type on this object and its descendants, depth first in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Tests this object's own flag and, through the recursion, those of its descendants;
        // ancestors are not consulted.
        if (!includeInactive && !_activeSelf)
        {
            return;
        }
        GetComponents(results);
        foreach (var child in Transform.Children)
        {
            child.GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object, so its own component wins over a parent's. Active flags play no
        // part.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Find an active object by name in the active scene.</summary>
    public static GameObject? Find(string name) => Scene.Active?.FindByName(name);

    public override string ToString() => $"GameObject '{Name}'";
}
