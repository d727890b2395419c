/*
 * Measures what damage to a saved store does to a player's progress. Prepare plays two base
 * folders once and records what their stores hold; after that the bases are only copied from.
 * Worker threads then draw run numbers from a shared counter, and RunOne damages two copies alike,
 * opens one in this process and starts the game on the other. The outcomes go into a row per
 * mutation and a list of problems, both shared by the workers and changed under a lock. When the
 * workers have ended, the test prints the table and passes only if the list is empty.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Microsoft.Data.Sqlite;
using Orvel28;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// Fault injection on a played store: each run copies a played data folder, mutates it one way (bit flips, cuts,
/// replacements, a damaged or lost log, a pipe or a folder at the path ...), opens it as the game does and starts the
/// real game on it for one headless stage. A run fails when progress is lost without the player being told (a silent
/// loss), when the start hangs, or when the game does not exit cleanly.
/// </summary>
/// <remarks>
/// <c>ORVEL_FAULTS</c> sets the number of mutations (default 40), <c>ORVEL_FAULTS_WORKERS</c> how many run at once;
/// <c>ORVEL_FAULTS_REPORT</c> names a file for the result table in Markdown. The README's reliability section has the table of a 1000-mutation run.
/// </remarks>
[Trait("Category", "Long")]
public class FaultInjectionTests
{
    /// <summary>
    /// Limits the open inside the test process, the next one the game's process; passing either
    /// limit counts as a hang.
    /// </summary>
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan GameTimeout = TimeSpan.FromSeconds(90);

    private readonly ITestOutputHelper _output;

    public FaultInjectionTests(ITestOutputHelper output) => _output = output;

    private enum Base
    {
        // Quit normally after eight stages: the log is folded into the file, the newest backup equals the store.
        Clean,
        // Killed during its ninth stage: the log holds every commit since the start of that session.
        Crashed,
    }

    /// <summary>
    /// Name is the key of the result row, so it must be unique. NeedsLog ties a mutation to the
    /// crashed base, the one checked to have a -wal file. Apply runs once on each of two copies and
    /// must take its randomness only from the generator it is given, or the copies would differ.
    /// </summary>
    private sealed record Mutation(string Name, bool NeedsLog, Action<string, Random> Apply);

    /// <summary>
    /// RunOne picks an entry by a seeded index, so adding, removing or moving one changes which
    /// mutation a given run number gets.
    /// </summary>
    private static readonly Mutation[] s_mutations =
    {
        new("1-4 bit flips in the file", false, (d, r) => FlipBits(Db(d), r, r.Next(1, 5), from: 0)),
        new("1-4 bit flips past the header", false, (d, r) => FlipBits(Db(d), r, r.Next(1, 5), from: 100)),
        new("random byte overwritten", false, (d, r) => Overwrite(Db(d), r)),
        new("file cut short", false, (d, r) => Cut(Db(d), r)),
        new("zero-length file", false, (d, _) => File.WriteAllBytes(Db(d), Array.Empty<byte>())),
        new("file deleted", false, (d, _) => File.Delete(Db(d))),
        new("garbage file", false, (d, r) => Garbage(Db(d), r)),
        new("unsupported format (byte 47 = 5)", false, (d, _) => Patch(Db(d), 47, 5)),
        new("read-only header (byte 18 = 3)", false, (d, _) => Patch(Db(d), 18, 3)),
        new("a directory at the path", false, (d, _) => { File.Delete(Db(d)); Directory.CreateDirectory(Db(d)); }),
        new("a dangling symlink at the path", false, (d, _) => { File.Delete(Db(d)); File.CreateSymbolicLink(Db(d), Path.Combine(d, "gone", "prefs.db")); }),
        new("a FIFO at the path", false, (d, _) => { File.Delete(Db(d)); MakeFifo(Db(d)); }),
        new("newest backup damaged, file empty", false, (d, r) => { FlipBits(Newest(d), r, 4, from: 100); Garbage(Newest(d), r); File.WriteAllBytes(Db(d), Array.Empty<byte>()); }),
        new("all backups deleted, file flipped", false, (d, r) => { foreach (var b in SqlitePreferenceStore.ListBackups(Db(d))) { File.Delete(b); } FlipBits(Db(d), r, 2, from: 100); }),
        new("-shm garbage", false, (d, r) => Garbage(Db(d) + "-shm", r, 32768)),
        new("-wal deleted", true, (d, _) => File.Delete(Db(d) + "-wal")),
        new("1-4 bit flips in -wal", true, (d, r) => FlipBits(Db(d) + "-wal", r, r.Next(1, 5), from: 0)),
        new("-wal cut short", true, (d, r) => Cut(Db(d) + "-wal", r)),
        new("-wal is a directory", true, (d, _) => { File.Delete(Db(d) + "-wal"); Directory.CreateDirectory(Db(d) + "-wal"); }),
    };

    private static string Db(string dir) => Path.Combine(dir, DataFolder.PrefsFileName);

    /// <summary>
    /// Relies on ListBackups putting the newest first, and throws when there is no backup, so the
    /// base folders must have one.
    /// </summary>
    private static string Newest(string dir) => SqlitePreferenceStore.ListBackups(Db(dir))[0];

    /// <summary>
    /// A run adds one to Runs and one to exactly one of Unchanged, Told, Silent, Hangs and
    /// Failures, so these five sum to Runs. ToldWithLoss counts a part of Told and is no sixth
    /// outcome.
    /// </summary>
    private sealed class Row
    {
        public int Runs;
        public int Unchanged;
        public int Told;
        public int ToldWithLoss;
        public int Silent;
        public int Hangs;
        public int Failures;
    }

    [Fact(DisplayName = "Mutations of a played store: no silent loss of progress, no hang, and the game plays a stage on every one")]
    public void MutatedStoresNeverLoseProgressSilently()
    {
        // Unset, not a number, zero and negative all fall back to 40.
        int count = int.TryParse(Environment.GetEnvironmentVariable("ORVEL_FAULTS"), out int n) && n > 0 ? n : 40;
        string root = Directory.CreateTempSubdirectory("orvel-faults").FullName;
        try
        {
            var bases = new Dictionary<Base, (string Dir, Dictionary<string, string> Truth)>
            {
                [Base.Clean] = Prepare(Path.Combine(root, "clean"), crash: false),
                [Base.Crashed] = Prepare(Path.Combine(root, "crashed"), crash: true),
            };
            // The rows are all made before the threads start, so the workers only look them up and
            // never change the dictionary itself. A mutation that no run draws still shows, with
            // zeros.
            var rows = new Dictionary<string, Row>();
            foreach (var m in s_mutations)
            {
                rows[m.Name] = new Row();
            }
            var problems = new List<string>();
            // Interlocked.Increment returns the new value, so starting at -1 makes the first run
            // number 0; with 40 mutations the runs are 0 to 39.
            int next = -1;
            // Half the processors, held between 1 and 4: one processor gives 0 and so 1 worker, 16
            // give 8 and so 4.
            int parallel = int.TryParse(Environment.GetEnvironmentVariable("ORVEL_FAULTS_WORKERS"), out int p) && p > 0 ? p : Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
            var workers = new Thread[parallel];
            for (int w = 0; w < workers.Length; w++)
            {
                workers[w] = new Thread(() =>
                {
                    int i;
                    while ((i = Interlocked.Increment(ref next)) < count)
                    {
                        RunOne(i, root, bases, rows, problems);
                    }
                });
                workers[w].Start();
            }
            foreach (var t in workers)
            {
                // After the joins no worker is left, which is why the rows and problems can be
                // read below without their locks.
                t.Join();
            }

            string table = Table(rows, count);
            // Written before the assertion, so a failing run leaves its table as well.
            _output.WriteLine(table);
            string? report = Environment.GetEnvironmentVariable("ORVEL_FAULTS_REPORT");
            if (!string.IsNullOrEmpty(report))
            {
                File.WriteAllText(report, table);
            }
            Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)) + "\n" + table);
        }
        finally
        {
            // An exception from this block would hide the failed assertion, so a folder that
            // cannot be deleted is ignored.
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void RunOne(int i, string root, Dictionary<Base, (string Dir, Dictionary<string, string> Truth)> bases,
        Dictionary<string, Row> rows, List<string> problems)
    {
        // The run number alone decides mutation, base and damage, whichever worker takes it: run
        // 12 always starts from Random(1012). A failing run can thus be drawn again with another
        // number of workers.
        var rng = new Random(1000 + i);
        var mutation = s_mutations[rng.Next(s_mutations.Length)];
        // A mutation of the log gets the crashed base without a draw; the others get either base
        // with even odds.
        var basis = mutation.NeedsLog || rng.Next(2) == 0 ? Base.Crashed : Base.Clean;
        var (baseDir, truth) = bases[basis];
        string opened = Path.Combine(root, $"run{i}-open");
        string played = Path.Combine(root, $"run{i}-play");
        // The same mutation on two copies (a random generator of the same seed each): one is opened here, one played.
        int seed = rng.Next();
        CopyFolder(baseDir, opened);
        mutation.Apply(opened, new Random(seed));
        // Opening a store can change its files, as SQLite may fold a leftover log into the
        // database, so the game gets a copy that nothing has opened yet.
        CopyFolder(baseDir, played);
        mutation.Apply(played, new Random(seed));
        string what = $"run {i} ({mutation.Name}, {basis})";

        // What the game starts with, and what it says about it.
        bool hung = false;
        bool lost = false;
        bool told = false;
        // Runs on another thread so that a blocked open can be given up: opening a FIFO, for one,
        // may wait for a writer that never comes.
        var open = Task.Run(() =>
        {
            using var store = SqlitePreferenceStore.Open(Db(opened), GameStorage.Progress);
            var values = Values(store, truth);
            return (Values: values, Told: store.Notices.Count > 0, Persistent: store.IsPersistent);
        });
        if (!open.Wait(OpenTimeout))
        {
            hung = true;
        }
        else
        {
            var result = open.Result;
            told = result.Told;
            // One missing or different key is enough for a loss: a truth of "1:9" against "1:8" in
            // the store counts. Keys the truth does not have are not looked at.
            foreach (var (key, value) in truth)
            {
                if (!result.Values.TryGetValue(key, out var now) || now != value)
                {
                    lost = true;
                    break;
                }
            }
            // This has no column in the table. The run is counted by its other results and the
            // problem alone fails the test, even if the player was told.
            if (!result.Persistent)
            {
                lock (problems)
                {
                    problems.Add($"{what}: the store does not save after the mutation");
                }
            }
        }

        // The real game on the same damage: one headless stage, within a deadline.
        bool failed = false;
        string? detail = null;
        try
        {
            // The seed runs from 1 to 7 and starts over: run 0 gets 1, run 6 gets 7, run 7 gets 1
            // again.
            var (code, _, err) = DesktopRunner.Run(GameTimeout, "--headless", "--stages", "1", "--data-dir", played, "--seed", (i % 7 + 1).ToString(CultureInfo.InvariantCulture));
            if (code != 0)
            {
                failed = true;
                detail = $"exit {code}: {Tail(err)}";
            }
        }
        catch (TimeoutException)
        {
            // Shares the flag with the open above, so a run in which both hang is counted once.
            hung = true;
        }

        // One lock guards the counters of all rows, since two workers may hold runs of the same
        // mutation.
        lock (rows)
        {
            var row = rows[mutation.Name];
            row.Runs++;
            // The order ranks the outcomes. A hung open leaves told and lost at false, so without
            // this test first it would pass as unchanged; a game that fails after a notice counts
            // as failed, not as told.
            if (hung)
            {
                row.Hangs++;
            }
            else if (failed)
            {
                row.Failures++;
            }
            else if (told)
            {
                row.Told++;
                if (lost)
                {
                    row.ToldWithLoss++;
                }
            }
            else if (lost)
            {
                row.Silent++;
            }
            else
            {
                row.Unchanged++;
            }
        }
        // The same cases as the Hangs, Failures and Silent branches above; a loss the player was
        // told about is no problem.
        if (hung || failed || (lost && !told))
        {
            lock (problems)
            {
                problems.Add($"{what}: {(hung ? "hang" : failed ? "game failed, " + detail : "progress lost without a word")}");
            }
        }
        TryDelete(opened);
        TryDelete(played);
    }

    /// <summary>A played data folder and what its store holds as SQLite itself reads it (file and log).</summary>
    private (string, Dictionary<string, string>) Prepare(string dir, bool crash)
    {
        Directory.CreateDirectory(dir);
        if (!crash)
        {
            var (code, _, err) = DesktopRunner.Run(TimeSpan.FromMinutes(5), "--headless", "--stages", "8", "--seed", "7", "--data-dir", dir);
            Assert.True(code == 0, err);
        }
        else
        {
            // DesktopRunner.Run waits for the exit, but this game must die in the middle of play,
            // so it is started directly. Sixty stages leave it plenty to do after the eighth line.
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                ArgumentList = { DesktopRunner.GameDll, "--headless", "--stages", "60", "--seed", "7", "--data-dir", dir },
            };
            using var p = Process.Start(psi)!;
            // Keeps stderr drained; a full pipe would block the game while only stdout is read
            // here.
            p.BeginErrorReadLine();
            for (int lines = 0; lines < 8;)
            {
                string? line = p.StandardOutput.ReadLine();
                // ReadLine gives null at the end of the output, so a game that ends before its
                // eighth line fails here instead of looping.
                Assert.NotNull(line);
                lines++;
            }
            // Mid-stage: the log holds the whole session.
            Thread.Sleep(300);
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            // The mutations of the -wal file need a log with content; an empty one would make them
            // test nothing.
            Assert.True(new FileInfo(Db(dir) + "-wal").Length > 0, "the killed game left no log");
        }
        // SQLite reads a copy, so whatever it does to the log or the -shm file while reading does
        // not reach the base that the runs are copied from.
        string copy = dir + "-truth";
        CopyFolder(dir, copy);
        var truth = new Dictionary<string, string>(StringComparer.Ordinal);
        // Without pooling the file is closed on dispose, so the copy can be deleted below.
        using (var conn = new SqliteConnection($"Data Source={Db(copy)};Mode=ReadOnly;Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT key, kind, num, text FROM prefs";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                // Text becomes "s:" plus the string, other kinds their number and num: kind 1 with
                // num 9 is "1:9". Values must build the same form, since RunOne compares the
                // strings.
                truth[r.GetString(0)] = r.GetInt64(1) switch
                {
                    3 => "s:" + r.GetString(3),
                    long k => $"{k}:{r.GetInt64(2)}",
                };
            }
        }
        TryDelete(copy);
        // An empty truth would let every run pass, as there would be no key to lose.
        Assert.True(truth.ContainsKey("ov28stage") && truth.Count > 20, "the played store holds too little");
        _output.WriteLine($"{(crash ? "crashed" : "clean")} base: {truth.Count} keys, stage {truth["ov28stage"]}");
        return (dir, truth);
    }

    /// <summary>The store's value of each key in the form of the truth: the slot the truth names, or nothing when it holds no such slot.</summary>
    private static Dictionary<string, string> Values(SqlitePreferenceStore store, Dictionary<string, string> truth)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, expected) in truth)
        {
            // Two different defaults: equal answers mean the slot holds a value.
            switch (expected[0])
            {
                // A slot holding "x" answers "x" to both calls, an empty one answers "a" and then
                // "b". When the guard fails the key stays out of the result, and RunOne takes it
                // for lost.
                case 's' when store.GetString(key, "a") == store.GetString(key, "b"):
                    values[key] = "s:" + store.GetString(key);
                    break;
                case '1' when store.GetInt(key, 0) == store.GetInt(key, 1):
                    values[key] = $"1:{store.GetInt(key)}";
                    break;
                // Floats are compared and written as their bits, free of rounding and NaN trouble:
                // 1f becomes "2:1065353216", the form in which num is read for this kind.
                case '2' when BitConverter.SingleToInt32Bits(store.GetFloat(key, 0f)) == BitConverter.SingleToInt32Bits(store.GetFloat(key, 1f)):
                    values[key] = $"2:{BitConverter.SingleToInt32Bits(store.GetFloat(key))}";
                    break;
            }
        }
        return values;
    }

    private static string Table(Dictionary<string, Row> rows, int count)
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"{count} mutations of a played store, each opened as the game does and followed by `--headless --stages 1`:");
        sb.AppendLine();
        sb.AppendLine("| Mutation | Runs | Nothing lost, nothing to say | Told (of which progress lost) | Silent losses | Hangs | Game failed |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|");
        var total = new Row();
        foreach (var (name, r) in rows)
        {
            // The name goes into the cell as it is, so a mutation's name must not contain a
            // vertical bar.
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {name} | {r.Runs} | {r.Unchanged} | {r.Told} ({r.ToldWithLoss}) | {r.Silent} | {r.Hangs} | {r.Failures} |");
            total.Runs += r.Runs;
            total.Unchanged += r.Unchanged;
            total.Told += r.Told;
            total.ToldWithLoss += r.ToldWithLoss;
            total.Silent += r.Silent;
            total.Hangs += r.Hangs;
            total.Failures += r.Failures;
        }
        sb.AppendLine(CultureInfo.InvariantCulture, $"| **All** | {total.Runs} | {total.Unchanged} | {total.Told} ({total.ToldWithLoss}) | {total.Silent} | {total.Hangs} | {total.Failures} |");
        return sb.ToString();
    }

    // ---- mutations ----------------------------------------------------------------------------

    private static void FlipBits(string path, Random r, int flips, int from)
    {
        byte[] b = File.ReadAllBytes(path);
        // A file with nothing at or after `from` stays as it is, which also covers an empty file.
        if (b.Length <= from)
        {
            return;
        }
        for (int k = 0; k < flips; k++)
        {
            // Turns one bit of one byte: a draw of 3 gives the mask 8. The same bit can come up
            // twice and turn back, so `flips` is an upper limit. A `from` of 100 spares SQLite's
            // 100-byte header.
            b[r.Next(from, b.Length)] ^= (byte)(1 << r.Next(8));
        }
        File.WriteAllBytes(path, b);
    }

    private static void Overwrite(string path, Random r)
    {
        byte[] b = File.ReadAllBytes(path);
        // Needs a file of at least one byte. The new value may equal the old one, and the file is
        // then unchanged.
        b[r.Next(b.Length)] = (byte)r.Next(256);
        File.WriteAllBytes(path, b);
    }

    private static void Cut(string path, Random r)
    {
        byte[] b = File.ReadAllBytes(path);
        // Keeps between 0 and Length - 1 bytes, so at least one byte goes and possibly all of
        // them.
        File.WriteAllBytes(path, b.AsSpan(0, r.Next(b.Length)).ToArray());
    }

    private static void Garbage(string path, Random r, int length = 0)
    {
        // A length of 0 means the present size, at least 1, and needs an existing file. The -shm
        // mutation passes a size because that file may not be there.
        var b = new byte[length > 0 ? length : Math.Max(1, (int)new FileInfo(path).Length)];
        r.NextBytes(b);
        File.WriteAllBytes(path, b);
    }

    private static void Patch(string path, int offset, byte value)
    {
        byte[] b = File.ReadAllBytes(path);
        // The offset must lie inside the file; the length stays the same.
        b[offset] = value;
        File.WriteAllBytes(path, b);
    }

    private static void MakeFifo(string path)
    {
        // Needs the mkfifo command and a free path, so the mutation deletes the store first.
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        p.WaitForExit();
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            string name = Path.GetFileName(f);
            // The lock file belongs to the game that played the base and is left out of the copy.
            // Subfolders are not copied, and a file already in the target makes File.Copy throw,
            // so each copy needs a new folder.
            if (name != DataFolderLock.FileName)
            {
                File.Copy(f, Path.Combine(to, name));
            }
        }
    }

    private static void TryDelete(string dir)
    {
        // Leftovers do no harm here: the test deletes the root folder above them at the end.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Keeps the last 400 characters, where a crash usually leaves its message.
    /// </summary>
    private static string Tail(string text) => text.Length > 400 ? text[^400..] : text;
}
