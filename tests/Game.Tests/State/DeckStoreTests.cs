/*
 * Exercises the 15-slot deck that GameDataManager keeps as one preference string per slot:
 * filling, reading, moving, merging, and the enemy decks read from a stage row. The tests write
 * raw codes with SetDeck, call the manager, then compare its answer and the stored text, because
 * an invalid code reads as empty while its text stays in the store. A new fixture already holds D1
 * in R3C3, so a test that needs an empty deck has to clear that slot first.
 */
using Engine;
using Orvel28;

namespace Game.Tests.State;

public class DeckStoreTests
{
    /// <summary>
    /// Writes straight to the store and so goes past the manager's own checks, which lets a test
    /// plant codes the manager would not write itself. The key has to match the one the manager
    /// reads.
    /// </summary>
    private static void SetDeck(IPreferenceStore p, ePosType pos, string code) => p.SetString("ov28deck_" + pos, code);

    [Fact(DisplayName = "Bought units fill the back row from its centre outwards, then the rows in front")]
    public void FillOrder()
    {
        using var f = new DataFixture();
        var d = f.Data;
        // The starting D1 is moved to R1C1 and then blanked there, which leaves all 15 slots free
        // for the loop.
        d.OnChangeMyDeck(ePosType.R3C3, ePosType.R1C1);
        f.Prefs.SetString("ov28deck_R1C1", "");
        var order = new List<ePosType>();
        for (int i = 0; i < 15; i++)
        {
            var slot = d.GetEmptyDeckByPriority();
            order.Add(slot);
            // Each slot is filled before the next query, since the query answers with the first
            // free slot and would otherwise repeat itself.
            d.OnAddMyDeck(slot, i % 2 == 0);
        }
        Assert.Equal(new[]
        {
            ePosType.R3C3, ePosType.R3C2, ePosType.R3C4, ePosType.R3C1, ePosType.R3C5,
            ePosType.R2C3, ePosType.R2C2, ePosType.R2C4, ePosType.R2C1, ePosType.R2C5,
            ePosType.R1C3, ePosType.R1C2, ePosType.R1C4, ePosType.R1C1, ePosType.R1C5,
        }, order);
        Assert.True(d.IsFullDeck());
        Assert.Equal(ePosType.None, d.GetEmptyDeckByPriority());
        d.OnAddMyDeck(ePosType.None, true); // nothing to do, nothing thrown
        Assert.Equal(15, d.GetAllMyDeckDict()!.Count);
    }

    [Fact(DisplayName = "With R3C3 taken the next unit goes to R3C2; an empty deck maps to none")]
    public void NextSlotAndEmptyDeck()
    {
        using var f = new DataFixture();
        Assert.Equal(ePosType.R3C2, f.Data.GetEmptyDeckByPriority());
        SetDeck(f.Prefs, ePosType.R3C3, "");
        // A deck without units comes back as null, not as an empty dictionary, so callers have to
        // check before they count or index.
        Assert.Null(f.Data.GetAllMyDeckDict());
        Assert.False(f.Data.IsFullDeck());
    }

    /// <summary>
    /// Levels 1 to 11 are valid for both kinds. A number outside that range is refused silently,
    /// while a rest that is no whole number also logs an error naming the kind. The kind letter
    /// need not come first: N/A counts as an archer code and fails on what is left.
    /// </summary>
    [Theory(DisplayName = "Unit codes: kind letter, then a level within that kind's table")]
    [InlineData("A1", true, null)]
    [InlineData("a3", true, null)] // upper-cased before the test
    [InlineData("D11", true, null)]
    [InlineData("D+2", true, null)]
    [InlineData(" D 3 ", true, null)]
    [InlineData("D12", false, null)] // above the table
    [InlineData("A12", false, null)]
    [InlineData("D0", false, null)]
    [InlineData("D-1", false, null)]
    [InlineData("", false, null)]
    [InlineData("-", false, null)]
    [InlineData("X1", false, null)]
    [InlineData("D", false, "Invalid Dragon Level Data!!")]
    [InlineData("DX", false, "Invalid Dragon Level Data!!")]
    [InlineData("AD1", false, "Invalid Dragon Level Data!!")] // a dragon code whose rest A1 is no number
    [InlineData("N/A", false, "Invalid Archer Level Data!!")]
    [InlineData("A1.5", false, "Invalid Archer Level Data!!")]
    public void UnitCodes(string code, bool valid, string? logLine)
    {
        using var f = new DataFixture();
        using var log = new LogCapture();
        SetDeck(f.Prefs, ePosType.R2C4, code);
        // A valid code is returned just as it was stored, so a3 stays lower-case and " D 3 " keeps
        // its spaces; upper-casing serves the check only.
        Assert.Equal(valid ? code : "", f.Data.GetMyDeck(ePosType.R2C4));
        Assert.Equal(!valid, f.Data.IsEmptyDeck(ePosType.R2C4));
        Assert.Equal(code, f.Prefs.GetString("ov28deck_R2C4")); // reading never rewrites
        if (logLine == null)
        {
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("Level Data"));
        }
        else
        {
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == logLine);
        }
    }

    [Fact(DisplayName = "A purchase overwrites an invalid stored code but never an occupied slot")]
    public void AddOverInvalid()
    {
        using var f = new DataFixture();
        SetDeck(f.Prefs, ePosType.R1C1, "D99");
        f.Data.OnAddMyDeck(ePosType.R1C1, false);
        Assert.Equal("A1", f.Prefs.GetString("ov28deck_R1C1"));
        // R3C3 already holds D1. The same call wrote A1 into R1C1 above, so a D1 here shows that
        // the occupied slot was left alone.
        f.Data.OnAddMyDeck(ePosType.R3C3, false);
        Assert.Equal("D1", f.Prefs.GetString("ov28deck_R3C3"));
    }

    /// <summary>
    /// After a move or merge the start slot is stored as an empty string. A merge needs the same
    /// kind and level and a level below 11: D2 on D2 leaves D3 at the end slot, while D11 on D11
    /// leaves both strings as they were.
    /// </summary>
    [Theory(DisplayName = "Move onto an empty slot, merge equal units, and leave everything else alone")]
    [InlineData("A3", "", "", "A3")] // move
    [InlineData("D2", "D2", "", "D3")] // merge
    [InlineData("A10", "A10", "", "A11")]
    [InlineData("A2", "D2", "A2", "D2")] // different kinds: no swap
    [InlineData("A2", "A3", "A2", "A3")] // different levels
    [InlineData("D11", "D11", "D11", "D11")] // top level does not merge
    [InlineData("A11", "A11", "A11", "A11")]
    [InlineData("d2", "d2", "", "D3")] // a stray lower-case code merges as its upper-case self
    public void MoveAndMerge(string start, string end, string startAfter, string endAfter)
    {
        using var f = new DataFixture();
        SetDeck(f.Prefs, ePosType.R3C3, start);
        SetDeck(f.Prefs, ePosType.R1C1, end);
        f.Data.OnChangeMyDeck(ePosType.R3C3, ePosType.R1C1);
        Assert.Equal(startAfter, f.Prefs.GetString("ov28deck_R3C3"));
        Assert.Equal(endAfter, f.Prefs.GetString("ov28deck_R1C1"));
    }

    [Fact(DisplayName = "A move with no slot on either side changes nothing")]
    public void MoveWithNone()
    {
        using var f = new DataFixture();
        f.Data.OnChangeMyDeck(ePosType.R3C3, ePosType.None);
        f.Data.OnChangeMyDeck(ePosType.None, ePosType.R3C3);
        Assert.Equal("D1", f.Data.GetMyDeck(ePosType.R3C3));
    }

    [Fact(DisplayName = "The enemy formation keeps valid cells only, upper-cased, in slot order")]
    public void EnemyFormation()
    {
        using var f = new DataFixture();
        using var log = new LogCapture();
        // One cell for each outcome: d2 is upper-cased, A11 is the highest level still kept, "-"
        // and D12 drop out silently, and N/A drops out with the one error counted below.
        var row = new TableStage { R1C1 = "d2", R1C3 = "-", R2C2 = "A11", R3C5 = "N/A", R3C1 = "D12" };
        var enemies = f.Data.GetAllEnemyDeckDict(row)!;
        Assert.Equal(new[] { ePosType.R1C1, ePosType.R2C2 }, enemies.Keys.ToArray());
        Assert.Equal("D2", enemies[ePosType.R1C1]);
        Assert.Equal(1, log.Count("Invalid Archer Level Data!!"));
        // A row without a valid cell gives an empty dictionary and a missing row gives null,
        // unlike the player's deck, where having no units already gives null.
        Assert.Empty(f.Data.GetAllEnemyDeckDict(new TableStage { R1C1 = "x", R2C2 = "-" })!);
        Assert.Null(f.Data.GetAllEnemyDeckDict(null));
    }
}
