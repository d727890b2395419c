using Engine;

namespace Orvel28;

/// <summary>Where the player's preference store lives, and how far a set of saved values got.</summary>
public static class GameStorage
{
    /// <summary>The data folder; a folder that cannot be made is not fatal: the store logs it and the game runs on memory.</summary>
    public static string ResolveDataDir(string? overrideDir) => DataFolder.Resolve(overrideDir, GameApp.AppFolderName);

    /// <summary>
    /// Open the player's store in the data folder (the platform's default when null), taking the folder's lock unless
    /// <paramref name="folderLock"/> is the one the host already holds. Throws <see cref="DataFolderInUseException"/>
    /// when another game uses the folder.
    /// </summary>
    public static IPreferenceStore Open(string? dataDir, DataFolderLock? folderLock = null) =>
        SqlitePreferenceStore.Open(DataFolder.PrefsPath(folderLock?.Folder ?? ResolveDataDir(dataDir)), Progress, folderLock);

    /// <summary>
    /// How far the player got: stage first, then lessons, then the highest unlocked levels and purchases. Gold is left
    /// out, it goes up and down in play. Backup rotation keeps the furthest backup while the store is behind it.
    /// </summary>
    public static long Progress(IPreferenceReader r)
    {
        long stage = Math.Clamp(r.GetInt(GameDataManager.pfKeyStage, 1), 0, 1_000_000);
        long lessons = Math.Clamp(r.GetInt(GameDataManager.pfKeyClearTutorial, 0), 0, 9);
        long levels = Math.Clamp(r.GetInt(GameDataManager.pfKeyUnlockArcher, 0), 0, 99) + Math.Clamp(r.GetInt(GameDataManager.pfKeyUnlockDragon, 0), 0, 99);
        long bought = Math.Clamp((long)r.GetInt(GameDataManager.pfKeyBuyCountArcher, 0) + r.GetInt(GameDataManager.pfKeyBuyCountDragon, 0), 0, 99_999);
        return ((stage * 10 + lessons) * 1000 + levels) * 100_000 + bought;
    }
}
