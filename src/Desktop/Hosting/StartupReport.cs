using System.Diagnostics;
using System.Globalization;

namespace Desktop;

/// <summary>
/// Times each start-up step of the window (on with --startup-report or ORVEL_RENDER_STATS) and prints them to stderr
/// once the first game frame is drawn: step, its own time, and the time since the process started.
/// </summary>
public sealed class StartupReport
{
    private readonly long _start = Stopwatch.GetTimestamp();
    private readonly double _beforeMain;
    private readonly List<(string Step, double Ms, double At)> _steps = new();
    private long _last;
    private double _firstPicture = -1;

    public StartupReport()
    {
        _last = _start;
        try
        {
            // The runtime's own start (process to Main) counts too: a player waits for it as well.
            _beforeMain = Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds);
        }
        catch (Exception)
        {
            _beforeMain = 0;
        }
    }

    /// <summary>Milliseconds since the process started.</summary>
    public double Now => _beforeMain + Stopwatch.GetElapsedTime(_start).TotalMilliseconds;

    /// <summary>Ends the step running since the previous mark.</summary>
    public void Step(string name)
    {
        long now = Stopwatch.GetTimestamp();
        _steps.Add((name, Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds, _beforeMain + Stopwatch.GetElapsedTime(_start, now).TotalMilliseconds));
        _last = now;
    }

    /// <summary>The loading screen is on the glass: the first picture the player sees.</summary>
    public void FirstPicture()
    {
        if (_firstPicture < 0)
        {
            _firstPicture = Now;
        }
    }

    public void Print(TextWriter to)
    {
        var c = CultureInfo.InvariantCulture;
        to.WriteLine(string.Format(c, "startup: {0,-28} {1,8:0.0} ms  at {2,8:0.0} ms", "runtime (process to Main)", _beforeMain, _beforeMain));
        foreach (var (step, ms, at) in _steps)
        {
            to.WriteLine(string.Format(c, "startup: {0,-28} {1,8:0.0} ms  at {2,8:0.0} ms", step, ms, at));
        }
        double firstFrame = _steps.Count > 0 ? _steps[^1].At : Now;
        // Wall-clock times too, so a script can measure from the moment it launched the process.
        long nowUnix = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        double now = Now;
        to.WriteLine(string.Format(c, "startup: first picture at {0:0.0} ms, first game frame at {1:0.0} ms (unix ms {2} and {3})",
            _firstPicture, firstFrame, nowUnix - (long)(now - _firstPicture), nowUnix - (long)(now - firstFrame)));
    }
}
