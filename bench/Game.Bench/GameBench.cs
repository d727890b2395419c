using BenchmarkDotNet.Attributes;
using Orvel28;

namespace Game.Bench;

/// <summary>A frame of the real scene while the player prepares a stage: nothing moves but the idle field.</summary>
[MemoryDiagnoser]
public class PrepareFrameBench
{
    private BenchGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame(5, "A3|D3");
        _game.Host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Description = "Frame while preparing a stage (15 units on the deck)")]
    public void PrepareFrame() => _game.Host.Step(1);
}

/// <summary>
/// A steady-state frame of a full fight: 15 allies against 15 enemies, archers shooting and dragons biting, every hit
/// paying gold. Units are made as good as immortal so the fight never ends while it is measured.
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBench
{
    private BenchGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame(10, "A6|D6");
        _game.FillEnemyFormation("D6|A6", 50_000f);
        _game.MakeImmortal();
        _game.Main.IsBattlePlaying = true;
        // Warm-up: bullets, hit effects, HP bars and gold texts reach their pooled numbers.
        _game.Host.Step(600);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Description = "15 v 15 fight frame, steady state")]
    public void FightFrame() => _game.Host.Step(1);
}

/// <summary>A whole stage from its start to its result, on the headless host at the fixed step.</summary>
[MemoryDiagnoser]
public class StageBench
{
    private BenchGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame(10, "A5|D5|A4");
        PlayStage();
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Description = "Stage 10 from start to result (15 units per side)")]
    public int PlayStage()
    {
        _game.Data.Stage = 10;
        _game.Main.OnStartGame(false);
        _game.Host.Step(2);
        _game.Main.IsBattlePlaying = true;
        int frames = 0;
        while (_game.Main.IsGamePlaying && frames < 60 * 600)
        {
            _game.Host.Step(1);
            frames++;
        }
        return frames;
    }
}

/// <summary>Start-up: the four shipped tables through the table converter into their assets.</summary>
[MemoryDiagnoser]
public class TableLoadBench
{
    [Benchmark(Description = "Load the four shipped tables")]
    public GameTables LoadTables() => GameContent.LoadTables(GameContentPaths.TablesFolder);
}
