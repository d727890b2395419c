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
/// (time, input, screen, preference store, clock, random numbers, application services), and the per-type state
/// that would otherwise be process-wide (<see cref="Local{T}"/>).
/// </summary>
/// <remarks>
/// Scene.cs: state, services, the frame loop and application events. Scene.Registry.cs: objects and components joining,
/// activating, deactivating and leaving. Scene.Queries.cs: finding components and objects, making and copying objects.
/// </remarks>
public sealed partial class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Component?> _components = new();
    private readonly List<Component?> _updatables = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<ISceneSystem>[] _systems = { new(), new(), new(), new() };
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<Component> _scratch = new();
    private object?[] _locals = new object?[32];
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
    /// <remarks>Read on every manager lookup, so it is an array index rather than a map.</remarks>
    public T Local<T>() where T : class, new()
    {
        int i = LocalSlot<T>.Index;
        var slots = _locals;
        if ((uint)i < (uint)slots.Length && slots[i] is { } value)
        {
            return (T)value;
        }
        return MakeLocal<T>(i);
    }

    private T MakeLocal<T>(int i) where T : class, new()
    {
        if (i >= _locals.Length)
        {
            Array.Resize(ref _locals, Math.Max(i + 1, _locals.Length * 2));
        }
        var made = new T();
        _locals[i] = made;
        return made;
    }

    // Each kind of per-scene state gets its slot number once per process: a fact about the type, the same for every
    // scene, like a cache of reflection.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> s_localSlots = new();
    private static readonly object s_localSlotsLock = new();

    private static int SlotOf(Type type)
    {
        lock (s_localSlotsLock)
        {
            return s_localSlots.GetOrAdd(type, s_localSlots.Count);
        }
    }

    private static class LocalSlot<T>
    {
        public static readonly int Index = SlotOf(typeof(T));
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
}
