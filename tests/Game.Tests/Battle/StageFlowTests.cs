/*
 * Reports results through Main.OnResultGame and checks what they change in the player's data and
 * the units. Tests about stored progress start from a seeded fixture, often through WithHistory,
 * while tests that need a full battle use BattleScenarioTests.Veteran. A result touches several
 * things at once: the stage, the run of equal results, the loss count for the gold dragon and the
 * lessons. Each test therefore sets its starting values so that a wrong change to the part it
 * checks would show.
 */
using OrvelLab;
using Orvel28;

namespace Game.Tests.Battle;

/// <summary>What a fight's result changes: stage, result history, lessons, review and advertisement cadence.</summary>
public class StageFlowTests
{
    [Theory(DisplayName = "A win advances the stage except on the last one; a loss never changes it; a second result does nothing")]
    [InlineData(5, true, 6)]
    [InlineData(5, false, 5)]
    [InlineData(200, true, 200)]
    [InlineData(200, false, 200)]
    public void StageAdvance(int stage, bool win, int expected)
    {
        using var game = BattleScenarioTests.Veteran(stage);
        game.Step(2);
        // The cases with stage 200 mean the last stage only while the table ends there, so this is
        // checked first.
        Assert.Equal(200, game.Data.FinalStage); // the shipped table
        game.Main.OnResultGame(win);
        Assert.Equal(expected, game.Data.Stage);
        Assert.False(game.Main.IsGamePlaying);
        // The first result has ended the game, so repeating it must change neither the stage nor
        // the run length.
        int count = game.Data.SameGameResultCount;
        game.Main.OnResultGame(win);
        Assert.Equal(expected, game.Data.Stage);
        Assert.Equal(count, game.Data.SameGameResultCount);
    }

    /// <summary>A player with the given lessons cleared and a run of results behind them.</summary>
    private static GameFixture WithHistory(int clearedLessons, bool lastResult, int runLength)
    {
        var game = new GameFixture(seedStore: s =>
        {
            s.SetInt("ov28tutorial", clearedLessons);
            s.SetInt("ov28stage", 8);
        });
        game.Step(2);
        // Lessons and stage come from the store, but the history is set on the live data after
        // start-up. The loss count begins at 0, so one result leaves it at 0 or 1.
        game.Data.LastPlayingStageResult = lastResult;
        game.Data.SameGameResultCount = runLength;
        game.Data.CurrFailCountForGoldDragon = 0;
        return game;
    }

    /// <summary>
    /// A run of 2 with the same result reaches 3 and falls back to 1 once the lessons are done, but
    /// stays 3 with only two lessons cleared. A changed result also gives 1, for a different
    /// reason: a new run has begun.
    /// </summary>
    [Theory(DisplayName = "Each result extends or restarts the run; reaching the threshold after the lessons asks for an ad and restarts the run at 1")]
    [InlineData(4, false, 2, false, 1)] // third loss in a row: ad, run back to 1
    [InlineData(4, true, 2, true, 1)]   // third win in a row
    [InlineData(4, true, 1, true, 2)]
    [InlineData(4, false, 2, true, 1)]  // a change restarts the run
    [InlineData(2, false, 2, false, 3)] // lessons not done: no ad, but the history still counts
    public void ResultHistory(int lessons, bool last, int run, bool result, int expectedRun)
    {
        using var game = WithHistory(lessons, last, run);
        // No lesson is active, so the result is handled as an ordinary fight.
        game.Main.CurrTutorial = eTutorialType.None;
        game.Main.OnResultGame(result);
        Assert.Equal(expectedRun, game.Data.SameGameResultCount);
        Assert.Equal(result, game.Data.LastPlayingStageResult);
        Assert.Equal(result ? 0 : 1, game.Data.CurrFailCountForGoldDragon);
    }

    [Fact(DisplayName = "When a win shows the review popup the result is left out of the history")]
    public void ReviewTakesTheResult()
    {
        using var game = WithHistory(4, false, 2);
        var review = OrvelRequestReviewController.Instance!;
        review.Data.ConditionType = eConditionType.Stage;
        // The condition names stage 8, the stage WithHistory seeds, so this win meets it.
        review.Data.StageConditionList = new List<int> { 8 };
        review.Data.MaxRequestCount = 3;
        game.Data.CurrFailCountForGoldDragon = 2;
        game.Main.OnResultGame(true);
        // Counted normally, this win would have set the run to 1, the loss count to 0 and the last
        // result to true. All three keep their old values, while the stage still moves from 8 to
        // 9.
        Assert.Equal(2, game.Data.SameGameResultCount);
        Assert.Equal(2, game.Data.CurrFailCountForGoldDragon);
        Assert.False(game.Data.LastPlayingStageResult);
        Assert.Equal(9, game.Data.Stage);
    }

    [Theory(DisplayName = "The first lessons complete with their fights: the fight lesson whatever the result, the spawn lesson with a win on stage 1")]
    [InlineData(0, eTutorialType.Fight, false, 1)]
    [InlineData(0, eTutorialType.Fight, true, 1)]
    [InlineData(1, eTutorialType.Spawn, true, 2)]
    [InlineData(1, eTutorialType.Spawn, false, 1)]
    public void LessonsCompleteWithFights(int cleared, eTutorialType lesson, bool win, int clearedAfter)
    {
        using var game = new GameFixture(seedStore: s => s.SetInt("ov28tutorial", cleared));
        game.Step(2);
        game.Main.CurrTutorial = lesson;
        game.Main.OnResultGame(win);
        // Lessons are cleared in enum order, so the stored number is the highest cleared one.
        // Going through them all also shows that no later lesson was completed by mistake.
        for (var t = eTutorialType.Fight; t <= eTutorialType.GoldDragon; t++)
        {
            Assert.Equal((int)t <= clearedAfter, game.Data.IsClearTutorial(t));
        }
        // No stage is seeded here, so the player begins on stage 1, which the spawn lesson
        // requires.
        Assert.Equal(win ? 2 : 1, game.Data.Stage);
    }

    [Fact(DisplayName = "The winners cheer; the dead stay dead")]
    public void WinnersCheer()
    {
        using var game = BattleScenarioTests.Veteran(1, (ePosType.R1C3, "A1"), (ePosType.R1C4, "A1"));
        game.Step(2);
        BattleScenarioTests.Fight(game);
        var enemies = game.Map.CurrEnemyList;
        enemies[0]!.OnDamage(1_000_000, null);
        // A loss makes the enemies the winners. The first enemy was killed beforehand, so it must
        // remain in Death while the second goes to Victory and no ally does.
        game.Main.OnResultGame(false);
        Assert.Equal(eCharState.Death, enemies[0]!.State);
        Assert.Equal(eCharState.Victory, enemies[1]!.State);
        Assert.All(game.Map.CurrAllyList, u => Assert.NotEqual(eCharState.Victory, u!.State));
    }
}
