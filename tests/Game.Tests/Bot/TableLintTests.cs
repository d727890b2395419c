using Orvel28;

namespace Game.Tests.Bot;

/// <summary>The table lint on the shipped tables and on copies with faults written into them.</summary>
public class TableLintTests
{
    /// <summary>A temp copy of the shipped tables, edited line by line.</summary>
    private sealed class TableCopy : IDisposable
    {
        public TableCopy()
        {
            Dir = Directory.CreateTempSubdirectory("orvel-lint-test").FullName;
            foreach (var f in Directory.GetFiles(GameContentPaths.TablesFolder, "*.tsv"))
            {
                File.Copy(f, Path.Combine(Dir, Path.GetFileName(f)));
            }
        }

        public string Dir { get; }

        public string PathOf(string file) => Path.Combine(Dir, file);

        /// <summary>Edit the tab-separated cells of a 1-based line.</summary>
        public void EditCells(string file, int line, Action<List<string>> edit)
        {
            var lines = File.ReadAllLines(PathOf(file)).ToList();
            var cells = lines[line - 1].Split('\t').ToList();
            edit(cells);
            lines[line - 1] = string.Join('\t', cells);
            File.WriteAllLines(PathOf(file), lines);
        }

        public void EditLines(string file, Action<List<string>> edit)
        {
            var lines = File.ReadAllLines(PathOf(file)).ToList();
            edit(lines);
            File.WriteAllLines(PathOf(file), lines);
        }

        public void Dispose() => Directory.Delete(Dir, recursive: true);
    }

    [Fact(DisplayName = "The shipped tables have no fault, the lessons' fights included")]
    public void ShippedTablesAreClean()
    {
        var faults = TableLint.Check(GameContentPaths.TablesFolder);
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    public static TheoryData<string, string, int, int, string> Faults => new()
    {
        // case, file, line, column, text in the message
        { "duplicate id", "Stage.tsv", 5, 1, "duplicate id 2 (also on line 4)" },
        { "bad cell DX", "Stage.tsv", 6, 8, "Invalid Dragon Level Data!!" },
        { "missing row", "Stage.tsv", 10, 1, "stage 8 is missing" },
        { "level past the table", "Stage.tsv", 7, 17, "dragon level 12 is not in the dragon table" },
        { "no letter", "Stage.tsv", 7, 18, "neither a unit code" },
        { "empty cell", "Stage.tsv", 8, 3, "empty cell (IS_X10)" },
        { "short row", "Archer.tsv", 4, 4, "3 cells for 4 columns" },
        { "not a number", "Dragon.tsv", 5, 3, "\"12x\" is not a number" },
        { "decimal comma", "Config.tsv", 3, 7, "\"0,5\" carries a group separator: the game reads it as 5" },
        { "thousands separator", "Stage.tsv", 6, 2, "\"1,000\" carries a group separator" },
        { "lower-case code", "Stage.tsv", 7, 16, "write D2" },
        { "unknown column", "Config.tsv", 2, 3, "unknown column \"ADS_ON_FAIL\"" },
        { "too many levels", "Archer.tsv", 14, 1, "past the 11 levels" },
        { "stage 1 too weak", "Stage.tsv", 3, 1, "must beat a lone level-1 dragon" },
        { "stage 1 too strong", "Stage.tsv", 3, 1, "must lose to a level-1 dragon in R1C3 and a level-1 archer" },
    };

    [Theory(DisplayName = "Each injected fault is reported at its file, line and column")]
    [MemberData(nameof(Faults))]
    public void ReportsInjectedFault(string name, string file, int line, int column, string text)
    {
        using var copy = new TableCopy();
        switch (name)
        {
            case "duplicate id": copy.EditCells("Stage.tsv", 5, c => c[0] = "2"); break;
            case "bad cell DX": copy.EditCells("Stage.tsv", 6, c => c[7] = "DX"); break;
            case "missing row": copy.EditLines("Stage.tsv", l => l.RemoveAt(9)); break;
            case "level past the table": copy.EditCells("Stage.tsv", 7, c => c[16] = "D12"); break;
            case "no letter": copy.EditCells("Stage.tsv", 7, c => c[17] = "X1"); break;
            case "empty cell": copy.EditCells("Stage.tsv", 8, c => c[2] = ""); break;
            case "short row": copy.EditCells("Archer.tsv", 4, c => c.RemoveAt(3)); break;
            case "not a number": copy.EditCells("Dragon.tsv", 5, c => c[2] = "12x"); break;
            case "decimal comma": copy.EditCells("Config.tsv", 3, c => c[6] = "0,5"); break;
            case "thousands separator": copy.EditCells("Stage.tsv", 6, c => c[1] = "1,000"); break;
            case "lower-case code": copy.EditCells("Stage.tsv", 7, c => c[15] = "d2"); break;
            case "unknown column": copy.EditCells("Config.tsv", 2, c => c[2] = "ADS_ON_FAIL"); break;
            case "too many levels": copy.EditLines("Archer.tsv", l => l.Add("12\tSkyrender\t480000\t95000")); break;
            // Nothing on the enemy side but one level-1 archer: a lone dragon wins.
            case "stage 1 too weak": copy.EditCells("Stage.tsv", 3, c => { for (int i = 5; i < 20; i++) { c[i] = i == 17 ? "A1" : "-"; } }); break;
            // A level-3 dragon in front: even two level-1 units lose.
            case "stage 1 too strong": copy.EditCells("Stage.tsv", 3, c => { for (int i = 5; i < 20; i++) { c[i] = i == 17 ? "D3" : "-"; } }); break;
        }
        var faults = TableLint.Check(copy.Dir);
        string all = string.Join('\n', faults);
        Assert.Contains(faults, f => f.File == copy.PathOf(file) && f.Line == line && f.Column == column && f.Message.Contains(text));
        Assert.Contains($"{copy.PathOf(file)}:{line}:{column}: ", all);
    }

    [Fact(DisplayName = "Several faults in one run are all reported, each once, in file order")]
    public void ReportsEveryFaultOnce()
    {
        using var copy = new TableCopy();
        copy.EditCells("Stage.tsv", 5, c => c[0] = "2");
        copy.EditCells("Stage.tsv", 6, c => c[7] = "DX");
        copy.EditLines("Stage.tsv", l => l.RemoveAt(9));
        var faults = TableLint.Check(copy.Dir);
        Assert.Equal(new[] { 5, 6, 10 }, faults.Select(f => f.Line));
    }

    [Theory(DisplayName = "Enemy cells are read as the deck reads them, and held to the form the game writes")]
    [InlineData("-", true, false)]
    [InlineData("A1", true, true)]
    [InlineData("D11", true, true)]
    [InlineData("d11", false, false)]
    [InlineData("1A", false, false)]    // the deck reads an archer of level 1
    [InlineData("DD1", false, false)]   // a dragon of level 1
    [InlineData("A02", false, false)]   // an archer of level 2
    [InlineData("+d2", false, false)]   // a dragon of level 2
    [InlineData("D12", false, false)]
    [InlineData("D0", false, false)]
    [InlineData("N/A", false, false)]   // holds an A: the game logs about it
    [InlineData("", false, false)]
    [InlineData("1", false, false)]
    public void ReadsCellsLikeTheDeck(string cell, bool ok, bool unit)
    {
        string? problem = TableLint.CheckUnitCell(cell, 11, 11, out bool isUnit);
        Assert.Equal(ok, problem == null);
        Assert.Equal(unit, isUnit);
    }
}
