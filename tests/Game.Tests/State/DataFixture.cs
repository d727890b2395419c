/*
 * Builds one GameDataManager in a scene whose preferences live in a SQLite file, inside a temp
 * folder unique to the instance. The constructor seeds the store, commits it and sets a manual
 * clock before it builds the scene, so the manager starts with the seeded values and the chosen
 * time in place. OpenAgain builds another host over the same path, which is how a test plays a
 * restart.
 */
using Engine;
using Orvel28;

namespace Game.Tests.State;

/// <summary>A headless scene holding the progress store over a real preference store on a temp file.</summary>
internal sealed class DataFixture : IDisposable
{
    private readonly string _dir;

    public DataFixture(string? tablesFolder = null, Action<IPreferenceStore>? seed = null, DateTime? now = null)
    {
        _dir = Path.Combine(Path.GetTempPath(), "ov28-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        StorePath = Path.Combine(_dir, "prefs.db");
        var store = new SqlitePreferenceStore(StorePath);
        seed?.Invoke(store);
        store.Commit();
        Host = new GameHost(store);
        Clock = new ManualClock(now ?? new DateTime(2024, 3, 5, 10, 20, 30, DateTimeKind.Local));
        Host.Scene.Clock = Clock;
        Host.Build(s =>
        {
            Data = s.CreateObject("GameDataManager").AddComponent<GameDataManager>();
            Data.TablesFolder = tablesFolder;
        });
    }

    public string StorePath { get; }
    public GameHost Host { get; }
    public ManualClock Clock { get; }
    public GameDataManager Data { get; private set; } = null!;
    public IPreferenceStore Prefs => Host.Scene.Prefs;


    public void Dispose()
    {
        Host.Dispose();
        try
        {
            // An IOException, such as a file still in use, leaves the folder behind without
            // failing the test; other exceptions still come through.
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Build a scene over an existing store file and run the creation step again.</summary>
    public static (GameHost Host, GameDataManager Data) OpenAgain(string storePath)
    {
        var host = new GameHost(new SqlitePreferenceStore(storePath));
        GameDataManager data = null!;
        host.Build(s => data = s.CreateObject("GameDataManager").AddComponent<GameDataManager>());
        return (host, data);
    }
}
