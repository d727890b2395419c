namespace Engine;

/// <summary>A part of the frame that runs after the per-frame callbacks, in a fixed phase.</summary>
public enum FramePhase
{
    /// <summary>Right after the input is read, before starts and per-frame callbacks (interface pointer events, button clicks).</summary>
    Input = 0,
    /// <summary>Physics step: trigger reports.</summary>
    Physics = 1,
    /// <summary>Tweens advance and complete.</summary>
    Tweens = 2,
    /// <summary>Last, after timers and before the preference commit (e.g. audio bookkeeping).</summary>
    Late = 3,
}

/// <summary>A system stepped once per frame in its phase.</summary>
public interface ISceneSystem
{
    void Step(Scene scene);
}

/// <summary>
/// The one scene: every live object and component, the frame loop and the services a frame needs
/// (time, input, screen, preference store, clock, random numbers, application services).
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Component?> _components = new();
    private readonly List<Component?> _updatables = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<ISceneSystem>[] _systems = { new(), new(), new(), new() };
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<Component> _scratch = new();
    private readonly Dictionary<Type, object> _locals = new();
    private bool _building;
    private int _destroyedSinceCompact;
    private int _lastObjectId;
    private int _lastComponentId;

    // Each thread plays at most one scene at a time; two scenes on two threads never see each other.
    [ThreadStatic]
    private static Scene? t_active;

    /// <summary>The scene this thread is running: the one the static facades (<see cref="Time"/>, <see cref="Input"/>,
    /// the managers' <c>Instance</c> accessors…) read.</summary>
    public static Scene? Active => t_active;

    /// <summary>The active scene, or an error naming what needed one.</summary>
    public static Scene Current => t_active ?? throw new InvalidOperationException("No active scene on this thread.");

    // The scene this thread ran before this one was made; it runs again once this one is unloaded.
    private WeakReference<Scene>? _previous;
    private bool _unloaded;

    public Scene(IPreferenceStore? prefs = null, int seed = 0)
    {
        if (t_active is { _unloaded: false } running)
        {
            _previous = new WeakReference<Scene>(running);
        }
        Prefs = prefs ?? new MemoryPreferenceStore();
        Random = new GameRandom(seed);
        Routines = new RoutineRunner(this);
        Timers = new DelayedCalls(this);
        Layers = new LayerNames();
        t_active = this;
    }

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public IPreferenceStore Prefs { get; set; }
    public IClock Clock { get; set; } = SystemClock.Instance;
    public GameRandom Random { get; set; }
    public AppServices App { get; } = new();
    public RoutineRunner Routines { get; }
    public DelayedCalls Timers { get; }

    /// <summary>The named layers of this scene's objects.</summary>
    public LayerNames Layers { get; }

    /// <summary>Exceptions thrown by callbacks are rethrown when true (tests), logged and skipped when false (the window).</summary>
    public bool ThrowOnCallbackError { get; set; } = true;

    public bool IsBuilding => _building;

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Every live component in creation order (entries may be null between compactions).</summary>
    public IReadOnlyList<Component?> AllComponents => _components;

    /// <summary>Make this the scene the current thread runs.</summary>
    public void MakeActive() => t_active = this;

    /// <summary>
    /// This scene's one <typeparamref name="T"/>, made on first use: the home of per-type state (a manager's
    /// instance, the enabled canvases) that would otherwise be process-wide.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        if (!_locals.TryGetValue(typeof(T), out var value))
        {
            value = new T();
            _locals[typeof(T)] = value;
        }
        return (T)value;
    }

    internal int NextObjectId() => ++_lastObjectId;

    internal int NextComponentId() => ++_lastComponentId;

    // ---- services and systems -------------------------------------------------------------

    public void AddSystem(FramePhase phase, ISceneSystem system)
    {
        _systems[(int)phase].Add(system);
        _services[system.GetType()] = system;
    }

    /// <summary>Register a shared object (physics world, tween engine, audio mixer…) by its type.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- building ---------------------------------------------------------------------------

    /// <summary>Objects and components made until <see cref="EndBuild"/> get no callbacks yet, so references can be wired first.</summary>
    public void BeginBuild() => _building = true;

    /// <summary>Run creation and enable callbacks for everything built, in creation order.</summary>
    public void EndBuild()
    {
        _building = false;
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c != null && c.Life == ComponentState.New && c.GameObject.ActiveInHierarchy)
            {
                Activate(c);
            }
        }
    }

    // ---- frame ------------------------------------------------------------------------------

    /// <summary>Run one frame of <paramref name="deltaSeconds"/> of unscaled time.</summary>
    public void Frame(float deltaSeconds, in PointerSnapshot pointer)
    {
        t_active = this;
        Input.Advance(pointer);
        Time.Advance(deltaSeconds);
        StepSystems(FramePhase.Input);

        // Starts: everything enabled since the last frame, in creation order.
        if (_pendingStart.Count > 0)
        {
            _scratch.Clear();
            _scratch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _scratch)
            {
                if (c.Life == ComponentState.Enabled && c.IsActiveAndEnabled)
                {
                    c.MoveTo(ComponentState.Running);
                    Call(c, static x => x.OnStart());
                }
                else if (c.Life is ComponentState.Created or ComponentState.Enabled)
                {
                    // Deactivated before its first frame: start later.
                    _pendingStart.Add(c);
                }
            }
            _scratch.Clear();
        }

        int n = _updatables.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updatables[i];
            if (c != null && c.HasStarted && c.IsActiveAndEnabled)
            {
                Call(c, static x => x.OnUpdate());
            }
        }

        StepSystems(FramePhase.Physics);
        StepSystems(FramePhase.Tweens);
        Routines.Step();
        Timers.Step();
        StepSystems(FramePhase.Late);
        Prefs.Commit();

        if (_destroyedSinceCompact > 64)
        {
            Compact();
        }
    }

    private void StepSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            list[i].Step(this);
        }
    }

    internal void Call(Component c, Action<Component> callback)
    {
        if (ThrowOnCallbackError)
        {
            callback(c);
            return;
        }
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c}: {e}");
        }
    }

    // ---- application events -----------------------------------------------------------------

    public void Pause(bool paused)
    {
        Broadcast(paused, static (c, p) => c.OnApplicationPause(p));
        Prefs.Commit();
    }

    public void Focus(bool focused)
    {
        Broadcast(focused, static (c, f) => c.OnApplicationFocus(f));
        Prefs.Commit();
    }

    /// <summary>Quit callbacks, then the final commit.</summary>
    public void Quit()
    {
        Broadcast(true, static (c, _) => c.OnApplicationQuit());
        Prefs.Commit();
    }

    private void Broadcast(bool value, Action<Component, bool> callback)
    {
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (c != null && c.Life is not (ComponentState.New or ComponentState.Destroyed) && c.GameObject.ActiveInHierarchy)
            {
                if (ThrowOnCallbackError)
                {
                    callback(c, value);
                }
                else
                {
                    try
                    {
                        callback(c, value);
                    }
                    catch (Exception e)
                    {
                        Log.Error($"{c}: {e}");
                    }
                }
            }
        }
    }

    /// <summary>Destroy every object (end of the run or of a test).</summary>
    public void Unload()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count)
            {
                Destroy(_roots[i]);
            }
        }
        _unloaded = true;
        if (t_active == this)
        {
            t_active = _previous != null && _previous.TryGetTarget(out var previous) && !previous._unloaded ? previous : null;
        }
        _previous = null;
    }

    // ---- registry ---------------------------------------------------------------------------

    internal void RegisterObject(GameObject go) => _roots.Add(go);

    internal void RegisterComponent(Component c)
    {
        if (c.InstanceId == 0)
        {
            c.InstanceId = NextComponentId();
        }
        c.SceneIndex = _components.Count;
        _components.Add(c);
        if (OverridesUpdate(c.GetType()))
        {
            _updatables.Add(c);
        }
        if (!_building && c.GameObject.ActiveInHierarchy)
        {
            Activate(c);
        }
    }

    // A fact about the type, the same for every scene.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_updateOverrides = new();

    private static bool OverridesUpdate(Type t) => s_updateOverrides.GetOrAdd(t, static type =>
    {
        var m = type.GetMethod(nameof(Component.OnUpdate),
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    });

    private void Activate(Component c)
    {
        if (c.Life == ComponentState.New)
        {
            c.MoveTo(ComponentState.Created);
            Call(c, static x => x.OnCreate());
            if (c.Destroyed || !c.GameObject.ActiveInHierarchy)
            {
                return;
            }
        }
        if (c.Enabled && c.Life is ComponentState.Created or ComponentState.Disabled)
        {
            bool firstTime = c.Life == ComponentState.Created;
            c.MoveTo(firstTime ? ComponentState.Enabled : ComponentState.Running);
            Call(c, static x => x.OnEnable());
            if (firstTime)
            {
                _pendingStart.Add(c);
            }
        }
    }

    private void Deactivate(Component c)
    {
        if (c.EnableCalled)
        {
            c.MoveTo(c.Life == ComponentState.Running ? ComponentState.Disabled : ComponentState.Created);
            Call(c, static x => x.OnDisable());
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (_building || !c.GameObject.ActiveInHierarchy || c.Destroyed)
        {
            return;
        }
        if (c.Enabled)
        {
            Activate(c);
        }
        else
        {
            Deactivate(c);
        }
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        if (_building)
        {
            return;
        }
        if (!nowActive)
        {
            Routines.StopAllOn(go);
        }
        Walk(go, nowActive);
    }

    private void Walk(GameObject go, bool nowActive)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.Destroyed)
            {
                continue;
            }
            if (nowActive)
            {
                Activate(c);
            }
            else
            {
                Deactivate(c);
            }
            if (go.IsDestroyed)
            {
                return;
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf)
            {
                if (!nowActive)
                {
                    Routines.StopAllOn(child);
                }
                Walk(child, nowActive);
            }
        }
    }

    internal void OnParentChanged(GameObject go, bool wasActive)
    {
        if (go.Transform.Parent == null)
        {
            if (!_roots.Contains(go))
            {
                _roots.Add(go);
            }
        }
        else
        {
            _roots.Remove(go);
        }
        bool now = go.ActiveInHierarchy;
        if (now != wasActive)
        {
            OnActiveChanged(go, now);
        }
    }

    internal void DetachRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.Scene != this)
        {
            return;
        }
        bool wasActive = go.ActiveInHierarchy;
        DestroyRecursive(go, wasActive);
        var parent = go.Transform.Parent;
        if (parent != null)
        {
            parent.DetachChildForDestroy(go.Transform);
        }
        else
        {
            _roots.Remove(go);
        }
    }

    private void DestroyRecursive(GameObject go, bool active)
    {
        var children = go.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].GameObject;
            DestroyRecursive(child, active && child.ActiveSelf);
        }
        Routines.StopAllOn(go);
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.Destroyed)
            {
                continue;
            }
            if (active)
            {
                Deactivate(c);
                if (c.Destroyed)
                {
                    // Its OnDisable destroyed it already.
                    continue;
                }
            }
            bool created = c.Life != ComponentState.New;
            c.MoveTo(ComponentState.Destroyed);
            Timers.CancelAll(c);
            if (created)
            {
                Call(c, static x => x.OnDestroy());
            }
            if (c.SceneIndex >= 0 && c.SceneIndex < _components.Count && _components[c.SceneIndex] == c)
            {
                _components[c.SceneIndex] = null;
            }
            int u = _updatables.IndexOf(c);
            if (u >= 0)
            {
                _updatables[u] = null;
            }
            _destroyedSinceCompact++;
        }
        go.IsDestroyed = true;
    }

    private void Compact()
    {
        _destroyedSinceCompact = 0;
        _components.RemoveAll(static c => c == null);
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i]!.SceneIndex = i;
        }
        _updatables.RemoveAll(static c => c == null);
    }

    // ---- queries ----------------------------------------------------------------------------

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
