/*
 * Checks that the map's unit lists and deck lookup come out right two frames after the scene
 * starts, once from an empty store and once from a store seeded before the game reads it.
 */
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

    [Fact(DisplayName = "A lower-case code in the saved deck still places its unit, as the deck's check accepted it")]
    public void LowerCaseSavedCodePlacesItsUnit()
    {
        // "d3" is valid to the deck store (it upper-cases); the field must not read it as a broken archer code.
        using var game = new GameFixture(seedStore: s =>
        {
            s.SetInt("ov28tutorial", 4);
            // The letter gives the kind and the digit the level, so this entry must end up as a
            // level-3 dragon on R2C3.
            s.SetString("ov28deck_R2C3", "d3");
        });
        game.Step(2);
        var unit = game.Map.GetAllyUnitOnDeck(ePosType.R2C3);
        Assert.NotNull(unit);
        Assert.True(unit!.IsDragon);
        Assert.Equal(3, unit.Level);
    }
}
