/*
 * Times one GameHost step on two hosts that live for the whole run: one with no objects, one whose
 * 200 components only count their updates. Setup builds and steps both, then each benchmark makes
 * its own scene active before stepping it.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>The cost of the frame loop itself: an empty scene, and one with 200 idle per-frame components.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private GameHost _empty = null!;
    private GameHost _busy = null!;

    private sealed class Idle : Component
    {
        public int Ticks;
        protected override void OnUpdate() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _busy = new GameHost();
        _busy.Build(s =>
        {
            for (int i = 0; i < 200; i++)
            {
                s.CreateObject("idle" + i).AddComponent<Idle>();
            }
        });
        // Two steps here keep first-frame work out of the measured frames.
        _busy.Step(2);
        _empty = new GameHost();
        _empty.Build(_ => { });
        _empty.Step(2);
    }

    [Benchmark(Description = "Empty frame")]
    public void EmptyFrame()
    {
        _empty.Scene.MakeActive();
        _empty.Step();
    }

    [Benchmark(Description = "Frame with 200 per-frame components")]
    public void BusyFrame()
    {
        _busy.Scene.MakeActive();
        _busy.Step();
    }
}
