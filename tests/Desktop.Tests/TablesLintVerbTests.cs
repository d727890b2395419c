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
        string dir = Path.Combine(Path.GetTempPath(), "orvel-no-such-tables-" + Guid.NewGuid().ToString("N"));
        var (code, stdout, _) = DesktopRunner.Run(TimeSpan.FromMinutes(1), "tables", "lint", dir);
        Assert.Equal(1, code);
        Assert.Contains(dir, stdout);
    }
}
