/*
 * Saves a session with known values, harms the store file or its folder, starts the game again,
 * and compares the log, the notice and the loaded progress with those values. PlaySavedSession
 * writes the baseline, Damage or the test itself does the harm, and AssertPlayable buys an archer
 * and fights one stage to show that the game still runs. The harm has to be done while no host is
 * open, except in the test that locks the database under a running game.
 */
using Engine;
using Microsoft.Data.Sqlite;
using Orvel28;

namespace Game.Tests.Soak;

/// <summary>The game started on a damaged, unusable or failing data folder: it says so, keeps playing, and loses nothing saved.</summary>
public class StorageFaultTests
{
    /// <summary>
    /// Declare it first in a test: using variables are disposed in reverse order, so the folder is
    /// deleted after the host and the log are closed.
    /// </summary>
    private sealed class Folder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("orvel-fault").FullName;
        public string Db => DataFolder.PrefsPath(Path);

        public void Dispose()
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static GameHost Start(string dataDir) => GameApp.Start(new GameLaunchOptions { DataDir = dataDir, Seed = 3 });

    /// <summary>One ordinary session that leaves a veteran on stage 12 with 500 gold and two dragons.</summary>
    private static void PlaySavedSession(string dataDir)
    {
        using var host = Start(dataDir);
        host.Scene.Prefs.SetInt("ov28tutorial", 4);
        host.Scene.Prefs.SetInt("ov28stage", 12);
        host.Scene.Prefs.SetFloat("ov28gold", 500f);
        host.Scene.Prefs.SetString("ov28deck_R3C3", "D4");
        host.Scene.Prefs.SetString("ov28deck_R3C2", "D2");
        // The steps and the disposal of the host leave the values on disk; the tests damage or
        // reopen the file right after this returns.
        host.Step(2);
    }

    /// <summary>The stage is laid and a purchase lands in memory.</summary>
    private static void AssertPlayable(GameHost host, float goldBefore)
    {
        host.Step(2);
        var data = GameDataManager.Instance!;
        var map = MapUnit.Instance!;
        var main = GameMainManager.Instance!;
        Assert.True(main.IsGamePlaying);
        Assert.NotNull(map.CurrStageData);
        int allies = map.CurrAllyList.Count;
        float price = map.CurrArcherPrice;
        // A new player may have less than the price, so the gold is topped up. With a price of 30,
        // 500 stays 500 and ends at 470, while 0 becomes 30 and ends at 0.
        data.Gold = Math.Max(data.Gold, price);
        float gold = data.Gold;
        // The purchase is made by hand: the free slot is found first, then gold, deck, team and
        // counter follow. The counter is what the tests read back from the reopened store.
        var pos = data.GetEmptyDeckByPriority();
        data.Gold -= price;
        data.OnAddMyDeck(pos, false);
        map.OnAddMyTeam(false, 1, pos);
        data.ArcherBoughtCount += 1;
        host.Step(2);
        Assert.Equal("A1", data.GetMyDeck(pos));
        Assert.Equal(allies + 1, map.CurrAllyList.Count);
        Assert.Equal(gold - price, data.Gold);
        Assert.True(goldBefore >= 0f);
        main.IsBattlePlaying = true;
        Assert.True(host.StepUntil(() => !main.IsGamePlaying, 600 * 60), "the fight did not end");
    }

    [Theory(DisplayName = "A corrupt or truncated store is named in the log, the last saved progress comes back from the backup, and play goes on")]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("zeroed header")]
    public void DamagedStoreRestoresBackup(string damage)
    {
        using var dir = new Folder();
        PlaySavedSession(dir.Path);
        Damage(dir.Db, damage);

        // Capture starts before the game does, because the damage is reported during the start.
        using var log = new LogCapture();
        using var host = Start(dir.Path);
        Assert.True(log.Contains($"Preference file {dir.Db} is damaged"), string.Join("\n", log.Lines));
        // These checks must precede AssertPlayable, which spends gold and fills a slot.
        Assert.Equal(12, GameDataManager.Instance!.Stage);
        Assert.Equal(500f, GameDataManager.Instance.Gold);
        Assert.Equal("D4", GameDataManager.Instance.GetMyDeck(ePosType.R3C3));
        AssertPlayable(host, 500f);
        // The damaged file is kept beside the store, not deleted.
        Assert.NotEmpty(Directory.GetFiles(dir.Path, DataFolder.PrefsFileName + ".corrupt-*"));
    }

    [Theory(DisplayName = "A save restored from its backup, or a folder that cannot be written, is told on the main screen with the folder's name")]
    [InlineData("empty store", "was empty: restored from the backup of")]
    [InlineData("missing store", "was missing: restored from the backup of")]
    [InlineData("unusable folder", "cannot be written")]
    public void MainScreenTellsWhatHappened(string how, string words)
    {
        using var dir = new Folder();
        string dataDir = dir.Path;
        PlaySavedSession(dir.Path);
        switch (how)
        {
            case "empty store":
                File.WriteAllBytes(dir.Db, Array.Empty<byte>());
                break;
            case "missing store":
                File.Delete(dir.Db);
                break;
            default:
                // No directory can be created below a regular file, so this path fails for root
                // too. The saved session stays in the parent folder, out of the game's reach,
                // which is why the stage is not checked for this case.
                string blocker = Path.Combine(dir.Path, "blocker");
                File.WriteAllText(blocker, "a file where the data folder should be");
                dataDir = Path.Combine(blocker, "orvel28");
                break;
        }

        using var host = Start(dataDir);
        host.Step(3);
        var notice = GameUIManager.Instance!.Notice!;
        Assert.True(notice.IsShowing);
        Assert.Contains(words, notice.Message);
        Assert.Contains(dataDir, notice.Message);
        if (how != "unusable folder")
        {
            Assert.Equal(12, GameDataManager.Instance!.Stage);
        }
        // Long enough to read a folder name, then it goes.
        host.StepSeconds(SaveNotices.Seconds - 1f);
        Assert.True(notice.IsShowing);
        host.StepSeconds(2f);
        Assert.False(notice.IsShowing);
    }

    [Fact(DisplayName = "A whole store says nothing on the main screen")]
    public void WholeStoreSaysNothing()
    {
        using var dir = new Folder();
        PlaySavedSession(dir.Path);
        using var host = Start(dir.Path);
        // The same three steps as in the notice test, so a missing notice is not just one that has
        // yet to appear.
        host.Step(3);
        Assert.False(GameUIManager.Instance!.Notice!.IsShowing);
    }

    [Fact(DisplayName = "A damaged store without any backup starts a new player, keeps the damaged file aside, and saves again")]
    public void DamagedStoreWithoutBackup()
    {
        using var dir = new Folder();
        PlaySavedSession(dir.Path);
        // With a backup left, the start would restore stage 12 and not begin at stage 1.
        foreach (var backup in SqlitePreferenceStore.ListBackups(dir.Db))
        {
            File.Delete(backup);
        }
        Damage(dir.Db, "garbage");

        // The block closes the host before the store is opened again below, so the count read
        // there comes from disk.
        using (var log = new LogCapture())
        using (var host = Start(dir.Path))
        {
            Assert.True(log.Contains("is damaged"));
            Assert.Equal(1, GameDataManager.Instance!.Stage);
            AssertPlayable(host, 0f);
        }
        Assert.NotEmpty(Directory.GetFiles(dir.Path, DataFolder.PrefsFileName + ".corrupt-*"));
        using var reopened = SqlitePreferenceStore.Open(dir.Db);
        Assert.True(reopened.IsPersistent);
        Assert.True(reopened.GetInt("ov28buycountarcher") >= 1);
    }

    // As root a read-only folder is still writable, so the folder is made unusable with a file in its way.
    [Fact(DisplayName = "An unusable data folder logs a clear line and the game runs on memory: the stage starts and purchases work")]
    public void UnusableFolderRunsOnMemory()
    {
        using var dir = new Folder();
        string blocker = Path.Combine(dir.Path, "blocker");
        File.WriteAllText(blocker, "a file where the data folder should be");
        string dataDir = Path.Combine(blocker, "orvel28");

        using var log = new LogCapture();
        using var host = Start(dataDir);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(dataDir, StringComparison.Ordinal));
        Assert.False(((SqlitePreferenceStore)host.Scene.Prefs).IsPersistent);
        AssertPlayable(host, 0f);
    }

    [Fact(DisplayName = "A read-only data folder keeps the saved progress readable, logs it, and plays on memory without touching the file")]
    public void ReadOnlyFolderKeepsSavedProgress()
    {
        if (Environment.UserName == "root" || !OperatingSystem.IsLinux())
        {
            // Permissions do not bind root; the unusable-folder test covers the memory-only run there.
            return;
        }
        using var dir = new Folder();
        PlaySavedSession(dir.Path);
        byte[] saved = File.ReadAllBytes(dir.Db);
        foreach (var f in Directory.GetFiles(dir.Path))
        {
            File.SetUnixFileMode(f, UnixFileMode.UserRead);
        }
        // Without write permission on the folder no file can be created beside the store; execute
        // is kept because files inside cannot be opened without it.
        File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            using var log = new LogCapture();
            using (var host = Start(dir.Path))
            {
                Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(dir.Db, StringComparison.Ordinal));
                Assert.Equal(12, GameDataManager.Instance!.Stage);
                AssertPlayable(host, 500f);
            }
            // Compared after the host is disposed, so a write made while closing would show as
            // well.
            Assert.Equal(saved, File.ReadAllBytes(dir.Db));
        }
        finally
        {
            // Deleting entries needs write permission on the folder, so it has to be back before
            // Folder is disposed.
            File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    // Another writer holding the database stands in for a disk that refuses writes: every commit fails until it lets go.
    [Fact(DisplayName = "While commits fail the game logs once and plays on; the progress lands when writing works again, and nothing saved before is lost")]
    public void FailingCommitsThenRecovery()
    {
        using var dir = new Folder();
        PlaySavedSession(dir.Path);
        using var log = new LogCapture();
        using (var host = Start(dir.Path))
        {
            host.Step(2);
            using (var blocker = new SqliteConnection($"Data Source={dir.Db};Pooling=False"))
            {
                blocker.Open();
                using (var busy = blocker.CreateCommand())
                {
                    // BEGIN EXCLUSIVE takes the write lock at once, not at the first write; the
                    // ROLLBACK below frees it with nothing changed.
                    busy.CommandText = "PRAGMA busy_timeout = 0; BEGIN EXCLUSIVE;";
                    busy.ExecuteNonQuery();
                }
                AssertPlayable(host, 500f);
                // A purchase and a whole fight have passed under the lock, yet the failure is
                // logged a single time.
                Assert.Equal(1, log.Count("Could not save preferences"));
                Assert.True(((SqlitePreferenceStore)host.Scene.Prefs).PendingCount > 0);
                using (var rollback = blocker.CreateCommand())
                {
                    rollback.CommandText = "ROLLBACK;";
                    rollback.ExecuteNonQuery();
                }
            }
            host.Step(2);
            Assert.Equal(0, ((SqlitePreferenceStore)host.Scene.Prefs).PendingCount);
            Assert.True(log.Contains("again"));
        }
        using var reopened = SqlitePreferenceStore.Open(dir.Db);
        // At least 12, since a fight won in AssertPlayable may move the stage on.
        Assert.True(reopened.GetInt("ov28stage") >= 12);
        Assert.Equal("D4", reopened.GetString("ov28deck_R3C3"));
        // The saved session sets no purchase count, so exactly 1 shows that the pending purchase
        // was written once, neither lost nor repeated.
        Assert.Equal(1, reopened.GetInt("ov28buycountarcher"));
    }

    private static void Damage(string db, string how)
    {
        // SQLite could otherwise recover good pages from the write-ahead log and undo the damage.
        foreach (var side in new[] { db + "-wal", db + "-shm" })
        {
            if (File.Exists(side))
            {
                File.Delete(side);
            }
        }
        byte[] bytes = File.ReadAllBytes(db);
        switch (how)
        {
            case "garbage":
                new Random(5).NextBytes(bytes);
                File.WriteAllBytes(db, bytes);
                break;
            case "truncated":
                // Integer division: a file of 12,288 bytes is cut to 4,096.
                File.WriteAllBytes(db, bytes.AsSpan(0, bytes.Length / 3).ToArray());
                break;
            default:
                // The SQLite header is the first 100 bytes; what follows it stays as it was. Min
                // keeps the clear within a shorter file.
                Array.Clear(bytes, 0, Math.Min(100, bytes.Length));
                File.WriteAllBytes(db, bytes);
                break;
        }
    }
}
