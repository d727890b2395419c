using System.Reflection;

namespace Engine.Animation;

/// <summary>
/// Plays one named state at a time and fires its events as the state's normalised time passes them.
/// </summary>
/// <remarks>
/// The animator advances in its own per-frame callback, so it runs in creation order among the units' own callbacks:
/// an animator added after the unit's behaviour on the same object sees a state the behaviour played that frame at
/// once, and its events land in the same frame as the logic that caused them. No system phase sits between the
/// per-frame callbacks and physics, and a phase of its own would move every animation event after all units.
/// Events fire once per cycle, in time order, for every event whose absolute time lies in [previous, current) of the
/// state's total normalised time; a frame that steps over several cycles fires each cycle's events in turn. A
/// non-looping state fires events at 1 when it reaches its end, then holds there. Playing another state from an event
/// stops the remaining events of the old state.
/// </remarks>
public sealed class Animator : Component
{
    // Which method an event name reaches on a type: the same for every scene.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Action<Component>?> s_methods = new();

    // Event names already warned about in a scene.
    private sealed class Warned
    {
        public readonly HashSet<string> Names = new();
    }

    private List<AnimState> _states = new();
    private string? _defaultState;
    private float _speed = 1f;

    // Runtime state: plain values, so a copy of a template starts from the template's (unplayed) values.
    private int _current = -1;
    private double _totalNormalized;
    private int _playSerial;

    /// <summary>The states, in the order they were added.</summary>
    public IReadOnlyList<AnimState> States => _states;

    /// <summary>State played when the animator is first enabled with no state playing; the first state when unset.</summary>
    public string? DefaultState
    {
        get => _defaultState;
        set => _defaultState = value;
    }

    /// <summary>Multiplier of the frame time; 0 freezes the motion, negatives count as 0.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = MathF.Max(0f, value);
    }

    /// <summary>The state playing, or null before any was played.</summary>
    public AnimState? CurrentState => _current >= 0 && _current < _states.Count ? _states[_current] : null;

    /// <summary>Name of the state playing, or the empty text.</summary>
    public string CurrentStateName => CurrentState?.Name ?? "";

    /// <summary>Cycles played in the current state, with the fraction of the running one (held at 1 by a finished non-looping state).</summary>
    public float TotalNormalizedTime => (float)_totalNormalized;

    /// <summary>Completed cycles of the current state.</summary>
    public int CycleCount
    {
        get
        {
            var s = CurrentState;
            if (s == null)
            {
                return 0;
            }
            return s.Loop ? (int)Math.Floor(_totalNormalized) : (_totalNormalized >= 1.0 ? 1 : 0);
        }
    }

    /// <summary>Position within the current cycle, 0 … 1 (1 once a non-looping state has finished).</summary>
    public float NormalizedTime
    {
        get
        {
            var s = CurrentState;
            if (s == null)
            {
                return 0f;
            }
            if (!s.Loop)
            {
                return (float)Math.Min(_totalNormalized, 1.0);
            }
            return (float)(_totalNormalized - Math.Floor(_totalNormalized));
        }
    }

    /// <summary>Seconds of clip time into the current cycle (what the renderer poses from).</summary>
    public float StateTime => NormalizedTime * MathF.Max(0f, CurrentState?.Length ?? 0f);

    /// <summary>True when the current state has finished (non-looping, at its end).</summary>
    public bool IsFinished => CurrentState is { Loop: false } && _totalNormalized >= 1.0;

    /// <summary>Add a state; a state of the same name replaces the old one.</summary>
    public AnimState AddState(AnimState state)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].Name == state.Name)
            {
                _states[i] = state;
                return state;
            }
        }
        _states.Add(state);
        return state;
    }

    public AnimState AddState(string name, float length, bool loop) => AddState(new AnimState(name, length, loop));

    public bool HasState(string name) => IndexOf(name) >= 0;

    public bool IsInState(string name) => CurrentState?.Name == name;

    /// <summary>Start <paramref name="state"/> from its beginning, even when it is already playing. An unknown name logs a warning and changes nothing.</summary>
    public void Play(string state)
    {
        int i = IndexOf(state);
        if (i < 0)
        {
            Log.Warning($"Animator on '{Name}' has no state \"{state}\".");
            return;
        }
        _current = i;
        _totalNormalized = 0.0;
        _playSerial++;
    }

    protected internal override void OnEnable()
    {
        if (_current < 0 && _states.Count > 0)
        {
            Play(string.IsNullOrEmpty(_defaultState) ? _states[0].Name : _defaultState);
        }
    }

    protected internal override void OnUpdate() => Advance(GameObject.Scene?.Time.DeltaTime ?? 0f);

    /// <summary>Move the current state on by <paramref name="deltaSeconds"/> (times <see cref="Speed"/>) and fire the events passed.</summary>
    internal void Advance(float deltaSeconds)
    {
        var state = CurrentState;
        if (state == null)
        {
            return;
        }
        float dt = deltaSeconds * _speed;
        if (dt <= 0f)
        {
            return;
        }
        double prev = _totalNormalized;
        double next;
        if (state.Length <= 0f)
        {
            next = state.Loop ? prev + 1.0 : 1.0;
        }
        else
        {
            next = prev + dt / state.Length;
        }
        bool endsNow = false;
        if (!state.Loop && next >= 1.0)
        {
            next = 1.0;
            endsNow = prev < 1.0;
        }
        if (next <= prev && !endsNow)
        {
            return;
        }
        _totalNormalized = next;
        if (state.Events.Count > 0)
        {
            FireEvents(state, prev, next, endsNow);
        }
    }

    private void FireEvents(AnimState state, double from, double to, bool includeEnd)
    {
        int serial = _playSerial;
        var events = state.Events;
        long firstCycle = (long)Math.Floor(from);
        // A non-looping state has one cycle: its end at 1 is not the start of another.
        long lastCycle = state.Loop ? (long)Math.Floor(to) : 0;
        for (long cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double at = cycle + events[i].NormalizedTime;
                if (at < from)
                {
                    continue;
                }
                if (at > to || (at == to && !includeEnd))
                {
                    break;
                }
                Fire(events[i]);
                // An event that played another state, or switched the animator off, ends this state's events.
                if (serial != _playSerial || !IsActiveAndEnabled)
                {
                    return;
                }
            }
        }
    }

    private void Fire(AnimEvent e)
    {
        if (e.Action != null)
        {
            e.Action();
            return;
        }
        string? method = e.MethodName;
        if (string.IsNullOrEmpty(method))
        {
            return;
        }
        var go = GameObject;
        bool delivered = false;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var c = go.ComponentAt(i);
            if (c is Transform || c.IsDestroyed || !c.Enabled)
            {
                continue;
            }
            var call = ReceiverOf(e, c.GetType(), method);
            if (call != null)
            {
                delivered = true;
                call(c);
            }
        }
        if (!delivered)
        {
            WarnOnce(go, method);
        }
    }

    private static void WarnOnce(GameObject go, string method)
    {
        if (go.Scene == null || go.Scene.Local<Warned>().Names.Add(method))
        {
            Log.Warning($"Animation event \"{method}\" on '{go.Name}' has no receiver.");
        }
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    // The event's own small table first: no shared, locked lookup for every event of every unit.
    private static Action<Component>? ReceiverOf(AnimEvent e, Type type, string method)
    {
        var known = e.Receivers;
        for (int i = 0; i < known.Length; i++)
        {
            if (ReferenceEquals(known[i].Type, type))
            {
                return known[i].Call;
            }
        }
        var call = Resolve(type, method);
        var grown = new (Type, Action<Component>?)[known.Length + 1];
        known.CopyTo(grown, 0);
        grown[^1] = (type, call);
        e.Receivers = grown;
        return call;
    }

    /// <summary>An open delegate to the parameterless void method of that name on the type (or a base), cached per pair.</summary>
    private static Action<Component>? Resolve(Type type, string name) => s_methods.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                binder: null, Type.EmptyTypes, modifiers: null);
            if (m != null && m.ReturnType == typeof(void) && !m.ContainsGenericParameters)
            {
                return (Action<Component>)typeof(Animator).GetMethod(nameof(Bind), BindingFlags.Static | BindingFlags.NonPublic)!
                    .MakeGenericMethod(m.DeclaringType!).Invoke(null, new object[] { m })!;
            }
        }
        return null;
    });

    private static Action<Component> Bind<T>(MethodInfo method) where T : class
    {
        var open = method.CreateDelegate<Action<T>>();
        return c => open((T)(object)c);
    }
}
