/*
 * Runs the desktop program as a user would and judges it by exit code and printed text, both for
 * the lint verb and for play with a replaced table folder. Faults are injected into temporary
 * copies of the shipped tables, so the shipped files stay as they are. The copies are edited as
 * plain tab-separated text, and the expected messages give line and column counted from 1.
 */
namespace Desktop.Tests;

public class TablesLintVerbTests
{
    [Fact(DisplayName = "tables lint passes the shipped tables with exit 0")]
    public void ShippedTablesPass()
    {
        var (code, stdout, stderr) = DesktopRunner.Run(TimeSpan.FromMinutes(2), "tables", "lint");
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("no faults", stdout);
    }

    [Fact(DisplayName = "tables lint on a copy with a duplicate id, a bad cell and a missing row prints each as file:line:column and exits 1")]
    public void InjectedFaultsFail()
    {
        string dir = Directory.CreateTempSubdirectory("orvel-lint-verb").FullName;
        try
        {
            foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Content", "Tables"), "*.tsv"))
            {
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            }
            string stage = Path.Combine(dir, "Stage.tsv");
            var lines = File.ReadAllLines(stage).ToList();
            lines[4] = "2" + lines[4][lines[4].IndexOf('\t')..];
            var cells = lines[5].Split('\t');
            // Index 7 is column 8, which the lint names R1C3 in its message.
            cells[7] = "DX";
            lines[5] = string.Join('\t', cells);
            lines.RemoveAt(9);
            File.WriteAllLines(stage, lines);

            var (code, stdout, _) = DesktopRunner.Run(TimeSpan.FromMinutes(2), "tables", "lint", dir);
            Assert.Equal(1, code);
            Assert.Contains($"{stage}:5:1: duplicate id 2", stdout);
            Assert.Contains($"{stage}:6:8: R1C3: \"DX\"", stdout);
            Assert.Contains($"{stage}:10:1: stage 8 is missing", stdout);
            Assert.Contains("3 faults", stdout);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact(DisplayName = "tables lint on a folder that does not exist exits 1 with the folder named")]
    public void MissingFolderFails()
    {
        // The random suffix makes sure that no folder of this name is there.
        string dir = Path.Combine(Path.GetTempPath(), "orvel-no-such-tables-" + Guid.NewGuid().ToString("N"));
        var (code, stdout, _) = DesktopRunner.Run(TimeSpan.FromMinutes(1), "tables", "lint", dir);
        Assert.Equal(1, code);
        Assert.Contains(dir, stdout);
    }

    /// <summary>
    /// Returns a new folder with a copy of each shipped table; the caller has to delete it.
    /// </summary>
    private static string CopyTables()
    {
        string dir = Directory.CreateTempSubdirectory("orvel-tables-copy").FullName;
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Content", "Tables"), "*.tsv"))
        {
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        }
        return dir;
    }

    /// <summary>
    /// Line and column count from 1, as in the lint's messages, so a test can use the same numbers
    /// for the edit and the expected text. A position outside the file throws.
    /// </summary>
    private static void EditCell(string file, int line, int column, string value)
    {
        var lines = File.ReadAllLines(file);
        var cells = lines[line - 1].Split('\t');
        cells[column - 1] = value;
        lines[line - 1] = string.Join('\t', cells);
        File.WriteAllLines(file, lines);
    }

    [Fact(DisplayName = "--tables plays an edited copy headless: the same seed earns more on a stage 1 whose reward was raised")]
    public void HeadlessPlaysEditedCopy()
    {
        string tables = CopyTables();
        try
        {
            string stage = Path.Combine(tables, "Stage.tsv");
            var cells = File.ReadAllLines(stage)[2].Split('\t');
            // Invariant culture both here and when writing back keeps the decimal point a point on
            // machines whose locale uses a comma, which the table check would refuse.
            double reward = double.Parse(cells[1], System.Globalization.CultureInfo.InvariantCulture);
            EditCell(stage, 3, 2, (reward * 10).ToString(System.Globalization.CultureInfo.InvariantCulture));

            double GoldAfterStageOne(params string[] extra)
            {
                // A new data folder for each run, so the second run can't start from gold the
                // first one saved.
                string data = Directory.CreateTempSubdirectory("orvel-tables-data").FullName;
                try
                {
                    var (code, stdout, stderr) = DesktopRunner.Run(TimeSpan.FromMinutes(3),
                        ["--headless", "--stages", "1", "--seed", "2", "--data-dir", data, .. extra]);
                    Assert.True(code == 0, stdout + stderr);
                    // Other output may surround the result, so the line is found by its JSON
                    // prefix; if there is none, First throws and the test fails.
                    var first = stdout.Split('\n').First(l => l.StartsWith("{\"stage\":1,", StringComparison.Ordinal));
                    using var doc = System.Text.Json.JsonDocument.Parse(first);
                    return doc.RootElement.GetProperty("goldAfter").GetDouble();
                }
                finally
                {
                    Directory.Delete(data, recursive: true);
                }
            }

            double shipped = GoldAfterStageOne();
            double edited = GoldAfterStageOne("--tables", tables);
            // With the reward paid once in full, ten times the reward brings nine rewards more;
            // asking for five leaves slack for other differences between the runs.
            Assert.True(edited >= shipped + 5 * reward, $"shipped {shipped}, edited {edited}");
        }
        finally
        {
            Directory.Delete(tables, recursive: true);
        }
    }

    [Fact(DisplayName = "--tables with a faulty copy prints the lint's file:line:column lines and exits 1 before the player's store is touched")]
    public void FaultyCopyIsRefused()
    {
        string tables = CopyTables();
        string data = Directory.CreateTempSubdirectory("orvel-tables-data").FullName;
        try
        {
            string stage = Path.Combine(tables, "Stage.tsv");
            // Both faults sit in different files, and each launch must report both, so checking
            // may not stop at the first.
            EditCell(stage, 4, 8, "d1");
            EditCell(Path.Combine(tables, "Config.tsv"), 3, 7, "0,3");
            // The headless and the windowed launch are both tried, as each must refuse the tables.
            foreach (var args in new[]
            {
                new[] { "--headless", "--stages", "1", "--data-dir", data, "--tables", tables },
                new[] { "--screenshot", Path.Combine(data, "x.png"), "--data-dir", data, "--tables", tables },
            })
            {
                var (code, stdout, stderr) = DesktopRunner.Run(TimeSpan.FromMinutes(2), args);
                Assert.True(code == 1, stdout + stderr);
                // Here the faults are expected on stderr, while the lint verb prints them on
                // stdout.
                Assert.Contains($"{stage}:4:8: R1C3: \"d1\" is not written the way the game writes unit codes", stderr);
                Assert.Contains($"{Path.Combine(tables, "Config.tsv")}:3:7: DRAGON_ATTACK_DIST: \"0,3\" carries a group separator", stderr);
                // The screenshot path lies in this folder too, so an empty folder shows that
                // neither a save nor a picture was written.
                Assert.Empty(Directory.GetFileSystemEntries(data));
            }
        }
        finally
        {
            Directory.Delete(tables, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }
}
