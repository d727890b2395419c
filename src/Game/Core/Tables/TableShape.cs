using System.Reflection;
using OrvelLab;

namespace Orvel28;

/// <summary>One fault of a table file, at a 1-based line and column (the cell's place among the tab-separated cells).</summary>
public readonly record struct TableFault(string File, int Line, int Column, string Message)
{
    public override string ToString() => $"{File}:{Line}:{Column}: {Message}";
}

/// <summary>
/// The shape a table text must have for its raw row type: a header naming every field once and nothing else, and rows
/// with one filled cell per column. The loader stops at the first fault; the lint reports them all.
/// </summary>
public static class TableShape
{
    /// <summary>The marker of an enemy slot left empty on purpose.</summary>
    public const string EmptyMarker = "-";

    public static FieldInfo[] Fields(Type rowType) => rowType.GetFields(BindingFlags.Instance | BindingFlags.Public);

    /// <summary>Every fault of the header and of the rows' cell counts, in line order; rows are checked only under a sound header.</summary>
    public static List<TableFault> Check(TableText table, Type rowType)
    {
        var faults = new List<TableFault>();
        var header = table.Header;
        if (header == null)
        {
            faults.Add(new TableFault(table.File, 1, 1, "no header row: the first row (after the optional type row) must name the columns"));
            return faults;
        }
        var fields = Fields(rowType);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var all = header.All;
        for (int c = 0; c < all.Count; c++)
        {
            string name = all[c].Text;
            if (name.Length == 0)
            {
                // A trailing tab makes an empty last cell, which the converter ignores.
                if (HasCellAfter(all, c))
                {
                    faults.Add(new TableFault(table.File, header.Number, c + 1, "empty column name: the converter drops it and shifts the names after it"));
                }
                continue;
            }
            if (Array.Find(fields, f => f.Name == name) == null)
            {
                faults.Add(new TableFault(table.File, header.Number, c + 1, $"unknown column \"{name}\""));
            }
            else if (!seen.Add(name))
            {
                faults.Add(new TableFault(table.File, header.Number, c + 1, $"column \"{name}\" appears twice"));
            }
        }
        foreach (var f in fields)
        {
            if (!seen.Contains(f.Name))
            {
                faults.Add(new TableFault(table.File, header.Number, all.Count + 1, $"missing column \"{f.Name}\""));
            }
        }
        if (faults.Count > 0)
        {
            return faults;
        }

        var names = header.Cells;
        foreach (var row in table.Rows)
        {
            bool gap = false;
            for (int c = 0; c < row.All.Count; c++)
            {
                if (row.All[c].Text.Length == 0 && HasCellAfter(row.All, c))
                {
                    gap = true;
                    string column = c < names.Count ? $" ({names[c].Text})" : "";
                    faults.Add(new TableFault(table.File, row.Number, c + 1,
                        $"empty cell{column}: the converter drops it and pulls every later cell one column left (write {EmptyMarker} for an empty slot)"));
                }
            }
            int filled = row.Cells.Count;
            if (!gap && filled != names.Count)
            {
                faults.Add(new TableFault(table.File, row.Number, Math.Min(filled, names.Count) + 1,
                    filled < names.Count
                        ? $"{filled} cells for {names.Count} columns: \"{names[filled].Text}\" and the columns after it have no value"
                        : $"{filled} cells for {names.Count} columns: the cells past \"{names[^1].Text}\" belong to no column"));
            }
        }
        return faults;
    }

    private static bool HasCellAfter(IReadOnlyList<TableCell> cells, int index)
    {
        for (int i = index + 1; i < cells.Count; i++)
        {
            if (cells[i].Text.Length > 0)
            {
                return true;
            }
        }
        return false;
    }
}
