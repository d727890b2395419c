/*
 * Checks the four table files and gathers their faults in one list instead of stopping at the
 * first. Check reads each file into a Table whose rows are marked usable or not, then runs the
 * order, unit, stage and config checks over those rows. A file that cannot be read or has a bad
 * header yields a null table, which the later checks pass over. When the list is still empty,
 * stage 1 is fought with the lesson decks in the real game. The faults are sorted at the end, so
 * the order of the checks does not show in the result.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Engine;
using OrvelLab;

namespace Orvel28;

/// <summary>One fault of a table file, at a 1-based line and column (the cell's place among the tab-separated cells).</summary>
public readonly record struct TableFault(string File, int Line, int Column, string Message)
{
    public override string ToString() => $"{File}:{Line}:{Column}: {Message}";
}

/// <summary>
/// Checks the four tables the way a designer needs before shipping: every row converts, ids are unique and in order,
/// every enemy cell is a unit code or the empty marker, the unit tables fit the sound groups and the stages the themes,
/// and stage 1 fits the first two lessons (checked by fighting them on the headless host with the real battle).
/// </summary>
public static class TableLint
{
    /// <summary>The marker of an enemy slot left empty on purpose.</summary>
    public const string EmptyMarker = "-";

    public const int StagesPerTheme = 10;

    /// <summary>Frames a simulated fight may take before it counts as one that never ends (five minutes).</summary>
    public const int FightFrameBudget = 5 * 60 * 60;

    private static readonly string[] s_slotColumns = BuildSlotColumns();

    /// <summary>
    /// Takes the column names from ePosType, skipping None: i = 0 gives R1C1, i = 5 gives R2C1 and
    /// i = 14 gives R3C5. Renaming an enumerator therefore changes the column that is looked up.
    /// </summary>
    private static string[] BuildSlotColumns()
    {
        var names = new string[15];
        for (int i = 0; i < 15; i++)
        {
            names[i] = ((ePosType)(i + 1)).ToString();
        }
        return names;
    }

    /// <summary>Every fault of the tables in <paramref name="folder"/>, in file order; none when the tables are fit to ship.</summary>
    public static List<TableFault> Check(string folder, bool simulateLessons = true)
    {
        var faults = new List<TableFault>();
        var stage = ReadTable<TableStageJson>(folder, GameContentPaths.StageFile, "STAGE_INDEX", faults);
        var archer = ReadTable<TableArcherJson>(folder, GameContentPaths.ArcherFile, "ARCHER_INDEX", faults);
        var dragon = ReadTable<TableDragonJson>(folder, GameContentPaths.DragonFile, "DRAGON_INDEX", faults);
        var config = ReadTable<TableConfigJson>(folder, GameContentPaths.ConfigFile, "CONFIG_INDEX", faults);

        CheckOrder(stage, "stage", faults);
        CheckOrder(archer, "archer level", faults);
        CheckOrder(dragon, "dragon level", faults);
        CheckUnitTable(archer, "archer", faults);
        CheckUnitTable(dragon, "dragon", faults);
        // The row counts serve as the highest valid level, and rows with faults count too. A unit
        // table that could not be read counts as 0 levels, so the readable codes of that kind in
        // the stage table are reported as well.
        CheckStages(stage, archer?.Rows.Count ?? 0, dragon?.Rows.Count ?? 0, faults);
        CheckConfig(config, faults);

        // The fights load the same files through the game, which refuses faulty ones, so they run
        // just on tables that passed everything above.
        if (simulateLessons && faults.Count == 0 && stage != null)
        {
            CheckLessons(folder, stage, faults);
        }
        // Sorts by ordinal path, then line, then column, so Archer comes before Stage although
        // Stage is read first. List.Sort is not stable: two faults at one place may come out in
        // either order.
        faults.Sort(static (a, b) =>
        {
            int c = string.CompareOrdinal(a.File, b.File);
            if (c != 0)
            {
                return c;
            }
            c = a.Line.CompareTo(b.Line);
            return c != 0 ? c : a.Column.CompareTo(b.Column);
        });
        return faults;
    }

    // ---- reading ---------------------------------------------------------------------------------

    private sealed class Row
    {
        /// <summary>
        /// The 1-based line in the file, with blank lines counted.
        /// </summary>
        public int Line;
        /// <summary>
        /// Stays empty for a row with a gap, because its cells cannot be matched to columns.
        /// </summary>
        public string[] Cells = Array.Empty<string>();
        /// <summary>
        /// Set at the end of ReadRow, once the cell count, the number cells and the game's
        /// converter have all accepted the row. The value checks skip rows without it.
        /// </summary>
        public bool Usable;
        /// <summary>
        /// Means something just when HasId is true; otherwise it is 0.
        /// </summary>
        public int Id;
        public bool HasId;
    }

    private sealed class Table
    {
        public string Path = "";
        /// <summary>
        /// 0 until the header is found, which works as a marker because lines are counted from 1.
        /// </summary>
        public int HeaderLine;
        public string[] Header = Array.Empty<string>();
        public List<Row> Rows = new();

        /// <summary>
        /// A plain index into Header, or -1 for an unknown name. Header checking guarantees that
        /// each public field of the row type has exactly one column, so a lookup by field name
        /// succeeds.
        /// </summary>
        public int Column(string name) => Array.IndexOf(Header, name);

        public string Cell(Row row, string name)
        {
            int c = Column(name);
            return c >= 0 && c < row.Cells.Length ? row.Cells[c] : "";
        }

        /// <summary>
        /// NaN stands for a cell that is not a number. Each comparison such as v &gt; 0 is false
        /// for NaN, so callers test the negated form, !(v &gt; 0), to make it a fault.
        /// </summary>
        public double Number(Row row, string name) =>
            JsonHelper.TryReadNumberCell(Cell(row, name), out double v) ? v : double.NaN;
    }

    /// <summary>Reads a table the way the converter does, but keeps each cell's real column and reports every fault instead of the first.</summary>
    private static Table? ReadTable<J>(string folder, string fileName, string idColumn, List<TableFault> faults)
    {
        string path = Path.Combine(folder, fileName);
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

        var fields = typeof(J).GetFields(BindingFlags.Instance | BindingFlags.Public);
        var table = new Table { Path = path };
        string[] lines = text.Split('\n');
        string typeRow = "";
        string headerText = "";
        bool first = true;
        for (int i = 0; i < lines.Length; i++)
        {
            // Cutting the carriage return here lets files with either kind of line ending read
            // alike.
            string raw = lines[i].TrimEnd('\r');
            if (raw.Trim().Length == 0)
            {
                // A blank line is skipped but still counted by i, so later rows keep the line
                // numbers an editor shows.
                continue;
            }
            int lineNo = i + 1;
            // Split from the untrimmed line, so that a leading tab still gives an empty first cell
            // and the columns stay in place.
            string[] cells = raw.Split('\t');
            for (int c = 0; c < cells.Length; c++)
            {
                cells[c] = cells[c].Trim();
            }
            if (first)
            {
                first = false;
                // Just the first non-blank line can be the type row, and it is known by a cell
                // that is exactly "int" or "string". Without one, that line is taken as the
                // header.
                if (Array.IndexOf(cells, "int") >= 0 || Array.IndexOf(cells, "string") >= 0)
                {
                    typeRow = raw;
                    continue;
                }
            }
            if (table.HeaderLine == 0)
            {
                table.HeaderLine = lineNo;
                table.Header = cells;
                headerText = raw;
                // Without a sound header no cell can be matched to a field, so the reading ends
                // and the rows stay unchecked.
                if (!CheckHeader(table, fields, faults))
                {
                    return null;
                }
                continue;
            }
            table.Rows.Add(ReadRow<J>(table, lineNo, raw, cells, fields, typeRow, headerText, idColumn, faults));
        }
        // Reached when the file is empty, holds blank lines alone, or has nothing but a type row.
        if (table.HeaderLine == 0)
        {
            faults.Add(new TableFault(path, 1, 1, "no header row: the first row (after the optional type row) must name the columns"));
            return null;
        }
        return table;
    }

    /// <summary>
    /// Returns true when this call added no fault. The list is shared with the other tables, so its
    /// count is compared with the count on entry.
    /// </summary>
    private static bool CheckHeader(Table table, FieldInfo[] fields, List<TableFault> faults)
    {
        int before = faults.Count;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int c = 0; c < table.Header.Length; c++)
        {
            string name = table.Header[c];
            if (name.Length == 0)
            {
                // A trailing tab makes an empty last cell, which the converter ignores.
                if (HasCellAfter(table.Header, c))
                {
                    faults.Add(new TableFault(table.Path, table.HeaderLine, c + 1, "empty column name: the converter drops it and shifts the names after it"));
                }
                continue;
            }
            // Names are matched with their case. An unknown name is not put in seen, so a misspelt
            // column gives two faults: the unknown name, and the missing field further down.
            if (Array.Find(fields, f => f.Name == name) == null)
            {
                faults.Add(new TableFault(table.Path, table.HeaderLine, c + 1, $"unknown column \"{name}\""));
            }
            else if (!seen.Add(name))
            {
                faults.Add(new TableFault(table.Path, table.HeaderLine, c + 1, $"column \"{name}\" appears twice"));
            }
        }
        foreach (var f in fields)
        {
            if (!seen.Contains(f.Name))
            {
                // A missing column has no cell of its own, so the fault points one past the last
                // header cell.
                faults.Add(new TableFault(table.Path, table.HeaderLine, table.Header.Length + 1, $"missing column \"{f.Name}\""));
            }
        }
        // Drop the trailing empty names so column numbers match the cells.
        int n = table.Header.Length;
        while (n > 0 && table.Header[n - 1].Length == 0)
        {
            n--;
        }
        // ReadRow compares cell counts with this length, so a trailing tab in the header must not
        // count as a column.
        table.Header = table.Header[..n];
        return faults.Count == before;
    }

    private static bool HasCellAfter(string[] cells, int index)
    {
        for (int i = index + 1; i < cells.Length; i++)
        {
            if (cells[i].Length > 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Checks one data row in steps, each needing the one before: gaps, cell count, number cells,
    /// then the real converter. A row that fails is still returned and added to the table, because
    /// stage n and level n are counted by row position.
    /// </summary>
    private static Row ReadRow<J>(Table table, int lineNo, string raw, string[] cells, FieldInfo[] fields, string typeRow, string headerText,
        string idColumn, List<TableFault> faults)
    {
        var row = new Row { Line = lineNo };
        // Becomes the number of cells up to the last filled one. For "1", "", "5", "" it ends at
        // 3: the empty second cell is a gap, while the empty fourth is ignored.
        int filled = 0;
        bool gap = false;
        for (int c = 0; c < cells.Length; c++)
        {
            if (cells[c].Length > 0)
            {
                filled = c + 1;
            }
            else if (HasCellAfter(cells, c))
            {
                gap = true;
                string column = c < table.Header.Length ? $" ({table.Header[c]})" : "";
                faults.Add(new TableFault(table.Path, lineNo, c + 1,
                    $"empty cell{column}: the converter drops it and pulls every later cell one column left (write {EmptyMarker} for an empty slot)"));
            }
        }
        // With a gap the converter would read later cells under the wrong columns, so count and
        // number faults would just repeat the same mistake.
        if (gap)
        {
            return row;
        }
        row.Cells = cells[..filled];
        if (filled != table.Header.Length)
        {
            // Points at the first place where row and header part: 5 cells for 7 columns give
            // column 6, the first without a value, and 9 cells give column 8, the first surplus
            // one.
            int column = Math.Min(filled, table.Header.Length) + 1;
            faults.Add(new TableFault(table.Path, lineNo, column,
                filled < table.Header.Length
                    ? $"{filled} cells for {table.Header.Length} columns: \"{table.Header[filled]}\" and the columns after it have no value"
                    : $"{filled} cells for {table.Header.Length} columns: the cells past \"{table.Header[^1]}\" belong to no column"));
            return row;
        }

        // The loop runs on after a bad cell, so one pass reports each faulty cell of the row.
        bool cellsOk = true;
        for (int c = 0; c < table.Header.Length; c++)
        {
            // Cannot be null, since CheckHeader has refused a header with an unknown name.
            var field = Array.Find(fields, f => f.Name == table.Header[c])!;
            string cell = row.Cells[c];
            string? problem = CheckNumberCell(field.FieldType, cell);
            if (problem != null)
            {
                cellsOk = false;
                faults.Add(new TableFault(table.Path, lineNo, c + 1, $"{field.Name}: {problem}"));
            }
        }
        if (!cellsOk)
        {
            return row;
        }

        // The game's own converter has the last word on the row.
        var one = new StringBuilder();
        // Builds a table holding just this row, under the original type row and header, so that a
        // failure can be pinned to this row and does not hide the rows after it.
        if (typeRow.Length > 0)
        {
            one.Append(typeRow).Append('\n');
        }
        one.Append(headerText).Append('\n').Append(raw).Append('\n');
        try
        {
            // The converted result is dropped; what counts is whether the call throws.
            GameContent.ParseTable<J>(one.ToString(), table.Path);
        }
        catch (TableDataException e)
        {
            faults.Add(new TableFault(table.Path, lineNo, 1, $"the row does not convert: {e.Message}"));
            return row;
        }

        row.Usable = true;
        // idColumn has to name a public field of J; the header check then guarantees that the
        // column exists.
        int idCol = table.Column(idColumn);
        if (JsonHelper.TryReadNumberCell(row.Cells[idCol], out double id))
        {
            row.Id = (int)id;
            row.HasId = true;
        }
        return row;
    }

    /// <summary>
    /// Returns the problem, or null when the cell suits the field type. Text fields take anything,
    /// and "true" or "false" passes for the other types. Beyond int and float, being a number is
    /// enough.
    /// </summary>
    private static string? CheckNumberCell(Type type, string cell)
    {
        if (type == typeof(string))
        {
            return null;
        }
        bool isBool = bool.TryParse(cell, out _);
        if (!JsonHelper.TryReadNumberCell(cell, out double v) && !isBool)
        {
            return $"\"{cell}\" is not a number";
        }
        // A value with a fraction differs from its floor, as 2.5 does from 2, and so does NaN,
        // which equals nothing. The range test keeps out whole numbers that an int cannot hold.
        if (type == typeof(int) && !isBool && (v != Math.Floor(v) || v < int.MinValue || v > int.MaxValue))
        {
            return $"\"{cell}\" is not a whole number";
        }
        // The cell is read as a double, which can hold values beyond a float's range: 1e39 parses
        // but lies above the float limit of about 3.4e38.
        if (type == typeof(float) && !isBool && Math.Abs(v) > float.MaxValue)
        {
            return $"\"{cell}\" is too large";
        }
        return null;
    }

    // ---- ids and order ---------------------------------------------------------------------------

    /// <summary>Ids are unique, and row n carries id n: the game takes stage n and level n from the n-th row whatever its id says.</summary>
    private static void CheckOrder(Table? table, string what, List<TableFault> faults)
    {
        if (table == null)
        {
            return;
        }
        int idCol = IdColumn(table);
        var firstLine = new Dictionary<int, int>();
        int expected = 1;
        foreach (var row in table.Rows)
        {
            // A row that failed earlier still takes up a position, so the expected id moves on and
            // the rows after it are not blamed.
            if (!row.Usable || !row.HasId)
            {
                expected++;
                continue;
            }
            // A repeated id uses up a position as well. firstLine keeps the first line, so a third
            // copy also refers back to that one.
            if (firstLine.TryGetValue(row.Id, out int other))
            {
                faults.Add(new TableFault(table.Path, row.Line, idCol + 1, $"duplicate id {row.Id} (also on line {other})"));
                expected++;
                continue;
            }
            firstLine[row.Id] = row.Line;
            if (row.Id != expected)
            {
                string message = row.Id > expected
                    ? (row.Id == expected + 1
                        ? $"{what} {expected} is missing: this row says {row.Id}, but {what} n is the n-th row, so every later row moves up one"
                        : $"{what}s {expected} to {row.Id - 1} are missing: this row says {row.Id}, but {what} n is the n-th row")
                    : $"out of order: this is row {expected} but says {row.Id} ({what} n is the n-th row)";
                faults.Add(new TableFault(table.Path, row.Line, idCol + 1, message));
                // Counting goes on from the id just read, so one gap gives one fault: with ids 1,
                // 2, 4, 5 the third row reports 3 as missing, then 5 is expected and the fourth
                // row passes.
                expected = row.Id + 1;
                continue;
            }
            expected++;
        }
    }

    /// <summary>
    /// Used to place the order faults in the right column. The first header name with the suffix
    /// wins, and index 0 is the fallback.
    /// </summary>
    private static int IdColumn(Table table)
    {
        for (int c = 0; c < table.Header.Length; c++)
        {
            if (table.Header[c].EndsWith("_INDEX", StringComparison.Ordinal))
            {
                return c;
            }
        }
        return 0;
    }

    // ---- unit tables -----------------------------------------------------------------------------

    private static void CheckUnitTable(Table? table, string kind, List<TableFault> faults)
    {
        if (table == null)
        {
            return;
        }
        if (table.Rows.Count == 0)
        {
            faults.Add(new TableFault(table.Path, table.HeaderLine, 1, $"no {kind} level: the shop sells level-1 {kind}s"));
            return;
        }
        int limit = GameSoundManager.VoiceLevels;
        for (int i = 0; i < table.Rows.Count; i++)
        {
            var row = table.Rows[i];
            // Tested with == so that the first row past the limit is reported once, however many
            // follow. It comes before the Usable test because a faulty row still counts as a
            // level.
            if (i == limit)
            {
                faults.Add(new TableFault(table.Path, row.Line, 1,
                    $"{kind} level {i + 1} is past the {limit} levels that have unit voices and models; at most {limit} rows"));
            }
            if (!row.Usable)
            {
                continue;
            }
            foreach (string stat in new[] { "HP", "ATK" })
            {
                // Written as a negation so that NaN is a fault along with zero and negative
                // numbers.
                if (!(table.Number(row, stat) > 0))
                {
                    faults.Add(new TableFault(table.Path, row.Line, table.Column(stat) + 1, $"{stat} must be above 0"));
                }
            }
        }
    }

    // ---- stages ----------------------------------------------------------------------------------

    private static void CheckStages(Table? table, int archerLevels, int dragonLevels, List<TableFault> faults)
    {
        if (table == null)
        {
            return;
        }
        if (table.Rows.Count == 0)
        {
            faults.Add(new TableFault(table.Path, table.HeaderLine, 1, "no stage: the game starts on stage 1"));
            return;
        }
        // Any number of stages: the regions cycle through the themes every ten stages.
        for (int i = 0; i < table.Rows.Count; i++)
        {
            var row = table.Rows[i];
            if (!row.Usable)
            {
                continue;
            }
            CheckAtLeast(table, row, "REWARD", 0, false, faults);
            CheckAtLeast(table, row, "INIT_PRICE", 0, true, faults);
            CheckAtLeast(table, row, "ADD_PRICE_PER_BUYCNT", 0, false, faults);
            double x10 = table.Number(row, "IS_X10");
            // NaN differs from both 0 and 1, so a cell that does not read as a number is a fault
            // here too.
            if (x10 != 0 && x10 != 1)
            {
                faults.Add(new TableFault(table.Path, row.Line, table.Column("IS_X10") + 1, "IS_X10 must be 0 or 1"));
            }

            int enemies = 0;
            foreach (string slot in s_slotColumns)
            {
                int c = table.Column(slot);
                string cell = row.Cells[c];
                string? problem = CheckUnitCell(cell, archerLevels, dragonLevels, out bool isUnit);
                if (problem != null)
                {
                    faults.Add(new TableFault(table.Path, row.Line, c + 1, $"{slot}: {problem}"));
                }
                // Counts cells that hold a valid unit. A mistyped code does not count, so a row
                // whose slots are all empty or wrong also gets the fault below, placed at the R1C1
                // column.
                if (isUnit)
                {
                    enemies++;
                }
            }
            if (enemies == 0)
            {
                faults.Add(new TableFault(table.Path, row.Line, table.Column(s_slotColumns[0]) + 1, "no enemy unit: the stage has nothing to fight"));
            }
        }
    }

    /// <summary>
    /// With min 0, a cell of 0 passes for REWARD, which is not strict, and fails for INIT_PRICE,
    /// which is. Both tests are negated so that NaN fails either way.
    /// </summary>
    private static void CheckAtLeast(Table table, Row row, string column, double min, bool strictly, List<TableFault> faults)
    {
        double v = table.Number(row, column);
        if (strictly ? !(v > min) : !(v >= min))
        {
            faults.Add(new TableFault(table.Path, row.Line, table.Column(column) + 1,
                $"{column} must be {(strictly ? "above" : "at least")} {min.ToString(CultureInfo.InvariantCulture)}"));
        }
    }

    /// <summary>The deck's own reading of a unit code: a cell the game would log about or silently drop is a fault.</summary>
    internal static string? CheckUnitCell(string cell, int archerLevels, int dragonLevels, out bool isUnit)
    {
        // A null result alone does not mean a unit: the empty marker also returns null, with
        // isUnit left false. The caller needs both answers to count enemies.
        isUnit = false;
        if (cell == EmptyMarker)
        {
            return null;
        }
        // Uses the game's own reader, so lint and game agree on what a code is. It answers twice:
        // whether the cell looks like a unit code, and through levelRead whether its level could
        // be read.
        if (GameDataManager.TryReadUnitCode(cell, out bool dragon, out bool levelRead, out int level))
        {
            string kind = dragon ? "dragon" : "archer";
            int levels = dragon ? dragonLevels : archerLevels;
            if (!levelRead)
            {
                string log = dragon ? "Invalid Dragon Level Data!!" : "Invalid Archer Level Data!!";
                return $"\"{cell}\" is not a unit code: the game logs \"{log}\" at every stage start and leaves the slot empty (write {EmptyMarker} for an empty slot)";
            }
            // Levels are row positions in the unit table, from 1 to its row count: with two dragon
            // rows D2 is accepted and D3 is a fault.
            if (level < 1 || level > levels)
            {
                return $"\"{cell}\": {kind} level {level} is not in the {kind} table (levels 1 to {levels}); the slot would stay empty";
            }
            isUnit = true;
            return null;
        }
        return $"\"{cell}\" is neither a unit code (A or D and a level, such as A1) nor the empty marker {EmptyMarker}";
    }

    // ---- config ----------------------------------------------------------------------------------

    private static void CheckConfig(Table? table, List<TableFault> faults)
    {
        if (table == null)
        {
            return;
        }
        if (table.Rows.Count == 0)
        {
            faults.Add(new TableFault(table.Path, table.HeaderLine, 1, "no config row: the game reads the first row"));
            return;
        }
        // The values of later rows are not checked here, though ReadRow has already checked that
        // they convert.
        var row = table.Rows[0];
        if (!row.Usable)
        {
            return;
        }
        // These five must be above 0, while the three below may also be 0.
        foreach (string column in new[] { "BULLET_SPEED", "DRAGON_SPEED", "ADS_ON_SUCC_CNT", "ADS_ON_FAIL_CNT", "FAIL_CNT_FOR_GOLD_DRAGON" })
        {
            CheckAtLeast(table, row, column, 0, true, faults);
        }
        CheckAtLeast(table, row, "DRAGON_ATTACK_DIST", 0, false, faults);
        CheckAtLeast(table, row, "OFFLINE_EARNING_INTERVAL", 0, false, faults);
        CheckAtLeast(table, row, "OFFLINE_EARNING_REWARD_RATIO", 0, false, faults);
    }

    // ---- the lessons' fights ---------------------------------------------------------------------

    /// <summary>The fights stage 1 must give the first two lessons, fought without any lesson's protection.</summary>
    internal static readonly (string Name, (ePosType Slot, string Code)[] Deck, bool PlayerMustWin)[] LessonFights =
    {
        ("a lone level-1 dragon in R3C3 (the first lesson's starting deck)", new[] { (ePosType.R3C3, "D1") }, false),
        ("a level-1 dragon in R1C3 and a level-1 archer in R3C2 (the second lesson's deck after its drag)",
            new[] { (ePosType.R1C3, "D1"), (ePosType.R3C2, "A1") }, true),
        ("two level-1 dragons in R1C3 and R3C2", new[] { (ePosType.R1C3, "D1"), (ePosType.R3C2, "D1") }, true),
    };

    private static void CheckLessons(string folder, Table stage, List<TableFault> faults)
    {
        // The first row is stage 1. It exists, because CheckStages reports an empty table and the
        // fights run just when there are no faults.
        var row = stage.Rows[0];
        foreach (var fight in LessonFights)
        {
            bool? won;
            try
            {
                won = SimulateStageOne(folder, fight.Deck);
            }
            catch (TableDataException e)
            {
                // A load error without a line carries 0, which is raised to 1 because fault lines
                // are 1-based. The other fights would load the same tables, so the loop ends here.
                faults.Add(new TableFault(e.File ?? stage.Path, Math.Max(1, e.Line), 1, $"the game refuses the tables: {e.Message}"));
                return;
            }
            if (won == null)
            {
                // The message counts 3600 frames as a minute, so the budget of 18000 frames prints
                // as 5.
                faults.Add(new TableFault(stage.Path, row.Line, 1,
                    $"stage 1 against {fight.Name}: the fight did not end within {FightFrameBudget / 3600} minutes"));
            }
            else if (won.Value != fight.PlayerMustWin)
            {
                faults.Add(new TableFault(stage.Path, row.Line, 1, fight.PlayerMustWin
                    ? $"stage 1 must lose to {fight.Name}: the second lesson is cleared only by a win on stage 1, but the enemy won"
                    : $"stage 1 must beat {fight.Name}: the first lesson's fight can only end in a loss, but the player won"));
            }
        }
    }

    /// <summary>
    /// Fights stage 1 with the given deck on the headless host with the real battle, every lesson cleared so none
    /// protects either side. True for a player win, false for a loss, null when it never ends.
    /// </summary>
    public static bool? SimulateStageOne(string folder, (ePosType Slot, string Code)[] deck, int seed = 1)
    {
        // The fight keeps its preferences in a temporary folder of its own, so a player's saved
        // progress is neither read nor changed.
        string dir = Directory.CreateTempSubdirectory("orvel-lint").FullName;
        try
        {
            var store = SqlitePreferenceStore.Open(DataFolder.PrefsPath(dir));
            // The store keeps the highest cleared lesson, so writing the last value, GoldDragon,
            // marks the earlier ones as cleared too.
            store.SetInt(GameDataManager.pfKeyClearTutorial, (int)eTutorialType.GoldDragon);
            store.SetInt(GameDataManager.pfKeyStage, 1);
            foreach (var (slot, code) in deck)
            {
                // Deck slots are keyed by enumerator name: a dragon in R3C3 is stored as "D1"
                // under "ov28deck_R3C3".
                store.SetString("ov28deck_" + slot, code);
            }
            store.Commit();
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder its store lives in.
            using var host = GameApp.Start(new GameLaunchOptions
            {
                Store = store,
                Seed = seed,
                AfterBuild = scene =>
                {
                    var data = scene.FindFirst<GameDataManager>(true);
                    if (data != null)
                    {
                        // Points the game at the folder under check, so that the fight uses those
                        // tables.
                        data.TablesFolder = folder;
                    }
                },
            });
            host.Step(2);
            var main = GameMainManager.Instance!;
            // Taken before the battle starts, so the wait below ends on a result that this battle
            // produced.
            int results = main.ResultCount;
            main.IsBattlePlaying = true;
            if (!host.StepUntil(() => main.ResultCount > results, FightFrameBudget))
            {
                return null;
            }
            // A win moves the game from stage 1 to stage 2. With a table of one stage there is no
            // stage 2 to move to, so the result of the last played stage decides instead.
            return GameDataManager.Instance!.Stage == 2 || (GameDataManager.Instance.FinalStage == 1 && GameDataManager.Instance.LastPlayingStageResult);
        }
        finally
        {
            try
            {
                // Runs on each way out, the timeout included. An IOException is ignored, since a
                // leftover temporary folder must not replace the outcome of the fight.
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
