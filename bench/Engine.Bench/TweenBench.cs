/*
 * Keeps 200 endless tweens alive in one scene, 50 of each of four kinds, and times them in two
 * ways. StepTweens calls the tween engine alone, while Frame runs the whole scene frame around it,
 * so the gap between them is the rest of the frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Tweening;

namespace Engine.Bench;

/// <summary>One frame of the tween phase with 200 endless tweens of every kind the game uses.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int Live = 200;

    private readonly float[] _values = new float[Live];
    private Scene _scene = null!;
    private TweenEngine _tweens = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        _scene.Frame(GameTime.DefaultFixedStep, default);
        _tweens = TweenEngine.Get(_scene);
        for (int i = 0; i < Live; i++)
        {
            var t = _scene.CreateObject("t" + i).Transform;
            switch (i % 4)
            {
                case 0:
                    t.DoLocalMove(new Vector3(1, 2, 0), 0.3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    t.DoLocalRotate(new Vector3(0, 0, 90), 0.5f).SetLoops(-1, LoopType.Incremental);
                    break;
                case 2:
                    t.DoPunchScale(new Vector3(0.2f), 0.4f).SetLoops(-1);
                    break;
                default:
                    // The loop variable is shared by the lambdas of all passes, so each tween
                    // needs its own copy; with i itself they would index 200, past the end of the
                    // array.
                    int k = i;
                    _tweens.To(() => _values[k], v => _values[k] = v, 1f, 0.2f).SetId("bench").SetLoops(-1, LoopType.Restart);
                    break;
            }
        }
    }

    [Benchmark(Description = "Tween phase, 200 live tweens")]
    public void StepTweens() => _tweens.Step(_scene);

    [Benchmark(Description = "Whole frame, 200 live tweens")]
    public void Frame() => _scene.Frame(GameTime.DefaultFixedStep, default);
}
