using Engine;

namespace Orvel28;

/// <summary>Where the player's preference store lives.</summary>
public static class GameStorage
{
    /// <summary>The data folder; a folder that cannot be made is not fatal: the store logs it and the game runs on memory.</summary>
    public static string ResolveDataDir(string? overrideDir) => DataFolder.Resolve(overrideDir, GameApp.AppFolderName);

    public static IPreferenceStore Open(string? dataDir) =>
        SqlitePreferenceStore.Open(DataFolder.PrefsPath(ResolveDataDir(dataDir)));
}
