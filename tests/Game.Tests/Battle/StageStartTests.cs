using Orvel28;

namespace Game.Tests.Battle;

public class StageStartTests
{
    [Fact(DisplayName = "A new player's first stage shows one level-1 dragon on R3C3 against stage 1's formation")]
    public void NewPlayerFirstStage()
    {
        using var game = new GameFixture();
        game.Step(2);
        Assert.True(game.Main.IsGamePlaying);
        Assert.Equal(eTutorialType.Fight, game.Data.GetCurrTutorial());
        var ally = Assert.Single(game.Map.CurrAllyList);
        Assert.True(ally!.IsDragon);
        Assert.Equal(1, ally.Level);
        Assert.Equal(ePosType.R3C3, ally.CurrPos);
        Assert.NotEmpty(game.Map.CurrEnemyList);
        Assert.True(game.Map.EarnGoldPerDamage > 0f);
    }
}
