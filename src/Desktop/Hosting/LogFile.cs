using Engine;

namespace Desktop;

/// <summary>
/// The window's developer log: every line goes to "log.txt" in the data folder (started fresh each run), and warnings
/// and errors also to standard error.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "log.txt";

    private readonly StreamWriter? _writer;
    private readonly Action<LogLevel, string> _sink;
    private readonly object _lock = new();

    public LogFile(string dataDir)
    {
        try
        {
            _writer = new StreamWriter(Path.Combine(dataDir, FileName), append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log file cannot be written in {dataDir}: {e.Message}");
        }
        _sink = Write;
        // The first line says which build wrote the log.
        Write(LogLevel.Info, $"{Cli.Title} {System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}");
        Log.AddSink(_sink);
    }

    private void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Info)
        {
            Console.Error.WriteLine($"[{level}] {message}");
        }
        if (_writer == null)
        {
            return;
        }
        lock (_lock)
        {
            try
            {
                _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}");
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the lines still reach standard error above.
            }
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        lock (_lock)
        {
            _writer?.Dispose();
        }
    }
}
