namespace Engine;

/// <summary>Where the game keeps its files: the preference store, backups and logs.</summary>
public static class DataFolder
{
    /// <summary>File name of the preference store inside the data folder.</summary>
    public const string PrefsFileName = "prefs.db";

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> when given (the <c>--data-dir</c> option), otherwise
    /// <c>$XDG_DATA_HOME/appName</c> (or <c>~/.local/share/appName</c>) on Linux, <c>~/Library/Application Support/appName</c>
    /// on macOS and the local application-data folder elsewhere. The folder is created; when that fails the path is
    /// still returned (the store then runs on memory only) and the failure is logged.
    /// </summary>
    public static string Resolve(string? overrideDir, string appName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        if (appName != Path.GetFileName(appName) || appName is "." or ".." || appName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            throw new ArgumentException($"'{appName}' is not a plain folder name.", nameof(appName));
        }

        string dir = string.IsNullOrWhiteSpace(overrideDir)
            ? Path.Combine(PlatformBase(), appName)
            : Path.GetFullPath(overrideDir);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data folder {dir} cannot be created: {e.Message}");
        }
        return dir;
    }

    /// <summary>The preference store's path inside <paramref name="dataDir"/>.</summary>
    public static string PrefsPath(string dataDir) => Path.Combine(dataDir, PrefsFileName);

    private static string PlatformBase()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // Relative values are invalid and ignored, as the base-directory rules say.
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        }
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support");
        }
        return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
    }
}
