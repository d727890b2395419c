/*
 * Checks a folder of game tables in passes that share one LintContext: each pass reads the tables
 * held there and adds its findings to the same fault list. ShapePass has to run first, because it
 * sets HeaderOk and fills Usable; the id, value, unit code and sound group passes skip a table
 * whose header failed and judge cell values only in usable rows. Their checks return or record
 * messages instead of throwing, so one bad row does not hide the next. LessonFightPass works
 * differently: it starts the real game on the folder and fights stage 1 with fixed decks, and
 * TableLint runs it only when the other passes found nothing.
 */
using System.Globalization;
using System.Text;
using Engine;
using OrvelLab;

namespace Orvel28;

/// <summary>Columns and cell counts (the loader's own check), then every number cell, then the game's converter on each row.</summary>
internal sealed class ShapePass : ILintPass
{
    public void Run(LintContext lint)
    {
        foreach (var table in lint.All())
        {
            var shape = TableShape.Check(table.Text, table.RowType);
            lint.Faults.AddRange(shape);
            var header = table.Text.Header;
            // Without a header, or with a fault on the header's own line, HeaderOk stays false and
            // no row is marked usable, so the later passes do not look up columns that may not
            // exist.
            if (header == null || shape.Exists(f => f.Line == header.Number))
            {
                continue;
            }
            table.HeaderOk = true;
            // Rows already faulted for their shape are kept away from CellsFit, which indexes a
            // row's cells by header position and would run off the end of a short row.
            var badLines = new HashSet<int>();
            foreach (var f in shape)
            {
                badLines.Add(f.Line);
            }
            var fields = TableShape.Fields(table.RowType);
            foreach (var row in table.Rows)
            {
                // The order matters: shape first, then number cells, then the converter. Each test
                // relies on the one before it, and a row that fails one is not reported again by
                // the next.
                if (badLines.Contains(row.Number) || !CellsFit(lint, table, row, fields) || !Converts(lint, table, row))
                {
                    continue;
                }
                table.Usable.Add(row);
            }
        }
    }

    /// <summary>
    /// Goes through the whole row without stopping at the first bad cell, so a designer sees each
    /// of its number faults in one run.
    /// </summary>
    private static bool CellsFit(LintContext lint, LintTable table, TableLine row, System.Reflection.FieldInfo[] fields)
    {
        bool ok = true;
        var names = table.Text.Header!.Cells;
        for (int c = 0; c < names.Count; c++)
        {
            // The lookup counts on an accepted header: a column name with no matching field would
            // give null here and fail on the next use.
            var field = Array.Find(fields, f => f.Name == names[c].Text)!;
            var cell = row.Cells[c];
            string? problem = CheckNumberCell(field.FieldType, cell.Text);
            if (problem != null)
            {
                ok = false;
                lint.Add(table, row.Number, cell.Column, $"{field.Name}: {problem}");
            }
        }
        return ok;
    }

    /// <summary>The game's own converter has the last word on the row.</summary>
    private static bool Converts(LintContext lint, LintTable table, TableLine row)
    {
        // The converter takes a whole table text, so the row is wrapped in a small table of its
        // own: the type row if there is one, the header, then this row. Converting row by row ties
        // a failure to the row that caused it.
        var one = new StringBuilder();
        if (table.Text.TypeRow != null)
        {
            one.Append(table.Text.TypeRow.Text).Append('\n');
        }
        one.Append(table.Text.Header!.Text).Append('\n').Append(row.Text).Append('\n');
        try
        {
            table.Convert(one.ToString());
            return true;
        }
        catch (TableDataException e)
        {
            // The row's own number is reported, since the converter saw only a text of two or
            // three lines.
            lint.Add(table, row.Number, 1, $"the row does not convert: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Returns null when the cell fits the field's type, otherwise the message to report. Text
    /// columns accept anything; other types need a number or a true/false word.
    /// </summary>
    internal static string? CheckNumberCell(Type type, string cell)
    {
        if (type == typeof(string))
        {
            return null;
        }
        // A true/false word is accepted for number columns too, and it then skips the whole-number
        // and size tests below, as there is no parsed number to judge.
        bool isBool = bool.TryParse(cell, out _);
        if (!JsonHelper.TryReadNumberCell(cell, out double v) && !isBool)
        {
            return $"\"{cell}\" is not a number";
        }
        if (cell.Contains(','))
        {
            // The converter takes a comma for a group separator, so a decimal comma silently changes the number.
            return $"\"{cell}\" carries a group separator: the game reads it as {v.ToString(CultureInfo.InvariantCulture)}; write numbers with a decimal point and no separators";
        }
        // Whole means by value, not by spelling: 3.0 passes because it equals its floor, 3.5 does
        // not. A whole number outside the int range, such as 2147483648, is refused as well.
        if (type == typeof(int) && !isBool && (v != Math.Floor(v) || v < int.MinValue || v > int.MaxValue))
        {
            return $"\"{cell}\" is not a whole number";
        }
        // Compared as a double, because a value past float.MaxValue would already be infinity once
        // turned into a float.
        if (type == typeof(float) && !isBool && Math.Abs(v) > float.MaxValue)
        {
            return $"\"{cell}\" is too large";
        }
        return null;
    }
}

/// <summary>Ids are unique, and row n carries id n: the game takes stage n and level n from the n-th row whatever its id says.</summary>
internal sealed class IdPass : ILintPass
{
    public void Run(LintContext lint)
    {
        Check(lint, lint.Stage, "stage");
        Check(lint, lint.Archer, "archer level");
        Check(lint, lint.Dragon, "dragon level");
    }

    /// <summary>
    /// Walks the rows with the id each should carry, starting at 1, and reports repeats, gaps and
    /// rows out of order.
    /// </summary>
    private static void Check(LintContext lint, LintTable? table, string what)
    {
        if (table == null || !table.HeaderOk)
        {
            return;
        }
        string idColumn = table.IdColumn;
        // Maps each id to the line where it first appeared, so that a duplicate can point back to
        // it.
        var firstLine = new Dictionary<int, int>();
        int expected = 1;
        foreach (var row in table.Rows)
        {
            var cell = table.Cell(row, idColumn);
            if (!table.Usable.Contains(row) || !JsonHelper.TryReadNumberCell(cell.Text, out double value))
            {
                // An unusable row still takes up a place in the table, so it is counted; otherwise
                // every row after it would look shifted by one.
                expected++;
                continue;
            }
            int id = (int)value;
            if (firstLine.TryGetValue(id, out int other))
            {
                lint.Add(table, row.Number, cell.Column, $"duplicate id {id} (also on line {other})");
                // A duplicate also uses up its place: with ids 1, 2, 2, 4 only the third row is
                // reported, and the fourth matches the expected 4.
                expected++;
                continue;
            }
            firstLine[id] = row.Number;
            if (id != expected)
            {
                string message = id > expected
                    ? (id == expected + 1
                        ? $"{what} {expected} is missing: this row says {id}, but {what} n is the n-th row, so every later row moves up one"
                        : $"{what}s {expected} to {id - 1} are missing: this row says {id}, but {what} n is the n-th row")
                    : $"out of order: this is row {expected} but says {id} ({what} n is the n-th row)";
                lint.Add(table, row.Number, cell.Column, message);
                // Counting goes on from the id found, so one gap gives one fault. With ids 1, 2,
                // 4, 5 the third row reports that 3 is missing, expected becomes 5, and the last
                // row passes.
                expected = id + 1;
                continue;
            }
            expected++;
        }
    }
}

/// <summary>The numbers of the stage and config rows that the rules need in range.</summary>
internal sealed class ValuePass : ILintPass
{
    public void Run(LintContext lint)
    {
        Stages(lint, lint.Stage);
        Config(lint, lint.Config);
    }

    private static void Stages(LintContext lint, LintTable? table)
    {
        if (table == null || !table.HeaderOk)
        {
            return;
        }
        if (table.Rows.Count == 0)
        {
            lint.Add(table, table.HeaderLine, 1, "no stage: the game starts on stage 1");
            return;
        }
        // Any number of stages: the regions cycle through the themes every ten stages.
        foreach (var row in table.Rows)
        {
            if (!table.Usable.Contains(row))
            {
                continue;
            }
            // A reward or a price step of 0 is allowed, but the starting price must be above 0.
            AtLeast(lint, table, row, "REWARD", 0, false);
            AtLeast(lint, table, row, "INIT_PRICE", 0, true);
            AtLeast(lint, table, row, "ADD_PRICE_PER_BUYCNT", 0, false);
            // Number gives NaN for a cell that does not read as a number. NaN differs from both 0
            // and 1, so such a cell is reported too.
            double x10 = table.Number(row, "IS_X10");
            if (x10 != 0 && x10 != 1)
            {
                lint.Add(table, row.Number, table.Cell(row, "IS_X10").Column, "IS_X10 must be 0 or 1");
            }
        }
    }

    private static void Config(LintContext lint, LintTable? table)
    {
        if (table == null || !table.HeaderOk)
        {
            return;
        }
        if (table.Rows.Count == 0)
        {
            lint.Add(table, table.HeaderLine, 1, "no config row: the game reads the first row");
            return;
        }
        // Only the first row is held to the ranges, as it is the one the game reads.
        var row = table.Rows[0];
        if (!table.Usable.Contains(row))
        {
            return;
        }
        foreach (string column in new[] { "BULLET_SPEED", "DRAGON_SPEED", "ADS_ON_SUCC_CNT", "ADS_ON_FAIL_CNT", "FAIL_CNT_FOR_GOLD_DRAGON" })
        {
            AtLeast(lint, table, row, column, 0, true);
        }
        AtLeast(lint, table, row, "DRAGON_ATTACK_DIST", 0, false);
        AtLeast(lint, table, row, "OFFLINE_EARNING_INTERVAL", 0, false);
        AtLeast(lint, table, row, "OFFLINE_EARNING_REWARD_RATIO", 0, false);
    }

    /// <summary>
    /// Reports a value below min, or also one equal to min when strictly is set: with min 0, a 0
    /// passes the loose test and fails the strict one. The comparisons are negated on purpose,
    /// since NaN fails both and is therefore reported; written as v &lt; min, it would slip
    /// through.
    /// </summary>
    internal static void AtLeast(LintContext lint, LintTable table, TableLine row, string column, double min, bool strictly)
    {
        double v = table.Number(row, column);
        if (strictly ? !(v > min) : !(v >= min))
        {
            lint.Add(table, row.Number, table.Cell(row, column).Column,
                $"{column} must be {(strictly ? "above" : "at least")} {min.ToString(CultureInfo.InvariantCulture)}");
        }
    }
}

/// <summary>Every enemy cell is a unit code in the form the game writes (kind letter, then the level) within its table, or the empty marker; every stage has an enemy.</summary>
internal sealed class UnitCodePass : ILintPass
{
    /// <summary>
    /// The slot columns of the stage table carry the names of ePosType values 1 to 15, so renaming
    /// a member there changes the column looked up here.
    /// </summary>
    private static readonly string[] s_slotColumns = BuildSlotColumns();

    private static string[] BuildSlotColumns()
    {
        var names = new string[15];
        for (int i = 0; i < 15; i++)
        {
            names[i] = ((ePosType)(i + 1)).ToString();
        }
        return names;
    }

    public void Run(LintContext lint)
    {
        var table = lint.Stage;
        if (table == null || !table.HeaderOk)
        {
            return;
        }
        // Levels are counted in rows because level n is the n-th row. A table that could not be
        // read counts as 0 levels, so each code of its kind is then reported.
        int archerLevels = lint.Archer?.Rows.Count ?? 0;
        int dragonLevels = lint.Dragon?.Rows.Count ?? 0;
        foreach (var row in table.Rows)
        {
            if (!table.Usable.Contains(row))
            {
                continue;
            }
            int enemies = 0;
            foreach (string slot in s_slotColumns)
            {
                var cell = table.Cell(row, slot);
                string? problem = CheckCell(cell.Text, archerLevels, dragonLevels, out bool isUnit);
                if (problem != null)
                {
                    lint.Add(table, row.Number, cell.Column, $"{slot}: {problem}");
                }
                if (isUnit)
                {
                    enemies++;
                }
            }
            // Only faultless codes are counted, so a stage whose single enemy cell is wrong gets
            // this fault besides the one for the cell. It is placed on the first slot column, as
            // no one cell is to blame.
            if (enemies == 0)
            {
                lint.Add(table, row.Number, table.Cell(row, s_slotColumns[0]).Column, "no enemy unit: the stage has nothing to fight");
            }
        }
    }

    /// <summary>
    /// Null means no problem, both for the empty marker and for a good code; isUnit tells the two
    /// apart and is true only for a code that passed every test.
    /// </summary>
    internal static string? CheckCell(string cell, int archerLevels, int dragonLevels, out bool isUnit)
    {
        isUnit = false;
        if (cell == TableShape.EmptyMarker)
        {
            return null;
        }
        // The game's own reader decides what counts as a code, so the lint and the game cannot
        // disagree on it.
        if (!GameDataManager.TryReadUnitCode(cell, out bool dragon, out bool levelRead, out int level))
        {
            return $"\"{cell}\" is neither a unit code (A or D and a level, such as A1) nor the empty marker {TableShape.EmptyMarker}";
        }
        string kind = dragon ? "dragon" : "archer";
        if (!levelRead)
        {
            string log = dragon ? "Invalid Dragon Level Data!!" : "Invalid Archer Level Data!!";
            return $"\"{cell}\" is not a unit code: the game logs \"{log}\" at every stage start and leaves the slot empty (write {TableShape.EmptyMarker} for an empty slot)";
        }
        int levels = dragon ? dragonLevels : archerLevels;
        // Checked against the table of the code's own kind: with 12 dragon rows, D12 passes and
        // D13 is reported.
        if (level < 1 || level > levels)
        {
            return $"\"{cell}\": {kind} level {level} is not in the {kind} table (levels 1 to {levels}); the slot would stay empty";
        }
        // The code is rebuilt from what was read and compared with the cell, so only one spelling
        // passes: level 6 must be A6 or D6, and A06 is refused.
        string canonical = (dragon ? "D" : "A") + level.ToString(CultureInfo.InvariantCulture);
        if (cell != canonical)
        {
            return $"\"{cell}\" is not written the way the game writes unit codes: write {canonical} (the letter A or D, then the level without sign or leading zero)";
        }
        isUnit = true;
        return null;
    }
}

/// <summary>Unit tables hold a level 1 to sell and no level past the unit voices and models; every level has hit points and damage.</summary>
internal sealed class SoundGroupPass : ILintPass
{
    public void Run(LintContext lint)
    {
        Check(lint, lint.Archer, "archer");
        Check(lint, lint.Dragon, "dragon");
    }

    private static void Check(LintContext lint, LintTable? table, string kind)
    {
        if (table == null || !table.HeaderOk)
        {
            return;
        }
        if (table.Rows.Count == 0)
        {
            lint.Add(table, table.HeaderLine, 1, $"no {kind} level: the shop sells level-1 {kind}s");
            return;
        }
        int limit = GameSoundManager.VoiceLevels;
        for (int i = 0; i < table.Rows.Count; i++)
        {
            var row = table.Rows[i];
            // Equality picks out just the first row past the limit, so three rows too many give
            // one fault. The test stands before the Usable check so that a broken row there still
            // counts.
            if (i == limit)
            {
                lint.Add(table, row.Number, 1, $"{kind} level {i + 1} is past the {limit} levels that have unit voices and models; at most {limit} rows");
            }
            if (!table.Usable.Contains(row))
            {
                continue;
            }
            foreach (string stat in new[] { "HP", "ATK" })
            {
                // Negated so that NaN, from a cell that does not read as a number, is reported as
                // well.
                if (!(table.Number(row, stat) > 0))
                {
                    lint.Add(table, row.Number, table.Cell(row, stat).Column, $"{stat} must be above 0");
                }
            }
        }
    }
}

/// <summary>Stage 1 fits the first two lessons: it beats the first lesson's lone dragon and loses to the second lesson's decks.</summary>
internal sealed class LessonFightPass : ILintPass
{
    /// <summary>Frames a simulated fight may take before it counts as one that never ends (five minutes).</summary>
    public const int FightFrameBudget = 5 * 60 * 60;

    /// <summary>The fights stage 1 must give the first two lessons, fought without any lesson's protection.</summary>
    internal static readonly (string Name, (ePosType Slot, string Code)[] Deck, bool PlayerMustWin)[] LessonFights =
    {
        ("a lone level-1 dragon in R3C3 (the first lesson's starting deck)", new[] { (ePosType.R3C3, "D1") }, false),
        ("a level-1 dragon in R1C3 and a level-1 archer in R3C2 (the second lesson's deck after its drag)",
            new[] { (ePosType.R1C3, "D1"), (ePosType.R3C2, "A1") }, true),
        ("two level-1 dragons in R1C3 and R3C2", new[] { (ePosType.R1C3, "D1"), (ePosType.R3C2, "D1") }, true),
    };

    public void Run(LintContext lint)
    {
        var table = lint.Stage;
        if (table == null || table.Rows.Count == 0)
        {
            return;
        }
        var row = table.Rows[0];
        foreach (var fight in LessonFights)
        {
            bool? won;
            try
            {
                // Each deck gets a new game with the same seed, so no fight carries anything over
                // from the one before.
                won = SimulateStageOne(lint.Folder, fight.Deck, seed: 1);
            }
            catch (TableDataException e)
            {
                lint.Faults.Add(new TableFault(e.File ?? table.Path, Math.Max(1, e.Line), 1, $"the game refuses the tables: {e.Message}"));
                return;
            }
            // Null means the frame budget ran out: 18000 frames, which the message divides by 3600
            // to give 5 minutes.
            if (won == null)
            {
                lint.Add(table, row.Number, 1, $"stage 1 against {fight.Name}: the fight did not end within {FightFrameBudget / 3600} minutes");
            }
            else if (won.Value != fight.PlayerMustWin)
            {
                lint.Add(table, row.Number, 1, fight.PlayerMustWin
                    ? $"stage 1 must lose to {fight.Name}: the second lesson is cleared only by a win on stage 1, but the enemy won"
                    : $"stage 1 must beat {fight.Name}: the first lesson's fight can only end in a loss, but the player won");
            }
        }
    }

    /// <summary>
    /// Saves the deck to a fresh store, starts the game on the folder's tables, begins the battle
    /// and steps frames until a result is counted. True is a player win, false a loss, null no
    /// result within the budget.
    /// </summary>
    internal static bool? SimulateStageOne(string folder, (ePosType Slot, string Code)[] deck, int seed)
    {
        // A new temporary folder keeps the simulated progress away from the player's own data and
        // from other runs.
        string dir = Directory.CreateTempSubdirectory("orvel-lint").FullName;
        try
        {
            var store = SqlitePreferenceStore.Open(DataFolder.PrefsPath(dir));
            // Lesson progress is set ahead so that the fight runs without a lesson's protection,
            // which would bend the result.
            store.SetInt(GameDataManager.pfKeyClearTutorial, (int)eTutorialType.GoldDragon);
            store.SetInt(GameDataManager.pfKeyStage, 1);
            foreach (var (slot, code) in deck)
            {
                // The key ends in the slot's name, as in ov28deck_R3C3; slots not in the deck are
                // left unset.
                store.SetString("ov28deck_" + slot, code);
            }
            store.Commit();
            // The host is disposed at the end of the try block, before the finally block deletes
            // the folder.
            using var host = GameApp.Start(new GameLaunchOptions
            {
                Store = store,
                Seed = seed,
                TablesFolder = folder,
            });
            host.Step(2);
            var main = GameMainManager.Instance!;
            // The count before the fight is the baseline: only a result added after the battle
            // starts ends the wait.
            int results = main.ResultCount;
            main.IsBattlePlaying = true;
            if (!host.StepUntil(() => main.ResultCount > results, FightFrameBudget))
            {
                return null;
            }
            // A win shows as the move from stage 1 to stage 2. When the table has a single stage
            // there is no stage 2 to move to, so the recorded result of the last fight decides.
            return GameDataManager.Instance!.Stage == 2 || (GameDataManager.Instance.FinalStage == 1 && GameDataManager.Instance.LastPlayingStageResult);
        }
        finally
        {
            try
            {
                // Failing to delete the folder, for instance because a file in it is still in use,
                // leaves it behind but does not replace the fight's outcome with an error.
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
