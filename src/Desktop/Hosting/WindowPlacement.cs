using System.Text.Json;
using Desktop.Services;
using Engine;

namespace Desktop;

/// <summary>A rectangle of the desktop in screen pixels (a monitor's area, or a window's).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// Where the window was and how large, and whether it was full screen; kept in "window.json" in the data folder so the
/// next start opens the window where the player left it.
/// </summary>
public sealed class WindowPlacement
{
    public const string FileName = "window.json";

    /// <summary>Below this size the layout would stop fitting; the window never gets smaller.</summary>
    public const int MinWidth = 270;
    public const int MinHeight = 480;

    public int X { get; set; }
    public int Y { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Fullscreen { get; set; }

    /// <summary>
    /// This placement fitted to the monitors there are now: on the monitor that holds the window's centre, or the first
    /// monitor when none does (a screen that was unplugged), no larger than that monitor and no smaller than the minimum,
    /// and with its title bar on the monitor.
    /// </summary>
    public WindowPlacement ClampTo(IReadOnlyList<ScreenRect> monitors)
    {
        var fitted = new WindowPlacement
        {
            X = X,
            Y = Y,
            Width = Math.Max(MinWidth, Width),
            Height = Math.Max(MinHeight, Height),
            Fullscreen = Fullscreen,
        };
        if (monitors.Count == 0)
        {
            return fitted;
        }
        ScreenRect? home = null;
        foreach (var m in monitors)
        {
            if (m.Width > 0 && m.Height > 0 && m.Contains(fitted.X + fitted.Width / 2, fitted.Y + fitted.Height / 2))
            {
                home = m;
                break;
            }
        }
        bool moved = home == null;
        var screen = home ?? monitors[0];
        fitted.Width = Math.Clamp(fitted.Width, MinWidth, Math.Max(MinWidth, screen.Width));
        fitted.Height = Math.Clamp(fitted.Height, MinHeight, Math.Max(MinHeight, screen.Height));
        if (moved)
        {
            // Centre it on the screen that is still there.
            fitted.X = screen.X + (screen.Width - fitted.Width) / 2;
            fitted.Y = screen.Y + (screen.Height - fitted.Height) / 2;
        }
        fitted.X = Math.Clamp(fitted.X, screen.X, Math.Max(screen.X, screen.X + screen.Width - fitted.Width));
        fitted.Y = Math.Clamp(fitted.Y, screen.Y, Math.Max(screen.Y, screen.Y + screen.Height - fitted.Height));
        return fitted;
    }

    /// <summary>The saved placement, or null when there is none or it cannot be read (the window then opens as new).</summary>
    public static WindowPlacement? Load(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"The window placement {path} cannot be read and is ignored: {e.Message}");
            return null;
        }
    }

    public void Save(string dataDir) => LocalJsonFile.WriteAtomically(Path.Combine(dataDir, FileName), JsonSerializer.Serialize(this));
}
