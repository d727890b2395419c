/*
 * Turns whatever lies at the store's path into either an attached, writable SQLite connection or a
 * session that runs on memory. OpenAtStart drives it: it takes the folder lock, clears or examines
 * the log and index, classifies the main file with Inspect, and only then lets TryOpen or
 * RestoreOrStart open something. The results travel in a Loaded object, whose Verdict decides
 * between attaching, moving aside, copying and giving up. Load judges content for both the writing
 * open and the read-only one. The outcome lands in the shared fields _view, _diskSums, _digest,
 * _persistent and _notices.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>Opening the store: what is at the path, whether it is ours and whole, and the recovery when it is not.</summary>
public sealed partial class SqlitePreferenceStore
{
    private enum Verdict
    {
        /// <summary>
        /// The zero value, so a new Loaded counts as good until a check or an exception changes it.
        /// Load depends on this: it sets Damaged on failure but never sets Ok.
        /// </summary>
        Ok,
        // Not a whole store of this format: moved aside, a backup restored.
        Damaged,
        // Whole, but SQLite will not write it (its header or its file mode says so).
        ReadOnly,
        // The disk or the folder refused: nothing is wrong with the file itself.
        Unavailable,
    }

    private enum EntryKind
    {
        /// <summary>
        /// Neither a file, a folder nor a link is at the path; a dangling link counts as NotRegular
        /// instead.
        /// </summary>
        Missing,
        // Size zero: an empty file, or a pipe or device, which is never opened so that it cannot hang the start.
        Empty,
        /// <summary>
        /// Has at least one byte. A link counts too when its final target is such a file.
        /// </summary>
        Regular,
        // A folder, or a link that leads nowhere or to a folder.
        NotRegular,
    }

    /// <summary>
    /// Result of one attempt to open or read a store. Values and Verdict are independent: a store
    /// that refuses writes can still carry its values, so test Values for null rather than
    /// inferring it from the verdict.
    /// </summary>
    private sealed class Loaded
    {
        public Verdict Verdict;
        public string Reason = "";
        /// <summary>
        /// Set by TryOpen once its opening write has committed, and null in results from ReadFile.
        /// Whoever receives it must attach it or dispose it.
        /// </summary>
        public SqliteConnection? Connection;
        public Dictionary<string, Entry>? Values;
        /// <summary>
        /// Checksum per key as it stands in the file. Null for a legacy or fresh file until
        /// WriteLayout has written the current layout.
        /// </summary>
        public Dictionary<string, ulong>? Sums;
        /// <summary>
        /// Sum of the values in Sums, matching the digest row in the meta table.
        /// </summary>
        public ulong Digest;
        public bool Fresh;
        public bool Legacy;
        /// <summary>
        /// The session flag as the previous session left it, read before TryOpen sets it to 1 for
        /// this one.
        /// </summary>
        public bool SessionWasOpen;
        /// <summary>
        /// Unix seconds, or 0 when the file records no checkpoint; LogLost words its message
        /// differently for 0.
        /// </summary>
        public long CheckpointUnix;
    }

    /// <summary>
    /// Ends in one of two states: _persistent is true with a connection attached, or a NotSaving
    /// notice has been added and _view holds whatever could still be read. A
    /// DataFolderInUseException from the lock is not caught here, so it reaches the caller before
    /// the store's files are examined or moved.
    /// </summary>
    private void OpenAtStart()
    {
        string dir = Folder;
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preference folder {dir} cannot be created ({e.Message}); running without saving this session.");
            NotSaving(e.Message);
            return;
        }
        // A lock already taken is kept: opening the lock file a second time would conflict with
        // our own exclusive handle.
        _lock ??= DataFolderLock.Acquire(dir);
        // Only the holder of the folder may move things in it; without the lock (a folder that cannot be written)
        // nothing is touched.
        bool canRepair = _lock.IsHeld;

        string wal = FilePath + "-wal";
        string shm = FilePath + "-shm";
        // walKind records what was found before the clean-up, so it can say Empty although the
        // file has been removed since. That is why later steps ask Exists(wal) as well.
        var walKind = canRepair ? ClearSideFile(wal, "log") : Inspect(wal, out _);
        if (canRepair)
        {
            ClearSideFile(shm, "index");
        }
        var mainKind = Inspect(FilePath, out string mainWhat);
        WalInspector.Report? walReport = null;
        // The log has to be examined before SQLite opens the store, because opening and writing
        // can replay, overwrite or remove it.
        if (walKind == EntryKind.Regular && Exists(wal))
        {
            try
            {
                walReport = WalInspector.Inspect(wal, PageSizeOf(FilePath));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Preference log {wal} could not be read ({e.Message}).");
            }
        }
        if (walReport is { LosesCommits: true } && canRepair)
        {
            // Kept for whoever looks into it: the next write overwrites the frames past the damage.
            string copy = UniqueName($"{wal}{AsideMarker}{Stamp()}");
            try
            {
                File.Copy(wal, copy);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not keep a copy of the damaged log {wal}: {e.Message}");
            }
            Log.Error(walReport.Value.LostCommits > 0
                ? $"Preference log {wal} is damaged: {walReport.Value.LostCommits} committed change(s) after the damage cannot be replayed. A copy was kept as {copy}."
                : $"Preference log {wal} is damaged or cut short: changes after the damage cannot be replayed. A copy was kept as {copy}.");
        }

        // An empty file beside a log is not a store either: SQLite deletes the log of an empty file and starts afresh.
        Loaded? result = null;
        switch (mainKind)
        {
            // hadSave is false because a missing file is also what a first start looks like. With
            // no backups around, RestoreOrStart then creates the store without alarming the
            // player.
            case EntryKind.Missing:
                // An empty log was already deleted by ClearSideFile and fails the Exists test;
                // what remains is a log with content, or an entry that could not be cleared.
                if (walKind != EntryKind.Missing && Exists(wal) && canRepair)
                {
                    // A log without its file cannot be replayed onto anything else.
                    MoveAside(wal);
                }
                if (!canRepair)
                {
                    NotSavingFolder();
                    return;
                }
                result = RestoreOrStart("missing", hadSave: false);
                break;
            case EntryKind.Empty:
            case EntryKind.NotRegular:
                Log.Error($"Preference file {FilePath} is {mainWhat}; it is not opened.");
                // The order of the test matters: MoveAside runs only when the folder lock is held.
                // If the path cannot be freed, nothing new may be created there.
                if (!canRepair || !MoveAside(FilePath))
                {
                    NotSavingFolder();
                    return;
                }
                result = RestoreOrStart(mainKind == EntryKind.Empty ? "empty" : "not a file", hadSave: true);
                break;
            default:
                // With create false a file that vanished in the meantime is not silently replaced
                // by an empty one. An Unavailable verdict matches none of the branches below, so
                // the file stays where it is and the session runs on memory.
                result = TryOpen(FilePath, create: false);
                if (result.Verdict == Verdict.Damaged)
                {
                    Log.Error($"Preference file {FilePath} is damaged ({result.Reason}).");
                    if (!canRepair || !MoveAside(FilePath))
                    {
                        Log.Error($"Preference file {FilePath} could not be moved aside; running without saving this session so that it stays as it is.");
                        // Returns before _view is filled, so nothing from the damaged file is used
                        // and the session starts from defaults.
                        NotSaving("the damaged save could not be moved aside");
                        return;
                    }
                    result = RestoreOrStart("damaged", hadSave: true);
                }
                else if (result.Verdict == Verdict.ReadOnly)
                {
                    result = CopyReadOnly(result, canRepair);
                }
                else if (result.Verdict == Verdict.Ok)
                {
                    // Lost log entries are reported to the player only when the original file
                    // itself opened. After a restore the notice about the backup takes that place.
                    if (walReport is { LosesCommits: true })
                    {
                        // This test comes first because a damaged log is present, and so would not
                        // be caught by the missing-log test. The session flag plays no part here.
                        LogLost("damaged", result.CheckpointUnix);
                    }
                    else if (walKind is EntryKind.Missing or EntryKind.NotRegular && result.SessionWasOpen)
                    {
                        Log.Error($"The last session on {FilePath} did not close and its log {wal} is missing; changes after the last checkpoint are lost.");
                        LogLost("missing", result.CheckpointUnix);
                    }
                }
                break;
        }

        // Runs for failed verdicts too: a store that can be read but not written still supplies
        // its values for this session.
        if (result?.Values != null)
        {
            foreach (var kv in result.Values)
            {
                _view[kv.Key] = kv.Value;
            }
        }
        if (result is { Verdict: Verdict.Ok })
        {
            try
            {
                // From here the store owns the connection. _persistent is set last, so it becomes
                // true only after the checksums and digest that describe the file are in place.
                Attach(result.Connection!);
                if (result.Sums != null)
                {
                    foreach (var kv in result.Sums)
                    {
                        _diskSums[kv.Key] = kv.Value;
                    }
                }
                _digest = result.Digest;
                _persistent = true;
                return;
            }
            catch (SqliteException e)
            {
                // Falls through to the memory-only ending below, with this error as the reason;
                // the values already copied into _view stay readable.
                CloseConnection();
                result.Reason = e.Message;
            }
        }
        result?.Connection?.Dispose();
        // A second chance for a file that gave no values when opened for writing, for example
        // because it was busy: a read-only open may still succeed.
        if (result?.Values == null && File.Exists(FilePath))
        {
            LoadReadOnly(FilePath, _view);
        }
        string reason = result?.Reason ?? "unknown";
        Log.Error($"Preference file {FilePath} cannot be written ({reason}); running on memory only, changes of this session will not be saved.");
        NotSaving(reason);
    }

    /// <summary>Restore the newest good backup into the (now free) store path, or start an empty store when none is good.</summary>
    private Loaded RestoreOrStart(string what, bool hadSave)
    {
        // Backups are tried in the order ListBackups returns them, and a failure at any stage
        // moves on to the next. The caller must have freed the store path first.
        var backups = ListBackups(FilePath);
        if (backups.Count > 0 && !hadSave)
        {
            Log.Warning($"Preference file {FilePath} is {what} while backups exist; restoring the newest good one.");
        }
        foreach (var backup in backups)
        {
            // Checks the whole backup, checksums included, through a read-only connection, so a
            // bad one is rejected before it is copied.
            var check = ReadFile(backup);
            if (check.Verdict != Verdict.Ok)
            {
                Log.Warning($"Preference backup {backup} is not usable ({check.Reason}); trying an older one.");
                continue;
            }
            string temp = FilePath + ".restoring";
            try
            {
                // Copying under a temporary name and then renaming means an interrupted copy
                // leaves only the .restoring file, never half a store at the real path. File.Move
                // without overwrite throws if something is already there.
                File.Copy(backup, temp, overwrite: true);
                File.Move(temp, FilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not restore preference backup {backup} to {FilePath}: {e.Message}");
                TryDelete(temp);
                continue;
            }
            // ReadFile proved only that the backup can be read. This open proves that the copy
            // takes a write, and upgrades it if it has the legacy layout.
            var restored = TryOpen(FilePath, create: false);
            if (restored.Verdict != Verdict.Ok)
            {
                restored.Connection?.Dispose();
                Log.Error($"The restored preference file {FilePath} does not open ({restored.Reason}); trying an older backup.");
                // Frees the path again, since the rename for the next backup fails while a file is
                // there.
                MoveAside(FilePath);
                continue;
            }
            Log.Warning($"Preferences restored from backup {backup}.");
            _notices.Add(new StoreNotice(StoreNoticeKind.Restored, Folder,
                $"Your save in {ShownFolder} was {what}: restored from the backup of {BackupTime(backup)}."));
            return restored;
        }
        // Silent only for a true first start. A missing file with no backups skips this, while a
        // missing file with three unusable backups, or a damaged file with none, tells the player
        // that a new game was started.
        if (backups.Count > 0 || hadSave)
        {
            Log.Error(backups.Count == 0
                ? $"No backup of {FilePath} exists; starting an empty preference store."
                : $"No good backup of {FilePath} found; starting an empty preference store.");
            _notices.Add(new StoreNotice(StoreNoticeKind.StartedOver, Folder,
                $"Your save in {ShownFolder} was {what} and had no good backup: a new game was started (the old files are kept)."));
        }
        return TryOpen(FilePath, create: true);
    }

    /// <summary>A whole store that SQLite will not write: move it aside and carry its values into a new file.</summary>
    private Loaded CopyReadOnly(Loaded readOnly, bool canRepair)
    {
        readOnly.Connection?.Dispose();
        readOnly.Connection = null;
        var values = readOnly.Values;
        // Values are missing when the write open failed before Load finished; a read-only open may
        // get further.
        if (values == null)
        {
            var again = ReadFile(FilePath);
            values = again.Verdict == Verdict.Ok ? again.Values : null;
        }
        Log.Error($"Preference file {FilePath} opens read-only ({readOnly.Reason}).");
        // The verdict stays ReadOnly on this way out, so OpenAtStart shows the values that were
        // found but saves nothing.
        if (values == null || !canRepair || !MoveAside(FilePath))
        {
            readOnly.Values = values;
            return readOnly;
        }
        var fresh = TryOpen(FilePath, create: true);
        // The old file has already been moved aside, so its values are handed on in memory even
        // though no new file could be made.
        if (fresh.Verdict != Verdict.Ok)
        {
            fresh.Values = values;
            return fresh;
        }
        // Only Values is replaced. Sums and Digest still describe the new, empty file, which is
        // what the disk holds until the first commit. The moved-aside file keeps the values as
        // well.
        fresh.Values = values;
        // Every value goes into the new file at the first commit.
        _clearPending = true;
        foreach (var key in values.Keys)
        {
            _dirty.Add(key);
        }
        Log.Warning($"Preferences of the read-only file were copied into a new {FilePath}.");
        _notices.Add(new StoreNotice(StoreNoticeKind.Copied, Folder,
            $"Your save in {ShownFolder} could not be written: your progress was copied to a new save."));
        return fresh;
    }

    /// <summary>
    /// Adds the player's notice only; the callers have written the log entry. A checkpoint time of
    /// 0 means none is known, and the text falls back to "the last start".
    /// </summary>
    private void LogLost(string how, long checkpointUnix)
    {
        string since = checkpointUnix > 0
            ? DateTimeOffset.FromUnixTimeSeconds(checkpointUnix).LocalDateTime.ToString("g", CultureInfo.CurrentCulture)
            : "the last start";
        _notices.Add(new StoreNotice(StoreNoticeKind.LogLost, Folder,
            $"The save log in {ShownFolder} was {how}: progress after {since} may be lost."));
    }

    /// <summary>
    /// Used when the folder lock is not held or the entry at the store path could not be moved.
    /// Existing values are loaded read-only where possible, so the player still sees their
    /// progress.
    /// </summary>
    private void NotSavingFolder()
    {
        Log.Error($"Preference folder {Folder} cannot be written; running on memory only, changes of this session will not be saved.");
        if (File.Exists(FilePath))
        {
            LoadReadOnly(FilePath, _view);
        }
        NotSaving("the folder cannot be written");
    }

    /// <summary>
    /// Only records the notice. It changes neither _persistent nor the connection, so the caller
    /// must itself stop opening the store.
    /// </summary>
    private void NotSaving(string reason) =>
        _notices.Add(new StoreNotice(StoreNoticeKind.NotSaving, Folder,
            $"{ShownFolder} cannot be written ({reason}): this session will not be saved."));

    /// <summary>The folder as the player knows it: the home folder written as ~.</summary>
    private string ShownFolder
    {
        get
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // The separator is part of the comparison so that a longer folder name is not mistaken
            // for home. With home /home/a, the folder /home/a/game is shown as ~/game, but
            // /home/ab/game stays as it is. The length test rules out an empty home and a bare
            // root.
            return home.Length > 1 && Folder.StartsWith(home + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)
                ? "~" + Folder[home.Length..]
                : Folder;
        }
    }

    private static string BackupTime(string backup)
    {
        string name = System.IO.Path.GetFileName(backup);
        int at = name.IndexOf(BackupMarker, StringComparison.Ordinal);
        // The stamp pattern is 19 characters long: 8 for the date, 6 for the time, 3 for
        // milliseconds and 2 dashes. Math.Min keeps the slice inside a shorter name, which then
        // fails to parse, and the plain file name is returned. The stamp is read as UTC and shown
        // in local time.
        if (at >= 0 && DateTime.TryParseExact(name.AsSpan(at + BackupMarker.Length, Math.Min(19, name.Length - at - BackupMarker.Length)),
                "yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
        {
            return when.ToLocalTime().ToString("g", CultureInfo.CurrentCulture);
        }
        return name;
    }

    /// <summary>
    /// Local time to the second, so two names made within one second would be equal; callers pass
    /// the result through UniqueName. The invariant culture keeps the digits and calendar the same
    /// on every machine.
    /// </summary>
    private static string Stamp() => DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    // ---- what is at a path --------------------------------------------------------------------

    private static EntryKind Inspect(string path, out string what)
    {
        // Decides from file metadata alone and opens nothing, which is what makes it usable on a
        // pipe. The text in what completes log sentences and stays empty for a regular file.
        what = "";
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            // Follows a chain of links to its end. Exists on a FileInfo is false for a folder, so
            // a link to a folder is rejected here together with a dangling one.
            if (target is not FileInfo file || !file.Exists)
            {
                what = "a link that leads to no file";
                return EntryKind.NotRegular;
            }
            // From here the target is judged, so the size tested below is that of the real file
            // and not of the link.
            info = file;
        }
        else if (Directory.Exists(path))
        {
            what = "a folder";
            return EntryKind.NotRegular;
        }
        if (!info.Exists)
        {
            what = "missing";
            return EntryKind.Missing;
        }
        if (info.Length == 0)
        {
            what = "empty or not a regular file";
            return EntryKind.Empty;
        }
        return EntryKind.Regular;
    }

    // A log or index that is a folder or a link cannot be SQLite's: SQLite would fail to open the store, and a pipe
    // would hang its first write. An empty log holds nothing and the index is rebuilt from the log, so with the folder
    // held both are simply removed. Returns what was there.
    private static EntryKind ClearSideFile(string path, string role)
    {
        var kind = Inspect(path, out string what);
        if (kind == EntryKind.NotRegular)
        {
            Log.Error($"Preference {role} {path} is {what}; moving it aside.");
            MoveAside(path);
        }
        else if (kind == EntryKind.Empty || (role == "index" && kind == EntryKind.Regular))
        {
            // A log with content is deliberately left alone: it may hold commits that have not
            // reached the main file yet.
            TryDelete(path);
        }
        return kind;
    }

    private static int PageSizeOf(string db)
    {
        try
        {
            // SQLite's file header is 100 bytes long, so a shorter file has no usable page size.
            // Inspect is asked before opening so that a pipe or device is never read.
            if (new FileInfo(db) is { Exists: true, Length: >= 100 } && Inspect(db, out _) == EntryKind.Regular)
            {
                using var f = new FileStream(db, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                Span<byte> header = stackalloc byte[18];
                f.ReadExactly(header);
                // The page size is stored big-endian in bytes 16 and 17. Bytes 0x10 0x00 give 16 ×
                // 256 = 4096. The value 1 stands for 65536, which does not fit into two bytes.
                int size = (header[16] << 8) | header[17];
                return size == 1 ? 65536 : size;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        // SQLite's default page size, used when the header cannot be read.
        return 4096;
    }

    /// <summary>Move whatever is at <paramref name="path"/> (file, folder, link, pipe) aside with a timestamp, with its log and index.</summary>
    private static bool MoveAside(string path)
    {
        string target = UniqueName($"{path}{AsideMarker}{Stamp()}");
        try
        {
            // The main entry goes first, then its companions under the same new name plus their
            // suffix, so SQLite would still pair them if the moved file were opened. The suffix
            // test below keeps a log that is itself being moved from looking for its own log.
            MoveEntry(path, target);
            // The log belongs to the moved file; replayed onto a restored backup it would damage that too.
            foreach (var side in new[] { "-wal", "-shm" })
            {
                if (Exists(path + side) && !path.EndsWith(side, StringComparison.Ordinal))
                {
                    MoveEntry(path + side, target + side);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not move {path} aside to {target}: {e.Message}");
            return false;
        }
        Log.Error($"Damaged preference file moved aside to {target}.");
        return true;
    }

    private static void MoveEntry(string from, string to)
    {
        // Directory.Exists follows links and is also true for a link to a folder. The LinkTarget
        // test sends such a link to the rename below, so the link moves and its target stays.
        if (Directory.Exists(from) && new FileInfo(from).LinkTarget == null)
        {
            Directory.Move(from, to);
        }
        else
        {
            // A rename: a link is moved as a link and a pipe is never opened.
            File.Move(from, to);
        }
    }

    // ---- opening and checking a file ----------------------------------------------------------

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // Pooling would keep the file open after Dispose, which breaks moving a damaged file aside.
        Pooling = false,
        DefaultTimeout = 2,
    }.ToString();

    /// <summary>Open a store file for writing: check it whole, bring it to the current layout and prove that it takes a write.</summary>
    private static Loaded TryOpen(string path, bool create)
    {
        var conn = new SqliteConnection(ConnectionString(path, create ? SqliteOpenMode.ReadWriteCreate : SqliteOpenMode.ReadWrite));
        var loaded = new Loaded();
        try
        {
            conn.Open();
            Load(conn, loaded);
            if (loaded.Verdict != Verdict.Ok)
            {
                // The handle must be closed before returning, because the caller may move the file
                // next.
                conn.Dispose();
                return loaded;
            }
            Exec(conn, "PRAGMA journal_mode = WAL");
            // WAL with NORMAL survives a killed process; only a power cut can lose the last commits, never half of one.
            Exec(conn, "PRAGMA synchronous = NORMAL");
            // A real write at open, so a store that cannot be written shows up now rather than at the first commit.
            Exec(conn, "BEGIN IMMEDIATE");
            // The layout is written in the same transaction as the session flag, so a crash leaves
            // either the old layout or the complete new one.
            if (loaded.Fresh || loaded.Legacy)
            {
                WriteLayout(conn, loaded);
            }
            // Load has already copied the previous flag into SessionWasOpen, so overwriting it
            // here does not hide a session that never closed.
            Exec(conn, $"INSERT INTO meta (name, value) VALUES ('{MetaSession}', 1) ON CONFLICT (name) DO UPDATE SET value = 1");
            Exec(conn, "COMMIT");
            loaded.Connection = conn;
            return loaded;
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            loaded.Verdict = Classify(e);
            loaded.Reason = e.Message;
            // For ReadOnly and Unavailable the values that Load finished reading are kept, so the
            // session can still show them. Values from a damaged file must not reach _view.
            if (loaded.Verdict == Verdict.Damaged)
            {
                loaded.Values = null;
            }
            // Closing the connection also rolls back a transaction that was still open.
            conn.Dispose();
            return loaded;
        }
    }

    /// <summary>Read a store file without writing to it (backups, and a file that cannot be written).</summary>
    private static Loaded ReadFile(string path)
    {
        var loaded = new Loaded();
        // Refuses links to nothing, folders, pipes and empty files without opening them.
        if (Inspect(path, out string what) != EntryKind.Regular)
        {
            loaded.Verdict = Verdict.Damaged;
            loaded.Reason = what;
            return loaded;
        }
        try
        {
            using var conn = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
            conn.Open();
            Load(conn, loaded);
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            // ReadOnly is folded into Unavailable: nothing was going to be written, and callers
            // only ask whether the verdict is Ok or the values are present.
            loaded.Verdict = Classify(e) == Verdict.Damaged ? Verdict.Damaged : Verdict.Unavailable;
            loaded.Reason = e.Message;
            loaded.Values = null;
        }
        return loaded;
    }

    /// <summary>
    /// The distinction decides what happens to the player's file: Damaged leads to moving it aside,
    /// whereas Unavailable leaves it in place. An I/O or access exception from outside SQLite
    /// therefore counts as Unavailable.
    /// </summary>
    private static Verdict Classify(Exception e)
    {
        if (e is not SqliteException s)
        {
            return Verdict.Unavailable;
        }
        // The low byte is the primary result code, and extended codes add detail above it. The
        // extended code 2570 is 10 × 256 + 10, so it reduces to 10, an I/O error, and the file is
        // left alone.
        return (s.SqliteErrorCode & 0xFF) switch
        {
            8 => Verdict.ReadOnly, // SQLITE_READONLY
            // SQLITE_PERM, BUSY, LOCKED, NOMEM, INTERRUPT, IOERR, FULL, CANTOPEN, PROTOCOL: the disk or another
            // process, not the file, so nothing is moved.
            3 or 5 or 6 or 7 or 9 or 10 or 13 or 14 or 15 => Verdict.Unavailable,
            // Everything else (CORRUPT, NOTADB, FORMAT, an unsupported file format, a schema that is not ours).
            _ => Verdict.Damaged,
        };
    }

    /// <summary>Check the open file and read every value, verifying each one's checksum and the digest of all.</summary>
    private static void Load(SqliteConnection conn, Loaded loaded)
    {
        // Structural damage is ruled out first, because the queries below rely on sound pages.
        string check = QuickCheck(conn);
        if (check != "ok")
        {
            Damaged(loaded, "integrity check: " + check);
            return;
        }
        long app = Scalar(conn, "PRAGMA application_id");
        long version = Scalar(conn, "PRAGMA user_version");
        var tables = new List<string>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                tables.Add(reader.GetString(0));
            }
        }
        // The list pattern matches exactly these two tables in this order, which is why the query
        // sorts by name. One extra table, or another version number, makes the file fall through
        // to Damaged.
        if (app == FormatId && version == FormatVersion && tables is ["meta", "prefs"])
        {
            ReadVerified(conn, loaded);
            return;
        }
        // A database with no tables and both ids at 0 is what SQLite shows for a file it has just
        // created. The empty dictionary, rather than null, lets WriteLayout run over it.
        if (app == 0 && version == 0 && tables.Count == 0)
        {
            loaded.Fresh = true;
            loaded.Values = new Dictionary<string, Entry>(StringComparer.Ordinal);
            return;
        }
        // The legacy file has no id of its own, so it is recognised by its single table and the
        // exact names and order of its columns.
        if (app == 0 && version == 0 && tables is ["prefs"] && Columns(conn, "prefs") == "key,kind,num,text")
        {
            // The layout before checksums: read as it is, and rewritten with them at the first write.
            loaded.Legacy = true;
            loaded.Values = ReadLegacy(conn);
            return;
        }
        Damaged(loaded, $"not a preference store of this game (application id {app}, version {version}, tables {string.Join(", ", tables)})");
    }

    /// <summary>
    /// Only marks the result. The caller must return right after it, or later code could fill
    /// Values again.
    /// </summary>
    private static void Damaged(Loaded loaded, string reason)
    {
        loaded.Verdict = Verdict.Damaged;
        loaded.Reason = reason;
        loaded.Values = null;
    }

    /// <summary>
    /// All or nothing: the results go into loaded only after every row and the digest have passed,
    /// so one bad entry rejects the whole file and no partial set gets out.
    /// </summary>
    private static void ReadVerified(SqliteConnection conn, Loaded loaded)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var sums = new Dictionary<string, ulong>(StringComparer.Ordinal);
        ulong total = 0;
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT key, kind, num, text, sum FROM prefs";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                // SQLite columns can hold other types than declared, and the reader's getters may
                // convert them quietly. Checking the stored types first keeps a converted value
                // from passing as a real one.
                if (reader.IsDBNull(0) || reader.GetFieldType(0) != typeof(string) || reader.IsDBNull(1) || reader.IsDBNull(4)
                    || reader.GetFieldType(1) != typeof(long) || reader.GetFieldType(4) != typeof(long))
                {
                    Damaged(loaded, "an entry without key, kind or checksum");
                    return;
                }
                string key = reader.GetString(0);
                long kind = reader.GetInt64(1);
                // SQLite integers are signed, so the checksum is stored as the long with the same
                // 64 bits. A stored -1 reads back as 18446744073709551615.
                ulong stored = unchecked((ulong)reader.GetInt64(4));
                Entry entry;
                // Int and Float both keep 32 bits in num, so the range test guarantees that the
                // cast loses nothing. Exactly one of num and text may be filled; a row with both
                // is rejected.
                if ((kind == (long)Kind.Int || kind == (long)Kind.Float) && !reader.IsDBNull(2) && reader.GetFieldType(2) == typeof(long)
                    && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue && reader.IsDBNull(3))
                {
                    entry = new Entry((Kind)kind, (int)reader.GetInt64(2), null);
                }
                else if (kind == (long)Kind.Text && reader.IsDBNull(2) && !reader.IsDBNull(3) && reader.GetFieldType(3) == typeof(string))
                {
                    entry = new Entry(Kind.Text, 0, reader.GetString(3));
                }
                else
                {
                    Damaged(loaded, $"entry '{key}' has an unreadable value");
                    return;
                }
                // Computed from the decoded entry with the same arguments WriteLayout uses. A
                // change to one side makes existing stores look damaged.
                ulong sum = SumOf(key, (long)entry.Kind, entry.Bits, entry.Text);
                if (sum != stored)
                {
                    Damaged(loaded, $"entry '{key}' does not match its checksum");
                    return;
                }
                values[key] = entry;
                sums[key] = sum;
                // A plain sum, so the result does not depend on the order in which rows are read.
                total += sum;
            }
        }
        var meta = new Dictionary<string, long>(StringComparer.Ordinal);
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT name, value FROM meta";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                // Malformed meta rows are skipped rather than rejected. A lost digest then counts
                // as 0 and normally fails the comparison below, while a lost session flag or
                // checkpoint just takes its default.
                if (!reader.IsDBNull(0) && !reader.IsDBNull(1) && reader.GetFieldType(1) == typeof(long))
                {
                    meta[reader.GetString(0)] = reader.GetInt64(1);
                }
            }
        }
        ulong digest = meta.TryGetValue(MetaDigest, out long d) ? unchecked((ulong)d) : 0;
        // With entry sums 5 and 7 the digest is 12. If the second row disappears, the first still
        // matches its own checksum, but the total is 5 and the file is rejected.
        if (digest != total)
        {
            // A value that vanished or appeared without its commit: the checksums of single values cannot see that.
            Damaged(loaded, "the entries do not add up to the digest of the last commit");
            return;
        }
        loaded.Values = values;
        loaded.Sums = sums;
        loaded.Digest = digest;
        loaded.SessionWasOpen = meta.TryGetValue(MetaSession, out long s) && s != 0;
        loaded.CheckpointUnix = meta.TryGetValue(MetaCheckpoint, out long c) ? c : 0;
    }

    /// <summary>
    /// More lenient than ReadVerified: without checksums there is nothing to hold the file to, so
    /// unreadable rows are counted and left out while the rest is kept.
    /// </summary>
    private static Dictionary<string, Entry> ReadLegacy(SqliteConnection conn)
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
            // A number outside the 32-bit range is not cut down to fit. An Int row holding
            // 3000000000 exceeds 2147483647, falls past both tests and is counted as skipped.
            if ((kind == (long)Kind.Int || kind == (long)Kind.Float) && !reader.IsDBNull(2) && reader.GetFieldType(2) == typeof(long)
                && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue)
            {
                values[key] = new Entry((Kind)kind, (int)reader.GetInt64(2), null);
                continue;
            }
            if (kind == (long)Kind.Text && !reader.IsDBNull(3))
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

    /// <summary>Create the current layout (a new file), or rewrite an old one with checksums; inside the open's write transaction.</summary>
    private static void WriteLayout(SqliteConnection conn, Loaded loaded)
    {
        // Needs loaded.Values to be set and a write transaction to be open. The old rows are
        // already in memory, and if a later step fails the rollback brings the dropped table back.
        if (loaded.Legacy)
        {
            Exec(conn, "DROP TABLE prefs");
        }
        Exec(conn, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, num INTEGER, text TEXT, sum INTEGER NOT NULL) WITHOUT ROWID");
        // Cannot collide with an existing table: Load accepts a legacy file only when prefs is its
        // sole table, and a fresh one has none.
        Exec(conn, "CREATE TABLE meta (name TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID");
        var sums = new Dictionary<string, ulong>(StringComparer.Ordinal);
        ulong digest = 0;
        using (var cmd = conn.CreateCommand())
        {
            // One command with reused parameters serves all rows; only the values change in the
            // loop.
            cmd.CommandText = "INSERT INTO prefs (key, kind, num, text, sum) VALUES ($k, $kind, $num, $text, $sum)";
            var k = cmd.Parameters.Add("$k", SqliteType.Text);
            var kind = cmd.Parameters.Add("$kind", SqliteType.Integer);
            var num = cmd.Parameters.Add("$num", SqliteType.Integer);
            var text = cmd.Parameters.Add("$text", SqliteType.Text);
            var sum = cmd.Parameters.Add("$sum", SqliteType.Integer);
            foreach (var kv in loaded.Values!)
            {
                ulong s = SumOf(kv.Key, (long)kv.Value.Kind, kv.Value.Bits, kv.Value.Text);
                k.Value = kv.Key;
                kind.Value = (long)kv.Value.Kind;
                // Fills exactly one of num and text, which ReadVerified demands when the file is
                // next opened.
                num.Value = kv.Value.Kind == Kind.Text ? DBNull.Value : kv.Value.Bits;
                text.Value = kv.Value.Kind == Kind.Text ? kv.Value.Text! : DBNull.Value;
                sum.Value = unchecked((long)s);
                cmd.ExecuteNonQuery();
                sums[kv.Key] = s;
                digest += s;
            }
        }
        // The digest and the two ids below are what Load and ReadVerified require at the next
        // open. SQLite keeps both ids in the database header, so they commit or roll back together
        // with the tables.
        Exec(conn, $"INSERT INTO meta (name, value) VALUES ('{MetaDigest}', {unchecked((long)digest)})");
        Exec(conn, $"PRAGMA application_id = {FormatId}");
        Exec(conn, $"PRAGMA user_version = {FormatVersion}");
        loaded.Sums = sums;
        loaded.Digest = digest;
    }

    /// <summary>
    /// Joins the names in declared order, for example "key,kind,num,text", so one string comparison
    /// checks names, number and order. The table name goes straight into the SQL, so pass a
    /// literal.
    /// </summary>
    private static string Columns(SqliteConnection conn, string table)
    {
        var names = new List<string>();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = $"SELECT name FROM pragma_table_info('{table}') ORDER BY cid";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }
        return string.Join(",", names);
    }

    private static long Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        // A query that yields no row counts as 0.
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
    }

    private static string QuickCheck(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        using var reader = cmd.ExecuteReader();
        // A sound database gives a single row "ok". No row at all, or a second one, produces a
        // text other than "ok", so Load's exact comparison treats both as damage.
        string first = reader.Read() ? reader.GetString(0) : "no result";
        return reader.Read() ? first + " (and more)" : first;
    }

    /// <summary>
    /// Adds to the given dictionary and leaves it untouched when the file cannot be read. It opens
    /// no lasting connection, so the session stays on memory.
    /// </summary>
    private static void LoadReadOnly(string path, Dictionary<string, Entry> into)
    {
        var loaded = ReadFile(path);
        if (loaded.Values == null)
        {
            Log.Warning($"Preference file {path} could not be read either ({loaded.Reason}); starting from defaults.");
            return;
        }
        foreach (var kv in loaded.Values)
        {
            into[kv.Key] = kv.Value;
        }
    }
}
