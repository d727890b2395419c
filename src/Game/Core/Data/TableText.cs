namespace OrvelLab;

/// <summary>One cell of a table text: its 1-based line, its 1-based column among the tab-separated cells of that line, and its trimmed text.</summary>
public readonly record struct TableCell(int Line, int Column, string Text);

/// <summary>One non-empty line of a table text.</summary>
public sealed class TableLine
{
    public TableLine(int number, string text, TableCell[] all)
    {
        Number = number;
        Text = text;
        All = all;
        int n = 0;
        foreach (var c in all)
        {
            if (c.Text.Length > 0)
            {
                n++;
            }
        }
        var filled = new TableCell[n];
        n = 0;
        foreach (var c in all)
        {
            if (c.Text.Length > 0)
            {
                filled[n++] = c;
            }
        }
        Cells = filled;
    }

    /// <summary>1-based line number in the text.</summary>
    public int Number { get; }

    /// <summary>The line as written, without its line feed.</summary>
    public string Text { get; }

    /// <summary>Every tab-separated cell, empty ones included, in column order.</summary>
    public IReadOnlyList<TableCell> All { get; }

    /// <summary>The non-empty cells in order: what the converter pairs with the column names.</summary>
    public IReadOnlyList<TableCell> Cells { get; }

    public bool Contains(string text)
    {
        foreach (var c in Cells)
        {
            if (c.Text == text)
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>
/// The one reader of tab-delimited table text, shared by the converter, the loader's checks and the lint. Lines are
/// split at line feeds and cells at tabs, each trimmed; empty lines are skipped; the first line is a type row when one
/// of its cells is exactly "int" or "string"; the first line after it names the columns; every later line is a row.
/// </summary>
public sealed class TableText
{
    private TableText(string file)
    {
        File = file;
    }

    /// <summary>Names the source in faults; empty when the text came from elsewhere.</summary>
    public string File { get; }

    public TableLine? TypeRow { get; private set; }

    public TableLine? Header { get; private set; }

    public List<TableLine> Rows { get; } = new();

    public static TableText Parse(string? text, string file = "")
    {
        var table = new TableText(file);
        string[] lines = (text ?? "").Split('\n');
        bool first = true;
        for (int i = 0; i < lines.Length; i++)
        {
            string raw = lines[i];
            if (raw.Trim().Length == 0)
            {
                continue;
            }
            string[] parts = raw.Split('\t');
            var cells = new TableCell[parts.Length];
            for (int c = 0; c < parts.Length; c++)
            {
                cells[c] = new TableCell(i + 1, c + 1, parts[c].Trim());
            }
            var line = new TableLine(i + 1, raw.TrimEnd('\r'), cells);
            if (first)
            {
                first = false;
                if (line.Contains("int") || line.Contains("string"))
                {
                    table.TypeRow = line;
                    continue;
                }
            }
            if (table.Header == null)
            {
                table.Header = line;
                continue;
            }
            table.Rows.Add(line);
        }
        return table;
    }
}
