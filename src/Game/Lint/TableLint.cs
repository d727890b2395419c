using OrvelLab;

namespace Orvel28;

/// <summary>
/// Checks the four tables the way a designer needs before shipping, as a run of passes over the same read tables:
/// shape (columns, cell counts, number cells), ids (unique and in order), values (stage and config numbers), unit codes
/// (every enemy cell in the form the game writes, or the empty marker), sound groups (unit levels that have voices and
/// models), and the lessons' first fight (stage 1 fought on the headless host against the first lessons' decks).
/// </summary>
public static class TableLint
{
    /// <summary>The marker of an enemy slot left empty on purpose.</summary>
    public const string EmptyMarker = TableShape.EmptyMarker;

    /// <summary>Every fault of the tables in <paramref name="folder"/>, in file order; none when the tables are fit to ship.</summary>
    /// <param name="simulateLessons">Fight stage 1 against the lessons' decks (it starts a game of its own, so a running game passes false).</param>
    public static List<TableFault> Check(string folder, bool simulateLessons = true)
    {
        var lint = new LintContext(folder);
        lint.Stage = LintTable.Read<TableStageJson>(folder, GameContentPaths.StageFile, lint.Faults);
        lint.Archer = LintTable.Read<TableArcherJson>(folder, GameContentPaths.ArcherFile, lint.Faults);
        lint.Dragon = LintTable.Read<TableDragonJson>(folder, GameContentPaths.DragonFile, lint.Faults);
        lint.Config = LintTable.Read<TableConfigJson>(folder, GameContentPaths.ConfigFile, lint.Faults);

        ILintPass[] passes =
        {
            new ShapePass(),
            new IdPass(),
            new ValuePass(),
            new UnitCodePass(),
            new SoundGroupPass(),
        };
        foreach (var pass in passes)
        {
            pass.Run(lint);
        }
        if (simulateLessons && lint.Faults.Count == 0)
        {
            new LessonFightPass().Run(lint);
        }
        lint.Faults.Sort(static (a, b) =>
        {
            int c = string.CompareOrdinal(a.File, b.File);
            if (c != 0)
            {
                return c;
            }
            c = a.Line.CompareTo(b.Line);
            return c != 0 ? c : a.Column.CompareTo(b.Column);
        });
        return lint.Faults;
    }

    /// <summary>The deck's own reading of a unit code, held to the form the game writes: a cell the game would log about, drop or read differently from how it reads is a fault.</summary>
    internal static string? CheckUnitCell(string cell, int archerLevels, int dragonLevels, out bool isUnit) =>
        UnitCodePass.CheckCell(cell, archerLevels, dragonLevels, out isUnit);

    /// <summary>
    /// Fights stage 1 with the given deck on the headless host with the real battle, every lesson cleared so none
    /// protects either side. True for a player win, false for a loss, null when it never ends.
    /// </summary>
    public static bool? SimulateStageOne(string folder, (ePosType Slot, string Code)[] deck, int seed = 1) =>
        LessonFightPass.SimulateStageOne(folder, deck, seed);
}

/// <summary>What the passes share: the tables as read, and the faults found so far.</summary>
internal sealed class LintContext
{
    public LintContext(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }
    public List<TableFault> Faults { get; } = new();
    public LintTable? Stage;
    public LintTable? Archer;
    public LintTable? Dragon;
    public LintTable? Config;

    public IEnumerable<LintTable> All()
    {
        foreach (var t in new[] { Stage, Archer, Dragon, Config })
        {
            if (t != null)
            {
                yield return t;
            }
        }
    }

    public void Add(LintTable table, int line, int column, string message) => Faults.Add(new TableFault(table.Path, line, column, message));
}

internal interface ILintPass
{
    void Run(LintContext lint);
}

/// <summary>One table as the passes see it: the shared reader's text, and per row whether its cells passed the shape pass.</summary>
internal sealed class LintTable
{
    private LintTable(string path, Type rowType, TableText text, Action<string> convert)
    {
        Path = path;
        RowType = rowType;
        Text = text;
        Convert = convert;
    }

    /// <summary>The game's own loader on a table text of this kind; throws <see cref="TableDataException"/>.</summary>
    public Action<string> Convert { get; }

    public string Path { get; }
    public Type RowType { get; }
    public TableText Text { get; }

    /// <summary>Rows whose every cell fits its column; the other passes look only at these.</summary>
    public HashSet<TableLine> Usable { get; } = new();

    /// <summary>The header fits the row type; without it no row is looked at.</summary>
    public bool HeaderOk;

    public int HeaderLine => Text.Header?.Number ?? 1;

    public IReadOnlyList<TableLine> Rows => Text.Rows;

    public static LintTable? Read<J>(string folder, string fileName, List<TableFault> faults)
    {
        string path = System.IO.Path.Combine(folder, fileName);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            faults.Add(new TableFault(path, 1, 1, $"the table cannot be read: {e.Message}"));
            return null;
        }
        return new LintTable(path, typeof(J), TableText.Parse(text, path), t => GameContent.ParseTable<J>(t, path));
    }

    /// <summary>0-based position of a column among the header's names; -1 when absent.</summary>
    public int Column(string name)
    {
        var names = Text.Header?.Cells;
        if (names == null)
        {
            return -1;
        }
        for (int i = 0; i < names.Count; i++)
        {
            if (names[i].Text == name)
            {
                return i;
            }
        }
        return -1;
    }

    public TableCell Cell(TableLine row, string name)
    {
        int c = Column(name);
        return c >= 0 && c < row.Cells.Count ? row.Cells[c] : new TableCell(row.Number, 1, "");
    }

    public double Number(TableLine row, string name) =>
        JsonHelper.TryReadNumberCell(Cell(row, name).Text, out double v) ? v : double.NaN;

    /// <summary>The id column: the first whose name ends in _INDEX.</summary>
    public string IdColumn
    {
        get
        {
            foreach (var c in Text.Header?.Cells ?? Array.Empty<TableCell>())
            {
                if (c.Text.EndsWith("_INDEX", StringComparison.Ordinal))
                {
                    return c.Text;
                }
            }
            return "";
        }
    }
}
