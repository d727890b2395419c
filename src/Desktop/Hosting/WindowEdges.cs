using System.Globalization;
using System.Net.Sockets;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// What the window needs before it exists: a display to open on, a size the window system can make, and a screenshot
/// path that can be written. Each check answers with the reason, so the host can say it and exit instead of crashing
/// inside window creation.
/// </summary>
public static class WindowEdges
{
    /// <summary>The largest side asked of the window system at creation; the size is then fitted to the screen.</summary>
    public const int MaxCreateSide = 8192;

    /// <summary>Whether a window can be opened at all; on X11 the display server is asked for a connection.</summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = "no display (DISPLAY is not set).";
            return false;
        }
        if (!TryParseDisplay(display, out string host, out int number))
        {
            // An unusual form: let the window system judge it.
            return true;
        }
        if (CanConnect(host, number))
        {
            return true;
        }
        reason = $"no display server answers on DISPLAY={display}.";
        return false;
    }

    internal static bool TryParseDisplay(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }
        host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0)
        {
            rest = rest[..dot];
        }
        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number) && number >= 0;
    }

    private static bool CanConnect(string host, int number)
    {
        if (host.Length == 0 || host == "unix")
        {
            string path = $"/tmp/.X11-unix/X{number}";
            // The socket file, or Linux's abstract socket of the same name.
            return TryUnix(path) || (OperatingSystem.IsLinux() && TryUnix("\0" + path));
        }
        try
        {
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    private static bool TryUnix(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>After creation: a window larger than its screen is fitted to it (the size asked may be anything).</summary>
    public static void FitToScreen(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor);
        int mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (width <= mw && height <= mh))
        {
            return;
        }
        int w = Math.Min(width, mw);
        int h = Math.Min(height, mh);
        Console.Error.WriteLine($"--size {width}x{height} is larger than the screen ({mw}x{mh}); the window is {w}x{h}.");
        Raylib.SetWindowSize(w, h);
    }

    /// <summary>Whether a file can be created at <paramref name="path"/>'s folder; the reason when not.</summary>
    public static bool CanWrite(string path, out string reason)
    {
        reason = "";
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        string probe = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.probe");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"the folder {dir} does not take new files ({(e is UnauthorizedAccessException ? "permission denied" : e.GetType().Name)}).";
            return false;
        }
    }
}
