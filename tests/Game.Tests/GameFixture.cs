using Engine;
using Orvel28;

namespace Game.Tests;

/// <summary>The real game scene on the headless host, with the real preference store on a temp file.</summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(int seed = 1, Action<IPreferenceStore>? seedStore = null, string? dataDir = null, int width = 540, int height = 960)
    {
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("orvel-game").FullName;
        Store = SqlitePreferenceStore.Open(DataFolder.PrefsPath(DataDir));
        seedStore?.Invoke(Store);
        Store.Commit();
        Host = GameApp.Start(new GameLaunchOptions { Store = Store, Seed = seed, ScreenWidth = width, ScreenHeight = height });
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
