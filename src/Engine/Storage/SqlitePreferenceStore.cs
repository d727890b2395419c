using System.Globalization;
using System.IO.Hashing;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Engine;

/// <summary>
/// The game's persistent preference store: one SQLite database file, read into memory at open, written back in one
/// transaction per <see cref="Commit"/>. Every value carries a checksum of its own and every commit a digest of all
/// values, both verified at open. Anything at the path that is not a readable and writable store of this format is
/// moved aside and the newest good backup restored; what happened is logged and kept in <see cref="Notices"/> for the
/// player. A failing disk never throws into the game.
/// </summary>
/// <remarks>
/// Not thread-safe: the scene's main thread is the only caller. Floats are stored as their 32-bit pattern, so every
/// value (negative zero, NaN payloads, subnormals) reads back bit-exact. The store holds a <see cref="DataFolderLock"/>
/// on its folder while open, so a second game on the same folder is refused.
/// </remarks>
public sealed partial class SqlitePreferenceStore : IPreferenceStore
{
    /// <summary>How many backups <see cref="Backup"/> keeps next to the database (plus the furthest one, see <see cref="Backup"/>).</summary>
    public const int DefaultBackupCount = 3;

    /// <summary>SQLite application id of this store's files ("OPRF").</summary>
    public const int FormatId = 0x4F505246;

    /// <summary>Version of the layout: 2 added the per-value checksums and the commit digest.</summary>
    public const int FormatVersion = 2;

    private const string BackupMarker = ".backup-";
    private const string TempSuffix = ".tmp";
    private const string AsideMarker = ".corrupt-";

    private enum Kind : byte
    {
        Int = 1,
        Float = 2,
        Text = 3,
    }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Bits;
        public readonly string? Text;

        public Entry(Kind kind, int bits, string? text)
        {
            Kind = kind;
            Bits = bits;
            Text = text;
        }
    }

    private const int SqliteOk = 0;
    private const int SqliteDone = 101;

    // A zero-length span binds as NULL; the empty text needs a real (terminated) empty string.
    private static readonly byte[] s_emptyText = { 0 };

    private readonly Dictionary<string, Entry> _view = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    // Checksums of the values as they are on disk, and their sum: the digest stored with every commit.
    private readonly Dictionary<string, ulong> _diskSums = new(StringComparer.Ordinal);
    private ulong _digest;
    private readonly int _keepBackups;
    private readonly Func<IPreferenceReader, long>? _progress;
    private readonly Dictionary<string, long> _backupProgress = new(StringComparer.Ordinal);
    private readonly List<StoreNotice> _notices = new();
    private DataFolderLock? _lock;
    private bool _clearPending;
    private bool _failing;
    private bool _disposed;
    private bool _persistent;

    private SqliteConnection? _conn;
    // PERF: the frame commit runs on SQLite's own prepared statements with bound parameters, encoding text into one
    // reused buffer; the provider's command layer allocates a reader and boxes every value per statement.
    private sqlite3_stmt? _begin;
    private sqlite3_stmt? _commit;
    private sqlite3_stmt? _rollback;
    private sqlite3_stmt? _upsert;
    private sqlite3_stmt? _delete;
    private sqlite3_stmt? _deleteAll;
    private sqlite3_stmt? _setMeta;
    private byte[] _utf8 = new byte[256];
    private readonly XxHash64 _hasher = new();
    private readonly byte[] _sumScratch = new byte[8];

    /// <summary>
    /// Open (or create) the store at <paramref name="path"/>, check it and recover it when damaged. Never throws for
    /// storage faults; throws <see cref="DataFolderInUseException"/> when another game holds the folder.
    /// </summary>
    /// <param name="path">The database file.</param>
    /// <param name="keepBackups">How many of the newest backups to keep.</param>
    /// <param name="progress">How far a player got in a set of values; rotation never drops the furthest backup while the store is behind it.</param>
    /// <param name="folderLock">The lock on the folder when the caller took it already; the store owns it from here on.</param>
    public SqlitePreferenceStore(string path, int keepBackups = DefaultBackupCount, Func<IPreferenceReader, long>? progress = null,
        DataFolderLock? folderLock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = System.IO.Path.GetFullPath(path);
        _keepBackups = Math.Max(1, keepBackups);
        _progress = progress;
        _lock = folderLock;
        try
        {
            OpenAtStart();
        }
        catch
        {
            CloseConnection();
            _lock?.Dispose();
            throw;
        }
    }

    /// <summary>Open the store, verify it (recovering from backup when damaged) and take the start backup.</summary>
    public static SqlitePreferenceStore Open(string path, Func<IPreferenceReader, long>? progress = null, DataFolderLock? folderLock = null)
    {
        var store = new SqlitePreferenceStore(path, DefaultBackupCount, progress, folderLock);
        store.Backup();
        return store;
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    private string Folder => System.IO.Path.GetDirectoryName(FilePath)!;

    /// <summary>False when the data folder could not be written at open: the game runs on the in-memory view only.</summary>
    public bool IsPersistent => _persistent;

    /// <summary>What the player should be told about their saved data (restored, copied, not saving).</summary>
    public IReadOnlyList<StoreNotice> Notices => _notices;

    /// <summary>Number of keys changed since the last successful commit (a pending wipe counts as one).</summary>
    public int PendingCount => _dirty.Count + (_clearPending ? 1 : 0);

    /// <summary>Number of keys held.</summary>
    public int Count => _view.Count;

    /// <summary>Test seam: the open connection, so a test can make SQLite itself refuse writes.</summary>
    internal SqliteConnection? ConnectionForTests => _conn;

    // ---- reads and writes (memory only) -------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0) =>
        _view.TryGetValue(AsStored(key), out var e) && e.Kind == Kind.Int ? e.Bits : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _view.TryGetValue(AsStored(key), out var e) && e.Kind == Kind.Float ? BitConverter.Int32BitsToSingle(e.Bits) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _view.TryGetValue(AsStored(key), out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;

    public bool HasKey(string key) => _view.ContainsKey(AsStored(key));

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, BitConverter.SingleToInt32Bits(value), null));

    public void SetString(string key, string value) => Put(key, new Entry(Kind.Text, 0, AsStored(value ?? "")));

    // The file holds UTF-8, where a lone surrogate becomes U+FFFD. The view holds the same text, so that what is read
    // now is what is read after a restart, and two keys that are one key on disk are one key in memory too.
    private static string AsStored(string text)
    {
        foreach (char c in text)
        {
            if (char.IsSurrogate(c))
            {
                return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
            }
        }
        return text;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = AsStored(key);
        if (_view.Remove(key))
        {
            _dirty.Add(key);
        }
    }

    public void DeleteAll()
    {
        _view.Clear();
        _dirty.Clear();
        _clearPending = true;
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = AsStored(key);
        if (_view.TryGetValue(key, out var old) && old.Kind == entry.Kind && old.Bits == entry.Bits
            && string.Equals(old.Text, entry.Text, StringComparison.Ordinal))
        {
            // Writing the value it already holds changes nothing on disk either.
            return;
        }
        _view[key] = entry;
        _dirty.Add(key);
    }

    // ---- commit -------------------------------------------------------------------------------

    /// <summary>
    /// Write every change since the last commit in one transaction. With nothing pending it returns at once without I/O.
    /// On a storage fault it logs once per run of failures, keeps the changes pending and returns false.
    /// </summary>
    public bool Commit()
    {
        if (_dirty.Count == 0 && !_clearPending)
        {
            return true;
        }
        if (!_persistent || _disposed)
        {
            // Memory-only run (logged at open) or closed.
            return false;
        }
        ulong digest;
        try
        {
            if (_conn == null || !File.Exists(FilePath))
            {
                ReopenRemovedFile();
            }
            digest = WriteTransaction();
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            if (!_failing)
            {
                _failing = true;
                Log.Error($"Could not save preferences to {FilePath}: {e.Message} Changes are kept in memory and retried at the next commit.");
            }
            return false;
        }
        int written = _dirty.Count;
        if (_clearPending)
        {
            _diskSums.Clear();
        }
        foreach (var key in _dirty)
        {
            if (_view.TryGetValue(key, out var e))
            {
                _diskSums[key] = Sum(key, e);
            }
            else
            {
                _diskSums.Remove(key);
            }
        }
        _digest = digest;
        _dirty.Clear();
        _clearPending = false;
        if (_failing)
        {
            _failing = false;
            Log.Info($"Preferences saved to {FilePath} again ({written} pending changes written).");
        }
        return true;
    }

    /// <summary>One transaction of every pending change and the new digest; returns that digest.</summary>
    private ulong WriteTransaction()
    {
        Step(_begin!);
        try
        {
            ulong digest = _digest;
            if (_clearPending)
            {
                Step(_deleteAll!);
                digest = 0;
            }
            foreach (var key in _dirty)
            {
                if (!_clearPending && _diskSums.TryGetValue(key, out ulong old))
                {
                    digest -= old;
                }
                if (_view.TryGetValue(key, out var e))
                {
                    ulong sum = Sum(key, e);
                    digest += sum;
                    var stmt = _upsert!;
                    BindText(stmt, 1, key);
                    Check(raw.sqlite3_bind_int64(stmt, 2, (long)e.Kind));
                    if (e.Kind == Kind.Text)
                    {
                        Check(raw.sqlite3_bind_null(stmt, 3));
                        BindText(stmt, 4, e.Text!);
                    }
                    else
                    {
                        Check(raw.sqlite3_bind_int64(stmt, 3, e.Bits));
                        Check(raw.sqlite3_bind_null(stmt, 4));
                    }
                    Check(raw.sqlite3_bind_int64(stmt, 5, unchecked((long)sum)));
                    Step(stmt);
                }
                else
                {
                    BindText(_delete!, 1, key);
                    Step(_delete!);
                }
            }
            SetMeta(MetaDigest, unchecked((long)digest));
            Step(_commit!);
            return digest;
        }
        catch
        {
            TryRollback();
            throw;
        }
    }

    private const string MetaDigest = "digest";
    private const string MetaSession = "session";
    private const string MetaCheckpoint = "checkpoint";

    private void SetMeta(string name, long value)
    {
        BindText(_setMeta!, 1, name);
        Check(raw.sqlite3_bind_int64(_setMeta!, 2, value));
        Step(_setMeta!);
    }

    /// <summary>The checksum of one value: its key, kind and content as they are written to the file.</summary>
    private ulong Sum(string key, Entry e)
    {
        _hasher.Reset();
        int n = Encode(key);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(_sumScratch, n);
        _hasher.Append(_sumScratch.AsSpan(0, 4));
        _hasher.Append(_utf8.AsSpan(0, n));
        _sumScratch[0] = (byte)e.Kind;
        _hasher.Append(_sumScratch.AsSpan(0, 1));
        if (e.Kind == Kind.Text)
        {
            n = Encode(e.Text!);
            _hasher.Append(_utf8.AsSpan(0, n));
        }
        else
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(_sumScratch, e.Bits);
            _hasher.Append(_sumScratch.AsSpan(0, 4));
        }
        return _hasher.GetCurrentHashAsUInt64();
    }

    private static ulong SumOf(string key, long kind, long num, string? text)
    {
        var h = new XxHash64();
        byte[] k = Encoding.UTF8.GetBytes(key);
        Span<byte> b = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b, k.Length);
        h.Append(b);
        h.Append(k);
        h.Append(new[] { (byte)kind });
        if (text != null)
        {
            h.Append(Encoding.UTF8.GetBytes(text));
        }
        else
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b, (int)num);
            h.Append(b);
        }
        return h.GetCurrentHashAsUInt64();
    }

    private void TryRollback()
    {
        // A failed COMMIT on a full disk has already rolled back; then this step fails and that is fine.
        raw.sqlite3_step(_rollback!);
        raw.sqlite3_reset(_rollback!);
    }

    private void Step(sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        if (rc != SqliteDone)
        {
            throw Failure(rc);
        }
    }

    private int Encode(string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max > _utf8.Length)
        {
            _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        }
        return Encoding.UTF8.GetBytes(text, _utf8);
    }

    private void BindText(sqlite3_stmt stmt, int index, string text)
    {
        if (text.Length == 0)
        {
            Check(raw.sqlite3_bind_text(stmt, index, utf8z.FromSpan(s_emptyText)));
            return;
        }
        int n = Encode(text);
        // SQLite copies the bytes (transient binding), so the buffer is free again at once.
        Check(raw.sqlite3_bind_text(stmt, index, _utf8.AsSpan(0, n)));
    }

    private void Check(int rc)
    {
        if (rc != SqliteOk)
        {
            throw Failure(rc);
        }
    }

    private SqliteException Failure(int rc)
    {
        string message = _conn?.Handle is { } db ? raw.sqlite3_errmsg(db).utf8_to_string() : "no connection";
        return new SqliteException($"SQLite Error {rc}: '{message}'.", rc, _conn?.Handle is { } h ? raw.sqlite3_extended_errcode(h) : rc);
    }

    // The file was removed under the running game (a cleaned data folder). Writing on into the unlinked file would
    // lose everything at exit, so start a new file at the path and write the whole view into it.
    private void ReopenRemovedFile()
    {
        CloseConnection();
        Directory.CreateDirectory(Folder);
        var result = TryOpen(FilePath, create: true);
        if (result.Verdict != Verdict.Ok)
        {
            result.Connection?.Dispose();
            throw new IOException($"the database file was removed and could not be created again ({result.Reason}).");
        }
        Attach(result.Connection!);
        Log.Warning($"Preference file {FilePath} was removed while the game ran; writing it again from memory.");
        _clearPending = true;
        foreach (var key in _view.Keys)
        {
            _dirty.Add(key);
        }
    }

    private static bool IsStorageFault(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException;

    // ---- checkpoint and backups ---------------------------------------------------------------

    /// <summary>
    /// Commit, fold the write-ahead log into the main file, then copy the database with VACUUM INTO to a timestamped
    /// backup beside it. Rotation keeps the newest <see cref="DefaultBackupCount"/> (or the count given at open) and,
    /// while the store holds less progress than an older backup, the furthest of those. Returns false (and logs) when it could not.
    /// </summary>
    public bool Backup()
    {
        if (!_persistent || _disposed)
        {
            return false;
        }
        Commit();
        if (_conn == null)
        {
            return false;
        }
        Checkpoint();
        string target = UniqueName($"{FilePath}{BackupMarker}{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}");
        string temp = target + TempSuffix;
        try
        {
            using (var cmd = _conn.CreateCommand())
            {
                cmd.CommandText = "VACUUM INTO $target";
                cmd.Parameters.AddWithValue("$target", temp);
                cmd.ExecuteNonQuery();
            }
            // Renamed only once complete, so a kill during the copy never leaves a torn backup under a backup name.
            File.Move(temp, target);
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            Log.Error($"Could not back up preferences {FilePath} to {target}: {e.Message}");
            TryDelete(temp);
            return false;
        }
        PruneBackups();
        return true;
    }

    /// <summary>
    /// Fold the log into the main file and empty it, stamping the time: after a crash the log holds at most the commits
    /// since then, and a log that is lost or damaged costs no more than that.
    /// </summary>
    private void Checkpoint()
    {
        try
        {
            Step(_begin!);
            try
            {
                SetMeta(MetaCheckpoint, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
                Step(_commit!);
            }
            catch
            {
                TryRollback();
                throw;
            }
            using var cmd = _conn!.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            using var reader = cmd.ExecuteReader();
            if (reader.Read() && reader.GetInt64(0) != 0)
            {
                Log.Warning($"Preference log of {FilePath} could not be folded into the file (busy); it will be at the next checkpoint.");
            }
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            Log.Error($"Could not checkpoint preferences {FilePath}: {e.Message}");
        }
    }

    /// <summary>Backups of the database at <paramref name="dbPath"/>, newest first.</summary>
    public static List<string> ListBackups(string dbPath)
    {
        var result = new List<string>();
        string full = System.IO.Path.GetFullPath(dbPath);
        string? dir = System.IO.Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir))
        {
            return result;
        }
        string prefix = System.IO.Path.GetFileName(full) + BackupMarker;
        foreach (var f in Directory.EnumerateFiles(dir))
        {
            string name = System.IO.Path.GetFileName(f);
            // A reader may leave a backup's own log or index beside it: those are not backups.
            if (name.StartsWith(prefix, StringComparison.Ordinal) && !name.EndsWith(TempSuffix, StringComparison.Ordinal)
                && !name.EndsWith("-wal", StringComparison.Ordinal) && !name.EndsWith("-shm", StringComparison.Ordinal)
                && !name.EndsWith("-journal", StringComparison.Ordinal))
            {
                result.Add(f);
            }
        }
        // UTC timestamps in the names sort in time order.
        result.Sort(static (a, b) => string.CompareOrdinal(b, a));
        return result;
    }

    private void PruneBackups()
    {
        var backups = ListBackups(FilePath);
        string? furthest = null;
        if (_progress != null && backups.Count > _keepBackups)
        {
            // The newest few may all be copies of a store that lost progress; never rotate away the one that has it.
            long current = _progress(new Snapshot(_view));
            long best = current;
            foreach (var b in backups)
            {
                long p = BackupProgress(b);
                if (p > best)
                {
                    best = p;
                    furthest = b;
                }
            }
        }
        for (int i = _keepBackups; i < backups.Count; i++)
        {
            if (backups[i] == furthest)
            {
                continue;
            }
            TryDelete(backups[i]);
            _backupProgress.Remove(backups[i]);
        }
        // Left by a run killed during a backup.
        string prefix = System.IO.Path.GetFileName(FilePath) + BackupMarker;
        try
        {
            foreach (var f in Directory.EnumerateFiles(Folder, "*" + TempSuffix))
            {
                if (System.IO.Path.GetFileName(f).StartsWith(prefix, StringComparison.Ordinal))
                {
                    TryDelete(f);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private long BackupProgress(string backup)
    {
        if (_backupProgress.TryGetValue(backup, out long p))
        {
            return p;
        }
        var loaded = ReadFile(backup);
        p = loaded.Verdict == Verdict.Ok ? _progress!(new Snapshot(loaded.Values!)) : long.MinValue;
        _backupProgress[backup] = p;
        return p;
    }

    /// <summary>A read-only view of a set of values, for the progress measure.</summary>
    private sealed class Snapshot : IPreferenceReader
    {
        private readonly Dictionary<string, Entry> _values;

        public Snapshot(Dictionary<string, Entry> values) => _values = values;

        public int GetInt(string key, int defaultValue = 0) =>
            _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Bits : defaultValue;

        public float GetFloat(string key, float defaultValue = 0f) =>
            _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? BitConverter.Int32BitsToSingle(e.Bits) : defaultValue;

        public string GetString(string key, string defaultValue = "") =>
            _values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;

        public bool HasKey(string key) => _values.ContainsKey(key);
    }

    /// <summary>Read the values of a store file (a backup, or one that is open elsewhere) without changing it or taking its folder; null when it is not a whole store.</summary>
    public static IPreferenceReader? ReadSnapshot(string path)
    {
        var loaded = ReadFile(path);
        return loaded.Verdict == Verdict.Ok ? new Snapshot(loaded.Values!) : null;
    }

    // ---- helpers ------------------------------------------------------------------------------

    private static string UniqueName(string name)
    {
        string candidate = name;
        for (int i = 2; Exists(candidate) || Exists(candidate + TempSuffix); i++)
        {
            candidate = $"{name}-{i}";
        }
        return candidate;
    }

    // Also true for a dangling link, which File.Exists reports as absent.
    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void Attach(SqliteConnection conn)
    {
        _conn = conn;
        _begin = Prepare("BEGIN IMMEDIATE");
        _commit = Prepare("COMMIT");
        _rollback = Prepare("ROLLBACK");
        _deleteAll = Prepare("DELETE FROM prefs");
        _upsert = Prepare("INSERT INTO prefs (key, kind, num, text, sum) VALUES (?1, ?2, ?3, ?4, ?5) "
            + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, num = excluded.num, text = excluded.text, sum = excluded.sum");
        _delete = Prepare("DELETE FROM prefs WHERE key = ?1");
        _setMeta = Prepare("INSERT INTO meta (name, value) VALUES (?1, ?2) ON CONFLICT (name) DO UPDATE SET value = excluded.value");
    }

    private sqlite3_stmt Prepare(string sql)
    {
        int rc = raw.sqlite3_prepare_v2(_conn!.Handle, sql, out var stmt);
        if (rc != SqliteOk)
        {
            throw Failure(rc);
        }
        return stmt;
    }

    private void CloseConnection()
    {
        // Statements are finalised first: an open statement would keep the file open after the connection closes.
        _begin?.Dispose();
        _commit?.Dispose();
        _rollback?.Dispose();
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _setMeta?.Dispose();
        _begin = _commit = _rollback = _upsert = _delete = _deleteAll = _setMeta = null;
        _conn?.Dispose();
        _conn = null;
    }

    /// <summary>Commit what is pending, mark the session closed, fold the log into the file, close it and release the folder.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        Commit();
        if (_persistent && _conn != null && _dirty.Count == 0 && !_clearPending)
        {
            try
            {
                Step(_begin!);
                SetMeta(MetaSession, 0);
                Step(_commit!);
                using var cmd = _conn.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                cmd.ExecuteNonQuery();
            }
            catch (Exception e) when (IsStorageFault(e))
            {
                TryRollback();
                Log.Warning($"Could not close preferences {FilePath} cleanly: {e.Message}");
            }
        }
        _disposed = true;
        CloseConnection();
        _lock?.Dispose();
        _lock = null;
    }
}
