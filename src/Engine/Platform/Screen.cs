/*
 * Keeps a pixel size; the static class reads the current scene's on every access.
 */
namespace Engine;

/// <summary>Size of the window's drawing area in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>
    /// The cast avoids integer division: 540 / 960 gives 0.5625, not 0.
    /// </summary>
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}

public static class Screen
{
    private static ScreenInfo S => Scene.Current.Screen;
    public static int Width => S.Width;
    public static int Height => S.Height;
}
