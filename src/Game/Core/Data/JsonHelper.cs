using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Engine;

namespace OrvelLab;

/// <summary>
/// Turns designer sheets (tab-delimited text) into JSON arrays of row objects, renames keys between snake and camel case,
/// and reads rows with the JSON reader. Numbers are read and written culture-invariant so the JSON is valid everywhere.
/// </summary>
public static class JsonHelper
{
    public const string ARRAY_START = "[";
    public const string ARRAY_END = "]";
    public const string TO_ITEMS_TEMPLATE_OPEN = "{\"Items\":";
    public const string TO_ITEMS_TEMPLATE_CLOSE = "}";

    public enum ParseType
    {
        TAB_DELIMITED = 0,
        JSON = 1,
    }

    public enum FieldNamingPolicy
    {
        NONE = 0,
        SNAKE_TO_CAMEL = 1,
        CAMEL_TO_SNAKE_LOWER = 2,
        CAMEL_TO_SNAKE_UPPER = 3,
    }

    /// <summary>The reader and writer only handle objects, so arrays travel inside this wrapper.</summary>
    [Serializable]
    public class Wrapper<T>
    {
        public T[]? Items;
    }

    private static readonly Regex s_key = new("\"[^\"]*\":", RegexOptions.Compiled | RegexOptions.CultureInvariant);
    private static readonly Regex s_snake = new("_(.)", RegexOptions.Compiled | RegexOptions.CultureInvariant);
    private static readonly Regex s_camel = new("([A-Z])([a-z0-9])", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    // Keys map to field names exactly (case-sensitive); text fields also take a number or boolean cell as its text.
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        Converters = { new LenientStringConverter() },
    };

    private static readonly JsonSerializerOptions s_prettyOptions = new(s_options) { WriteIndented = true };

    public static T[] FromJson<T>(string json, ParseType parseType = ParseType.JSON, FieldNamingPolicy fieldNamingPolicy = FieldNamingPolicy.NONE)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (parseType == ParseType.TAB_DELIMITED)
        {
            json = ParseTabDelimited(json);
        }
        json = fieldNamingPolicy switch
        {
            FieldNamingPolicy.SNAKE_TO_CAMEL => SnakeToCamel(json),
            FieldNamingPolicy.CAMEL_TO_SNAKE_LOWER => CamelToSnakeLower(json),
            FieldNamingPolicy.CAMEL_TO_SNAKE_UPPER => CamelToSnakeUpper(json),
            _ => json,
        };

        string trimmed = json.Trim();
        if (trimmed.StartsWith(ARRAY_START, StringComparison.Ordinal) && trimmed.EndsWith(ARRAY_END, StringComparison.Ordinal))
        {
            string wrapped = TO_ITEMS_TEMPLATE_OPEN + trimmed + TO_ITEMS_TEMPLATE_CLOSE;
            try
            {
                return JsonSerializer.Deserialize<Wrapper<T>>(wrapped, s_options)?.Items ?? Array.Empty<T>();
            }
            catch (Exception e)
            {
                Log.Error("Exception : " + e.Message + "\n" + e.StackTrace + "\n" + wrapped);
                if (e is ArgumentException)
                {
                    throw AsReadError(e);
                }
                throw;
            }
        }
        try
        {
            return JsonSerializer.Deserialize<Wrapper<T>>(json, s_options)?.Items ?? Array.Empty<T>();
        }
        catch (ArgumentException e)
        {
            throw AsReadError(e);
        }
    }

    // The reader refuses text that is not valid UTF-16 (a lone surrogate) with an argument error; callers get the
    // reader's own failure for it, like any other unreadable text.
    private static JsonException AsReadError(Exception e) => new("The text is not valid Unicode: " + e.Message, e);

    public static string ToJson(object obj) => ToJson(obj, false);

    public static string ToJson(object obj, bool prettyPrint) =>
        JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), prettyPrint ? s_prettyOptions : s_options);

    public static string ToJson<T>(T[] array) => ToJson(array, false);

    /// <summary>The JSON array of the items: a wrapper is written and its opening and closing are cut away.</summary>
    public static string ToJson<T>(T[] array, bool prettyPrint)
    {
        string text = JsonSerializer.Serialize(new Wrapper<T> { Items = array }, prettyPrint ? s_prettyOptions : s_options);
        int start = text.IndexOf("\"Items\":", StringComparison.Ordinal) + "\"Items\":".Length;
        int end = text.LastIndexOf('}');
        return text.Substring(start, end - start).Trim();
    }

    /// <summary>Tab-delimited table text to a JSON array of row objects.</summary>
    public static string ParseTabDelimited(string text) => ParseTabDelimited(TableText.Parse(text));

    /// <summary>The JSON array of rows of an already read table text.</summary>
    public static string ParseTabDelimited(TableText table)
    {
        var header = table.Header?.Cells ?? Array.Empty<TableCell>();
        var sb = new StringBuilder();
        sb.Append(ARRAY_START);
        for (int r = 0; r < table.Rows.Count; r++)
        {
            var cells = table.Rows[r].Cells;
            sb.Append('{');
            int n = Math.Min(cells.Count, header.Count);
            for (int c = 0; c < n; c++)
            {
                if (c > 0)
                {
                    sb.Append(',');
                }
                AppendPair(sb, header[c].Text, cells[c].Text);
            }
            sb.Append('}');
            if (r < table.Rows.Count - 1)
            {
                sb.Append(',');
            }
        }
        sb.Append(ARRAY_END);
        return sb.ToString();
    }

    /// <summary>The cell test for numbers: optional sign, digits with optional group separators, optional fraction and exponent.</summary>
    public static bool TryReadNumberCell(string cell, out double value) =>
        double.TryParse(cell, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value);

    private static void AppendPair(StringBuilder sb, string column, string cell)
    {
        sb.Append('"').Append(StringExtention.EscapeStringValue(column)).Append("\":");
        if (TryReadNumberCell(cell, out double number))
        {
            // Shortest text that reads back to the same double, with a decimal point in every locale.
            sb.Append(number.ToString("R", CultureInfo.InvariantCulture));
        }
        else if (bool.TryParse(cell, out bool flag))
        {
            sb.Append(flag ? '1' : '0');
        }
        else
        {
            sb.Append('"').Append(StringExtention.EscapeStringValue(cell).Trim()).Append('"');
        }
    }

    public static string SnakeToCamel(string value) =>
        s_key.Replace(value, static m => s_snake.Replace(m.Value.ToLowerInvariant(), static x => x.Groups[1].Value.ToUpperInvariant()));

    public static string CamelToSnakeLower(string value) =>
        s_key.Replace(value, static m => s_camel.Replace(m.Value, "_$1$2").ToLowerInvariant());

    public static string CamelToSnakeUpper(string value) =>
        s_key.Replace(value, static m => s_camel.Replace(m.Value, "_$1$2").ToUpperInvariant());

    /// <summary>Text fields accept a number or boolean token as its text (a sheet cell such as a name "1000").</summary>
    private sealed class LenientStringConverter : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    return reader.GetString();
                case JsonTokenType.Number:
                    return reader.HasValueSequence
                        ? Encoding.UTF8.GetString(System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence))
                        : Encoding.UTF8.GetString(reader.ValueSpan);
                case JsonTokenType.True:
                    return "true";
                case JsonTokenType.False:
                    return "false";
                case JsonTokenType.Null:
                    return null;
                default:
                    throw new JsonException($"Cannot read {reader.TokenType} as text.");
            }
        }

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}
