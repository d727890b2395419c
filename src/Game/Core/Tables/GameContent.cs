/*
 * Loads the game's four tab-separated tables from a folder into ready table assets. LoadTables
 * takes the files in a fixed order; for each one LoadTable reads the text, ParseTable turns it
 * into typed rows, and the asset's Build takes those in. ParseTable works in stages: bad
 * characters first, then the shape of the table, then conversion through JSON. A failed read, a
 * shape fault or a value that does not convert surfaces as a TableDataException, so callers can
 * catch one type.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using OrvelLab;

namespace Orvel28;

/// <summary>Where the game's content lives next to the executable.</summary>
public static class GameContentPaths
{
    /// <summary>
    /// TableLint opens its files by these same four names, so a rename here moves the loader and
    /// the checker together.
    /// </summary>
    public const string StageFile = "Stage.tsv";
    public const string ArcherFile = "Archer.tsv";
    public const string DragonFile = "Dragon.tsv";
    public const string ConfigFile = "Config.tsv";

    /// <summary>
    /// Built from the executable's folder rather than the working directory, so the place the game
    /// is started from does not matter.
    /// </summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "Content");

    public static string TablesFolder => Path.Combine(ContentRoot, "Tables");

    public static string SettingsFile => Path.Combine(ContentRoot, "Settings", "GameSetting.json");
}

/// <summary>The four table assets of the content.</summary>
public sealed class GameTables
{
    public TableStageAsset Stage = new();
    public TableArcherAsset Archer = new();
    public TableDragonAsset Dragon = new();
    public TableConfigAsset Config = new();
}

/// <summary>
/// Loads the table files through the table converter. Stricter than the converter itself: a table of the wrong shape
/// (<see cref="TableShape"/>) stops the load with the file and line, because the converter would silently shift or zero
/// such values.
/// </summary>
public static class GameContent
{
    /// <summary>
    /// Picks the row and column out of a JsonException path: "$.Items[3].HP" gives index 3 and
    /// column "HP". The column group stays empty when the path stops at the row.
    /// </summary>
    private static readonly Regex s_itemPath = new(@"Items\[(\d+)\](?:\.(\w+))?", RegexOptions.CultureInvariant);

    public static GameTables LoadTables(string folder)
    {
        var tables = new GameTables();
        tables.Stage.Build(LoadTable<TableStageJson>(Path.Combine(folder, GameContentPaths.StageFile)));
        tables.Archer.Build(LoadTable<TableArcherJson>(Path.Combine(folder, GameContentPaths.ArcherFile)));
        tables.Dragon.Build(LoadTable<TableDragonJson>(Path.Combine(folder, GameContentPaths.DragonFile)));
        tables.Config.Build(LoadTable<TableConfigJson>(Path.Combine(folder, GameContentPaths.ConfigFile)));
        return tables;
    }

    public static J[] LoadTable<J>(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new TableDataException($"Table file {path} cannot be read: {e.Message}", path, 0, e);
        }
        return ParseTable<J>(text, path);
    }

    /// <summary>Convert one table text; <paramref name="fileName"/> only names the source in error messages.</summary>
    public static J[] ParseTable<J>(string text, string fileName)
    {
        CheckUnicode(text, fileName);
        var table = TableText.Parse(text, fileName);
        var faults = TableShape.Check(table, typeof(J));
        if (faults.Count > 0)
        {
            // The load stops at the first fault, and the later ones go unreported here.
            var f = faults[0];
            throw new TableDataException($"Table file {fileName} line {f.Line}: {f.Message}", fileName, f.Line);
        }
        try
        {
            return JsonHelper.FromJson<J>(JsonHelper.ParseTabDelimited(table), JsonHelper.ParseType.JSON, JsonHelper.FieldNamingPolicy.NONE);
        }
        catch (JsonException e)
        {
            int line = 0;
            string where = "";
            var m = e.Path == null ? Match.Empty : s_itemPath.Match(e.Path);
            if (m.Success)
            {
                int index = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                if (index < table.Rows.Count)
                {
                    // The JSON index counts data rows from 0, while Number is the row's line,
                    // which is what the message needs.
                    var row = table.Rows[index];
                    line = row.Number;
                    string column = m.Groups[2].Value;
                    int c = -1;
                    var names = table.Header!.Cells;
                    for (int i = 0; i < names.Count; i++)
                    {
                        if (names[i].Text == column)
                        {
                            c = i;
                        }
                    }
                    where = c >= 0 && c < row.Cells.Count ? $", column {column}, value \"{row.Cells[c].Text}\"" : $", column {column}";
                }
            }
            throw new TableDataException($"Table file {fileName} line {line}{where}: the value does not fit the column ({e.Message})", fileName, line, e);
        }
    }

    // A text handed over as a string (not read from a file) can hold half of a surrogate pair, which no JSON reader takes.
    private static void CheckUnicode(string text, string fileName)
    {
        int line = 1;
        int column = 1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A valid pair is one character in two chars, so the low half is skipped and the
            // column grows by one: in "a", pair, "b" the columns are 1, 2 and 3.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                column++;
                continue;
            }
            // Pairs were skipped above, so a surrogate that gets here has no partner: a high half
            // at the end or before another char, or a low half on its own.
            if (char.IsSurrogate(c))
            {
                throw new TableDataException(
                    $"Table file {fileName} line {line}, column {column}: a lone UTF-16 surrogate (U+{(int)c:X4}) is not a character", fileName, line);
            }
            if (c == '\n')
            {
                line++;
                column = 1;
            }
            else
            {
                column++;
            }
        }
    }
}
