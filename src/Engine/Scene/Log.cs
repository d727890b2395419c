namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The developer log. Lines go to every sink; with no sink, warnings and errors go to standard error. Like standard
/// error it is the process's output, not game state: the sinks are the host's log file and the tests' captures.
/// </summary>
public static class Log
{
    private static readonly List<Action<LogLevel, string>> s_sinks = new();
    private static readonly object s_lock = new();

    public static void AddSink(Action<LogLevel, string> sink)
    {
        lock (s_lock)
        {
            s_sinks.Add(sink);
        }
    }

    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (s_lock)
        {
            s_sinks.Remove(sink);
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    // A thread whose lines are nobody's business (a hidden warm-up game); per thread, like the active scene.
    [ThreadStatic]
    private static bool t_quiet;

    /// <summary>Drop every line this thread writes until the returned scope ends.</summary>
    public static IDisposable QuietOnThisThread()
    {
        t_quiet = true;
        return new QuietScope();
    }

    private sealed class QuietScope : IDisposable
    {
        public void Dispose() => t_quiet = false;
    }

    public static void Write(LogLevel level, string message)
    {
        if (t_quiet)
        {
            return;
        }
        Action<LogLevel, string>[] sinks;
        lock (s_lock)
        {
            sinks = s_sinks.Count == 0 ? Array.Empty<Action<LogLevel, string>>() : s_sinks.ToArray();
        }
        if (sinks.Length == 0)
        {
            if (level != LogLevel.Info)
            {
                Console.Error.WriteLine($"[{level}] {message}");
            }
            return;
        }
        foreach (var s in sinks)
        {
            s(level, message);
        }
    }
}

/// <summary>
/// Collects the log lines written on the thread that made it, while alive; tests assert on them. Other threads'
/// lines (other games running side by side) stay out.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string> _sink;
    private readonly int _thread = Environment.CurrentManagedThreadId;
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public LogCapture()
    {
        _sink = (l, m) =>
        {
            if (Environment.CurrentManagedThreadId != _thread)
            {
                return;
            }
            lock (Lines)
            {
                Lines.Add((l, m));
            }
        };
        Log.AddSink(_sink);
    }

    public bool Contains(string text)
    {
        lock (Lines)
        {
            foreach (var (_, m) in Lines)
            {
                if (m.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            return false;
        }
    }

    public int Count(string text)
    {
        int n = 0;
        lock (Lines)
        {
            foreach (var (_, m) in Lines)
            {
                if (m.Contains(text, StringComparison.Ordinal))
                {
                    n++;
                }
            }
        }
        return n;
    }

    public void Dispose() => Log.RemoveSink(_sink);
}
