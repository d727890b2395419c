using System.Diagnostics;

namespace Game.Bench;

/// <summary>Frames per second of a 15 v 15 fight on the headless host, and what a frame allocates.</summary>
public static class FpsProbe
{
    public static int Run(double seconds)
    {
        using var game = new BenchGame(10, "A6|D6");
        game.FillEnemyFormation("D6|A6", 50_000f);
        game.MakeImmortal();
        game.Main.IsBattlePlaying = true;
        game.Host.Step(600);

        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        long frames = 0;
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
        return 0;
    }
}
