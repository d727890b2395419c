/*
 * Runs the hidden warm-up fight on a worker thread beside a live game, and checks that it logs
 * nothing and leaves the live game's manager and gold as they were.
 */
using Engine;
using Orvel28;

namespace Game.Tests.Flow;

public class WarmupTests
{
    [Fact(DisplayName = "The hidden warm-up game fights on its own thread without a log line, and this thread's game plays on")]
    public void WarmupIsInvisible()
    {
        using var game = new GameFixture(seedStore: s => s.SetInt("ov28tutorial", 4));
        game.Step(2);
        var main = game.Main;
        float gold = game.Data.Gold;
        int lines = 0;
        bool fought = false;
        var worker = new Thread(() => fought = GameWarmup.Run());
        Action<LogLevel, string> sink = (_, _) =>
        {
            // Sinks see lines from other threads too, so only the worker's own lines count.
            if (Environment.CurrentManagedThreadId == worker.ManagedThreadId)
            {
                Interlocked.Increment(ref lines);
            }
        };
        Log.AddSink(sink);
        try
        {
            worker.Start();
            // Joining first makes fought and lines final before they are asserted.
            worker.Join();
        }
        finally
        {
            // The log outlives this test, so the sink must come off even when the run throws.
            Log.RemoveSink(sink);
        }
        Assert.True(fought);
        Assert.Equal(0, lines);
        // The player's game is untouched: the same managers, the same gold, and it still steps.
        Assert.Same(main, GameMainManager.Instance);
        Assert.Equal(gold, game.Data.Gold);
        game.Step(30);
        Assert.Same(main, GameMainManager.Instance);
    }
}
