namespace Engine;

/// <summary>Frame time. Scaled time moves units and bullets; unscaled time measures real waits.</summary>
public sealed class GameTime
{
    /// <summary>The fixed step every host runs the game logic at.</summary>
    public const float DefaultFixedStep = 1f / 60f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double TimeSinceStart { get; private set; }
    public double UnscaledTimeSinceStart { get; private set; }
    public long FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;

    internal void Advance(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        TimeSinceStart += DeltaTime;
        UnscaledTimeSinceStart += unscaledDelta;
        FrameCount++;
    }
}

/// <summary>Static view of the active scene's frame time.</summary>
public static class Time
{
    private static GameTime T => Scene.Current.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static double TimeSinceStart => T.TimeSinceStart;
    public static double UnscaledTimeSinceStart => T.UnscaledTimeSinceStart;
    public static long FrameCount => T.FrameCount;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
}

/// <summary>The local wall clock; tests replace it to travel in time.</summary>
public interface IClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime start) => Now = start;
    public DateTime Now { get; set; }
    public void Advance(TimeSpan span) => Now += span;
}

public static class Clock
{
    public static DateTime Now => (Scene.Active?.Clock ?? SystemClock.Instance).Now;
}
