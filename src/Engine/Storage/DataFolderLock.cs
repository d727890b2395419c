namespace Engine;

/// <summary>
/// An operating-system lock on the data folder, held for the life of the game: a second game on the same folder is
/// refused before it touches anything there. The lock is a lock file opened exclusively; the OS releases it when the
/// process ends, also after a crash, so a stale lock file never blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>Name of the lock file inside the data folder.</summary>
    public const string FileName = "game.lock";

    private FileStream? _stream;

    private DataFolderLock(string folder, FileStream? stream)
    {
        Folder = folder;
        _stream = stream;
    }

    public string Folder { get; }

    /// <summary>False when the folder could not hold a lock file (it cannot be written): nothing is saved there either.</summary>
    public bool IsHeld => _stream != null;

    /// <summary>
    /// Take the lock on <paramref name="folder"/> (created when missing). Throws <see cref="DataFolderInUseException"/>
    /// when another process holds it. A folder that cannot be written gives a lock that is not held.
    /// </summary>
    public static DataFolderLock Acquire(string folder)
    {
        string full = Path.GetFullPath(folder);
        string path = Path.Combine(full, FileName);
        try
        {
            Directory.CreateDirectory(full);
            // FileShare.None takes an exclusive flock on Unix and a sharing lock on Windows.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new DataFolderLock(full, stream);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            throw new DataFolderInUseException(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Data folder {full} cannot hold a lock file ({e.Message}).");
            return new DataFolderLock(full, null);
        }
    }

    // Windows reports a sharing or lock violation; on Unix the failed flock surfaces as EWOULDBLOCK.
    private static bool IsSharingViolation(IOException e) =>
        e is not FileNotFoundException and not DirectoryNotFoundException
        && (OperatingSystem.IsWindows()
            ? (e.HResult & 0xFFFF) is 32 or 33
            : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35));

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
