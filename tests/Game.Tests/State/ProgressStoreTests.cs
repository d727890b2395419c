/*
 * Checks how GameDataManager keeps the player's progress in the preference store: defaults, key
 * names, value limits, win and loss history, tutorial progress, the deck across restarts and the
 * time of the last visit. Tests set a property and read the raw key, or seed the raw key and read
 * the property, so a changed key or format shows up even when the manager still agrees with
 * itself. Some accesses do more than their name says: setting LastPlayingStageResult also updates
 * two counters, and the first read of LastAccessTime writes a stamp.
 */
using System.Globalization;
using Engine;
using Orvel28;

namespace Game.Tests.State;

public class ProgressStoreTests
{
    [Fact(DisplayName = "A new player reads the defaults and gets one level-1 dragon in R3C3")]
    public void NewPlayerDefaults()
    {
        using var f = new DataFixture();
        var d = f.Data;
        Assert.Equal(1, d.Stage);
        Assert.Equal(0f, d.Gold);
        Assert.Equal(1, d.LastTutorialStep);
        Assert.False(d.IsBgmMute || d.IsSfxMute || d.IsVibrateOff);
        Assert.Equal(eTutorialType.Fight, d.GetCurrTutorial());
        Assert.Equal((0, 0, 0), (d.ArcherBoughtCount, d.DragonBoughtCount, d.ArcherUnlockedLevel));
        Assert.Equal(1, d.DragonUnlockedLevel);
        var deck = d.GetAllMyDeckDict()!;
        Assert.Single(deck);
        Assert.Equal("D1", deck[ePosType.R3C3]);
        Assert.Equal("D1", f.Prefs.GetString("ov28deck_R3C3"));
        // The fallback "absent" would come back if the key were missing, so this shows that the
        // empty slot was really written as an empty string.
        Assert.Equal("", f.Prefs.GetString("ov28deck_R2C4", "absent"));
    }

    [Fact(DisplayName = "Every value is written under its own key in its own slot")]
    public void Keys()
    {
        using var f = new DataFixture();
        var d = f.Data;
        var p = f.Prefs;
        d.IsBgmMute = true;
        d.IsSfxMute = true;
        d.IsVibrateOff = true;
        d.LastTutorialStep = 3;
        d.Stage = 12;
        d.Gold = 12.5f;
        d.ArcherUnlockedLevel = 4;
        d.DragonUnlockedLevel = 5;
        d.ArcherBoughtCount = 6;
        d.DragonBoughtCount = 7;
        d.SameGameResultCount = 8;
        d.CurrFailCountForGoldDragon = 9;
        d.OnClearTutorial(eTutorialType.Spawn);
        // This has to come after the two counters are set to 8 and 9. Recording the win starts a
        // new run at 1 and clears the fail count to 0, which is what the two keys are expected to
        // hold below.
        d.LastPlayingStageResult = true;
        Assert.Equal(1, p.GetInt("ov28bgmmute"));
        Assert.Equal(1, p.GetInt("ov28sfxmute"));
        Assert.Equal(1, p.GetInt("ov28vibrate"));
        Assert.Equal(3, p.GetInt("ov28tutorialstep"));
        Assert.Equal(12, p.GetInt("ov28stage"));
        Assert.Equal(12.5f, p.GetFloat("ov28gold"));
        Assert.Equal(4, p.GetInt("ov28unlockarcher"));
        Assert.Equal(5, p.GetInt("ov28unlockdragon"));
        Assert.Equal(6, p.GetInt("ov28buycountarcher"));
        Assert.Equal(7, p.GetInt("ov28buycountdragon"));
        Assert.Equal(2, p.GetInt("ov28tutorial"));
        Assert.Equal(1, p.GetInt("ov28lastplayingresult"));
        Assert.Equal(1, p.GetInt("ov28sameresultcount"));
        Assert.Equal(0, p.GetInt("ov28failcntforgolddragon"));
        d.IsBgmMute = false;
        Assert.Equal(0, p.GetInt("ov28bgmmute"));
    }

    [Fact(DisplayName = "A switch or result reads true only for a stored 1")]
    public void SwitchesReadTrueOnlyForOne()
    {
        using var f = new DataFixture(seed: s =>
        {
            s.SetInt("ov28bgmmute", 2);
            s.SetInt("ov28lastplayingresult", -1);
            // Text under a key that is read as a number does not count as a stored 1, even when
            // the text is "1".
            s.SetString("ov28sfxmute", "1");
        });
        Assert.False(f.Data.IsBgmMute);
        Assert.False(f.Data.LastPlayingStageResult);
        Assert.False(f.Data.IsSfxMute);
    }

    [Theory(DisplayName = "Stage is stored as at least 1 and gold as at least 0")]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(99, 99)]
    public void StageFloor(int value, int stored)
    {
        using var f = new DataFixture();
        f.Data.Stage = value;
        Assert.Equal(stored, f.Prefs.GetInt("ov28stage"));
    }

    /// <summary>
    /// NaN has its own row because comparisons with it are false, so a plain test for values below
    /// zero would let it through to the store.
    /// </summary>
    [Theory(DisplayName = "Gold is never stored below zero nor as not-a-number")]
    [InlineData(-10f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(123.25f, 123.25f)]
    public void GoldFloor(float value, float stored)
    {
        using var f = new DataFixture();
        f.Data.Gold = value;
        Assert.Equal(stored, f.Prefs.GetFloat("ov28gold"));
    }

    [Fact(DisplayName = "Win, win, loss, loss, loss: run length 1,2,1,2,3 and gold dragon fail count 0,0,1,2,3")]
    public void ResultHistory()
    {
        using var f = new DataFixture();
        var d = f.Data;
        var runs = new List<int>();
        var fails = new List<int>();
        foreach (bool win in new[] { true, true, false, false, false })
        {
            // The assignment records a result instead of just storing a flag, so setting the same
            // value again lengthens the run. A win sets the fail count to 0, a loss adds 1, and a
            // change of result starts the run at 1 again.
            d.LastPlayingStageResult = win;
            runs.Add(d.SameGameResultCount);
            fails.Add(d.CurrFailCountForGoldDragon);
        }
        Assert.Equal(new[] { 1, 2, 1, 2, 3 }, runs);
        Assert.Equal(new[] { 0, 0, 1, 2, 3 }, fails);
        Assert.False(d.LastPlayingStageResult);
    }

    [Fact(DisplayName = "A very first loss also starts the run at 1")]
    public void FirstLoss()
    {
        using var f = new DataFixture();
        f.Data.LastPlayingStageResult = false;
        Assert.Equal(1, f.Data.SameGameResultCount);
        Assert.Equal(1, f.Data.CurrFailCountForGoldDragon);
    }

    [Fact(DisplayName = "Tutorial progress never goes back and ends after the gold dragon lesson")]
    public void TutorialProgress()
    {
        using var f = new DataFixture();
        var d = f.Data;
        // Merge is stored as 3 and Spawn as 2, so clearing Spawn afterwards must leave 3 in place.
        // A lesson counts as cleared when it is not above the stored one, and the current lesson
        // is the next one up.
        d.OnClearTutorial(eTutorialType.Merge);
        d.OnClearTutorial(eTutorialType.Spawn);
        Assert.Equal(3, f.Prefs.GetInt("ov28tutorial"));
        Assert.True(d.IsClearTutorial(eTutorialType.Spawn));
        Assert.False(d.IsClearTutorial(eTutorialType.GoldDragon));
        Assert.Equal(eTutorialType.GoldDragon, d.GetCurrTutorial());
        d.OnClearTutorial(eTutorialType.GoldDragon);
        Assert.Equal(eTutorialType.None, d.GetCurrTutorial());
    }

    [Fact(DisplayName = "Before the first lesson is cleared a restart wipes bought units; after it, the deck survives restarts")]
    public void DeckResetOnRestart()
    {
        using var f = new DataFixture();
        // Buys a unit and moves the first dragon away, so the deck differs from the starting one
        // in both count and position before the restart.
        f.Data.OnAddMyDeck(f.Data.GetEmptyDeckByPriority(), false);
        f.Data.OnChangeMyDeck(ePosType.R3C3, ePosType.R1C1);
        // Closes the first host before the same file is opened again. The fixture disposes it once
        // more at the end of the test, so disposing a host twice has to be harmless.
        f.Host.Dispose();

        var (host, data) = DataFixture.OpenAgain(f.StorePath);
        using (host)
        {
            var deck = data.GetAllMyDeckDict()!;
            Assert.Single(deck);
            Assert.Equal("D1", deck[ePosType.R3C3]);
            // Clearing the first lesson is what stops the creation step from resetting the deck,
            // so the next opening finds both D1 and the new A1.
            data.OnClearTutorial(eTutorialType.Fight);
            data.OnAddMyDeck(ePosType.R1C5, false);
        }

        var (host2, data2) = DataFixture.OpenAgain(f.StorePath);
        using (host2)
        {
            var deck = data2.GetAllMyDeckDict()!;
            Assert.Equal(2, deck.Count);
            Assert.Equal("A1", deck[ePosType.R1C5]);
        }
    }

    [Fact(DisplayName = "The first read of the last visit stamps now; a stamp survives a write and read back to the second in any locale")]
    public void LastAccessTime()
    {
        using var f = new DataFixture(now: new DateTime(2024, 3, 5, 22, 7, 9, 500, DateTimeKind.Local));
        var d = f.Data;
        // This must be checked before the property is read, because reading it creates the key.
        Assert.False(f.Prefs.HasKey("ov28lastaccess"));
        Assert.Equal(new DateTime(2024, 3, 5, 22, 7, 9), d.LastAccessTime);
        Assert.Equal("2024-03-05T22:07:09", f.Prefs.GetString("ov28lastaccess"));
        // The stamp drops the half second of the clock, so the duration is about 0.5 and not
        // exactly 0.
        Assert.InRange(d.GetOfflineDuration(), 0, 1);

        var stamp = new DateTime(2023, 12, 31, 23, 59, 58);
        // The Arabic and Thai cultures use non-Gregorian calendars by default; under th-TH a
        // culture-bound format would write the year 2023 as 2566.
        foreach (var culture in new[] { "de-DE", "ar-SA", "ja-JP", "th-TH" })
        {
            using var _ = new CultureScope(culture);
            d.LastAccessTime = stamp;
            Assert.Equal(stamp, d.LastAccessTime);
        }
        f.Clock.Now = stamp.AddMinutes(11);
        // Eleven minutes are 660 seconds. With the clock one minute behind the stamp the result is
        // -60: the duration is not cut off at 0, so callers have to expect negative values.
        Assert.Equal(660, d.GetOfflineDuration(), 3);
        f.Clock.Now = stamp.AddMinutes(-1);
        Assert.Equal(-60, d.GetOfflineDuration(), 3);
    }

    [Fact(DisplayName = "A last visit text that cannot be read back reads as now and is logged, without rewriting it")]
    public void UnreadableLastAccess()
    {
        using var f = new DataFixture(seed: s => s.SetString("ov28lastaccess", "05.03.2024 10:20:30 nachm."));
        using var log = new LogCapture();
        // A missing stamp is written on first read, but an unreadable one only falls back to the
        // clock, so the old text stays in the store.
        Assert.Equal(f.Clock.Now, f.Data.LastAccessTime);
        Assert.True(log.Contains("cannot be read"));
        Assert.Equal("05.03.2024 10:20:30 nachm.", f.Prefs.GetString("ov28lastaccess"));
    }

    [Fact(DisplayName = "Slot rows and columns come from the slot names")]
    public void RowsAndColumns()
    {
        Assert.Equal((0, 0), (GameDataManager.GetRow(ePosType.None), GameDataManager.GetColumn(ePosType.None)));
        Assert.Equal((3, 1), (GameDataManager.GetRow(ePosType.R3C1), GameDataManager.GetColumn(ePosType.R3C1)));
        foreach (ePosType p in Enum.GetValues<ePosType>())
        {
            // None has no digits at positions 1 and 3, so it is left out here and checked above,
            // where it gives 0 for both. For R3C1 those positions hold 3 and 1.
            if (p == ePosType.None)
            {
                continue;
            }
            string name = p.ToString();
            Assert.Equal(name[1] - '0', GameDataManager.GetRow(p));
            Assert.Equal(name[3] - '0', GameDataManager.GetColumn(p));
        }
    }
}
