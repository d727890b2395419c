/*
 * Pins what JsonHelper and StringExtention do with text. Table text becomes a JSON array, its keys
 * may be renamed, the array is wrapped under an Items key, and the rows are read into typed
 * objects; ToJson goes the other way. Most expectations are whole strings, so key order, spacing,
 * number form and escaping are part of what is held fixed. Culture and log capture are opened with
 * using inside the test that needs them, so the tests share no state of their own.
 */
using System.Text.Json;
using Engine;
using OrvelLab;

namespace Game.Tests.Core;

public class JsonHelperTests
{
    /// <summary>
    /// One int, one float and one text field cover the three kinds of conversion. Keys must equal
    /// these names exactly, so renaming a field here means changing the headers in the test texts
    /// too.
    /// </summary>
    public class Row
    {
        public int A;
        public float B;
        public string C = "";
    }

    /// <summary>
    /// The field names are the camel form of STAGE_INDEX and NICK_NAME, so these fields fill from
    /// such columns after SNAKE_TO_CAMEL has run on the keys.
    /// </summary>
    public class CamelRow
    {
        public int stageIndex;
        public string nickName = "";
    }

    [Theory(DisplayName = "Tab-delimited text converts to the expected JSON array")]
    [InlineData("int\tstring\nA\tB\n1\tx", "[{\"A\":1,\"B\":\"x\"}]")] // type row skipped
    [InlineData("A\tB\r\n2\ttrue\r\n", "[{\"A\":2,\"B\":1}]")] // CR LF vanish, boolean as 1
    [InlineData("A\tB\n1\tFALSE", "[{\"A\":1,\"B\":0}]")]
    [InlineData("A\tB\n1\t2\t3\t4", "[{\"A\":1,\"B\":2}]")] // extra cells dropped
    [InlineData("A\tB\tC\n1", "[{\"A\":1}]")] // fewer cells, fewer keys
    [InlineData("A\tB\tC\n1\t\t3", "[{\"A\":1,\"B\":3}]")] // an empty middle cell shifts the rest
    [InlineData("A\n5\n0.50\n-2.5e3\n1,000", "[{\"A\":5},{\"A\":0.5},{\"A\":-2500},{\"A\":1000}]")]
    [InlineData("A\nNaN\nInfinity\n1e400", "[{\"A\":\"NaN\"},{\"A\":\"Infinity\"},{\"A\":\"1e400\"}]")] // never invalid JSON numbers
    [InlineData("A\nsay \"hi\" a/b c\\d", "[{\"A\":\"say \\\"hi\\\" a\\/b c\\\\d\"}]")]
    [InlineData("A\tB", "[]")] // header only
    [InlineData("", "[]")]
    [InlineData("  \n\t\n", "[]")]
    [InlineData("int\tcount\nA\tB\n7\t8", "[{\"A\":7,\"B\":8}]")] // a column named int makes the first line a type row
    [InlineData("\n  A\tB  \n\n 1 \t y \n\n", "[{\"A\":1,\"B\":\"y\"}]")] // blank lines and padding ignored
    [InlineData("A\tB\n1\t2\n3\t4", "[{\"A\":1,\"B\":2},{\"A\":3,\"B\":4}]")]
    public void ParseTabDelimited(string text, string expected)
    {
        // Cells are paired with header names by counting the non-empty ones. In "1\t\t3" under A,
        // B, C the gap is dropped, 3 becomes the second cell and lands under B, and C gets no key
        // at all.
        Assert.Equal(expected, JsonHelper.ParseTabDelimited(text));
    }

    [Theory(DisplayName = "Numbers are read and written with a decimal point under every culture")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    [InlineData("sv-SE")]
    public void InvariantNumbers(string culture)
    {
        // With using var, the underscore is a real variable and not a discard, so the culture
        // stays in force until the method ends and covers both the reading and the writing below.
        using var _ = new CultureScope(culture);
        // Under de-DE "0.50" would read as 50 and 0.5 would be written as 0,5 (invalid JSON).
        Assert.Equal("[{\"A\":0.5,\"B\":-1.25,\"C\":\"x\"}]", JsonHelper.ParseTabDelimited("A\tB\tC\n0.50\t-1.25\tx"));
        // This takes the full path from text through JSON to a float field and back. 0.25 has an
        // exact binary form, so the comparison needs no tolerance.
        var rows = JsonHelper.FromJson<Row>("A\tB\tC\n3\t0.25\tname", JsonHelper.ParseType.TAB_DELIMITED);
        Assert.Equal(0.25f, rows[0].B);
        Assert.Equal("[{\"A\":3,\"B\":0.25,\"C\":\"name\"}]", JsonHelper.ToJson(rows));
    }

    [Fact(DisplayName = "Converted rows fill int, float and text fields by exact, case-sensitive key")]
    public void FromJsonFillsFields()
    {
        // The first line is a type row and is skipped, the second gives the keys, and the
        // remaining two lines become the two rows.
        var rows = JsonHelper.FromJson<Row>("int\tfloat\tstring\nA\tB\tC\n1\t2.5\tx\n2\t3\t7", JsonHelper.ParseType.TAB_DELIMITED);
        Assert.Equal(2, rows.Length);
        Assert.Equal((1, 2.5f, "x"), (rows[0].A, rows[0].B, rows[0].C));
        // A text field takes a number cell as its text.
        Assert.Equal((2, 3f, "7"), (rows[1].A, rows[1].B, rows[1].C));

        // Without further arguments the text is taken as JSON, here in array form. The key a does
        // not match field A; that raises no error, and the field keeps its default 0.
        var lower = JsonHelper.FromJson<Row>("[{\"a\":5}]");
        Assert.Equal(0, lower[0].A);
    }

    [Theory(DisplayName = "Key renaming follows the naming policies and leaves values alone")]
    [InlineData(JsonHelper.FieldNamingPolicy.SNAKE_TO_CAMEL, "{\"STAGE_INDEX\":1,\"NICK_NAME\":\"A_B:\"}", "{\"stageIndex\":1,\"nickName\":\"A_B:\"}")]
    [InlineData(JsonHelper.FieldNamingPolicy.CAMEL_TO_SNAKE_LOWER, "{\"maxHp\":1,\"name\":\"text:\"}", "{\"max_hp\":1,\"name\":\"text:\"}")]
    [InlineData(JsonHelper.FieldNamingPolicy.CAMEL_TO_SNAKE_LOWER, "{\"Stage\":1,\"HP\":2,\"stageIndex\":3}", "{\"_stage\":1,\"hp\":2,\"stage_index\":3}")]
    [InlineData(JsonHelper.FieldNamingPolicy.CAMEL_TO_SNAKE_UPPER, "{\"stageIndex\":1,\"level2Up\":2}", "{\"STAGE_INDEX\":1,\"LEVEL2_UP\":2}")]
    public void Renaming(JsonHelper.FieldNamingPolicy policy, string input, string expected)
    {
        // The last arm takes CAMEL_TO_SNAKE_UPPER and anything not listed above it. A data row for
        // another policy needs its own arm, or it would be checked against the upper-case
        // renaming.
        string actual = policy switch
        {
            JsonHelper.FieldNamingPolicy.SNAKE_TO_CAMEL => JsonHelper.SnakeToCamel(input),
            JsonHelper.FieldNamingPolicy.CAMEL_TO_SNAKE_LOWER => JsonHelper.CamelToSnakeLower(input),
            _ => JsonHelper.CamelToSnakeUpper(input),
        };
        Assert.Equal(expected, actual);
    }

    [Fact(DisplayName = "Renaming also renames the Items key of object-form input, which then yields no rows; array input is wrapped after renaming")]
    public void RenamingItems()
    {
        // Renaming runs over the whole text, so Items is changed along with STAGE_INDEX and the
        // reader no longer finds the rows under the name it looks for. The result is an empty
        // array, not null, because Assert.Empty would fail on null.
        var objectForm = JsonHelper.FromJson<CamelRow>("{\"Items\":[{\"STAGE_INDEX\":4}]}", JsonHelper.ParseType.JSON, JsonHelper.FieldNamingPolicy.SNAKE_TO_CAMEL);
        Assert.Empty(objectForm);

        // Table text yields a bare array. Its keys are renamed first and the Items wrapper is put
        // on afterwards, so the wrapper keeps its name and the row is found.
        var arrayForm = JsonHelper.FromJson<CamelRow>("STAGE_INDEX\tNICK_NAME\n4\tEmber", JsonHelper.ParseType.TAB_DELIMITED, JsonHelper.FieldNamingPolicy.SNAKE_TO_CAMEL);
        Assert.Equal((4, "Ember"), (arrayForm[0].stageIndex, arrayForm[0].nickName));
    }

    [Fact(DisplayName = "An unreadable array is logged with its text and fails; an unreadable object fails without the log line")]
    public void ReaderFailures()
    {
        // The capture has to be open before the first failing call, because the log line is
        // written during that call.
        using var log = new LogCapture();
        // The converter accepts abc and writes it as a JSON string; the failure comes later, when
        // the reader tries to put that string into the int field A.
        Assert.ThrowsAny<JsonException>(() => JsonHelper.FromJson<Row>("A\nabc", JsonHelper.ParseType.TAB_DELIMITED));
        Assert.Single(log.Lines);
        Assert.StartsWith("Exception : ", log.Lines[0].Message);
        // The logged text is the wrapped form that was handed to the reader, not the table text
        // passed in. That is why it ends with the Items object.
        Assert.EndsWith("\n{\"Items\":[{\"A\":\"abc\"}]}", log.Lines[0].Message);
        Assert.Equal(LogLevel.Error, log.Lines[0].Level);

        Assert.ThrowsAny<JsonException>(() => JsonHelper.FromJson<Row>("{\"Items\":[{\"A\":\"abc\"}]}"));
        // The captured lines add up over the test, so a count that is still one shows that the
        // object-form failure wrote nothing.
        Assert.Single(log.Lines);
    }

    [Fact(DisplayName = "ToJson writes an array without its wrapper, plain or indented")]
    public void ToJsonArray()
    {
        var rows = new[] { new Row { A = 1, B = 0.5f, C = "a/b" } };
        // The slash is written as it is here, while table conversion writes it with a backslash.
        // Both spellings are valid JSON for the same text, but the exact-string checks tell them
        // apart.
        Assert.Equal("[{\"A\":1,\"B\":0.5,\"C\":\"a/b\"}]", JsonHelper.ToJson(rows));
        string pretty = JsonHelper.ToJson(rows, true);
        Assert.StartsWith("[", pretty);
        Assert.EndsWith("]", pretty);
        // The indented layout is not compared character by character; reading it back shows that
        // it is still a valid array with the same value.
        Assert.Equal(1, JsonHelper.FromJson<Row>(pretty)[0].A);
        Assert.Equal("{\"A\":1,\"B\":0.5,\"C\":\"a/b\"}", JsonHelper.ToJson(rows[0]));
    }

    [Theory(DisplayName = "Cell escaping puts a backslash before quotes, backslashes and slashes only")]
    [InlineData("", "")]
    [InlineData("plain", "plain")]
    [InlineData("a\"b", "a\\\"b")]
    [InlineData("a\\b", "a\\\\b")]
    [InlineData("a/b", "a\\/b")]
    [InlineData("\\\"/", "\\\\\\\"\\/")]
    public void Escape(string input, string expected)
    {
        // The last case turns three characters into six, one backslash before each. Escaping
        // quotes first and backslashes in a later pass would double the backslashes just added and
        // break it.
        Assert.Equal(expected, StringExtention.EscapeStringValue(input));
    }

    [Fact(DisplayName = "The library's text functions read N/A as absent and split at bars")]
    public void TextFunctions()
    {
        // N/A gives null and not an empty array, so callers have to tell a missing list from a
        // list with entries.
        Assert.Null(StringExtention.GetArrayInt("N/A"));
        Assert.Equal(new[] { 1, -2, 3 }, StringExtention.GetArrayInt("1|-2|3"));
        Assert.Equal(new[] { 7 }, StringExtention.GetArrayInt("7"));
        // The braces end the German culture right after this check. Under it a comma is the
        // decimal sign, so 0.5 comes out right only if the parser ignores the current culture.
        using (new CultureScope("de-DE"))
        {
            Assert.Equal(new[] { 0.5f, 2f }, StringExtention.GetArrayFloat("0.5|2"));
        }
        Assert.Equal(new[] { "a", "b" }, StringExtention.GetArrayString("a|b"));
        Assert.Null(StringExtention.GetString("N/A"));
        Assert.Equal("x", StringExtention.GetString("x"));
        Assert.True(StringExtention.CheckingSpecialText("name?"));
        Assert.False(StringExtention.CheckingSpecialText("Ember Whelp"));
        Assert.True(StringExtention.IsEmailFormat("help@example.org"));
        Assert.False(StringExtention.IsEmailFormat("no at sign"));
        Assert.False(StringExtention.IsEmailFormat(null));
        // The emoji takes two chars in a .NET string, and both halves have to go, or a broken
        // character would remain. With both flags false the plus sign goes as well; with both true
        // the text comes back unchanged.
        Assert.Equal("ab", StringExtention.FilterEmojiNSymbol("a\U0001F600b+", false, false));
        Assert.Equal("a\U0001F600b+", StringExtention.FilterEmojiNSymbol("a\U0001F600b+", true, true));
    }
}
