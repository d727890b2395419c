using Engine;
using Orvel28;

namespace Game.Tests.Bot;

/// <summary>The player bot on the real scene: it plays only through the pointer, so these also walk the screens.</summary>
public class PlayerBotTests
{
    /// <summary>What a run looked like, frame by frame.</summary>
    private sealed class Trace
    {
        public readonly List<(eTutorialType Lesson, int Stage, int Results, bool LastWon)> Cleared = new();
        public readonly List<(int Stage, bool Won)> Fights = new();
        public bool GoldDragonSeen;
    }

    private static int HighestCleared(GameDataManager data)
    {
        int n = 0;
        while (n < 4 && data.IsClearTutorial((eTutorialType)(n + 1)))
        {
            n++;
        }
        return n;
    }

    /// <summary>Play with the bot until the player stands on <paramref name="targetStage"/> or <paramref name="maxFights"/> fights are over.</summary>
    private static Trace Play(GameFixture game, PlayerBot bot, int targetStage, int maxFights)
    {
        var trace = new Trace();
        game.Host.InputSource = bot.NextPointer;
        int cleared = HighestCleared(game.Data);
        int results = game.Main.ResultCount;
        int stageAtFight = game.Data.Stage;
        game.Host.AfterFrame = _ =>
        {
            var data = game.Data;
            var main = game.Main;
            if (main.IsBattlePlaying)
            {
                stageAtFight = data.Stage;
            }
            if (main.ResultCount != results)
            {
                results = main.ResultCount;
                trace.Fights.Add((stageAtFight, data.Stage > stageAtFight));
            }
            if (game.Map.IsEnableGoldDragon())
            {
                trace.GoldDragonSeen = true;
            }
            int now = HighestCleared(data);
            while (cleared < now)
            {
                cleared++;
                trace.Cleared.Add(((eTutorialType)cleared, data.Stage, results, trace.Fights.Count > 0 && trace.Fights[^1].Won));
            }
        };
        bool done = game.Host.StepUntil(
            () => game.Data.Stage >= targetStage || trace.Fights.Count >= maxFights,
            maxFights * 20 * 60 * 60);
        Assert.True(done, $"the run stalled on stage {game.Data.Stage} after {trace.Fights.Count} fights");
        return trace;
    }

    // This fixture has no ad network, so no roulette or gold dragon pays: the stages after the lessons come slower than in play.
    [Fact(DisplayName = "The bot takes a new player through the lessons in order and on past stage 5")]
    public void NewPlayerThroughLessons()
    {
        using var game = new GameFixture(seed: 7);
        var bot = new PlayerBot(7);
        var trace = Play(game, bot, targetStage: 6, maxFights: 60);

        // Fight: cleared by the first result, a loss, on stage 1.
        Assert.True(trace.Cleared.Count >= 3, string.Join(", ", trace.Cleared));
        Assert.Equal((eTutorialType.Fight, 1, 1), (trace.Cleared[0].Lesson, trace.Cleared[0].Stage, trace.Cleared[0].Results));
        Assert.False(trace.Fights[0].Won);
        Assert.Equal(1, trace.Fights[0].Stage);
        // Spawn: cleared by the second result, the win of stage 1.
        Assert.Equal((eTutorialType.Spawn, 2), (trace.Cleared[1].Lesson, trace.Cleared[1].Results));
        Assert.True(trace.Fights[1].Won);
        Assert.Equal(1, trace.Fights[1].Stage);
        // Merge: cleared on stage 2, before its fight.
        Assert.Equal((eTutorialType.Merge, 2, 2), (trace.Cleared[2].Lesson, trace.Cleared[2].Stage, trace.Cleared[2].Results));
        Assert.True(bot.Merges >= 1);
        // The gold dragon's lesson is cleared once the gold dragon has shown up.
        if (trace.GoldDragonSeen)
        {
            Assert.True(game.Data.IsClearTutorial(eTutorialType.GoldDragon),
                $"gold dragon seen, lessons {string.Join(", ", trace.Cleared)}, taps {bot.GoldDragonTaps}, fights {string.Join(" ", trace.Fights)}");
        }
        Assert.True(game.Data.Stage >= 6, $"stage {game.Data.Stage} after fights {string.Join(" ", trace.Fights)}");
    }

    [Fact(DisplayName = "Two runs with the same seed play the same fights")]
    public void DeterministicForASeed()
    {
        List<(int, bool)> Run()
        {
            using var game = new GameFixture(seed: 3);
            return Play(game, new PlayerBot(3), targetStage: 5, maxFights: 8).Fights;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact(DisplayName = "A returning player with a full deck of distinct units still fights")]
    public void FullDeckWithoutMergesFights()
    {
        // A full deck with no pair to merge and nothing to buy: the only move left is the fight.
        var codes = new[] { "D1", "D2", "D3", "D4", "D5", "D6", "D7", "D8", "A1", "A2", "A3", "A4", "A5", "A6", "A7" };
        using var game = new GameFixture(seed: 2, seedStore: s =>
        {
            s.SetInt("ov28tutorial", 4);
            s.SetInt("ov28stage", 3);
            s.SetInt("ov28unlockarcher", 11);
            s.SetInt("ov28unlockdragon", 11);
            for (int i = 0; i < 15; i++)
            {
                s.SetString("ov28deck_" + (ePosType)(i + 1), codes[i]);
            }
        });
        var trace = Play(game, new PlayerBot(2), targetStage: 4, maxFights: 1);
        Assert.Single(trace.Fights);
    }

    [Fact(DisplayName = "The store-review question after a listed stage is answered and the run goes on")]
    public void AnswersReviewPopup()
    {
        // Stage 10 is a review stage: the question waits for the next stage's screen and is answered there.
        using var game = new GameFixture(seed: 1, seedStore: s =>
        {
            s.SetInt("ov28tutorial", 4);
            s.SetInt("ov28stage", 10);
            s.SetInt("ov28unlockarcher", 11);
            s.SetInt("ov28unlockdragon", 11);
            for (int i = 0; i < 15; i++)
            {
                s.SetString("ov28deck_" + (ePosType)(i + 1), i < 8 ? "D6" : "A6");
            }
        });
        bool seen = false;
        var bot = new PlayerBot(1);
        game.Host.InputSource = bot.NextPointer;
        game.Host.AfterFrame = _ => seen |= OrvelLab.OrvelRequestReviewController.Instance?.GoReqReviewPopup?.ActiveSelf == true;
        var popup = OrvelLab.OrvelRequestReviewController.Instance!.GoReqReviewPopup!;
        Assert.True(game.Host.StepUntil(() => game.Data.Stage == 11 && game.Main.IsGamePlaying && !game.Main.IsBattlePlaying
            && seen && !popup.ActiveSelf, 20 * 60 * 60));
    }

    [Fact(DisplayName = "When the gold dragon flies for the first time, the bot taps it and clears its lesson")]
    public void TapsTheGoldDragon()
    {
        // Merge cleared and three losses in a row: the gold dragon flies at the stage start.
        using var game = new GameFixture(seed: 5, seedStore: s =>
        {
            s.SetInt("ov28tutorial", 3);
            s.SetInt("ov28stage", 4);
            s.SetInt("ov28failcntforgolddragon", 3);
            s.SetString("ov28deck_R1C3", "D2");
        });
        var bot = new PlayerBot(5);
        game.Host.InputSource = bot.NextPointer;
        Assert.True(game.Host.StepUntil(() => game.Data.IsClearTutorial(eTutorialType.GoldDragon), 20 * 60));
        Assert.True(bot.GoldDragonTaps >= 1);
        Assert.Equal(0, game.Data.CurrFailCountForGoldDragon);
        Assert.Equal(eTutorialType.None, game.Data.GetCurrTutorial());
    }
}
