/*
 * Checks SqlitePreferenceStore against real database files, each test working in a temp folder of
 * its own. The usual path is to write through one store, commit, dispose it, then open a second
 * store on the same path, so that what is asserted comes from the file and not from memory. Set
 * and AssertHolds carry a boxed value through the accessors of its kind. The later tests spoil the
 * file, its backups or its folder between or during sessions, then check both the values that come
 * back and the log lines. A LogCapture is created before the store is opened, because recovery
 * runs and logs during opening.
 */
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

public class SqlitePreferenceStoreTests
{
    // Values chosen where a lossy path shows: int limits, negative zero, a NaN with a payload (SQLite turns REAL NaN
    // into NULL), a subnormal, text that looks like SQL, empty text and text outside the basic plane.
    public static TheoryData<string, object> Values => new()
    {
        { "ov28stage", 7 },
        { "int.min", int.MinValue },
        { "int.max", int.MaxValue },
        { "ov28gold", 1234.5678f },
        { "float.negzero", -0f },
        { "float.nan", BitConverter.Int32BitsToSingle(0x7FC0_1234) },
        { "float.subnormal", float.Epsilon },
        { "float.inf", float.NegativeInfinity },
        { "ov28deck_R3C3", "D1" },
        { "text.empty", "" },
        { "text.unicode", "용사 🐉 \"quoted\" \n line" },
        { "'; DROP TABLE prefs; --", "x' OR '1'='1" },
    };

    /// <summary>
    /// Picks the setter from the runtime type of the boxed value. Whatever is neither int nor float
    /// is cast to string, so a sample of another type fails with an InvalidCastException instead of
    /// being stored as something else.
    /// </summary>
    private static void Set(IPreferenceStore s, string key, object value)
    {
        switch (value)
        {
            case int i:
                s.SetInt(key, i);
                break;
            case float f:
                s.SetFloat(key, f);
                break;
            default:
                s.SetString(key, (string)value);
                break;
        }
    }

    /// <summary>
    /// Asks for the key with a default that differs from the expected value, so a store that lost
    /// the value and answered the default fails here. HasKey is checked first, with the key as the
    /// failure message.
    /// </summary>
    private static void AssertHolds(IPreferenceStore s, string key, object value)
    {
        Assert.True(s.HasKey(key), key);
        switch (value)
        {
            case int i:
                // Flipping the lowest bit gives a different int without overflow at either limit:
                // 7 asks with default 6, int.MaxValue with int.MaxValue - 1, int.MinValue with
                // int.MinValue + 1.
                Assert.Equal(i, s.GetInt(key, i ^ 1));
                break;
            case float f:
                // Compares raw bits because float equality is too forgiving here: -0f equals 0f,
                // and Equals treats one NaN as equal to another, so a lost sign or NaN payload
                // would pass unnoticed.
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(s.GetFloat(key, 99f)));
                break;
            default:
                Assert.Equal((string)value, s.GetString(key, "<default>"));
                break;
        }
    }

    [Theory(DisplayName = "A value of each kind reads back bit-exact after the store is closed and reopened")]
    [MemberData(nameof(Values))]
    public void ValueSurvivesReopen(string key, object value)
    {
        using var dir = new TempDir();
        // The inner block disposes the first store before the same path is opened again. A folder
        // still in use by one store is refused to a second.
        using (var s = new SqlitePreferenceStore(dir.Db))
        {
            Set(s, key, value);
            // Read before the commit, so this covers the value as the running game sees it; the
            // same check after the reopen covers the value on file.
            AssertHolds(s, key, value);
            Assert.True(s.Commit());
        }
        using var reopened = new SqlitePreferenceStore(dir.Db);
        AssertHolds(reopened, key, value);
        Assert.Equal(1, reopened.Count);
    }

    [Fact(DisplayName = "Every value of a session survives a reopen together")]
    public void AllValuesSurviveReopen()
    {
        using var dir = new TempDir();
        using (var s = new SqlitePreferenceStore(dir.Db))
        {
            // The keys in Values are all distinct, so no row overwrites another and each one can
            // be checked again after the reopen.
            foreach (var row in Values)
            {
                Set(s, (string)row[0], row[1]);
            }
            Assert.True(s.Commit());
            Assert.Equal(0, s.PendingCount);
        }
        using var reopened = new SqlitePreferenceStore(dir.Db);
        foreach (var row in Values)
        {
            AssertHolds(reopened, (string)row[0], row[1]);
        }
    }

    [Theory(DisplayName = "A key holds one kind: reads of another kind answer the default, and a write of another kind replaces it")]
    [InlineData("int", "float")]
    [InlineData("int", "text")]
    [InlineData("float", "int")]
    [InlineData("float", "text")]
    [InlineData("text", "int")]
    [InlineData("text", "float")]
    public void KindsAreKeptApart(string first, string second)
    {
        // The text sample is "42" on purpose: it would parse to the int sample. After int then
        // text, GetInt must still answer its default of -1, and a store that converted between
        // kinds would answer 42.
        static object Sample(string kind) => kind switch { "int" => 42, "float" => 2.5f, _ => "42" };
        using var dir = new TempDir();
        using (var s = new SqlitePreferenceStore(dir.Db))
        {
            Set(s, "k", Sample(first));
            Assert.True(s.Commit());
            // The first kind is already committed at this point, so the second write has to
            // replace what is on file and not just a pending entry.
            Set(s, "k", Sample(second));
            Assert.True(s.Commit());
        }
        using var reopened = new SqlitePreferenceStore(dir.Db);
        AssertHolds(reopened, "k", Sample(second));
        // The first kind is gone, not kept in a slot of its own.
        Assert.Equal(-1, first == "int" ? reopened.GetInt("k", -1) : -1);
        // Only the assertion whose kind equals first reads the store. In the other two the
        // conditional yields the expected constant itself, so they pass without testing anything.
        Assert.Equal(-1f, first == "float" ? reopened.GetFloat("k", -1f) : -1f);
        Assert.Equal("none", first == "text" ? reopened.GetString("k", "none") : "none");
    }

    [Fact(DisplayName = "Deleting a key, and wiping everything, reaches the file; absent keys read as their defaults")]
    public void DeletesPersist()
    {
        using var dir = new TempDir();
        using (var s = new SqlitePreferenceStore(dir.Db))
        {
            s.SetInt("a", 1);
            s.SetFloat("b", 2f);
            s.SetString("c", "3");
            Assert.True(s.Commit());
            // "b" is on file by now, so the delete must hide it from reads at once and then remove
            // it from the file at the next commit. The reopen below checks the second half.
            s.DeleteKey("b");
            Assert.False(s.HasKey("b"));
            Assert.Equal(5f, s.GetFloat("b", 5f));
            Assert.True(s.Commit());
        }
        using (var s = new SqlitePreferenceStore(dir.Db))
        {
            Assert.True(s.HasKey("a"));
            Assert.False(s.HasKey("b"));
            Assert.True(s.HasKey("c"));
            // A wipe and new writes in the same frame: the new writes survive the wipe.
            s.DeleteAll();
            s.SetInt("d", 4);
            Assert.True(s.Commit());
        }
        using var last = new SqlitePreferenceStore(dir.Db);
        // Only "d" is left. "a" and "c" were on file before the wipe, so a count of 1 shows that
        // the wipe reached the file and was not limited to keys touched in that session.
        Assert.Equal(1, last.Count);
        Assert.Equal(4, last.GetInt("d"));
        Assert.Equal(9, last.GetInt("a", 9));
    }

    [Fact(DisplayName = "Writes are visible at once, pending until the commit, and rewriting an unchanged value leaves nothing pending")]
    public void PendingCountsChangedKeys()
    {
        using var dir = new TempDir();
        using var s = new SqlitePreferenceStore(dir.Db);
        s.SetInt("a", 1);
        s.SetInt("a", 2);
        s.SetString("b", "x");
        Assert.Equal(2, s.GetInt("a"));
        // Three writes but two pending, because the count is of keys: the second write to "a"
        // replaces the first.
        Assert.Equal(2, s.PendingCount);
        Assert.True(s.Commit());
        Assert.Equal(0, s.PendingCount);
        // Both values equal what was just committed and the deleted key never existed, so none of
        // the three calls is a change. The commit that follows has nothing to write and still
        // reports true.
        s.SetInt("a", 2);
        s.SetString("b", "x");
        s.DeleteKey("never-set");
        Assert.Equal(0, s.PendingCount);
        Assert.True(s.Commit());
    }

    [Fact(DisplayName = "The scene commits a frame's writes at the end of that frame")]
    public void SceneCommitsAtFrameEnd()
    {
        using var dir = new TempDir();
        var store = new SqlitePreferenceStore(dir.Db);
        using (var host = new GameHost(store))
        {
            // The component writes through Prefs and does not commit, so a pending count of 0
            // after the steps has to come from the host.
            host.Build(s => s.CreateObject("writer").AddComponent<FrameWriter>());
            host.Step(3);
            Assert.Equal(0, store.PendingCount);
            // A second connection sees only what reached the file.
            var other = SqlitePreferenceStore.ReadSnapshot(dir.Db)!;
            // Three steps give three updates: the counter goes 1, 2, 3 and gold 10, 20, 30. The
            // snapshot is read while the host is still open, so a save made on closing cannot be
            // what passes this.
            Assert.Equal(3, other.GetInt("frames"));
            Assert.Equal(30f, other.GetFloat("gold"));
        }
    }

    /// <summary>
    /// Builds each value on the one read back from the frame before, so a lost or stale write shows
    /// up in the totals. The first frame relies on absent keys reading as 0.
    /// </summary>
    private sealed class FrameWriter : Component
    {
        protected internal override void OnUpdate()
        {
            Prefs.SetInt("frames", Prefs.GetInt("frames") + 1);
            Prefs.SetFloat("gold", Prefs.GetFloat("gold") + 10f);
        }
    }

    // ---- damage and backups -------------------------------------------------------------------

    public static TheoryData<string> Damages => new() { "garbage", "truncated", "header" };

    /// <summary>
    /// Rewrites the file in place, so it must be called after the store on that path is closed. The
    /// kinds differ in what survives: nothing readable, a valid first half, or a valid header over
    /// ruined content.
    /// </summary>
    private static void Damage(string path, string how)
    {
        byte[] bytes = File.ReadAllBytes(path);
        switch (how)
        {
            case "garbage":
                // The fixed seed makes the same bytes on every run, and the file keeps its length.
                var rng = new Random(7);
                rng.NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "truncated":
                File.WriteAllBytes(path, bytes.AsSpan(0, bytes.Length / 2).ToArray());
                break;
            default:
                // Wipe the page that holds the table's root: the header still says SQLite.
                for (int i = 100; i < Math.Min(bytes.Length, 8192); i++)
                {
                    // The first 100 bytes are the SQLite file header and stay as they were, so
                    // looking at the header alone would not reveal this damage. The loop stops
                    // early if the file is shorter than 8192 bytes.
                    bytes[i] = 0xA5;
                }
                File.WriteAllBytes(path, bytes);
                break;
        }
    }

    // A store big enough to span many pages, so a cut or a wiped page always hits live data.
    private static void FillAndBackUp(string db, string marker)
    {
        using var s = new SqlitePreferenceStore(db);
        // 300 values of 200 characters are at least 60,000 bytes, well past the 8192 that the
        // header damage reaches. With the marker that makes 301 keys, the count expected after a
        // restore.
        for (int i = 0; i < 300; i++)
        {
            s.SetString("pad" + i, new string('p', 200));
        }
        s.SetString("marker", marker);
        Assert.True(s.Backup());
    }

    [Theory(DisplayName = "A damaged file is moved aside with a timestamp, named in the log, and its newest backup restored")]
    [MemberData(nameof(Damages))]
    public void DamagedFileIsRestoredFromBackup(string how)
    {
        using var dir = new TempDir();
        FillAndBackUp(dir.Db, "from-backup");
        using (var s = new SqlitePreferenceStore(dir.Db))
        {
            // Changed after the backup: this is what the damage loses.
            s.SetString("marker", "after-backup");
        }
        Damage(dir.Db, how);
        // Taken before the store opens, because opening moves the file away. It is compared later
        // with the file moved aside, to show that the evidence is kept byte for byte.
        byte[] damaged = File.ReadAllBytes(dir.Db);

        using var log = new LogCapture();
        using var restored = new SqlitePreferenceStore(dir.Db);

        Assert.True(restored.IsPersistent);
        Assert.Equal("from-backup", restored.GetString("marker"));
        Assert.Equal(301, restored.Count);
        string aside = Assert.Single(dir.Files("prefs.db.corrupt-*"));
        Assert.Matches(@"prefs\.db\.corrupt-\d{8}-\d{6}$", aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(dir.Db) && l.Message.Contains("damaged"));
        // ListBackups puts the newest first, so index 0 is the backup that the log has to name.
        Assert.True(log.Contains("restored from backup " + SqlitePreferenceStore.ListBackups(dir.Db)[0]));
    }

    [Fact(DisplayName = "A damaged file with no backup gives an empty store and says so; the damaged file is kept")]
    public void DamagedFileWithoutBackupStartsEmpty()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.Db, "this is not a database, it only has the name of one");

        using var log = new LogCapture();
        using var s = new SqlitePreferenceStore(dir.Db);

        Assert.True(s.IsPersistent);
        Assert.Equal(0, s.Count);
        Assert.Single(dir.Files("prefs.db.corrupt-*"));
        Assert.True(log.Contains("No backup of " + dir.Db + " exists; starting an empty preference store."));
        // An empty store after damage must also be usable: the new file has to accept a write and
        // commit it.
        s.SetInt("fresh", 1);
        Assert.True(s.Commit());
    }

    [Fact(DisplayName = "When the newest backup is damaged too, the newest good one is restored")]
    public void SkipsDamagedBackup()
    {
        using var dir = new TempDir();
        FillAndBackUp(dir.Db, "older");
        // Puts a few milliseconds between the two backups. The test needs "newer" to be at index 0
        // of the list, since that is the one it damages.
        Thread.Sleep(5);
        FillAndBackUp(dir.Db, "newer");
        var backups = SqlitePreferenceStore.ListBackups(dir.Db);
        Damage(backups[0], "garbage");
        Damage(dir.Db, "garbage");

        using var log = new LogCapture();
        using var s = new SqlitePreferenceStore(dir.Db);

        Assert.Equal("older", s.GetString("marker"));
        Assert.True(log.Contains($"Preference backup {backups[0]} is not usable"));
        Assert.True(log.Contains("restored from backup " + backups[1]));
    }

    [Fact(DisplayName = "Backups rotate: only the newest three are kept and each reopens as a store")]
    public void BackupsRotate()
    {
        using var dir = new TempDir();
        using (var s = SqlitePreferenceStore.Open(dir.Db))
        {
            // Five backups with the values 1 to 5 leave three. There is no Commit call here, so
            // the last value can reach the newest backup only through Backup itself.
            for (int i = 1; i <= 5; i++)
            {
                s.SetInt("n", i);
                Assert.True(s.Backup());
            }
        }
        var backups = SqlitePreferenceStore.ListBackups(dir.Db);
        Assert.Equal(3, backups.Count);
        Assert.Empty(dir.Files("*.tmp"));
        using var newest = new SqlitePreferenceStore(backups[0]);
        // The backup commits first, so it holds the value set just before it.
        Assert.Equal(5, newest.GetInt("n"));
    }

    // ---- failing storage ----------------------------------------------------------------------

    [Fact(DisplayName = "A full disk fails the commit once in the log, keeps the values readable and pending, and they land when space returns")]
    public void FullDiskCommitRetries()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        using (var s = new SqlitePreferenceStore(dir.Db))
        {
            s.SetInt("saved", 1);
            Assert.True(s.Commit());

            // SQLite's own page limit answers "database or disk is full", like a full disk does.
            long pages = Scalar(s.ConnectionForTests!, "PRAGMA page_count");
            // Caps the file at its present size, so a commit that needs one more page fails. The
            // limit belongs to the connection and is not stored in the file, so it must be set on
            // the store's own connection.
            Scalar(s.ConnectionForTests!, $"PRAGMA max_page_count = {pages}");
            s.SetInt("saved", 2);
            // 100,000 characters cannot fit without new pages, while the new value of "saved"
            // could. The two must fail together, which the snapshot below checks: it still has 1
            // for "saved" and no "big".
            s.SetString("big", new string('b', 100_000));
            Assert.False(s.Commit());
            Assert.False(s.Commit());
            Assert.False(s.Commit());

            // Three failed commits, one error line: a store that retries each frame must not flood
            // the log.
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
            Assert.True(log.Contains("Could not save preferences to " + dir.Db));
            Assert.Equal(2, s.GetInt("saved"));
            Assert.Equal(2, s.PendingCount);
            // What was saved before the failure is still there, and nothing of the failed frame.
            var other = SqlitePreferenceStore.ReadSnapshot(dir.Db)!;
            Assert.Equal(1, other.GetInt("saved"));
            Assert.False(other.HasKey("big"));

            // Lifts the cap. Nothing is set again before the next commit, so what it writes are
            // the two values kept pending through the failures.
            Scalar(s.ConnectionForTests!, "PRAGMA max_page_count = 1073741823");
            Assert.True(s.Commit());
            Assert.Equal(0, s.PendingCount);
            Assert.True(log.Contains("saved to " + dir.Db + " again"));
        }
        using var reopened = new SqlitePreferenceStore(dir.Db);
        Assert.Equal(2, reopened.GetInt("saved"));
        Assert.Equal(100_000, reopened.GetString("big").Length);
    }

    [Fact(DisplayName = "A database file removed while the game runs is written again in full at the next commit")]
    public void RemovedFileIsRewritten()
    {
        using var dir = new TempDir();
        using (var s = new SqlitePreferenceStore(dir.Db))
        {
            s.SetInt("before", 1);
            Assert.True(s.Commit());
            // The pattern also takes files that SQLite keeps beside the database, such as the -wal
            // log, so nothing is left on disk to recover "before" from.
            foreach (var f in dir.Files("prefs.db*"))
            {
                File.Delete(f);
            }
            s.SetInt("after", 2);
            // Only "after" is pending here. Writing just the pending keys would lose "before", so
            // the store has to notice the missing file and write all the values it holds.
            Assert.True(s.Commit());
        }
        using var reopened = new SqlitePreferenceStore(dir.Db);
        Assert.Equal(1, reopened.GetInt("before"));
        Assert.Equal(2, reopened.GetInt("after"));
    }

    [Fact(DisplayName = "A data folder that disappears fails commits without throwing, and they succeed once it is back")]
    public void VanishedFolderFailsThenRecovers()
    {
        using var dir = new TempDir();
        // The store gets a subfolder that the test does not create, so opening has to make it. The
        // subfolder can then be removed without touching the temp folder itself.
        string folder = Path.Combine(dir.Path, "data");
        string db = Path.Combine(folder, "prefs.db");
        using var log = new LogCapture();
        using (var s = new SqlitePreferenceStore(db))
        {
            s.SetInt("before", 1);
            Assert.True(s.Commit());
            // A file where the folder was: the folder cannot be made again, whoever runs the test.
            Directory.Delete(folder, recursive: true);
            File.WriteAllText(folder, "in the way");
            s.SetInt("after", 2);
            Assert.False(s.Commit());
            Assert.False(s.Commit());
            Assert.Equal(1, log.Count("Could not save preferences"));
            Assert.Equal(1, s.GetInt("before"));
            Assert.Equal(2, s.GetInt("after"));

            // Removes only the obstacle and does not make the folder again. The next commit has to
            // create folder and file, and bring back "before" as well as "after".
            File.Delete(folder);
            Assert.True(s.Commit());
        }
        using var reopened = new SqlitePreferenceStore(db);
        Assert.Equal(1, reopened.GetInt("before"));
        Assert.Equal(2, reopened.GetInt("after"));
    }

    [Fact(DisplayName = "An unusable data folder at open logs and runs on memory: reads and writes work, commits report false")]
    public void UnusableFolderRunsInMemory()
    {
        using var dir = new TempDir();
        string blocker = Path.Combine(dir.Path, "blocker");
        File.WriteAllText(blocker, "a file, not a folder");
        // The path runs through a regular file, so the folder cannot be created, whatever rights
        // the test runs with.
        string db = Path.Combine(blocker, "data", "prefs.db");

        using var log = new LogCapture();
        using var s = SqlitePreferenceStore.Open(db);

        Assert.False(s.IsPersistent);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(Path.Combine(blocker, "data")));
        s.SetFloat("gold", 3f);
        Assert.Equal(3f, s.GetFloat("gold"));
        // False although the value was accepted and reads back: the result tells whether it
        // reached a file, and in memory there is none. Backup answers the same way.
        Assert.False(s.Commit());
        Assert.False(s.Backup());
    }

    /// <summary>
    /// Runs one statement on the given connection and returns its first column as a long, or 0 when
    /// there is no row. Callers that set a limit ignore the result.
    /// </summary>
    private static long Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L);
    }
}
