using System.Buffers.Binary;
using System.Diagnostics;

namespace Engine.Tests.Storage;

/// <summary>
/// Every kind of damage at the store's path, on a real store in a temp folder: the store recovers the most it can, says
/// what happened in a notice that names the folder, and never opens what is not a regular file.
/// </summary>
public class StoreDamageTests
{
    private const string Marker = "marker";

    /// <summary>A played store: many pages of values, a backup holding marker "backup", then "latest" committed after it.</summary>
    private static void PlayStore(string db)
    {
        using var s = SqlitePreferenceStore.Open(db);
        for (int i = 0; i < 200; i++)
        {
            s.SetString("pad" + i, new string('p', 150));
        }
        s.SetString("ov28deck_R1C1", "D7");
        s.SetInt("ov28stage", 12);
        s.SetString(Marker, "backup");
        Assert.True(s.Backup());
        s.SetString(Marker, "latest");
        Assert.True(s.Commit());
    }

    /// <summary>
    /// A store killed after five commits since its last checkpoint: the files as they are while it is open, which is what a
    /// crash leaves (the log holds the commits "w1" … "w5").
    /// </summary>
    private static void PlayAndCrash(TempDir dir)
    {
        string snapshot = Path.Combine(dir.Path, "snap");
        Directory.CreateDirectory(snapshot);
        using (var s = SqlitePreferenceStore.Open(dir.Db))
        {
            for (int i = 0; i < 200; i++)
            {
                s.SetString("pad" + i, new string('p', 150));
            }
            s.SetString(Marker, "backup");
            Assert.True(s.Backup());
            for (int i = 1; i <= 5; i++)
            {
                s.SetString(Marker, "w" + i);
                s.SetString("pad" + (i * 37), new string((char)('a' + i), 150));
                Assert.True(s.Commit());
            }
            foreach (var f in dir.Files("prefs.db*"))
            {
                File.Copy(f, Path.Combine(snapshot, Path.GetFileName(f)));
            }
        }
        foreach (var f in dir.Files("prefs.db*"))
        {
            File.Delete(f);
        }
        foreach (var f in Directory.GetFiles(snapshot))
        {
            File.Move(f, Path.Combine(dir.Path, Path.GetFileName(f)));
        }
        Directory.Delete(snapshot);
        Assert.True(new FileInfo(dir.Db + "-wal").Length > 0);
    }

    public static TheoryData<string, StoreNoticeKind, string> Damages => new()
    {
        { "zero-length", StoreNoticeKind.Restored, "backup" },
        { "missing", StoreNoticeKind.Restored, "backup" },
        { "unsupported format", StoreNoticeKind.Restored, "backup" },
        { "garbage", StoreNoticeKind.Restored, "backup" },
        { "directory", StoreNoticeKind.Restored, "backup" },
        { "dangling symlink", StoreNoticeKind.Restored, "backup" },
        { "fifo", StoreNoticeKind.Restored, "backup" },
        { "flipped value bytes", StoreNoticeKind.Restored, "backup" },
        { "flipped key bytes", StoreNoticeKind.Restored, "backup" },
        { "foreign database", StoreNoticeKind.Restored, "backup" },
        // Whole but unwritable: its own values are newer than any backup and are carried into a new file.
        { "read-only header", StoreNoticeKind.Copied, "latest" },
    };

    [Theory(DisplayName = "Damage at the store path is moved aside, the newest good backup (or the file's own whole values) comes back, and a notice names the folder")]
    [MemberData(nameof(Damages))]
    public void DamageIsRecoveredAndTold(string damage, StoreNoticeKind expected, string marker)
    {
        using var dir = new TempDir();
        PlayStore(dir.Db);
        Damage(dir, damage);

        // A pipe at the path must not hang the start: open on a worker and give up after a while.
        var open = Task.Run(() =>
        {
            // The capture takes the lines of the thread that opens.
            var capture = new LogCapture();
            return (Store: SqlitePreferenceStore.Open(dir.Db), Log: capture);
        });
        Assert.True(open.Wait(TimeSpan.FromSeconds(30)), "opening the store hung");
        using var s = open.Result.Store;
        using var log = open.Result.Log;

        Assert.True(s.IsPersistent);
        Assert.Equal(marker, s.GetString(Marker));
        Assert.Equal(12, s.GetInt("ov28stage"));
        Assert.Equal("D7", s.GetString("ov28deck_R1C1"));
        var notice = Assert.Single(s.Notices);
        Assert.Equal(expected, notice.Kind);
        Assert.Contains(dir.Path, notice.Message);
        Assert.Contains(log.Lines, l => l.Level != LogLevel.Info && l.Message.Contains(dir.Db));
        if (damage != "missing")
        {
            Assert.NotEmpty(Directory.GetFileSystemEntries(dir.Path, "prefs.db.corrupt-*"));
        }

        // Saving works again, and the next start finds a whole store with nothing to say.
        s.SetInt("after", 1);
        Assert.True(s.Commit());
        s.Dispose();
        using var again = SqlitePreferenceStore.Open(dir.Db);
        Assert.Empty(again.Notices);
        Assert.Equal(1, again.GetInt("after"));
    }

    private static void Damage(TempDir dir, string how)
    {
        string db = dir.Db;
        switch (how)
        {
            case "zero-length":
                File.WriteAllBytes(db, Array.Empty<byte>());
                break;
            case "missing":
                File.Delete(db);
                break;
            case "unsupported format":
                Patch(db, 47, 5);
                break;
            case "read-only header":
                Patch(db, 18, 3);
                break;
            case "garbage":
                var bytes = new byte[new FileInfo(db).Length];
                new Random(5).NextBytes(bytes);
                File.WriteAllBytes(db, bytes);
                break;
            case "directory":
                File.Delete(db);
                Directory.CreateDirectory(db);
                File.WriteAllText(Path.Combine(db, "inside"), "x");
                break;
            case "dangling symlink":
                File.Delete(db);
                File.CreateSymbolicLink(db, Path.Combine(dir.Path, "nowhere", "prefs.db"));
                break;
            case "fifo":
                File.Delete(db);
                MakeFifo(db);
                break;
            case "flipped value bytes":
                FlipIn(db, "latest"u8.ToArray());
                break;
            case "flipped key bytes":
                FlipIn(db, "ov28deck_R1C1"u8.ToArray());
                break;
            case "foreign database":
                File.Delete(db);
                using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE notes (t TEXT); INSERT INTO notes VALUES ('someone else''s file');";
                    cmd.ExecuteNonQuery();
                }
                break;
            default:
                throw new ArgumentException(how);
        }
    }

    private static void Patch(string db, int offset, byte value)
    {
        byte[] b = File.ReadAllBytes(db);
        b[offset] = value;
        File.WriteAllBytes(db, b);
    }

    /// <summary>Flip one bit in the last copy of <paramref name="text"/> in the file: a change SQLite's own check cannot see.</summary>
    private static void FlipIn(string db, byte[] text)
    {
        byte[] b = File.ReadAllBytes(db);
        int at = b.AsSpan().LastIndexOf(text);
        Assert.True(at >= 0, "the text is not in the file");
        b[at + text.Length - 1] ^= 0x04;
        File.WriteAllBytes(db, b);
    }

    internal static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static TheoryData<string, string[]> LogDamages => new()
    {
        // Commits before the damage are replayed; the ones after it are gone, and the player is told.
        { "damaged -wal", new[] { "backup", "w1", "w2", "w3", "w4" } },
        // Only the last checkpoint is left.
        { "deleted -wal", new[] { "backup" } },
        { "-wal is a directory", new[] { "backup" } },
        // Cut in the middle of a frame: the commits after the cut are gone.
        { "-wal cut short", new[] { "backup", "w1", "w2", "w3", "w4" } },
        // The log of an empty file: SQLite would drop it and start afresh, so the backup comes back instead.
        { "zero-length file beside its -wal", new[] { "backup" } },
    };

    [Theory(DisplayName = "After a crash, a damaged or lost log keeps the main file and every commit before the damage, and the player is told that progress may be lost")]
    [MemberData(nameof(LogDamages))]
    public void LogDamageIsTold(string how, string[] possible)
    {
        using var dir = new TempDir();
        PlayAndCrash(dir);
        string wal = dir.Db + "-wal";
        switch (how)
        {
            case "damaged -wal":
                byte[] b = File.ReadAllBytes(wal);
                int pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(8));
                int frames = (b.Length - 32) / (24 + pageSize);
                // A byte of a page in the middle of the log.
                b[32 + (frames / 2) * (24 + pageSize) + 24 + 100] ^= 0x10;
                File.WriteAllBytes(wal, b);
                break;
            case "deleted -wal":
                File.Delete(wal);
                break;
            case "-wal cut short":
                byte[] whole = File.ReadAllBytes(wal);
                File.WriteAllBytes(wal, whole.AsSpan(0, whole.Length / 2 + 7).ToArray());
                break;
            case "zero-length file beside its -wal":
                File.WriteAllBytes(dir.Db, Array.Empty<byte>());
                break;
            default:
                File.Delete(wal);
                Directory.CreateDirectory(wal);
                break;
        }

        using var log = new LogCapture();
        using var s = SqlitePreferenceStore.Open(dir.Db);

        Assert.True(s.IsPersistent);
        Assert.Contains(s.GetString(Marker), possible);
        var notice = Assert.Single(s.Notices);
        Assert.Equal(how.StartsWith("zero-length", StringComparison.Ordinal) ? StoreNoticeKind.Restored : StoreNoticeKind.LogLost, notice.Kind);
        Assert.Contains(dir.Path, notice.Message);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(dir.Db));
    }

    [Fact(DisplayName = "After a crash with the log intact, every commit comes back and nothing is said")]
    public void IntactLogAfterCrashKeepsEverything()
    {
        using var dir = new TempDir();
        PlayAndCrash(dir);
        using var s = SqlitePreferenceStore.Open(dir.Db);
        Assert.Equal("w5", s.GetString(Marker));
        Assert.Empty(s.Notices);
        Assert.Empty(dir.Files("prefs.db.corrupt-*"));
    }

    [Fact(DisplayName = "A backup and a clean close fold the log into the main file, so losing the log afterwards loses nothing")]
    public void CheckpointEmptiesTheLog()
    {
        using var dir = new TempDir();
        using (var s = SqlitePreferenceStore.Open(dir.Db))
        {
            s.SetString(Marker, "one");
            Assert.True(s.Commit());
            Assert.True(new FileInfo(dir.Db + "-wal").Length > 0);
            Assert.True(s.Backup());
            Assert.Equal(0, new FileInfo(dir.Db + "-wal").Length);
        }
        Assert.False(File.Exists(dir.Db + "-wal"));
        using var again = SqlitePreferenceStore.Open(dir.Db);
        Assert.Equal("one", again.GetString(Marker));
        Assert.Empty(again.Notices);
    }

    [Fact(DisplayName = "An empty store beside backups is restored, and rotation never drops the backup with the furthest progress")]
    public void RotationKeepsTheFurthestBackup()
    {
        using var dir = new TempDir();
        static long Progress(IPreferenceReader r) => r.GetInt("ov28stage");
        using (var s = SqlitePreferenceStore.Open(dir.Db, Progress))
        {
            s.SetInt("ov28stage", 30);
            Assert.True(s.Backup());
        }
        // A store that lost its progress without a word (as an older version could) backs up again and again.
        using (var s = new SqlitePreferenceStore(dir.Db, progress: Progress))
        {
            s.DeleteAll();
            s.SetInt("ov28stage", 1);
            for (int i = 0; i < 6; i++)
            {
                Assert.True(s.Backup());
            }
        }
        var backups = SqlitePreferenceStore.ListBackups(dir.Db);
        Assert.Equal(SqlitePreferenceStore.DefaultBackupCount + 1, backups.Count);
        Assert.Contains(backups, b => SqlitePreferenceStore.ReadSnapshot(b)!.GetInt("ov28stage") == 30);

        // Once the store is ahead of it again, the old one rotates away like any other.
        using (var s = new SqlitePreferenceStore(dir.Db, progress: Progress))
        {
            s.SetInt("ov28stage", 31);
            Assert.True(s.Backup());
        }
        backups = SqlitePreferenceStore.ListBackups(dir.Db);
        Assert.Equal(SqlitePreferenceStore.DefaultBackupCount, backups.Count);
        Assert.DoesNotContain(backups, b => SqlitePreferenceStore.ReadSnapshot(b)!.GetInt("ov28stage") == 30);
    }

    [Fact(DisplayName = "A store of the layout before checksums opens with every value, and is rewritten with them")]
    public void OldLayoutIsCarriedOver()
    {
        using var dir = new TempDir();
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dir.Db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, num INTEGER, text TEXT) WITHOUT ROWID;"
                + "INSERT INTO prefs VALUES ('ov28stage', 1, 9, NULL), ('ov28deck_R3C3', 3, NULL, 'A4');";
            cmd.ExecuteNonQuery();
        }
        using (var s = SqlitePreferenceStore.Open(dir.Db))
        {
            Assert.Empty(s.Notices);
            Assert.Equal(9, s.GetInt("ov28stage"));
            Assert.Equal("A4", s.GetString("ov28deck_R3C3"));
        }
        // Now checksummed: a flipped value is found.
        FlipIn(dir.Db, "A4"u8.ToArray());
        using var damaged = SqlitePreferenceStore.Open(dir.Db);
        Assert.Equal(StoreNoticeKind.Restored, Assert.Single(damaged.Notices).Kind);
        Assert.Equal("A4", damaged.GetString("ov28deck_R3C3"));
    }

    [Fact(DisplayName = "A second store on a folder in use is refused before it touches anything, and the folder is free again once the first closes")]
    public void FolderInUseIsRefused()
    {
        using var dir = new TempDir();
        using (var first = SqlitePreferenceStore.Open(dir.Db))
        {
            var before = Directory.GetFileSystemEntries(dir.Path).Order().ToArray();
            var e = Assert.Throws<DataFolderInUseException>(() => new SqlitePreferenceStore(dir.Db));
            Assert.Contains(dir.Path, e.Message);
            Assert.Equal(before, Directory.GetFileSystemEntries(dir.Path).Order().ToArray());
        }
        using var second = SqlitePreferenceStore.Open(dir.Db);
        Assert.True(second.IsPersistent);
    }
}
