namespace Engine;

/// <summary>
/// Persistent key-value store with separate int, float and text slots. Reads come from memory; writes are
/// visible at once and reach storage together at the frame's <see cref="Commit"/>.
/// </summary>
public interface IPreferenceStore : IPreferenceReader, IDisposable
{
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Write every change since the last commit in one transaction. Returns false when storage refused it (the values stay in memory and are retried).</summary>
    bool Commit();
    /// <summary>Number of keys changed since the last commit.</summary>
    int PendingCount { get; }
    /// <summary>Commit, fold the log into the main file and keep a copy beside it (at start, pause and quit). False when it could not.</summary>
    bool Backup();
    /// <summary>What the player is told about their saved data since the store opened (restored, not saving, ...).</summary>
    IReadOnlyList<StoreNotice> Notices { get; }
}

/// <summary>Reads of a key-value store: a live store, or a snapshot such as a backup.</summary>
public interface IPreferenceReader
{
    /// <summary>The int stored under the key, or <paramref name="defaultValue"/> when the key is absent or holds another kind.</summary>
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    bool HasKey(string key);
}

/// <summary>An in-memory store for tests of engine pieces that do not care about durability.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new();
    private int _pending;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) { _values[key] = value; _pending++; }
    public void SetFloat(string key, float value) { _values[key] = value; _pending++; }
    public void SetString(string key, string value) { _values[key] = value ?? ""; _pending++; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) { _values.Remove(key); _pending++; }
    public void DeleteAll() { _values.Clear(); _pending++; }
    public bool Commit() { _pending = 0; return true; }
    public int PendingCount => _pending;
    public bool Backup() => Commit();
    public IReadOnlyList<StoreNotice> Notices { get; } = Array.Empty<StoreNotice>();
    public void Dispose() { }
}

/// <summary>Static view of the active scene's preference store.</summary>
public static class Prefs
{
    private static IPreferenceStore P => Scene.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => P.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetFloat(string key, float value) => P.SetFloat(key, value);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static bool HasKey(string key) => P.HasKey(key);
    public static void DeleteKey(string key) => P.DeleteKey(key);
}
