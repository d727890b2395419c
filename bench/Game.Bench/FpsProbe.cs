/*
 * Runs a 15 v 15 fight without a benchmark framework and prints its speed, its allocations and
 * where in the frame both arise. Run drives everything on one thread: it times the first fight of
 * the process, then steps a second, warmed-up game for the requested time. That same game then
 * goes through the narrower measurements, each of which may leave it changed for the next. Fresh
 * games are fought at the end to compare with the first. Allocation figures are differences of the
 * current thread's counter, so work on other threads is not in them.
 */
using System.Diagnostics;

namespace Game.Bench;

/// <summary>Frames per second of a 15 v 15 fight on the headless host, and what a frame allocates.</summary>
public static class FpsProbe
{
    /// <summary>
    /// Switches off one source of allocations after another, so each printed line is read against
    /// the one before it. The gold counter's fields are put back, but the muted sound, the disabled
    /// sound manager and the added marks stay with the game for whatever is measured next.
    /// </summary>
    private static void Hunt(BenchGame game, long frames)
    {
        void Measure(string what)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                game.Host.Step(1);
            }
            Console.WriteLine($"  {what}: {(double)(GC.GetAllocatedBytesForCurrentThread() - b0) / frames:F1} B/frame");
        }
        game.Data.IsSfxMute = true;
        Measure("sound effects muted");
        var sound = Orvel28.GameSoundManager.Instance;
        if (sound != null)
        {
            sound.Enabled = false;
        }
        Measure("sound manager disabled");
        var ui = Orvel28.GameUIManager.Instance!;
        var goldLabel = ui.TxtGold;
        var goldCounter = ui.GoldCounter;
        ui.TxtGold = null;
        ui.GoldCounter = null;
        Measure("gold counter text unset too");
        ui.TxtGold = goldLabel;
        ui.GoldCounter = goldCounter;

        // One gold text's start, without its text: pooled, tweens restarted.
        var res = Orvel28.ResourceManager.Instance!;
        var enemy = game.Map.CurrEnemyList[0]!;
        // Each pass releases the text it took, so the loop reuses pooled objects instead of using
        // up the pool.
        long c0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            var t = res.GetPooledCharDamageGold();
            t!.TxtGold = null;
            t.Init(enemy, 5f);
            res.ReleaseCharDamageGold(t);
        }
        Console.WriteLine($"  gold text start without its text: {(GC.GetAllocatedBytesForCurrentThread() - c0) / 1000.0:F1} B each");
        // One change a frame, as hits come: the counter's count restarts and its tweens come back from the pool.
        long changeBytes = 0;
        for (int i = 0; i < 1000; i++)
        {
            // Only the assignment lies between the two readings; the step below lets the counter
            // react, and its own allocations stay out of the sum.
            long g0 = GC.GetAllocatedBytesForCurrentThread();
            game.Data.Gold += 1f;
            changeBytes += GC.GetAllocatedBytesForCurrentThread() - g0;
            game.Host.Step();
        }
        Console.WriteLine($"  gold counter change: {changeBytes / 1000.0:F1} B each");

        // Where in the frame: probes added last to each phase read the thread's allocation counter.
        var marks = new long[5];
        var scene = game.Host.Scene;
        scene.AddSystem(Engine.FramePhase.Input, new Mark(marks, 0));
        scene.AddSystem(Engine.FramePhase.Physics, new Mark(marks, 1));
        scene.AddSystem(Engine.FramePhase.Tweens, new Mark(marks, 2));
        scene.AddSystem(Engine.FramePhase.Late, new Mark(marks, 3));
        // Four marks cut a frame into five spans, hence one sum more than there are marks.
        var sums = new long[5];
        for (int i = 0; i < frames; i++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step(1);
            long end = GC.GetAllocatedBytesForCurrentThread();
            // The spans join without gaps: with start 1000, marks 1040, 1100, 1100, 1180 and end
            // 1200 they are 40, 60, 0, 80 and 20, together the 200 bytes of the frame.
            sums[0] += marks[0] - start;
            sums[1] += marks[1] - marks[0];
            sums[2] += marks[2] - marks[1];
            sums[3] += marks[3] - marks[2];
            sums[4] += end - marks[3];
        }
        string[] names = ["input", "starts + per-frame callbacks + physics", "tweens", "routines + delayed calls + late", "preference commit"];
        for (int k = 0; k < 5; k++)
        {
            Console.WriteLine($"    {names[k]}: {(double)sums[k] / frames:F1} B/frame");
        }
    }

    /// <summary>
    /// Writes into the caller's array, which is read after the step and overwritten by the next.
    /// The reading can be subtracted from the caller's only when systems are stepped on the
    /// caller's thread, as the counter is per thread.
    /// </summary>
    private sealed class Mark(long[] marks, int index) : Engine.ISceneSystem
    {
        public void Step(Engine.Scene scene) => marks[index] = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Time marks of the frame phases, read by systems added last to each phase.</summary>
    private sealed class TimeMark(long[] marks, int index) : Engine.ISceneSystem
    {
        public void Step(Engine.Scene scene) => marks[index] = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// The order matters: filling the formation lays the field again, so the units can be made
    /// immortal only afterwards, and the battle starts once both sides are ready. The caller owns
    /// the game and must dispose it.
    /// </summary>
    private static BenchGame FightGame()
    {
        var game = new BenchGame(10, "A6|D6");
        game.FillEnemyFormation("D6|A6", 50_000f);
        game.MakeImmortal();
        game.Main.IsBattlePlaying = true;
        return game;
    }

    /// <summary>The first 600 frames of the 15 v 15 fight: mean and longest frame, in µs.</summary>
    private static (double MeanUs, double MaxUs) FirstFrames(BenchGame game)
    {
        double max = 0;
        long f0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < 600; i++)
        {
            // A second clock per frame finds the longest one; the mean comes from the outer clock
            // and so includes this small timing cost.
            long a = Stopwatch.GetTimestamp();
            game.Host.Step(1);
            max = Math.Max(max, Stopwatch.GetElapsedTime(a).TotalMicroseconds);
        }
        return (Stopwatch.GetElapsedTime(f0).TotalMicroseconds / 600, max);
    }

    /// <summary>
    /// The first fight of this process against the same fight (same seed, same frames) fought again once the process
    /// has run for a while: the first pays for compiling the code and filling the pools.
    /// </summary>
    private static (double MeanUs, double MaxUs) FirstFight()
    {
        // The game is disposed on return, before Run starts the next one.
        using var game = FightGame();
        return FirstFrames(game);
    }

    /// <summary>
    /// Keeps the run with the lowest mean out of three, which damps noise from the machine. The
    /// longest frame comes from that same run: means of 90, 80 and 85 keep the second run's
    /// maximum, even if another run had a smaller one.
    /// </summary>
    private static void LaterFight((double MeanUs, double MaxUs) first)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var later = (MeanUs: double.MaxValue, MaxUs: 0.0);
        for (int run = 0; run < 3; run++)
        {
            using var game = FightGame();
            var r = FirstFrames(game);
            if (r.MeanUs < later.MeanUs)
            {
                later = r;
            }
        }
        Console.WriteLine(string.Format(c, "first fight of the process: {0:F1} µs/frame (longest {1:F0} µs) over its first 600 frames; the same fight later: {2:F1} µs/frame "
            + "(longest {3:F0} µs); first / later = {4:F2}", first.MeanUs, first.MaxUs, later.MeanUs, later.MaxUs, first.MeanUs / later.MeanUs));
    }

    /// <summary>
    /// Splits the frame as Hunt does, but in stopwatch ticks instead of bytes. The marks stay in
    /// the scene afterwards.
    /// </summary>
    private static void PhaseTimes(BenchGame game, long frames)
    {
        var marks = new long[4];
        var scene = game.Host.Scene;
        scene.AddSystem(Engine.FramePhase.Input, new TimeMark(marks, 0));
        scene.AddSystem(Engine.FramePhase.Physics, new TimeMark(marks, 1));
        scene.AddSystem(Engine.FramePhase.Tweens, new TimeMark(marks, 2));
        scene.AddSystem(Engine.FramePhase.Late, new TimeMark(marks, 3));
        var sums = new long[5];
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            game.Host.Step(1);
            long end = Stopwatch.GetTimestamp();
            sums[0] += marks[0] - start;
            sums[1] += marks[1] - marks[0];
            sums[2] += marks[2] - marks[1];
            sums[3] += marks[3] - marks[2];
            sums[4] += end - marks[3];
        }
        string[] names = ["input and interface events", "starts, per-frame callbacks and physics", "tweens", "routines, delayed calls and late systems", "preference commit"];
        Console.WriteLine("  where a frame goes:");
        for (int k = 0; k < 5; k++)
        {
            // Ticks become microseconds per frame: at 10,000,000 ticks a second, 50,000 ticks over
            // 1000 frames are 5 µs. Multiplying by the double 1e6 first avoids integer division.
            Console.WriteLine($"    {names[k]}: {sums[k] * 1e6 / Stopwatch.Frequency / frames:F2} µs");
        }
        var world = Engine.Physics.PhysicsWorld.Get(scene);
        // These steps run back to back outside any frame, so they time the trigger step alone on
        // the field as the last frame left it.
        long p0 = Stopwatch.GetTimestamp();
        const int steps = 20_000;
        for (int i = 0; i < steps; i++)
        {
            world.Step(scene);
        }
        Console.WriteLine($"    of which the trigger step: {Stopwatch.GetElapsedTime(p0).TotalMicroseconds / steps:F2} µs ({world.ColliderCount} colliders)");
    }

    /// <summary>
    /// Needs seconds above zero, or no frame is counted to divide by. Returns the process exit
    /// code.
    /// </summary>
    public static int Run(double seconds, bool warm)
    {
        if (warm)
        {
            // What the window does while the player looks at the deck: a hidden fight compiles the code first.
            var warmClock = Stopwatch.StartNew();
            Orvel28.GameWarmup.Run();
            Console.WriteLine($"warm-up game: {warmClock.Elapsed.TotalMilliseconds:F0} ms");
            // The player looks at the deck for a moment; meanwhile the runtime optimises what the warm-up ran hot.
            Thread.Sleep(3000);
        }
        // Must come before any other fight here, or the code would already be compiled and the
        // cold figure lost.
        var first = FirstFight();
        using var game = FightGame();
        // Lets the pools fill before the counters are read.
        game.Host.Step(600);

        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        long frames = 0;
        // The clock is checked between frames, so the run overshoots by at most one frame, which
        // is counted in both time and frames.
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            game.Host.Step(1);
            frames++;
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine($"15 v 15 fight: {frames} frames in {sw.Elapsed.TotalSeconds:F2} s = {frames / sw.Elapsed.TotalSeconds:F0} frames/s, "
            + $"{sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} µs/frame, {(double)bytes / frames:F1} B/frame, {GC.CollectionCount(0) - gc0} gen-0 collections");
        var pool = Orvel28.ResourceManager.Instance!;
        Console.WriteLine($"  field: {game.Map.CurrAllyList.Count} allies, {game.Map.CurrEnemyList.Count} enemies, {pool.UsedBulletUnitList.Count} bullets and "
            + $"{pool.UsedCharDamageGoldList.Count} gold texts in flight, {game.Map.EarnGoldOnBattle:F0} gold earned, {pool.TotalPooledObjects()} pooled objects");

        // The same fight with the gold texts' text unset: what is left is what the frame allocates besides them.
        foreach (var txt in pool.UsedCharDamageGoldList)
        {
            txt.TxtGold = null;
        }
        // Waiting texts need the same treatment as those in flight, since they come back into use
        // during the next frames.
        foreach (var txt in pool.PooledCharDamageGoldQueue)
        {
            txt.TxtGold = null;
        }
        bytes0 = GC.GetAllocatedBytesForCurrentThread();
        // Caps the follow-up runs: 50,000 frames above give 20,000 here, while a short run keeps
        // its own count.
        long frames2 = Math.Min(frames, 20_000);
        for (int i = 0; i < frames2; i++)
        {
            game.Host.Step(1);
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine($"  without the gold texts' text: {(double)bytes / frames2:F1} B/frame over {frames2} frames ({pool.TotalPooledObjects()} pooled objects)");
        if (Environment.GetEnvironmentVariable("ORVEL_HUNT") == "1")
        {
            Hunt(game, frames2);
        }
        PhaseTimes(game, frames2);
        LaterFight(first);
        return 0;
    }
}
