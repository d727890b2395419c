using Engine;

namespace Orvel28;

/// <summary>Where the player's preference store lives.</summary>
public static class GameStorage
{
    public static string ResolveDataDir(string? overrideDir)
    {
        if (!string.IsNullOrEmpty(overrideDir))
        {
            Directory.CreateDirectory(overrideDir);
            return overrideDir;
        }
        string baseDir;
        if (OperatingSystem.IsLinux())
        {
            baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        else
        {
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        string dir = Path.Combine(baseDir, GameApp.AppFolderName);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static IPreferenceStore Open(string? dataDir) =>
        SqlitePreferenceStore.Open(DataFolder.PrefsPath(ResolveDataDir(dataDir)));
}
