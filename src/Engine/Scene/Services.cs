using System.Numerics;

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
    private static GameTime T => (Scene.Active ?? throw new InvalidOperationException("No active scene.")).Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static double TimeSinceStart => T.TimeSinceStart;
    public static double UnscaledTimeSinceStart => T.UnscaledTimeSinceStart;
    public static long FrameCount => T.FrameCount;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
}

/// <summary>Raw pointer and key state as the host read it for one frame.</summary>
public readonly record struct PointerSnapshot(bool Held, Vector2 Position, bool BackKey = false, float Wheel = 0f);

/// <summary>
/// The primary pointer (first touch or left mouse button) and the back key, with the edges of this frame.
/// Screen positions are pixels from the top-left corner of the window.
/// </summary>
public sealed class InputState
{
    private bool _wasHeld;
    private bool _backWasHeld;

    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool BackDown { get; private set; }
    public float Wheel { get; private set; }

    internal void Advance(in PointerSnapshot s)
    {
        PointerDown = s.Held && !_wasHeld;
        PointerUp = !s.Held && _wasHeld;
        PointerHeld = s.Held;
        _wasHeld = s.Held;
        PointerPosition = s.Position;
        BackDown = s.BackKey && !_backWasHeld;
        _backWasHeld = s.BackKey;
        Wheel = s.Wheel;
    }
}

/// <summary>Static view of the active scene's input.</summary>
public static class Input
{
    private static InputState I => (Scene.Active ?? throw new InvalidOperationException("No active scene.")).Input;
    /// <summary>The primary pointer went down this frame.</summary>
    public static bool PointerDown => I.PointerDown;
    /// <summary>The primary pointer is down (pressed this frame or earlier).</summary>
    public static bool PointerHeld => I.PointerHeld;
    /// <summary>The primary pointer was released this frame.</summary>
    public static bool PointerUp => I.PointerUp;
    public static Vector2 PointerPosition => I.PointerPosition;
    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public static bool BackDown => I.BackDown;
    public static float Wheel => I.Wheel;
}

/// <summary>Size of the window's drawing area in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}

public static class Screen
{
    private static ScreenInfo S => (Scene.Active ?? throw new InvalidOperationException("No active scene.")).Screen;
    public static int Width => S.Width;
    public static int Height => S.Height;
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

/// <summary>Seedable random numbers; one source per scene so a run is reproducible from its seed.</summary>
public sealed class GameRandom
{
    private System.Random _random;

    public GameRandom(int seed) => _random = new System.Random(seed);

    public int Seed { set => _random = new System.Random(value); }

    /// <summary>Integer in [minInclusive, maxExclusive).</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public float Value => (float)_random.NextDouble();
}

/// <summary>Platform operations that the host supplies (the desktop opens addresses with the system's opener).</summary>
public interface IPlatformServices
{
    void OpenUrl(string url);
}

/// <summary>Application services: frame rate request, quit, web addresses, product identity, sleep setting.</summary>
public sealed class AppServices
{
    public int TargetFrameRate { get; set; } = 60;
    public bool QuitRequested { get; private set; }
    public string ProductName { get; set; } = "Dragon Merge Defence";
    public string Identifier { get; set; } = "com.orvel.dragonmerge";
    /// <summary>Screen-sleep timeout; −2 hands it back to the system setting.</summary>
    public int SleepTimeout { get; set; } = -2;
    public IPlatformServices? Platform { get; set; }
    /// <summary>Every address asked to be opened, newest last (tests and logs read it).</summary>
    public List<string> OpenedUrls { get; } = new();

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        Log.Info($"Open address: {url}");
        Platform?.OpenUrl(url);
    }
}

public static class App
{
    private static AppServices A => (Scene.Active ?? throw new InvalidOperationException("No active scene.")).App;
    public static int TargetFrameRate { get => A.TargetFrameRate; set => A.TargetFrameRate = value; }
    public static string ProductName => A.ProductName;
    public static string Identifier => A.Identifier;
    public static int SleepTimeout { get => A.SleepTimeout; set => A.SleepTimeout = value; }
    public static void Quit() => A.Quit();
    public static void OpenUrl(string url) => A.OpenUrl(url);
    public static GameRandom Random => (Scene.Active ?? throw new InvalidOperationException("No active scene.")).Random;
}

/// <summary>Resets of per-type static state (singleton instances) so each new scene starts clean.</summary>
public static class StaticState
{
    private static readonly List<Action> s_resets = new();

    public static void Register(Action reset)
    {
        lock (s_resets)
        {
            s_resets.Add(reset);
        }
    }

    public static void ResetAll()
    {
        Action[] copy;
        lock (s_resets)
        {
            copy = s_resets.ToArray();
        }
        foreach (var r in copy)
        {
            r();
        }
    }
}

/// <summary>Named layers (up to 32), shared by physics queries and scene content.</summary>
public static class Layers
{
    private static readonly List<string> s_names = new() { "Default" };

    /// <summary>Index of a named layer, registering it on first use.</summary>
    public static int Get(string name)
    {
        lock (s_names)
        {
            int i = s_names.IndexOf(name);
            if (i >= 0)
            {
                return i;
            }
            if (s_names.Count >= 32)
            {
                throw new InvalidOperationException("At most 32 layers.");
            }
            s_names.Add(name);
            return s_names.Count - 1;
        }
    }

    public static int Mask(string name) => 1 << Get(name);

    public static string NameOf(int layer)
    {
        lock (s_names)
        {
            return layer >= 0 && layer < s_names.Count ? s_names[layer] : "";
        }
    }
}
