using Engine;

namespace Orvel28;

/// <summary>Where the player's preference store lives.</summary>
public static class GameStorage
{
    public static string ResolveDataDir(string? overrideDir)
    {
        if (!string.IsNullOrEmpty(overrideDir))
        {
            TryCreate(overrideDir);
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
        TryCreate(dir);
        return dir;
    }

    // A folder that cannot be made is not fatal: the store logs it and the game runs on memory.
    private static void TryCreate(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public static IPreferenceStore Open(string? dataDir) =>
        SqlitePreferenceStore.Open(DataFolder.PrefsPath(ResolveDataDir(dataDir)));
}
