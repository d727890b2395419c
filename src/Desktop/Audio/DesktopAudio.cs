using Engine;
using Engine.Audio;
using OrvelLab;

namespace Desktop.Audio;

/// <summary>
/// The window's sound and haptics: raylib's audio device for the scene's audio system and the camera-shake vibrator
/// for the game's vibration calls, both registered in the scene. Install after the scene is made, dispose at exit.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    private readonly Scene _scene;

    private DesktopAudio(Scene scene, RaylibAudioDevice device, CameraShakeVibrator vibrator)
    {
        _scene = scene;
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
        OrvelVibration.Install(scene, vibrator);
        scene.SetService<Desktop.Rendering.ICameraShakeView>(vibrator);
        return new DesktopAudio(scene, device, vibrator);
    }

    public void Dispose()
    {
        if (ReferenceEquals(OrvelVibration.Of(_scene), Vibrator))
        {
            OrvelVibration.Install(_scene, null);
        }
        Device.Dispose();
    }
}
