using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a <see cref="Engine.GameObject"/>. Only the scene calls the lifecycle callbacks.
/// </summary>
/// <remarks>
/// Order of callbacks, per component:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, the first time its object is active in the hierarchy
/// (for a scene being built: after the whole scene is built, in creation order);</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled while its object is active (right after OnCreate the first time);</item>
/// <item><see cref="OnStart"/> once, at the start of the next frame, before any <see cref="OnUpdate"/> of that frame;</item>
/// <item><see cref="OnUpdate"/> every frame while enabled and active, components in creation order;</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed while enabled;</item>
/// <item><see cref="OnDestroy"/> once, when destroyed, if OnCreate ran.</item>
/// </list>
/// <see cref="OnApplicationPause"/>, <see cref="OnApplicationFocus"/> and <see cref="OnApplicationQuit"/> reach every created
/// component of an active object, in creation order.
/// Frame order: input, starts, per-frame callbacks, physics step (trigger reports), tweens, timers and delayed calls, preference commit.
/// </remarks>
public abstract class Component
{
    private bool _enabled = true;

    private ComponentState _state;
    internal int SceneIndex = -1;

    protected Component()
    {
        // Numbered by the scene it is made in; one made with no scene running gets its number when it joins one.
        InstanceId = Scene.Active?.NextComponentId() ?? 0;
    }

    /// <summary>The object this component belongs to.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    /// <summary>A per-component integer, unique within its scene (0 for a template made with no scene running).</summary>
    public int InstanceId { get; internal set; }

    public string Name => GameObject.Name;

    public bool IsDestroyed => _state == ComponentState.Destroyed;

    /// <summary>Where the component stands in its life.</summary>
    public ComponentState Life => _state;

    internal bool Destroyed => _state == ComponentState.Destroyed;

    /// <summary>OnStart ran (it runs once).</summary>
    internal bool HasStarted => _state is ComponentState.Running or ComponentState.Disabled;

    /// <summary>OnEnable ran and OnDisable has not since.</summary>
    internal bool EnableCalled => _state is ComponentState.Enabled or ComponentState.Running;

    /// <summary>Move the life on; an impossible move is an engine fault and throws.</summary>
    internal void MoveTo(ComponentState next)
    {
        if (!ComponentLife.CanMove(_state, next))
        {
            throw new InvalidOperationException($"{this}: a component cannot go from {_state} to {next}.");
        }
        _state = next;
    }

    /// <summary>Whether the component takes part in updates; toggling calls OnEnable/OnDisable when its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            GameObject?.Scene?.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on the copy after a template was cloned, before its OnCreate.</summary>
    protected internal virtual void OnCloned(Component original) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Run a routine on this component; it runs to its first yield at once.</summary>
    /// <remarks>Routines stop when the object is deactivated or destroyed.</remarks>
    public Routine? StartRoutine(IEnumerator routine)
    {
        var scene = GameObject.Scene ?? throw new InvalidOperationException("Routines need an object in the scene.");
        return scene.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => GameObject.Scene?.Routines.Stop(routine);

    public void StopAllRoutines() => GameObject.Scene?.Routines.StopAll(this);

    /// <summary>Call <paramref name="action"/> after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Invoke(Action action, float delaySeconds)
    {
        var scene = GameObject.Scene ?? throw new InvalidOperationException("Delayed calls need an object in the scene.");
        scene.Timers.Schedule(this, action, delaySeconds, unscaled: false);
    }

    /// <summary>Allocation-free delayed call: a static callback with a state argument.</summary>
    public void Invoke<TState>(Action<TState> action, TState state, float delaySeconds) where TState : class
    {
        var scene = GameObject.Scene ?? throw new InvalidOperationException("Delayed calls need an object in the scene.");
        scene.Timers.Schedule(this, action, state, delaySeconds);
    }

    public void CancelInvokes() => GameObject.Scene?.Timers.CancelAll(this);

    public static void Destroy(GameObject obj) => obj.Scene?.Destroy(obj);

    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        Scene.Current.Instantiate(original, parent);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.GameObject, parent);
        return (T)copy.ComponentAt(original.GameObject.IndexOfComponent(original));
    }

    /// <summary>First active component of a type in the active scene.</summary>
    public static T? FindFirst<T>() where T : class => Scene.Active?.FindFirst<T>();

    public override string ToString() => $"{GetType().Name} on '{GameObject?.Name}'";
}
