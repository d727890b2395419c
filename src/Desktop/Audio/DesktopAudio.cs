using Engine;
using Engine.Audio;
using OrvelLab;

namespace Desktop.Audio;

/// <summary>
/// The window's sound and haptics: raylib's audio device for the scene's audio system and the camera-shake vibrator
/// for the game's vibration calls. Install after the scene is made (a new scene resets the vibrator), dispose at exit.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    private DesktopAudio(RaylibAudioDevice device, CameraShakeVibrator vibrator)
    {
        Device = device;
        Vibrator = vibrator;
    }

    public RaylibAudioDevice Device { get; }

    /// <summary>The renderer reads its amplitude and offset to shake the camera.</summary>
    public CameraShakeVibrator Vibrator { get; }

    public static DesktopAudio Install(Scene scene, bool openDevice = true)
    {
        var device = new RaylibAudioDevice(openDevice);
        AudioSystem.Get(scene).UseDevice(device);
        var vibrator = new CameraShakeVibrator();
        OrvelVibration.Vibrator = vibrator;
        return new DesktopAudio(device, vibrator);
    }

    public void Dispose()
    {
        if (ReferenceEquals(OrvelVibration.Vibrator, Vibrator))
        {
            OrvelVibration.Vibrator = NullVibrator.Instance;
        }
        Device.Dispose();
    }
}
