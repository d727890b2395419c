namespace Engine.Animation;

/// <summary>A call at a normalised time of a state: a method name looked up on the animator's object, or an action.</summary>
public sealed class AnimEvent
{
    public AnimEvent(float normalizedTime, string methodName)
    {
        NormalizedTime = Math.Clamp(normalizedTime, 0f, 1f);
        MethodName = methodName;
    }

    public AnimEvent(float normalizedTime, Action action)
    {
        NormalizedTime = Math.Clamp(normalizedTime, 0f, 1f);
        Action = action;
    }

    /// <summary>Where in the cycle the event fires, 0 … 1.</summary>
    public float NormalizedTime { get; }

    /// <summary>A parameterless method called on every enabled component of the animator's object that has one.</summary>
    public string? MethodName { get; }

    /// <summary>Called instead of a method, when set. Shared by every copy of a template that holds this state.</summary>
    public Action? Action { get; }

    /// <summary>
    /// The receiving method by component type, filled as types are first met. Swapped whole, never changed in place,
    /// so the copies of a template can share it from any thread.
    /// </summary>
    internal (Type Type, Action<Component>? Call)[] Receivers = [];

    public override string ToString() => $"{MethodName ?? "action"} @ {NormalizedTime}";
}

/// <summary>
/// A named motion: its clip length, whether it loops and its events. States are definition data: the copies of a
/// template share them, so they are set up once and not changed per unit.
/// </summary>
public sealed class AnimState
{
    private readonly List<AnimEvent> _events = new();

    public AnimState(string name, float length, bool loop)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Clip length in seconds at speed 1. A length of 0 or less completes on the first frame.</summary>
    public float Length { get; }

    /// <summary>A looping state starts a new cycle at its end; otherwise it holds its last pose.</summary>
    public bool Loop { get; }

    /// <summary>The events, ordered by time (events at equal times keep the order they were added in).</summary>
    public IReadOnlyList<AnimEvent> Events => _events;

    public AnimState AddEvent(float normalizedTime, string methodName) => Add(new AnimEvent(normalizedTime, methodName));

    public AnimState AddEvent(float normalizedTime, Action action) => Add(new AnimEvent(normalizedTime, action));

    private AnimState Add(AnimEvent e)
    {
        int i = _events.Count;
        while (i > 0 && _events[i - 1].NormalizedTime > e.NormalizedTime)
        {
            i--;
        }
        _events.Insert(i, e);
        return this;
    }

    public override string ToString() => $"{Name} ({Length}s{(Loop ? ", loop" : "")})";
}
