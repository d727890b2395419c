/*
 * Shows that games in one process do not disturb each other, both nested on one thread and running
 * on two threads. A bot with a fixed seed plays several fights, and Play writes the state after
 * each into a text trace. Equal traces then mean equal games, so a run beside another game is
 * compared with the same seed played alone.
 */
using System.Text;
using Engine;
using Orvel28;

namespace Game.Tests.Flow;

/// <summary>Two games in one process, each on its own thread, play exactly as each plays alone.</summary>
public class SideBySideTests
{
    /// <summary>
    /// The two-thread test calls Play four times, so this value stands for twenty fights in total.
    /// </summary>
    private const int Fights = 5;

    /// <summary>The bot plays <see cref="Fights"/> fights; the trace is every result with the state it left.</summary>
    private static string Play(int seed)
    {
        using var game = new GameFixture(seed: seed);
        var bot = new PlayerBot(seed);
        game.Host.InputSource = bot.NextPointer;
        var trace = new StringBuilder();
        for (int f = 0; f < Fights; f++)
        {
            // The count is taken before stepping, so the wait ends on a new result and not on one
            // left from the fight before.
            int results = game.Main.ResultCount;
            Assert.True(game.Host.StepUntil(() => game.Main.ResultCount > results, 20 * 60 * 60), $"fight {f} did not end");
            var data = game.Data;
            // The R format writes gold with enough digits to tell any two values apart, so even a
            // tiny drift shows up in the trace.
            trace.Append($"frame {game.Host.Frames} stage {data.Stage} gold {data.Gold:R} merges {bot.Merges} allies {game.Map.CurrAllyList.Count}");
            // Stepping through the enum covers the deck only while its values from R1C1 to R3C5
            // stay consecutive.
            for (var slot = ePosType.R1C1; slot <= ePosType.R3C5; slot++)
            {
                trace.Append(' ').Append(data.GetMyDeck(slot));
            }
            trace.AppendLine();
        }
        return trace.ToString();
    }

    [Fact(DisplayName = "A second game made and closed on the same thread leaves the first one's managers and state in place")]
    public void NestedGameLeavesTheFirst()
    {
        using var first = new GameFixture(seed: 4);
        first.Step(5);
        var main = first.Main;
        var map = first.Map;
        // The block closes the second game before the checks that follow, which need the first
        // scene to be the active one again.
        using (var second = new GameFixture(seed: 5))
        {
            Assert.NotSame(main, GameMainManager.Instance);
            Assert.Same(second.Scene, Scene.Active);
            second.Step(5);
        }
        Assert.Same(first.Scene, Scene.Active);
        Assert.Same(main, GameMainManager.Instance);
        Assert.Same(map, MapUnit.Instance);
        first.Step(5);
        // Five steps before and five after make ten; the five steps of the nested game must not be
        // counted here.
        Assert.Equal(10, first.Host.Frames);
    }

    [Fact(DisplayName = "Two games with different seeds on two threads each play as they do alone")]
    public void TwoGamesOnTwoThreads()
    {
        var solo = new[] { Play(3), Play(8) };
        // If both seeds gave the same trace, a mix-up between the two games could not be seen in
        // the comparisons below.
        Assert.NotEqual(solo[0], solo[1]);

        var together = new string[2];
        var errors = new Exception?[2];
        var threads = new Thread[2];
        int[] seeds = { 3, 8 };
        // Both threads wait here until the other has arrived, so the games overlap instead of
        // running one after the other.
        using var start = new Barrier(2);
        for (int i = 0; i < 2; i++)
        {
            // The lambda captures the variable and not its value. Using i directly could index
            // with 1 twice, or with 2 once the loop has ended.
            int n = i;
            threads[n] = new Thread(() =>
            {
                try
                {
                    start.SignalAndWait();
                    together[n] = Play(seeds[n]);
                }
                catch (Exception e)
                {
                    // An exception that leaves a thread's own method ends the process, so it is
                    // kept and checked after both threads have been joined.
                    errors[n] = e;
                }
            });
            threads[n].Start();
        }
        foreach (var t in threads)
        {
            t.Join();
        }
        // Errors are checked before the traces, so a crash is reported as itself and not as a
        // missing trace.
        Assert.Null(errors[0]);
        Assert.Null(errors[1]);
        Assert.Equal(solo[0], together[0]);
        Assert.Equal(solo[1], together[1]);
    }
}
