using System.Text;
using CsCheck;
using Engine;
using Orvel28;

namespace Game.Tests.Soak;

/// <summary>The unit-code rules of the deck store and the enemy formation against a model written from the rules.</summary>
public class UnitCodePropertyTests
{
    // Kind letters in both cases, digits, signs and white space, and a few look-alikes.
    private static readonly Gen<string> s_code = Gen.OneOf(
        Gen.String[Gen.Char["AaDd0123456789+- \t\u00a0x"], 0, 6],
        Gen.Select(Gen.OneOfConst("A", "D", "a", "d", " A", "D "), Gen.Int[-3, 15], (k, n) => k + n),
        Gen.Int[0, 20].Select(n => "A" + n),
        Gen.Int[0, 20].Select(n => "D" + n));

    /// <summary>The rule: upper-case; a D anywhere makes a dragon code, else an A an archer code; every such letter is removed and the rest is a base-10 integer within the kind's table.</summary>
    private static string? ModelCode(string text, int archerRows, int dragonRows)
    {
        string upper = text.ToUpperInvariant();
        char letter = upper.Contains('D') ? 'D' : upper.Contains('A') ? 'A' : '\0';
        if (letter == '\0')
        {
            return null;
        }
        long? level = ParseInteger(upper.Replace(letter.ToString(), ""));
        int rows = letter == 'D' ? dragonRows : archerRows;
        return level is >= 1 && level <= rows ? text : null;
    }

    // Leading and trailing white space and one leading sign are accepted, then decimal digits and nothing else.
    private static long? ParseInteger(string s)
    {
        int start = 0;
        int end = s.Length;
        while (start < end && IsSpace(s[start]))
        {
            start++;
        }
        while (end > start && IsSpace(s[end - 1]))
        {
            end--;
        }
        bool negative = false;
        if (start < end && (s[start] == '+' || s[start] == '-'))
        {
            negative = s[start] == '-';
            start++;
        }
        if (start == end)
        {
            return null;
        }
        long v = 0;
        for (int i = start; i < end; i++)
        {
            if (s[i] < '0' || s[i] > '9')
            {
                return null;
            }
            v = v * 10 + (s[i] - '0');
            if (v > int.MaxValue + 1L)
            {
                return null;
            }
        }
        v = negative ? -v : v;
        return v < int.MinValue || v > int.MaxValue ? null : v;
    }

    private static bool IsSpace(char c) => c == ' ' || (c >= '\t' && c <= '\r');

    [Fact(DisplayName = "A stored slot reads as its code exactly when the code names a kind and a level within that kind's table")]
    public void StoredCodesFollowTheRules()
    {
        using var log = new LogCapture();
        using var game = new GameFixture();
        var data = game.Data;
        int archers = data.ArcherFinalLevel;
        int dragons = data.DragonFinalLevel;
        Assert.True(archers > 0 && dragons > 0);
        Gen.Select(s_code, Gen.Int[1, 15]).Sample((code, slot) =>
        {
            var pos = (ePosType)slot;
            game.Store.SetString("ov28deck_" + pos, code);
            string expected = ModelCode(code, archers, dragons) ?? "";
            Assert.Equal(expected, data.GetMyDeck(pos));
            Assert.Equal(expected.Length == 0, data.IsEmptyDeck(pos));
            // Reading never rewrites what is stored.
            Assert.Equal(code, game.Store.GetString("ov28deck_" + pos, "?"));
        }, iter: 2000, threads: 1);
    }

    [Fact(DisplayName = "A stage row's formation holds exactly its valid cells, upper-cased, in slot order")]
    public void EnemyFormationFollowsTheRules()
    {
        using var game = new GameFixture();
        var data = game.Data;
        var cells = typeof(TableStage).GetProperties().Where(f => f.Name.Length == 4 && f.Name[0] == 'R' && f.Name[2] == 'C').ToArray();
        Assert.Equal(15, cells.Length);
        s_code.Array[15].Sample(codes =>
        {
            // Slot order R1C1 … R3C5 is the order of the columns.
            var row = new TableStage().WithEnemies(codes);
            var dict = data.GetAllEnemyDeckDict(row)!;
            var expected = new List<(ePosType, string)>();
            for (int i = 0; i < 15; i++)
            {
                var pos = Enum.Parse<ePosType>(cells[i].Name);
                if (ModelCode(codes[i], data.ArcherFinalLevel, data.DragonFinalLevel) is { } c)
                {
                    expected.Add((pos, c.ToUpperInvariant()));
                }
            }
            expected.Sort((a, b) => a.Item1.CompareTo(b.Item1));
            Assert.Equal(expected, dict.Select(kv => (kv.Key, kv.Value)).ToList());
        }, iter: 500, threads: 1);
        Assert.Null(data.GetAllEnemyDeckDict(null));
    }
}
