/*
 * Checks the lookups that the battle map answers: theme by stage, free neighbouring slot, nearest
 * target and survivors. Theme numbers are tested on a bare fixture with a replaced scenery list,
 * while the other tests start from BattleScenarioTests.Veteran with a stage and, where needed, a
 * deck. Target tests move the units by hand after two steps and query without stepping again, so
 * the distances are exactly those written. The bool passed to the target and survivor queries
 * selects the side: false for enemies, true for allies.
 */
using System.Numerics;
using Engine;
using Orvel28;

namespace Game.Tests.Battle;

/// <summary>The battlefield's own rules: theme cycle, neighbour slots, target choice, survivors.</summary>
public class MapRulesTests
{
    /// <summary>
    /// The expected numbers follow ((stage - 1) / 10) % themes + 1 in whole numbers. For 7 themes,
    /// stage 61 gives 6 % 7 + 1 = 7 and the next wraps to 1, while stage 71 gives 7 % 7 + 1 = 1.
    /// Stage 0 counts as theme 1, and an empty list also answers 1 for both lookups instead of
    /// dividing by zero.
    /// </summary>
    [Theory(DisplayName = "The theme of a stage cycles every ten stages over the themes, and the next theme wraps to 1")]
    [InlineData(7, 1, 1, 2)]
    [InlineData(7, 10, 1, 2)]
    [InlineData(7, 11, 2, 3)]
    [InlineData(7, 5, 1, 2)]
    [InlineData(7, 61, 7, 1)]
    [InlineData(7, 65, 7, 1)]
    [InlineData(7, 70, 7, 1)]
    [InlineData(7, 71, 1, 2)]
    [InlineData(7, 0, 1, 2)]
    [InlineData(1, 1, 1, 1)]
    [InlineData(1, 35, 1, 1)]
    [InlineData(0, 1, 1, 1)]
    [InlineData(0, 71, 1, 1)]
    public void ThemeByStage(int themes, int stage, int current, int next)
    {
        using var game = new GameFixture();
        game.Step(1);
        var list = new List<GameObject?>();
        for (int i = 0; i < themes; i++)
        {
            list.Add(null); // missing scenery entries still count as themes
        }
        // The list is swapped in after start-up, so the lookups have to use its present length and
        // not one remembered earlier.
        game.Map.GoThemeList = list;
        Assert.Equal(current, game.Map.GetCurrThemeByStage(stage));
        Assert.Equal(next, game.Map.GetNextThemeByStage(stage));
    }

    [Fact(DisplayName = "A stage start shows only its own theme's scenery")]
    public void StageStartShowsItsTheme()
    {
        using var game = BattleScenarioTests.Veteran(23);
        game.Step(2);
        for (int i = 0; i < game.Map.GoThemeList.Count; i++)
        {
            // Stage 23 gives 22 / 10 = 2, which is theme 3 and therefore index 2.
            Assert.Equal(i == 2, game.Map.GoThemeList[i]!.ActiveSelf);
        }
    }

    /// <summary>
    /// The R2C3 rows spell out the order by taking one more slot each time: higher column, lower
    /// column, lower row number, higher row number. At an edge the missing neighbour is skipped, so
    /// R1C5 with R1C4 taken goes to R2C5. None as the start gives None back.
    /// </summary>
    [Theory(DisplayName = "An empty neighbour is looked for in the same row first, then the neighbouring row, never diagonally")]
    [InlineData(ePosType.R2C1, "R2C2", ePosType.R1C1)]
    [InlineData(ePosType.R2C1, "R2C2 R1C1", ePosType.R3C1)]
    [InlineData(ePosType.R1C5, "R1C4", ePosType.R2C5)]
    [InlineData(ePosType.R2C3, "", ePosType.R2C4)]
    [InlineData(ePosType.R2C3, "R2C4", ePosType.R2C2)]
    [InlineData(ePosType.R2C3, "R2C4 R2C2", ePosType.R1C3)]
    [InlineData(ePosType.R2C3, "R2C4 R2C2 R1C3", ePosType.R3C3)]
    [InlineData(ePosType.R3C5, "R3C4", ePosType.R2C5)]
    [InlineData(ePosType.R3C1, "R3C2 R2C1", ePosType.None)]
    [InlineData(ePosType.R1C1, "R1C2 R2C1", ePosType.None)] // R2C2 is empty but diagonal
    [InlineData(ePosType.R1C3, "R1C4 R1C2 R2C3", ePosType.None)]
    [InlineData(ePosType.None, "", ePosType.None)]
    public void EmptyNeighbour(ePosType from, string taken, ePosType expected)
    {
        var deck = new List<(ePosType, string)>();
        // Dropping empty entries lets "" stand for no taken slots; otherwise Enum.Parse would be
        // handed an empty name and throw.
        foreach (var name in taken.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            deck.Add((Enum.Parse<ePosType>(name), "A1"));
        }
        using var game = BattleScenarioTests.Veteran(2, deck.ToArray());
        game.Step(2);
        Assert.Equal(expected, game.Map.GetAllyEmptyDeckByNearSide(from));
    }

    [Theory(DisplayName = "Two enemies at the same distance: the earlier one in the enemy list is the target, and the dead are skipped")]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void NearestTargetTiesByListOrder(bool firstDead, int expectedIndex)
    {
        using var game = BattleScenarioTests.Veteran(1, (ePosType.R1C3, "A1"));
        game.Step(2);
        var enemies = game.Map.CurrEnemyList;
        Assert.Equal(2, enemies.Count);
        // Mirror images around the searching point, the later unit placed first in x.
        enemies[0]!.Transform.Position = new Vector3(2f, 0f, 5f);
        // On the ground both are at squared distance 4 + 25 = 29 from the search point. With
        // height included it would be 38 against 34.29 and the second enemy would win, so the
        // first case also proves that height is ignored.
        enemies[1]!.Transform.Position = new Vector3(-2f, 0.7f, 5f); // height does not count
        if (firstDead)
        {
            BattleScenarioTests.Fight(game);
            enemies[0]!.OnDamage(1_000_000, null);
        }
        Assert.Same(enemies[expectedIndex], game.Map.GetNearestAttackTarget(new Vector3(0f, 3f, 0f), false));
    }

    [Fact(DisplayName = "The nearest target is strictly the closest living unit of the named side")]
    public void NearestTargetIsClosest()
    {
        using var game = BattleScenarioTests.Veteran(1, (ePosType.R1C3, "A1"), (ePosType.R3C1, "D1"));
        game.Step(2);
        var enemies = game.Map.CurrEnemyList;
        enemies[0]!.Transform.Position = new Vector3(2f, 0f, 5f);
        // The squared distances are 29 and 28.61, so the later enemy is nearer by about 0.04
        // units. List order must not outweigh even so small a difference.
        enemies[1]!.Transform.Position = new Vector3(-1.9f, 0f, 5f);
        Assert.Same(enemies[1], game.Map.GetNearestAttackTarget(Vector3.Zero, false));
        var dragon = game.Map.GetAllyUnitOnDeck(ePosType.R3C1);
        Assert.Same(dragon, game.Map.GetNearestAttackTarget(new Vector3(-3f, 0f, -7f), true));
    }

    [Fact(DisplayName = "With every unit of a side dead there are no survivors (none, not an empty list)")]
    public void NoSurvivors()
    {
        using var game = BattleScenarioTests.Veteran(1, (ePosType.R1C3, "A1"));
        game.Step(2);
        BattleScenarioTests.Fight(game);
        Assert.Equal(2, game.Map.GetSurvivedUnitList(false)!.Count);
        game.Map.CurrEnemyList[0]!.OnDamage(1_000_000, null);
        var one = game.Map.GetSurvivedUnitList(false);
        Assert.Same(game.Map.CurrEnemyList[1], Assert.Single(one!));
        game.Map.CurrEnemyList[1]!.OnDamage(1_000_000, null);
        // The list goes from two units to one and then to null, so a caller has to test for null
        // before reading Count. CountSurvivors answers 0 for the same state, and the ally side is
        // unaffected.
        Assert.Null(game.Map.GetSurvivedUnitList(false));
        Assert.Equal(0, game.Map.CountSurvivors(false));
        Assert.Single(game.Map.GetSurvivedUnitList(true)!);
        Assert.Null(game.Map.GetNearestAttackTarget(Vector3.Zero, false));
    }
}
