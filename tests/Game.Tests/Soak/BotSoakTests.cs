/*
 * Lets a bot play many fights through the real screens and checks that the game neither gets
 * stuck, logs errors nor keeps growing. Each round steps the host until one more result appears,
 * then checks the stage and gold. Memory, pooled objects and objects made are sampled halfway and
 * compared at the end, so loading and first copies from the early fights do not count as growth.
 * OpenPanels and Deck describe the state for the failure message.
 */
using Engine;
using Orvel28;
using Xunit.Abstractions;

namespace Game.Tests.Soak;

[Trait("Category", "Long")]
[Collection(AloneCollection.Name)]
public class BotSoakTests
{
    private readonly ITestOutputHelper _out;

    public BotSoakTests(ITestOutputHelper output) => _out = output;

    // The long run through the screens: lessons, buy buttons, drags, result windows, roulette, popups and ads.
    [Fact(DisplayName = "The player bot plays a long run from a new player through the real screens without an error or a leak")]
    public void BotLongRun()
    {
        int fights = SoakEnv.Get("ORVEL_SOAK_BOT_STAGES", 120);
        using var log = new LogCapture();
        // The game and the bot both take the fixed seed 11, which helps a failing run to be
        // repeated.
        using var game = new GameFixture(seed: 11);
        var bot = new PlayerBot(11);
        game.Host.InputSource = bot.NextPointer;
        var pool = ResourceManager.Instance!;
        long memoryHalf = 0;
        int pooledHalf = 0;
        long madeHalf = 0;
        for (int f = 0; f < fights; f++)
        {
            int results = game.Main.ResultCount;
            // 20 * 60 * 60 is 72,000 steps, twenty minutes at 60 a second. The message is built
            // for every fight, even when the check passes, so the helpers it calls must not change
            // the game.
            Assert.True(game.Host.StepUntil(() => game.Main.ResultCount > results, 20 * 60 * 60),
                $"fight {f} on stage {game.Data.Stage} did not end within twenty minutes of play: playing {game.Main.IsGamePlaying}, "
                + $"battle {game.Main.IsBattlePlaying}, ad {AdOverlayState.IsShowing}, allies {game.Map.CurrAllyList.Count}, deck full {game.Data.IsFullDeck()}, gold {game.Data.Gold}, "
                + $"prices {game.Map.CurrArcherPrice}/{game.Map.CurrDragonPrice}, deck {Deck(game)}, open {OpenPanels(game)}");
            Assert.InRange(game.Data.Stage, 1, game.Data.FinalStage);
            // NaN already fails the comparison with zero; IsFinite also rules out infinity.
            Assert.True(game.Data.Gold >= 0f && float.IsFinite(game.Data.Gold), $"gold is {game.Data.Gold}");
            // With 120 fights the sample is taken after the 60th. At least 2 fights are needed for
            // it to be taken at all.
            if (f + 1 == fights / 2)
            {
                memoryHalf = SettledMemory();
                pooledHalf = pool.TotalPooledObjects();
                madeHalf = game.Scene.InstantiateCount;
            }
        }
        long memoryEnd = SettledMemory();
        _out.WriteLine($"{fights} fights, stage {game.Data.Stage}, {bot.Merges} merges; memory {memoryHalf / 1024} → {memoryEnd / 1024} KiB; "
            + $"pooled {pooledHalf} → {pool.TotalPooledObjects()}; made {madeHalf} → {game.Scene.InstantiateCount}");
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // The allowance is 8 MiB, or 8,388,608 bytes, for the whole second half.
        Assert.True(memoryEnd - memoryHalf < 8L * 1024 * 1024, $"memory grew from {memoryHalf} to {memoryEnd} bytes over the second half");
        // New levels may still need their first copies (a full enemy field of a new level is fifteen units with their
        // bullets and effects); a leak of a few objects a fight would add hundreds.
        Assert.True(pool.TotalPooledObjects() - pooledHalf <= 120, $"pooled objects grew from {pooledHalf} to {pool.TotalPooledObjects()}");
        // With the default run, 120 objects over 60 fights is two a fight on average. The limit is
        // fixed, so a longer run allows fewer per fight.
        Assert.True(game.Scene.InstantiateCount - madeHalf <= 120, $"objects made grew from {madeHalf} to {game.Scene.InstantiateCount}");
    }

    /// <summary>
    /// Walks the scene with its own stack instead of recursion. An inactive object is skipped with
    /// its whole subtree, since nothing below it can be active.
    /// </summary>
    private static string OpenPanels(GameFixture game)
    {
        var names = new List<string>();
        var stack = new Stack<Transform>();
        foreach (var root in game.Scene.Roots)
        {
            stack.Push(root.Transform);
        }
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var go = t.GameObject;
            if (!go.ActiveInHierarchy)
            {
                continue;
            }
            if (go.Name.Contains("Wnd") || go.Name.Contains("Popup") || go.Name.Contains("Window") || go.Name.Contains("Result"))
            {
                names.Add(go.Name);
            }
            foreach (var c in t.Children)
            {
                stack.Push(c);
            }
        }
        return string.Join('|', names);
    }

    private static string Deck(GameFixture game)
    {
        var parts = new string[15];
        // Deck positions run from 1 to 15 while the array starts at 0, hence i - 1. An empty
        // position prints as a dash.
        for (int i = 1; i <= 15; i++)
        {
            string c = game.Data.GetMyDeck((ePosType)i);
            parts[i - 1] = c.Length == 0 ? "-" : c;
        }
        return string.Join(',', parts);
    }

    private static long SettledMemory()
    {
        // The first collection finds objects with finalisers, the wait lets those run, and the
        // second frees what they released, so the figure is not inflated by garbage.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
