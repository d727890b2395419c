/*
 * Repeats three kinds of work at growing sizes and prints the cost per unit, row or key next to
 * the total. Each part first runs its work untimed, so that compilation does not weigh on the
 * smallest size, which is measured first. The parts share no state: each fight has its own game,
 * and the table and commit parts work in temporary folders that they delete.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Orvel28;

namespace Game.Bench;

/// <summary>
/// Bigger work against smaller: the 15 v 15 fight with fewer units per side, the shipped tables with their stage rows
/// repeated, and preference commits of more changed keys. Each line gives the cost per unit, row or key, which stays
/// flat when the work grows linearly.
/// </summary>
public static class ScaleProbe
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public static int Run()
    {
        FightFrames();
        TableRows();
        CommitKeys();
        return 0;
    }

    /// <summary>
    /// The same number limits the deck slots and the enemy cells, so both sides stay equal. The 600
    /// untimed steps bring the fight to its steady state.
    /// </summary>
    private static double FightFrameUs(int perSide, double seconds)
    {
        using var game = new BenchGame(10, "A6|D6", slots: perSide);
        game.FillEnemyFormation("D6|A6", 50_000f, cells: perSide);
        game.MakeImmortal();
        game.Main.IsBattlePlaying = true;
        game.Host.Step(600);
        long frames = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            // Steps in batches of 100 so that reading the clock costs little per frame; a batch
            // that overruns the time is still counted whole.
            game.Host.Step(100);
            frames += 100;
        }
        return sw.Elapsed.TotalMicroseconds / frames;
    }

    private static void FightFrames()
    {
        FightFrameUs(15, 3); // compile and tier up first
        Console.WriteLine("fight frame by units on the field (n v n, archers and dragons level 6):");
        foreach (int n in new[] { 3, 6, 9, 12, 15 })
        {
            double us = FightFrameUs(n, 2);
            // Both sides count: at n = 3, a frame of 60 µs is 10 µs for each of 6 units.
            Console.WriteLine(string.Format(C, "  {0,2} v {0,-2}: {1,6:F1} µs/frame, {2:F2} µs per unit", n, us, us / (2 * n)));
        }
    }

    private static void TableRows()
    {
        string source = GameContentPaths.TablesFolder;
        var lines = File.ReadAllLines(Path.Combine(source, GameContentPaths.StageFile));
        int header = 0;
        // Everything before the first line that starts with '1' is kept as the header; without
        // such a line there are no rows to repeat.
        while (header < lines.Length && !lines[header].StartsWith('1'))
        {
            header++;
        }
        var rows = lines[header..].Where(l => l.Length > 0).ToArray();
        for (int i = 0; i < 20; i++)
        {
            GameContent.LoadTables(source);
        }
        Console.WriteLine("table load by stage rows (the four tables, stage rows repeated):");
        foreach (int copies in new[] { 1, 4, 16, 64 })
        {
            string dir = Directory.CreateTempSubdirectory("orvel-rows").FullName;
            try
            {
                foreach (var f in Directory.GetFiles(source, "*.tsv"))
                {
                    File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
                }
                var text = new List<string>(lines[..header]);
                // Ids run on across the copies so that they stay unique: with 100 rows, the second
                // copy starts at 101.
                int id = 1;
                for (int c = 0; c < copies; c++)
                {
                    foreach (var r in rows)
                    {
                        int tab = r.IndexOf('\t');
                        // Swaps the text before the first tab for the new id and keeps the tab and
                        // the rest. Each row must contain a tab, or the slice throws.
                        text.Add(id.ToString(C) + r[tab..]);
                        id++;
                    }
                }
                // Replaces the stage table just copied; the other tables stay as shipped.
                File.WriteAllLines(Path.Combine(dir, GameContentPaths.StageFile), text);
                GameContent.LoadTables(dir);
                // Fewer loads for bigger tables: 1, 4, 16 and 64 copies give 400, 100, 25 and 6.
                int reps = Math.Max(5, 400 / copies);
                int gen2 = GC.CollectionCount(2);
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < reps; i++)
                {
                    GameContent.LoadTables(dir);
                }
                double ms = sw.Elapsed.TotalMilliseconds / reps;
                int total = rows.Length * copies;
                double kb = (GC.GetAllocatedBytesForCurrentThread() - bytes) / 1024.0 / reps;
                Console.WriteLine(string.Format(C, "  {0,5} stage rows: {1,7:F2} ms, {2:F2} µs per row, {3:F2} KB per row, {4:F2} full collections a load",
                    total, ms, ms * 1000 / total, kb / total, (double)(GC.CollectionCount(2) - gen2) / reps));
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    private static void CommitKeys()
    {
        string dir = Directory.CreateTempSubdirectory("orvel-commit").FullName;
        try
        {
            // Declared inside the try, so the store is closed before the finally block deletes its
            // folder.
            using var store = SqlitePreferenceStore.Open(DataFolder.PrefsPath(dir));
            var keys = Enumerable.Range(0, 1000).Select(i => "bench_key_" + i.ToString(C)).ToArray();
            int value = 0;
            void CommitOf(int n)
            {
                // A new value for each commit makes every key in it a real change.
                value++;
                for (int k = 0; k < n; k++)
                {
                    store.SetInt(keys[k], value);
                }
                store.Commit();
            }
            // Also creates all 1000 keys, so the timed commits change existing keys rather than
            // add new ones.
            for (int i = 0; i < 50; i++)
            {
                CommitOf(1000);
            }
            Console.WriteLine("preference commit by changed keys (store on a temp file):");
            foreach (int n in new[] { 1, 10, 100, 1000 })
            {
                // Each size sets 20,000 keys in total: 20,000 commits of 1 key down to 20 commits
                // of 1000.
                int reps = Math.Max(20, 20_000 / n);
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < reps; i++)
                {
                    CommitOf(n);
                }
                double us = sw.Elapsed.TotalMicroseconds / reps;
                Console.WriteLine(string.Format(C, "  {0,4} keys: {1,8:F1} µs a commit, {2:F2} µs per key", n, us, us / n));
            }
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
