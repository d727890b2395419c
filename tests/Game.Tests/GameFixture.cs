using Engine;
using Orvel28;

namespace Game.Tests;

/// <summary>The real game scene on the headless host, with the real preference store on a temp file.</summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(int seed = 1, Action<IPreferenceStore>? seedStore = null, string? dataDir = null, int width = 540, int height = 960, string? tablesFolder = null)
    {
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("orvel-game").FullName;
        Store = SqlitePreferenceStore.Open(DataFolder.PrefsPath(DataDir));
        seedStore?.Invoke(Store);
        Store.Commit();
        Host = GameApp.Start(new GameLaunchOptions { Store = Store, Seed = seed, ScreenWidth = width, ScreenHeight = height, TablesFolder = tablesFolder, WatchTables = tablesFolder != null });
    }

    public string DataDir { get; }
    public IPreferenceStore Store { get; }
    public GameHost Host { get; }
    public Scene Scene => Host.Scene;

    public GameDataManager Data => GameDataManager.Instance!;
    public MapUnit Map => MapUnit.Instance!;
    public GameMainManager Main => GameMainManager.Instance!;

    /// <summary>Leave the data folder in place at dispose, for a restart on the same store.</summary>
    public bool KeepDataDir { get; init; }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
        if (KeepDataDir)
        {
            return;
        }
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Tests that change a tuning value swap in a changed copy of the config row (rows are read-only once loaded).</summary>
public static class ConfigEdit
{
    public static void EditConfig(this GameDataManager data, Action<TableConfigJson> edit)
    {
        var c = data.ConfigData;
        var raw = new TableConfigJson
        {
            CONFIG_INDEX = c.CONFIG_INDEX,
            ADS_ON_SUCC_CNT = c.ADS_ON_SUCC_CNT,
            ADS_ON_FAIL_CNT = c.ADS_ON_FAIL_CNT,
            FAIL_CNT_FOR_GOLD_DRAGON = c.FAIL_CNT_FOR_GOLD_DRAGON,
            BULLET_SPEED = c.BULLET_SPEED,
            DRAGON_SPEED = c.DRAGON_SPEED,
            DRAGON_ATTACK_DIST = c.DRAGON_ATTACK_DIST,
            OFFLINE_EARNING_INTERVAL = c.OFFLINE_EARNING_INTERVAL,
            OFFLINE_EARNING_REWARD_RATIO = c.OFFLINE_EARNING_REWARD_RATIO,
        };
        edit(raw);
        var row = new TableConfig();
        row.Initialization(raw);
        data.ConfigData = row;
    }
}
