/*
 * Tests the conversion of tab-separated tables to JSON with randomly generated input. For
 * well-formed sheets, generators make a header and cells that carry their expected values, Render
 * turns them into text, and the converted JSON is compared cell by cell. A second test reads typed
 * rows back into objects, and a third feeds in garbage and accepts only the documented kinds of
 * failure. Sampling runs on one thread with a fixed number of iterations.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using CsCheck;
using OrvelLab;
using Orvel28;

namespace Game.Tests.Soak;

/// <summary>The table-text converter against a small model of what a sheet means, and against garbage.</summary>
public class ConverterPropertyTests
{
    /// <summary>
    /// Target type for the typed reads; its field names must match the header line I, F, S used in
    /// RowsReadBack.
    /// </summary>
    public class Row
    {
        public int I;
        public float F;
        public string S = "";
    }

    // A cell of the model: what the sheet holds and what the JSON must say for it.
    private sealed record Cell(string Text, object Value);

    /// <summary>
    /// The empty string is listed twice, so two draws in five have no padding. The non-breaking
    /// space checks that more than plain spaces are trimmed.
    /// </summary>
    private static readonly Gen<string> s_pad = Gen.OneOfConst("", "", " ", "  ", "\u00a0");

    /// <summary>
    /// Numbers and booleans carry a double as their expected value, because the JSON is read with
    /// GetDouble; a double holds every int exactly.
    /// </summary>
    private static readonly Gen<Cell> s_cell = Gen.OneOf(
        Gen.Int.Select(i => new Cell(i.ToString(CultureInfo.InvariantCulture), (object)(double)i)),
        Gen.Int[-99_999, 99_999].Select(Gen.Int[0, 99], (w, f) =>
        {
            // The expected value is parsed from the finished text, not added up: -5 and 7 give
            // "-5.07", whereas -5 + 0.07 would be -4.93.
            string t = w.ToString(CultureInfo.InvariantCulture) + "." + f.ToString("00", CultureInfo.InvariantCulture);
            return new Cell(t, double.Parse(t, CultureInfo.InvariantCulture));
        }),
        Gen.OneOfConst("true", "TRUE", "False", "false").Select(b => new Cell(b, (object)(b.ToLowerInvariant() == "true" ? 1.0 : 0.0))),
        // Words start with a letter no number or boolean starts with; they may hold the characters that need escaping.
        Gen.String[Gen.Char["xyz\"/\\:{}[],ñé한"], 0, 8].Select(w => new Cell("q" + w, (object)("q" + w))));

    /// <summary>
    /// One to six columns, named ColA to ColF, so names within a header never repeat.
    /// </summary>
    private static readonly Gen<string[]> s_header = Gen.Int[1, 6].Select(n =>
    {
        var names = new string[n];
        for (int i = 0; i < n; i++)
        {
            names[i] = "Col" + (char)('A' + i);
        }
        return names;
    });

    /// <summary>
    /// Every row gets exactly as many cells as the header, so rows of uneven length do not occur
    /// here. Zero rows are allowed and must give an empty array.
    /// </summary>
    private static readonly Gen<(string Text, string[] Header, Cell[][] Rows)> s_sheet =
        from header in s_header
        from rows in Gen.Int[0, 6].SelectMany(n => s_cell.Array[header.Length].Array[n])
        from typeRow in Gen.Bool
        from crlf in Gen.Bool
        from blank in Gen.Int[0, 2]
        from pad in s_pad
        select (Render(header, rows, typeRow, crlf, blank, pad), header, rows);

    /// <summary>
    /// Writes leading blank lines, an optional type row, the header and then the rows. With
    /// blankLines at 2, an empty line also follows each row, so blank lines between data are tested
    /// too.
    /// </summary>
    private static string Render(string[] header, Cell[][] rows, bool typeRow, bool crlf, int blankLines, string pad)
    {
        string eol = crlf ? "\r\n" : "\n";
        var sb = new StringBuilder();
        for (int i = 0; i < blankLines; i++)
        {
            // A blank line may hold padding, so it is blank but not always empty.
            sb.Append(pad).Append(eol);
        }
        if (typeRow)
        {
            var types = new string[header.Length];
            for (int i = 0; i < types.Length; i++)
            {
                // Types alternate by column whatever the cells hold, so a number under "string"
                // must still come out as a JSON number.
                types[i] = i % 2 == 0 ? "int" : "string";
            }
            sb.Append(string.Join('\t', types)).Append(eol);
        }
        sb.Append(pad).Append(string.Join('\t', header)).Append(eol);
        foreach (var row in rows)
        {
            for (int c = 0; c < row.Length; c++)
            {
                // Padding goes on both sides of each cell, yet the expected text has none, so the
                // converter has to trim it.
                sb.Append(c == 0 ? "" : "\t").Append(pad).Append(row[c].Text).Append(pad);
            }
            sb.Append(eol);
            if (blankLines > 1)
            {
                sb.Append(eol);
            }
        }
        return sb.ToString();
    }

    [Fact(DisplayName = "Any well-formed sheet converts to a JSON array of its rows, keyed by the header, numbers as numbers, booleans as 1 or 0")]
    public void SheetsMatchTheModel()
    {
        s_sheet.Sample(sheet =>
        {
            string json = JsonHelper.ParseTabDelimited(sheet.Text);
            using var doc = JsonDocument.Parse(json);
            var rows = doc.RootElement.EnumerateArray().ToArray();
            Assert.Equal(sheet.Rows.Length, rows.Length);
            for (int r = 0; r < rows.Length; r++)
            {
                var props = rows[r].EnumerateObject().ToArray();
                Assert.Equal(sheet.Header.Length, props.Length);
                for (int c = 0; c < props.Length; c++)
                {
                    Assert.Equal(sheet.Header[c], props[c].Name);
                    // The type of the boxed value picks the check: a double needs a JSON number, a
                    // string needs the same text back.
                    switch (sheet.Rows[r][c].Value)
                    {
                        case double d:
                            Assert.Equal(JsonValueKind.Number, props[c].Value.ValueKind);
                            Assert.Equal(d, props[c].Value.GetDouble());
                            break;
                        case string s:
                            Assert.Equal(s, props[c].Value.GetString());
                            break;
                    }
                }
            }
        }, iter: 400, threads: 1);
    }

    [Fact(DisplayName = "Typed rows read back through FromJson with the values of their cells")]
    public void RowsReadBack()
    {
        // Dividing by 4 gives quarters such as 7 / 4 = 1.75, which a float holds exactly, so the
        // values can be compared for equality. The leading w keeps a word from being empty or
        // reading as a number or boolean.
        var gen = Gen.Select(Gen.Int, Gen.Int[-100_000, 100_000], Gen.String[Gen.Char["abcXYZ_-"], 1, 10], (i, f, s) => (I: i, F: f / 4f, S: "w" + s)).Array[0, 8];
        gen.Sample(rows =>
        {
            var sb = new StringBuilder("int\tfloat\tstring\nI\tF\tS\n");
            foreach (var row in rows)
            {
                // Invariant formatting keeps the decimal point a dot whatever culture the machine
                // uses.
                sb.Append(CultureInfo.InvariantCulture, $"{row.I}\t{row.F.ToString("R", CultureInfo.InvariantCulture)}\t{row.S}\n");
            }
            var read = JsonHelper.FromJson<Row>(sb.ToString(), JsonHelper.ParseType.TAB_DELIMITED);
            Assert.Equal(rows.Length, read.Length);
            for (int k = 0; k < rows.Length; k++)
            {
                Assert.Equal(rows[k].I, read[k].I);
                Assert.Equal(rows[k].F, read[k].F);
                Assert.Equal(rows[k].S, read[k].S);
            }
        }, iter: 200, threads: 1);
    }

    /// <summary>
    /// The first source favours characters that matter to tables, numbers and JSON, with control
    /// characters and the two halves of a surrogate pair drawn separately; the others are broader.
    /// </summary>
    private static readonly Gen<string> s_garbage = Gen.OneOf(
        Gen.String[Gen.Char["\t\n\r \"\\/{}[]:,.-+eE0123456789aAtrufls\u0000\u0001\u00e9\ud83d\ude00"], 0, 120],
        Gen.String,
        Gen.String[Gen.Char, 0, 60]);

    // Guards against a crash, a hang, or a non-JSON output on a sheet that a designer mangled.
    [Fact(DisplayName = "Garbage never crashes the converter: printable text gives valid JSON, and reading fails only with the reader's error")]
    public void GarbageFailsOnlyAsDocumented()
    {
        s_garbage.Sample(text =>
        {
            // Conversion must survive every text, but the output is checked as JSON only when the
            // input has no control characters or surrogates.
            string json = JsonHelper.ParseTabDelimited(text);
            if (!HasControlCharacter(text))
            {
                using var doc = JsonDocument.Parse(json);
                Assert.Equal(JsonValueKind.Array, doc.RootElement.ValueKind);
            }
            // What a table file can hold: reading a file never yields a lone surrogate.
            text = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
            // Both a successful read and a JsonException are accepted; any other exception escapes
            // and fails the sample.
            try
            {
                JsonHelper.FromJson<Row>(text, JsonHelper.ParseType.TAB_DELIMITED);
            }
            catch (JsonException)
            {
            }
            try
            {
                GameContent.ParseTable<TableStageJson>(text, "Stage.tsv");
            }
            catch (TableDataException e)
            {
                // A rejected table must name the file and a line, so that the person editing the
                // sheet can find the fault.
                Assert.StartsWith("Table file Stage.tsv line ", e.Message);
            }
        }, iter: 1500, threads: 1);
    }

    /// <summary>
    /// Tab, line feed and carriage return are allowed because they shape the table. Any surrogate
    /// returns true, even in a valid pair, so text with an emoji skips the JSON check.
    /// </summary>
    private static bool HasControlCharacter(string text)
    {
        foreach (char ch in text)
        {
            if (char.IsControl(ch) && ch != '\t' && ch != '\n' && ch != '\r')
            {
                return true;
            }
            if (char.IsSurrogate(ch))
            {
                return true;
            }
        }
        return false;
    }
}
