using Engine;
using Game.Soak;
using Orvel28;
using Xunit.Abstractions;

namespace Game.Tests.Soak;

[Trait("Category", "Long")]
[Collection(AloneCollection.Name)]
public class LongRunTests
{
    private readonly ITestOutputHelper _out;

    public LongRunTests(ITestOutputHelper output) => _out = output;

    private static GameFixture NewPlayer(int seed) => new(seed, s =>
    {
        s.SetInt("ov28tutorial", 4);
        s.SetInt("ov28stage", 1);
        s.SetFloat("ov28gold", 100f);
        for (int i = 1; i <= 15; i++)
        {
            s.SetString("ov28deck_" + (ePosType)i, "");
        }
    });

    // Guards against leaks that only show over a long session: pools that keep growing, objects made per stage,
    // memory that climbs, or a state the rules never allow (an invalid code, negative gold, a stage off the table).
    [Fact(DisplayName = "Hundreds of stages bought, merged and fought through end without an error, with stable pools and memory")]
    public void HundredsOfStages()
    {
        int stages = SoakEnv.Get("ORVEL_SOAK_STAGES", 300);
        using var log = new LogCapture();
        using var game = NewPlayer(7);
        var player = new SoakPlayer(game.Host, 7);
        var pool = ResourceManager.Instance!;
        int warmUp = Math.Max(20, stages / 4);
        long memoryAtWarmUp = 0;
        for (int s = 0; s < stages; s++)
        {
            Assert.True(player.PlayStage(), $"stage {game.Data.Stage} (run {s}) did not end within ten minutes of play");
            AssertSoundState(game);
            if (s + 1 == warmUp)
            {
                memoryAtWarmUp = SettledMemory();
            }
        }
        long memoryAtEnd = SettledMemory();
        _out.WriteLine($"{player.Stages} stages, {player.Wins} wins, {player.Bought} bought, {player.Merges} merges; reached stage {game.Data.Stage}; "
            + $"memory {memoryAtWarmUp / 1024} KiB after warm-up, {memoryAtEnd / 1024} KiB at the end; {pool.TotalPooledObjects()} pooled, {game.Scene.InstantiateCount} made");

        Assert.True(player.Wins > 0, "the player never won a stage");
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // Generous: the bound catches a per-stage leak (hundreds of stages), not the noise of the collector.
        Assert.True(memoryAtEnd - memoryAtWarmUp < 8L * 1024 * 1024,
            $"memory grew from {memoryAtWarmUp} to {memoryAtEnd} bytes between the warm-up and the end");

        // The same fight again and again: after two rounds nothing new is made and the pools stay the same size.
        long made = 0;
        int pooled = 0;
        int stage = game.Data.Stage;
        for (int round = 0; round < 6; round++)
        {
            game.Data.Stage = stage;
            Assert.True(player.PlayStage(buy: false));
            if (round == 1)
            {
                made = game.Scene.InstantiateCount;
                pooled = pool.TotalPooledObjects();
            }
        }
        Assert.Equal(made, game.Scene.InstantiateCount);
        Assert.Equal(pooled, pool.TotalPooledObjects());
    }

    private static void AssertSoundState(GameFixture game)
    {
        var data = game.Data;
        Assert.InRange(data.Stage, 1, data.FinalStage);
        Assert.True(data.Gold >= 0f && float.IsFinite(data.Gold), $"gold is {data.Gold}");
        for (int i = 1; i <= 15; i++)
        {
            string stored = game.Store.GetString("ov28deck_" + (ePosType)i, "");
            Assert.True(stored.Length == 0 || data.GetMyDeck((ePosType)i) == stored, $"slot {(ePosType)i} holds '{stored}'");
        }
        Assert.Equal(data.ArcherBoughtCount + data.DragonBoughtCount, SoakPlayer.DeckWeight(game.Store));
    }

    private static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
