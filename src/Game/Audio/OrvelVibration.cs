using Engine;

namespace OrvelLab;

/// <summary>The device's vibration motor, or what stands for it on a platform without one.</summary>
public interface IVibrator
{
    /// <summary>Vibrate once for <paramref name="milliseconds"/>; a running vibration is replaced.</summary>
    void Vibrate(long milliseconds);

    /// <summary>Vibrate by a pattern of alternating off and on times in milliseconds, starting with an off time;
    /// <paramref name="repeat"/> is the index to repeat from, −1 for once.</summary>
    void Vibrate(long[] pattern, int repeat);

    void Cancel();

    bool HasVibrator { get; }
}

/// <summary>A vibrator that does nothing (headless runs).</summary>
public sealed class NullVibrator : IVibrator
{
    public static readonly NullVibrator Instance = new();

    public bool HasVibrator => true;
    public void Vibrate(long milliseconds) { }
    public void Vibrate(long[] pattern, int repeat) { }
    public void Cancel() { }
}

/// <summary>A vibrator for tests: records every call in order.</summary>
public sealed class ScriptedVibrator : IVibrator
{
    /// <summary>Calls as text: "vibrate 300", "pattern 0,100,50,100 repeat -1", "cancel".</summary>
    public List<string> Calls { get; } = new();

    public bool HasVibrator => true;

    public void Vibrate(long milliseconds) => Calls.Add($"vibrate {milliseconds}");

    public void Vibrate(long[] pattern, int repeat) => Calls.Add($"pattern {string.Join(",", pattern)} repeat {repeat}");

    public void Cancel() => Calls.Add("cancel");
}

/// <summary>
/// Makes the device vibrate. The calls go straight to the active scene's vibrator, which the host sets (the desktop
/// shakes the camera); a scene starts with the silent one.
/// </summary>
public static class OrvelVibration
{
    /// <summary>The vibrator the active scene's calls reach; set by the host after its scene is made. Null restores the silent one.</summary>
    public static IVibrator Vibrator
    {
        get => Scene.Active?.GetService<IVibrator>() ?? NullVibrator.Instance;
        set => Scene.Current.SetService<IVibrator>(value ?? NullVibrator.Instance);
    }

    /// <summary>The vibrator of <paramref name="scene"/>.</summary>
    public static IVibrator Of(Scene scene) => scene.GetService<IVibrator>() ?? NullVibrator.Instance;

    /// <summary>Give <paramref name="scene"/> its vibrator; null restores the silent one.</summary>
    public static void Install(Scene scene, IVibrator? vibrator) => scene.SetService<IVibrator>(vibrator ?? NullVibrator.Instance);

    public static void Vibrate(long milliseconds) => Vibrator.Vibrate(milliseconds);

    public static void Vibrate(long[] pattern, int repeat) => Vibrator.Vibrate(pattern, repeat);

    public static void Cancel() => Vibrator.Cancel();

    /// <summary>Always true: no check is made that the device has a motor.</summary>
    public static bool HasVibrator() => true;
}
