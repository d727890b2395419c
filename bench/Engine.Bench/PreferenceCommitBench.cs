using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>Cost of the preference commit that ends every frame: the common empty one, and a busy frame.</summary>
[MemoryDiagnoser]
public class PreferenceCommitBench
{
    private const int ChangedKeys = 20;

    private readonly string[] _keys = new string[ChangedKeys];
    private readonly string[] _texts = new string[ChangedKeys];
    private string _dir = "";
    private SqlitePreferenceStore _store = null!;
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "orvel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _store = new SqlitePreferenceStore(DataFolder.PrefsPath(_dir));
        for (int i = 0; i < ChangedKeys; i++)
        {
            _keys[i] = "ov28bench_" + i;
            _texts[i] = "A" + i;
        }
        // A realistic store size: the game's progress keys and its fifteen deck slots.
        for (int i = 0; i < 40; i++)
        {
            _store.SetInt("ov28other_" + i, i);
        }
        _store.Commit();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Description = "Commit with nothing pending")]
    public bool CommitNothingPending() => _store.Commit();

    [Benchmark(Description = "Commit of 20 changed keys (ints, floats, texts)")]
    public bool CommitTwentyChangedKeys()
    {
        int r = ++_round;
        for (int i = 0; i < ChangedKeys; i++)
        {
            switch (i % 3)
            {
                case 0:
                    _store.SetInt(_keys[i], r + i);
                    break;
                case 1:
                    _store.SetFloat(_keys[i], r + i * 0.5f);
                    break;
                default:
                    // Alternate between two cached texts so the value changes without building a string.
                    _store.SetString(_keys[i], (r & 1) == 0 ? _texts[i] : _keys[i]);
                    break;
            }
        }
        return _store.Commit();
    }
}
