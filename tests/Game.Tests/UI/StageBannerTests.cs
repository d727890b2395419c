/*
 * Checks the banner that announces boss stages and new regions, and the strip that marks bosses.
 * Player seeds a save with a chosen stage and last announced region, and the game is then stepped
 * past its fade in before the banner is read. Boss stages are looked up in the game's own stage
 * table through IsBoss, so expectations follow the data.
 */
using Orvel28;
using static Game.Tests.UI.ScreenDriver;

namespace Game.Tests.UI;

public class StageBannerTests
{
    /// <summary>
    /// A null lastRegion leaves its key unwritten, as in a save where no region has been announced.
    /// </summary>
    private static GameFixture Player(int stage, int? lastRegion) => new(seedStore: s =>
    {
        s.SetInt("ov28tutorial", 4);
        s.SetInt("ov28stage", stage);
        s.SetInt("ov28unlockdragon", 1);
        if (lastRegion is int r)
        {
            s.SetInt("ov28lastregion", r);
        }
        // Walks the enum by value, so the positions from R1C1 to R3C5 must stay contiguous. Only
        // R3C3 gets a unit; the others are stored empty.
        for (var p = ePosType.R1C1; p <= ePosType.R3C5; p++)
        {
            s.SetString("ov28deck_" + p, p == ePosType.R3C3 ? "D1" : "");
        }
    });

    /// <summary>
    /// A stage with no table row gives null, which compares unequal to 1 and so counts as no boss.
    /// </summary>
    private static bool IsBoss(GameFixture game, int stage) => game.Data.GetStageData(stage)?.IS_X10 == 1;

    // Stages by role, found in the shipped table so the cases follow it: a boss stage, the first stage of a later
    // region, and a plain stage inside the first region.
    private static int FirstBoss(GameFixture game)
    {
        // Stage numbers start at 1, which leaves 0 free to mean that no boss was found.
        for (int s = 1; s <= game.Data.StageDataList.Count; s++)
        {
            if (IsBoss(game, s))
            {
                return s;
            }
        }
        return 0;
    }

    [Fact(DisplayName = "A boss stage starts with the BOSS banner and its x10 reward, keeps a BOSS badge, and the banner leaves when the fight starts")]
    public void BossBanner()
    {
        int boss;
        int region;
        // A throwaway game at stage 1, used only to read the table and map. It is disposed before
        // the real game starts.
        using (var probe = Player(1, null))
        {
            probe.Step();
            boss = FirstBoss(probe);
            region = probe.Map.GetCurrThemeByStage(boss);
        }
        Assert.True(boss > 0, "the stage table has a boss stage");
        // Its region already named: only the boss is news.
        using var game = Player(boss, region);
        game.Step(2);
        var banner = Ui.StageBanner!;
        Assert.True(Ui.GoBossBadge!.ActiveSelf);
        // The banner waits for the fade in, then shows the boss.
        game.Host.StepSeconds(1f);
        Assert.True(banner.IsShowing);
        Assert.Equal("BOSS", banner.Message);
        float reward = game.Data.GetStageData(boss)!.REWARD * 10f;
        Assert.Contains(GameUtility.GetConvertNumber(reward), banner.Detail);
        Assert.StartsWith("x10", banner.Detail);

        Tap(game, Ui.GoFightBtn!.Transform);
        Assert.True(game.Main.IsBattlePlaying);
        Assert.False(banner.IsShowing);
    }

    [Theory(DisplayName = "Entering a new region shows its name once; the first region and a region already seen show nothing")]
    [InlineData(11, 1, true)]
    [InlineData(21, 2, true)]
    [InlineData(12, 2, false)]
    [InlineData(1, null, false)]
    [InlineData(2, null, false)]
    public void RegionName(int stage, int? lastRegion, bool named)
    {
        using var game = Player(stage, lastRegion);
        game.Step(2);
        game.Host.StepSeconds(1f);
        var banner = Ui.StageBanner!;
        int theme = game.Map.GetCurrThemeByStage(stage);
        if (!named)
        {
            // A stage with no region to name may still be a boss stage, so a BOSS banner is
            // allowed here.
            Assert.True(!banner.IsShowing || banner.Message == "BOSS");
            return;
        }
        Assert.True(banner.IsShowing);
        Assert.False(string.IsNullOrEmpty(banner.Message));
        Assert.Equal(Ui.Texts!.RegionName(theme), banner.Message);
        Assert.Equal("NEW REGION", banner.Detail);
        Assert.Equal(theme, game.Data.LastAnnouncedRegion);

        // The same stage started again (a lost fight, a restart) does not name it again.
        banner.Hide();
        game.Main.OnStartGame(false);
        game.Host.StepSeconds(1f);
        Assert.False(banner.IsShowing);
    }

    [Theory(DisplayName = "The region strip marks the boss stages of the current block of ten, as the stage table says")]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(27)]
    public void StripMarksBosses(int stage)
    {
        using var game = Player(stage, null);
        game.Step(2);
        // Subtracting 1 before the integer division keeps stage 10 in the block that starts at 1.
        // Stage 27 gives 26 / 10 = 2, so its block starts at 21.
        int first = (stage - 1) / 10 * 10 + 1;
        var marks = Ui.GoBossLocationList;
        Assert.Equal(10, marks.Count);
        for (int i = 0; i < marks.Count; i++)
        {
            Assert.Equal(IsBoss(game, first + i), marks[i]!.ActiveSelf);
        }
        Assert.Equal(IsBoss(game, stage), Ui.GoBossBadge!.ActiveSelf);
    }
}
