namespace Engine;

// Finding components and objects, and making and copying objects.
public sealed partial class Scene
{
    /// <summary>First component of a type, in creation order, whose object is active (or any, with <paramref name="includeInactive"/>).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is T t && !c.Destroyed && (includeInactive || c.GameObject.ActiveInHierarchy))
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>All components of a type, in creation order.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is T t && !c.Destroyed && (includeInactive || c.GameObject.ActiveInHierarchy))
            {
                results.Add(t);
            }
        }
    }

    public int CountOf<T>(bool includeInactive = true) where T : class
    {
        int n = 0;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is T && !c.Destroyed && (includeInactive || c.GameObject.ActiveInHierarchy))
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>An active object by name, roots first, then depth first.</summary>
    public GameObject? FindByName(string name, bool includeInactive = false)
    {
        foreach (var root in _roots)
        {
            var hit = FindIn(root, name, includeInactive);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name, bool includeInactive)
    {
        if (!includeInactive && !go.ActiveSelf)
        {
            return null;
        }
        if (go.Name == name)
        {
            return go;
        }
        foreach (var child in go.Transform.Children)
        {
            var hit = FindIn(child.GameObject, name, includeInactive);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>Make a new, empty object in this scene.</summary>
    public GameObject CreateObject(string name, Transform? parent = null, Transform? transform = null)
    {
        var go = GameObject.CreateIn(this, name, transform);
        if (parent != null)
        {
            go.Transform.SetParent(parent, false);
        }
        return go;
    }

    /// <summary>Total objects ever made by copying templates (pool tests watch this).</summary>
    public long InstantiateCount { get; private set; }

    /// <summary>Copy a template (or any object) into this scene under <paramref name="parent"/>.</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        InstantiateCount++;
        bool wasBuilding = _building;
        _building = true;
        GameObject copy;
        try
        {
            copy = TemplateCloner.Clone(original, this);
            copy.SetActiveRaw(original.ActiveSelf);
            if (parent != null)
            {
                copy.Transform.SetParent(parent, false);
            }
        }
        finally
        {
            _building = wasBuilding;
        }
        if (!_building && copy.ActiveInHierarchy)
        {
            ActivateTree(copy);
        }
        return copy;
    }

    private void ActivateTree(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Transform && !comps[i].Destroyed)
            {
                Activate(comps[i]);
            }
        }
        foreach (var child in go.Transform.Children)
        {
            if (child.GameObject.ActiveSelf)
            {
                ActivateTree(child.GameObject);
            }
        }
    }
}
