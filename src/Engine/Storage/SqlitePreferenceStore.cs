using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Engine;

/// <summary>
/// The game's persistent preference store: one SQLite database file, read into memory at open, written back in one
/// transaction per <see cref="Commit"/>. A damaged file is moved aside and the newest good backup restored; a failing
/// disk never throws into the game.
/// </summary>
/// <remarks>
/// Not thread-safe: the scene's main thread is the only caller. Floats are stored as their 32-bit pattern, so every
/// value (negative zero, NaN payloads, subnormals) reads back bit-exact.
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    /// <summary>How many backups <see cref="Backup"/> keeps next to the database.</summary>
    public const int DefaultBackupCount = 3;

    private const string BackupMarker = ".backup-";
    private const string TempSuffix = ".tmp";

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

    private enum OpenOutcome
    {
        Ok,
        Damaged,
        Unavailable,
    }

    private const int SqliteOk = 0;
    private const int SqliteDone = 101;

    // A zero-length span binds as NULL; the empty text needs a real (terminated) empty string.
    private static readonly byte[] s_emptyText = { 0 };

    private readonly Dictionary<string, Entry> _view = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly int _keepBackups;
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
    private byte[] _utf8 = new byte[256];

    /// <summary>Open (or create) the store at <paramref name="path"/>, check it and recover it when damaged. Never throws for storage faults.</summary>
    public SqlitePreferenceStore(string path, int keepBackups = DefaultBackupCount)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = System.IO.Path.GetFullPath(path);
        _keepBackups = Math.Max(1, keepBackups);
        OpenAtStart();
    }

    /// <summary>Open the store, verify it (recovering from backup when damaged) and take the start backup.</summary>
    public static SqlitePreferenceStore Open(string path)
    {
        var store = new SqlitePreferenceStore(path);
        store.Backup();
        return store;
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>False when the data folder could not be written at open: the game runs on the in-memory view only.</summary>
    public bool IsPersistent => _persistent;

    /// <summary>Number of keys changed since the last successful commit (a pending wipe counts as one).</summary>
    public int PendingCount => _dirty.Count + (_clearPending ? 1 : 0);

    /// <summary>Number of keys held.</summary>
    public int Count => _view.Count;

    /// <summary>Test seam: the open connection, so a test can make SQLite itself refuse writes.</summary>
    internal SqliteConnection? ConnectionForTests => _conn;

    // ---- reads and writes (memory only) -------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0) =>
        _view.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Bits : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _view.TryGetValue(key, out var e) && e.Kind == Kind.Float ? BitConverter.Int32BitsToSingle(e.Bits) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _view.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;

    public bool HasKey(string key) => _view.ContainsKey(key);

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, BitConverter.SingleToInt32Bits(value), null));

    public void SetString(string key, string value) => Put(key, new Entry(Kind.Text, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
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
        try
        {
            if (_conn == null || !File.Exists(FilePath))
            {
                ReopenRemovedFile();
            }
            WriteTransaction();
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
        _dirty.Clear();
        _clearPending = false;
        if (_failing)
        {
            _failing = false;
            Log.Info($"Preferences saved to {FilePath} again ({written} pending changes written).");
        }
        return true;
    }

    private void WriteTransaction()
    {
        Step(_begin!);
        try
        {
            if (_clearPending)
            {
                Step(_deleteAll!);
            }
            foreach (var key in _dirty)
            {
                if (_view.TryGetValue(key, out var e))
                {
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
                    Step(stmt);
                }
                else
                {
                    BindText(_delete!, 1, key);
                    Step(_delete!);
                }
            }
            Step(_commit!);
        }
        catch
        {
            TryRollback();
            throw;
        }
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

    private void BindText(sqlite3_stmt stmt, int index, string text)
    {
        if (text.Length == 0)
        {
            Check(raw.sqlite3_bind_text(stmt, index, utf8z.FromSpan(s_emptyText)));
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max > _utf8.Length)
        {
            _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        }
        int n = Encoding.UTF8.GetBytes(text, _utf8);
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
        return new SqliteException($"SQLite Error {rc}: '{message}'.", rc, raw.sqlite3_extended_errcode(_conn!.Handle));
    }

    // The file was removed under the running game (a cleaned data folder). Writing on into the unlinked file would
    // lose everything at exit, so start a new file at the path and write the whole view into it.
    private void ReopenRemovedFile()
    {
        CloseConnection();
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
        var outcome = TryOpen(FilePath, out var conn, out _, out string reason);
        if (outcome != OpenOutcome.Ok)
        {
            throw new IOException($"the database file was removed and could not be created again ({reason}).");
        }
        Attach(conn!);
        Log.Warning($"Preference file {FilePath} was removed while the game ran; writing it again from memory.");
        _clearPending = true;
        foreach (var key in _view.Keys)
        {
            _dirty.Add(key);
        }
    }

    private static bool IsStorageFault(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException;

    // ---- backups ------------------------------------------------------------------------------

    /// <summary>
    /// Commit, then copy the database with VACUUM INTO to a timestamped backup beside it, keeping the newest
    /// <see cref="DefaultBackupCount"/> (or the count given at open). Returns false (and logs) when it could not.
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
            if (name.StartsWith(prefix, StringComparison.Ordinal) && !name.EndsWith(TempSuffix, StringComparison.Ordinal))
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
        for (int i = _keepBackups; i < backups.Count; i++)
        {
            TryDelete(backups[i]);
        }
        // Left by a run killed during a backup.
        string dir = System.IO.Path.GetDirectoryName(FilePath)!;
        string prefix = System.IO.Path.GetFileName(FilePath) + BackupMarker;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, "*" + TempSuffix))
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

    // ---- open and recovery --------------------------------------------------------------------

    private void OpenAtStart()
    {
        string dir = System.IO.Path.GetDirectoryName(FilePath)!;
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preference folder {dir} cannot be created ({e.Message}); running without saving this session.");
            return;
        }

        var outcome = TryOpen(FilePath, out var conn, out var values, out string reason);
        if (outcome == OpenOutcome.Damaged)
        {
            Log.Error($"Preference file {FilePath} is damaged ({reason}).");
            if (!MoveAside(FilePath))
            {
                Log.Error($"Preference file {FilePath} could not be moved aside; running without saving this session so that it stays as it is.");
                return;
            }
            RestoreNewestGoodBackup();
            outcome = TryOpen(FilePath, out conn, out values, out reason);
            if (outcome == OpenOutcome.Damaged && MoveAside(FilePath))
            {
                Log.Error($"The restored preference file {FilePath} is damaged too ({reason}); starting an empty store.");
                outcome = TryOpen(FilePath, out conn, out values, out reason);
            }
        }

        if (values != null)
        {
            foreach (var kv in values)
            {
                _view[kv.Key] = kv.Value;
            }
        }

        if (outcome == OpenOutcome.Ok)
        {
            try
            {
                Attach(conn!);
                _persistent = true;
                return;
            }
            catch (SqliteException e)
            {
                CloseConnection();
                conn = null;
                reason = e.Message;
            }
        }
        conn?.Dispose();
        if (values == null && File.Exists(FilePath))
        {
            LoadReadOnly(FilePath, _view);
        }
        Log.Error($"Preference file {FilePath} cannot be written ({reason}); running on memory only, changes of this session will not be saved.");
    }

    private static OpenOutcome TryOpen(string path, out SqliteConnection? connection, out Dictionary<string, Entry>? values, out string reason)
    {
        connection = null;
        values = null;
        reason = "";
        var conn = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            conn.Open();
            string check = QuickCheck(conn);
            if (check != "ok")
            {
                reason = "integrity check: " + check;
                conn.Dispose();
                return OpenOutcome.Damaged;
            }
            Exec(conn, "PRAGMA journal_mode = WAL");
            // WAL with NORMAL survives a killed process; only a power cut can lose the last commits, never half of one.
            Exec(conn, "PRAGMA synchronous = NORMAL");
            Exec(conn, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, num INTEGER, text TEXT) WITHOUT ROWID");
            values = ReadAll(conn);
            // Take and release the write lock once, so a read-only file shows up now rather than at the first commit.
            Exec(conn, "BEGIN IMMEDIATE");
            Exec(conn, "COMMIT");
            connection = conn;
            return OpenOutcome.Ok;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            // SQLITE_CORRUPT, SQLITE_NOTADB
            reason = e.Message;
            values = null;
            conn.Dispose();
            return OpenOutcome.Damaged;
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            reason = e.Message;
            conn.Dispose();
            return OpenOutcome.Unavailable;
        }
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // Pooling would keep the file open after Dispose, which breaks moving a damaged file aside.
        Pooling = false,
        DefaultTimeout = 2,
    }.ToString();

    private static string QuickCheck(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        using var reader = cmd.ExecuteReader();
        string first = reader.Read() ? reader.GetString(0) : "no result";
        return reader.Read() ? first + " (and more)" : first;
    }

    private static Dictionary<string, Entry> ReadAll(SqliteConnection conn)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        int skipped = 0;
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, num, text FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1))
            {
                skipped++;
                continue;
            }
            string key = reader.GetString(0);
            long kind = reader.GetInt64(1);
            if ((kind == (long)Kind.Int || kind == (long)Kind.Float) && !reader.IsDBNull(2)
                && reader.GetFieldType(2) == typeof(long))
            {
                long n = reader.GetInt64(2);
                if (n >= int.MinValue && n <= int.MaxValue)
                {
                    values[key] = new Entry((Kind)kind, (int)n, null);
                    continue;
                }
            }
            else if (kind == (long)Kind.Text && !reader.IsDBNull(3))
            {
                values[key] = new Entry(Kind.Text, 0, reader.GetString(3));
                continue;
            }
            skipped++;
        }
        if (skipped > 0)
        {
            Log.Warning($"Preference file {conn.DataSource}: {skipped} unreadable entries ignored.");
        }
        return values;
    }

    private static void LoadReadOnly(string path, Dictionary<string, Entry> into)
    {
        try
        {
            using var conn = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
            conn.Open();
            foreach (var kv in ReadAll(conn))
            {
                into[kv.Key] = kv.Value;
            }
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            Log.Warning($"Preference file {path} could not be read either ({e.Message}); starting from defaults.");
        }
    }

    private void RestoreNewestGoodBackup()
    {
        var backups = ListBackups(FilePath);
        foreach (var backup in backups)
        {
            string check = CheckBackup(backup);
            if (check != "ok")
            {
                Log.Warning($"Preference backup {backup} is not usable ({check}); trying an older one.");
                continue;
            }
            string temp = FilePath + ".restoring";
            try
            {
                File.Copy(backup, temp, overwrite: true);
                File.Move(temp, FilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not restore preference backup {backup} to {FilePath}: {e.Message}");
                TryDelete(temp);
                continue;
            }
            Log.Warning($"Preferences restored from backup {backup}.");
            return;
        }
        Log.Error(backups.Count == 0
            ? $"No backup of {FilePath} exists; starting an empty preference store."
            : $"No good backup of {FilePath} found; starting an empty preference store.");
    }

    private static string CheckBackup(string path)
    {
        try
        {
            using var conn = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
            conn.Open();
            string check = QuickCheck(conn);
            if (check == "ok")
            {
                ReadAll(conn);
            }
            return check;
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            return e.Message;
        }
    }

    private static bool MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = UniqueName($"{path}.corrupt-{stamp}");
        try
        {
            File.Move(path, target);
            // The log belongs to the damaged file; replayed onto a restored backup it would damage that too.
            if (File.Exists(path + "-wal"))
            {
                File.Move(path + "-wal", target + "-wal");
            }
            TryDelete(path + "-shm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not move {path} aside to {target}: {e.Message}");
            return false;
        }
        Log.Error($"Damaged preference file moved aside to {target}.");
        return true;
    }

    private static string UniqueName(string name)
    {
        string candidate = name;
        for (int i = 2; File.Exists(candidate) || File.Exists(candidate + TempSuffix); i++)
        {
            candidate = $"{name}-{i}";
        }
        return candidate;
    }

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
        _upsert = Prepare("INSERT INTO prefs (key, kind, num, text) VALUES (?1, ?2, ?3, ?4) "
            + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, num = excluded.num, text = excluded.text");
        _delete = Prepare("DELETE FROM prefs WHERE key = ?1");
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
        _begin = _commit = _rollback = _upsert = _delete = _deleteAll = null;
        _conn?.Dispose();
        _conn = null;
    }

    /// <summary>Commit what is pending, then close the file.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Commit();
        CloseConnection();
    }
}
