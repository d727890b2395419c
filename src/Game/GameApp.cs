using Engine;

namespace Orvel28;

/// <summary>How a run of the game is set up: where the player's data lives, the random seed, the screen size.</summary>
public sealed class GameLaunchOptions
{
    /// <summary>Folder of the player's data; null for the platform's default data folder.</summary>
    public string? DataDir { get; set; }

    /// <summary>Preference store to use instead of opening one in <see cref="DataDir"/> (tests).</summary>
    public IPreferenceStore? Store { get; set; }

    public int Seed { get; set; } = Environment.TickCount;
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    /// <summary>The lock on the data folder when the host took it before anything else touched the folder; the store owns it from then on.</summary>
    public DataFolderLock? FolderLock { get; set; }

    /// <summary>Platform services of the host (opening web addresses).</summary>
    public IPlatformServices? Platform { get; set; }

    /// <summary>Folder of table files to play instead of the shipped ones; null for the shipped tables.</summary>
    public string? TablesFolder { get; set; }

    /// <summary>Take the tables of <see cref="TablesFolder"/> again at the next stage start after one of its files changes.</summary>
    public bool WatchTables { get; set; }

    /// <summary>Codes that fill every enemy slot at each stage start (cycled), for measuring a full field; null in play.</summary>
    public IReadOnlyList<string>? EnemyFormation { get; set; }

    /// <summary>Where the sounds come from; null for the process's shared clips, made at once.</summary>
    public SoundBank? Sounds { get; set; }

    /// <summary>Runs after the scene is built and before its creation callbacks: the host's chance to add its own pieces.</summary>
    public Action<Scene>? AfterBuild { get; set; }
}

/// <summary>Starts the game on a host: opens the player's store and builds the one scene.</summary>
public static class GameApp
{
    public const string AppFolderName = "orvel28";

    public static GameHost Start(GameLaunchOptions options)
    {
        var store = options.Store ?? GameStorage.Open(options.DataDir, options.FolderLock);
        var host = new GameHost(store, options.Seed, options.ScreenWidth, options.ScreenHeight);
        host.Scene.App.Platform = options.Platform;
        host.Build(scene =>
        {
            if (options.Sounds != null)
            {
                scene.SetService(options.Sounds);
            }
            GameScene.Build(scene);
            if (options.TablesFolder != null && scene.FindFirst<GameDataManager>(true) is { } data)
            {
                data.TablesFolder = options.TablesFolder;
                data.WatchTables = options.WatchTables;
            }
            if (options.EnemyFormation != null && scene.FindFirst<MapUnit>(true) is { } map)
            {
                map.EnemyFormationOverride = options.EnemyFormation;
            }
            scene.CreateObject("SaveNotices").AddComponent<SaveNotices>();
            options.AfterBuild?.Invoke(scene);
        });
        return host;
    }
}
