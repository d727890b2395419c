using System.Numerics;
using Raylib_cs;

namespace Desktop;

/// <summary>Full screen on and off, and the window's placement to remember: its last windowed size and position.</summary>
internal sealed class WindowState
{
    private WindowPlacement _windowed = new();

    public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Put the window where it was, fitted to the monitors there are now.</summary>
    public void Restore(WindowPlacement saved)
    {
        var monitors = new List<ScreenRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            Vector2 at = Raylib.GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var p = saved.ClampTo(monitors);
        Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
        _windowed = p;
        if (p.Fullscreen)
        {
            ToggleFullscreen();
        }
    }

    /// <summary>Borderless full screen on the window's monitor (no video mode change), and back to the window.</summary>
    public void ToggleFullscreen()
    {
        if (!Fullscreen)
        {
            _windowed = Windowed();
        }
        Raylib.ToggleBorderlessWindowed();
    }

    public WindowPlacement Current()
    {
        var p = Fullscreen ? _windowed : Windowed();
        p.Fullscreen = Fullscreen;
        return p;
    }

    private static WindowPlacement Windowed()
    {
        Vector2 at = Raylib.GetWindowPosition();
        return new WindowPlacement { X = (int)at.X, Y = (int)at.Y, Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
    }
}
