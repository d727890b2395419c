/*
 * Runs tweens inside a hosted scene, stepping it frame by frame, and checks values, callbacks and
 * handles. xUnit creates a new instance of the class for each test case, so every case has its own
 * host and engine and _value starts at 0. A typical test starts a tween through FloatTo, which
 * drives _value, or on a transform from MakeObject, configures it by chained calls and then steps
 * the host. Sixty steps make one second, so step counts are durations times 60, often with a few
 * spare frames to get past the end.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenEngineTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly TweenEngine _tweens;
    private float _value;

    public TweenEngineTests()
    {
        // The scene is built empty; tests add the objects they need later, once the engine has
        // been fetched.
        _host.Build(_ => { });
        _tweens = TweenEngine.Get(_host.Scene);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Passes a getter, not a start value, so the engine can read _value when the tween begins
    /// instead of when it is created.
    /// </summary>
    private Tween FloatTo(float end, float duration) => _tweens.To(() => _value, v => _value = v, end, duration);

    private Transform MakeObject(string name = "box") => _host.Scene.CreateObject(name).Transform;

    [Fact(DisplayName = "Get registers one engine per scene in the tween phase")]
    public void GetRegistersOnce()
    {
        Assert.Same(_tweens, TweenEngine.Get(_host.Scene));
        Assert.Same(_tweens, _host.Scene.GetService<TweenEngine>());
    }

    [Fact(DisplayName = "A tween moves by frame time, lands exactly on its end value and completes once")]
    public void TweenReachesEndAndCompletesOnce()
    {
        int completions = 0;
        FloatTo(10f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completions++);
        // Fifteen frames are 0.25 s, half of the duration, so a linear tween stands at 5.
        _host.Step(15);
        Assert.Equal(5f, _value, 3);
        Assert.Equal(0, completions);
        _host.Step(20);
        // Compared without tolerance: the last write has to be the end value itself, not a sum
        // that comes close to it.
        Assert.Equal(10f, _value);
        Assert.Equal(1, completions);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    public static TheoryData<LoopType, int, float> PassEnds => new()
    {
        // value after 1, 2 and 3 whole passes of 0 → 10 (start 0)
        { LoopType.Restart, 1, 10f }, { LoopType.Restart, 2, 10f }, { LoopType.Restart, 3, 10f },
        { LoopType.Yoyo, 1, 10f }, { LoopType.Yoyo, 2, 0f }, { LoopType.Yoyo, 3, 10f },
        { LoopType.Incremental, 1, 10f }, { LoopType.Incremental, 2, 20f }, { LoopType.Incremental, 3, 30f },
    };

    [Theory(DisplayName = "Loop types end their passes on the right values")]
    [MemberData(nameof(PassEnds))]
    public void LoopPassEnds(LoopType type, int passes, float expected)
    {
        bool done = false;
        FloatTo(10f, 0.25f).SetEase(Ease.Linear).SetLoops(passes, type).OnComplete(() => done = true);
        // One pass of 0.25 s takes 15 frames. The two spare frames keep rounding in the summed
        // frame times from leaving the last pass just short of its end.
        _host.Step(15 * passes + 2);
        Assert.True(done);
        Assert.Equal(expected, _value, 4);
    }

    [Theory(DisplayName = "Loop types shape the second pass: restart jumps back, yoyo returns, incremental continues")]
    [InlineData(LoopType.Restart, 2.5f)]
    [InlineData(LoopType.Yoyo, 7.5f)]
    [InlineData(LoopType.Incremental, 12.5f)]
    public void SecondPassShape(LoopType type, float quarterIntoSecondPass)
    {
        // A loop count of -1 means endless, so the tween is still running after 75 frames, 1.25 s
        // in. A quarter of the second pass is worth 2.5: restart gives 0 + 2.5, yoyo 10 - 2.5 and
        // incremental 10 + 2.5.
        FloatTo(10f, 1f).SetEase(Ease.Linear).SetLoops(-1, type);
        _host.Step(75);
        Assert.Equal(quarterIntoSecondPass, _value, 2);
    }

    [Fact(DisplayName = "An endless tween never completes and stays active")]
    public void EndlessNeverCompletes()
    {
        bool done = false;
        var t = FloatTo(1f, 0.1f).SetLoops(-1, LoopType.Yoyo).SetId("forever").OnComplete(() => done = true);
        // About 33 seconds, or more than 300 passes of 0.1 s.
        _host.Step(2000);
        Assert.False(done);
        Assert.True(t.IsActive);
        Assert.True(_tweens.IsActiveById("forever"));
    }

    [Fact(DisplayName = "A delayed tween leaves the value alone, counts as active while it waits and reads its start when it begins")]
    public void DelayWaitsAndReadsStartLate()
    {
        _value = 1f;
        var t = FloatTo(11f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetId("late");
        _host.Step(20);
        Assert.True(t.IsDelayed);
        Assert.True(TweenEngine.IsActive("late"));
        _value = 5f; // changed during the wait: the tween starts from here
        // Frame 60 is 1 s in: 0.5 s of waiting and half of the tween. From 5 to 11 that gives 5 +
        // 3 = 8; a start captured at creation, when the value was 1, would give 6.
        _host.Step(10 + 30);
        Assert.False(t.IsDelayed);
        Assert.Equal(8f, _value, 1);
    }

    [Fact(DisplayName = "Killing by id stops only the tagged tweens, where they are, without their completion")]
    public void KillByIdSkipsCompletion()
    {
        float other = 0f;
        bool doneA = false, doneB = false;
        FloatTo(10f, 1f).SetId("a").OnComplete(() => doneA = true);
        _tweens.To(() => other, v => other = v, 10f, 1f).SetId("b").OnComplete(() => doneB = true);
        _host.Step(30);
        float frozen = _value;
        // Kill returns the number of tweens it stopped, and only one carries this id.
        Assert.Equal(1, TweenEngine.Kill("a"));
        Assert.False(TweenEngine.IsActive("a"));
        _host.Step(60);
        Assert.Equal(frozen, _value);
        Assert.False(doneA);
        Assert.True(doneB);
        Assert.Equal(10f, other);
    }

    [Fact(DisplayName = "Killing with completion jumps to the end value and runs the completion once")]
    public void KillWithCompletion()
    {
        int done = 0;
        FloatTo(10f, 1f).SetLoops(3, LoopType.Incremental).SetDelay(1f).SetId("x").OnComplete(() => done++);
        _host.Step(5);
        // After 5 frames the tween is still in its one-second delay. Completing it skips the rest
        // of the delay and all three passes, and the incremental end is 3 x 10 = 30.
        _tweens.KillById("x", complete: true);
        Assert.Equal(30f, _value, 4);
        Assert.Equal(1, done);
        // The delay and the passes would have taken 240 frames, so a tween that had kept running
        // would complete a second time within these 300.
        _host.Step(300);
        Assert.Equal(1, done);
    }

    [Fact(DisplayName = "A tween killed through its handle, even inside its own update, never completes")]
    public void HandleKill()
    {
        bool done = false;
        // Needs a value before the lambda captures it. The callback runs during a later step, when
        // t already holds the real handle.
        Tween t = default;
        t = FloatTo(10f, 1f).OnUpdate(() =>
        {
            // The kill happens in the middle of the engine's update of this same tween, at the
            // first value above 2, so the engine must cope with a tween that ends during its own
            // callback.
            if (_value > 2f)
            {
                t.Kill();
            }
        }).OnComplete(() => done = true);
        _host.Step(120);
        Assert.False(done);
        Assert.False(t.IsActive);
        Assert.True(_value < 10f);
    }

    [Fact(DisplayName = "A completion can start a new tween with the same id; it stays active")]
    public void RestartFromCompletion()
    {
        int runs = 0;
        // Each completion starts the next link: the first run goes to 10, the second to 20, and
        // the third starts nothing, which leaves the value at 20.
        void Run()
        {
            runs++;
            if (runs < 3)
            {
                // Runs inside the completion of a tween with this same id, before the replacement
                // exists. Neither this kill nor the engine's own clearing up of the finished tween
                // may take the new one down.
                TweenEngine.Kill("chain");
                FloatTo(runs * 10f, 0.1f).SetId("chain").OnComplete(Run);
            }
        }
        FloatTo(1f, 0.1f).SetId("chain").OnComplete(Run);
        // A link of 0.1 s takes about 6 frames, so frame 8 falls after the first completion and
        // before the second.
        _host.Step(8);
        Assert.Equal(1, runs);
        Assert.True(TweenEngine.IsActive("chain"));
        _host.Step(30);
        Assert.Equal(3, runs);
        Assert.Equal(20f, _value);
        Assert.False(TweenEngine.IsActive("chain"));
    }

    [Fact(DisplayName = "A handle to a finished tween is inert even after its object is reused by a new tween")]
    public void RecycledHandleIsInert()
    {
        // Lasts 3 frames, so after 5 it has finished and its object has gone back to the pool.
        var old = FloatTo(1f, 0.05f);
        _host.Step(5);
        Assert.False(old.IsActive);
        Assert.True(_tweens.PooledCount > 0);

        float other = 0f;
        bool done = false;
        var fresh = _tweens.To(() => other, v => other = v, 10f, 0.5f).SetEase(Ease.Linear).OnComplete(() => done = true);
        Assert.Equal(0, _tweens.PooledCount); // the same pooled object serves the new tween

        old.Kill();
        // These settings go through the stale handle, whose object now serves the new tween. If
        // they got through, the endless loop or the 5 s delay would keep the new tween from
        // finishing in 40 frames, or its completion would throw.
        old.SetLoops(-1).SetDelay(5f).OnComplete(() => throw new InvalidOperationException("stale handle acted"));
        Assert.True(fresh.IsActive);
        Assert.NotEqual(old, fresh);
        _host.Step(40);
        Assert.True(done);
        Assert.Equal(10f, other);
    }

    [Fact(DisplayName = "Unscaled tweens keep moving when time is stopped; scaled ones wait")]
    public void UnscaledTime()
    {
        float scaled = 0f;
        _tweens.To(() => scaled, v => scaled = v, 1f, 0.5f);
        FloatTo(1f, 0.5f).SetIgnoreTimeScale();
        _host.Scene.Time.TimeScale = 0f;
        // Both tweens need 30 frames. At time scale 0 the scaled one receives no time at all,
        // while the other runs past its end.
        _host.Step(40);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, _value);
    }

    [Fact(DisplayName = "Integer tweens round between the ends and land exactly on large targets")]
    public void IntTween()
    {
        int v = 0;
        var seen = new List<int>();
        // The target lies above 2^24, where a float can no longer hold every integer: a trip
        // through float would turn it into 123456792. The exact check below therefore fails if the
        // end value is computed in single precision.
        _tweens.To(() => v, x => v = x, 123_456_789, 0.5f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(v));
        _host.Step(40);
        Assert.Equal(123_456_789, v);
        for (int i = 1; i < seen.Count; i++)
        {
            // Rounded values may repeat from one frame to the next but must not step back.
            Assert.True(seen[i] >= seen[i - 1]);
        }
    }

    [Fact(DisplayName = "Vector, colour and wait tweens: values move, a wait only completes")]
    public void OtherValueKinds()
    {
        var v2 = Vector2.Zero;
        var color = Color.White;
        bool waited = false;
        _tweens.To(() => v2, x => v2 = x, new Vector2(2f, -2f), 0.25f);
        _tweens.To(() => color, x => color = x, Color.Clear, 0.25f);
        _tweens.Delay(0.25f).SetId("wait").OnComplete(() => waited = true);
        // The three tweens need 15 frames. The vector and the colour are then compared exactly, so
        // both must have been set to their end values.
        _host.Step(20);
        Assert.Equal(new Vector2(2f, -2f), v2);
        Assert.Equal(Color.Clear, color);
        Assert.True(waited);
    }

    [Fact(DisplayName = "A designer curve replaces the easing of every pass")]
    public void CurveEasing()
    {
        var spike = Curve.Linear((0f, 0f), (0.5f, 2f), (1f, 1f));
        FloatTo(10f, 1f).SetEase(spike);
        // At half time the curve returns 2, so the value is 2 x 10 = 20. Progress above 1 must
        // reach the value unclamped; the curve then comes back to 1, which is the normal end.
        _host.Step(30);
        Assert.Equal(20f, _value, 1);
        _host.Step(40);
        Assert.Equal(10f, _value, 4);
    }

    [Fact(DisplayName = "Transform moves and scales write world, local and scale values")]
    public void TransformMovesAndScales()
    {
        var parent = MakeObject("parent");
        parent.LocalPosition = new Vector3(100, 0, 0);
        var child = MakeObject("child");
        child.SetParent(parent, false);
        var other = MakeObject("other");

        // The parent stands at x = 100, so writing the target as a local position would put the
        // child at world x = 101. Reading Position below shows that DoMove works in world space.
        child.DoMove(new Vector3(1, 2, 3), 0.2f).SetEase(Ease.InOutSine);
        other.DoLocalMove(new Vector3(-1, 0, 0), 0.2f);
        // Runs beside the local move on the same transform; the two drive different properties and
        // must not replace each other.
        other.DoScale(2f, 0.2f);
        _host.Step(15);
        Assert.Equal(new Vector3(2f), other.LocalScale);
        Assert.Equal(new Vector3(-1, 0, 0), other.LocalPosition);
        var p = child.Position;
        Assert.Equal(1f, p.X, 3);
        Assert.Equal(2f, p.Y, 3);
        Assert.Equal(3f, p.Z, 3);
    }

    [Fact(DisplayName = "A tween of a destroyed object stops without completing")]
    public void DestroyedTargetStops()
    {
        var t = MakeObject();
        bool done = false;
        t.DoLocalMove(Vector3.One, 0.5f).OnComplete(() => done = true);
        _host.Step(5);
        // Destroyed after 5 of the 30 frames. The engine has to notice the missing target itself,
        // since nobody kills the tween.
        _host.Scene.Destroy(t.GameObject);
        _host.Step(60);
        Assert.False(done);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact(DisplayName = "Shortest-path rotation from 350° to 10° goes through 0°, never the long way round")]
    public void ShortestPathRotation()
    {
        var t = MakeObject();
        t.LocalEulerAngles = new Vector3(0, 0, 350);
        // The short way is 20 degrees, a third of a degree per frame, so several frames fall
        // within one degree of zero and set passedZero.
        t.DoLocalRotate(new Vector3(0, 0, 10), 1f, RotateMode.Fast).SetEase(Ease.Linear);
        bool passedZero = false;
        for (int i = 0; i < 62; i++)
        {
            _host.Step();
            float z = t.LocalEulerAngles.Z;
            // The long way would lead through 180, outside both bounds. The 0.1 degree of slack
            // allows for rounding at the two ends.
            Assert.True(z >= 349.9f || z <= 10.1f, $"z {z} went the long way");
            passedZero |= z < 1f || z > 359f;
        }
        Assert.True(passedZero);
        Assert.Equal(10f, t.LocalEulerAngles.Z, 2);
    }

    [Fact(DisplayName = "FastBeyond360 turns the full way given; LocalAxisAdd adds to the start")]
    public void OtherRotateModes()
    {
        var spin = MakeObject("spin");
        spin.DoLocalRotate(new Vector3(0, 0, 360), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        var add = MakeObject("add");
        add.LocalEulerAngles = new Vector3(0, 0, 30);
        add.DoLocalRotate(new Vector3(0, 0, 90), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        // Half way through, the spin has turned 360 / 2 = 180 and the added rotation stands at 30
        // + 90 / 2 = 75.
        _host.Step(30);
        Assert.Equal(180f, spin.LocalEulerAngles.Z, 1); // the shortest way would not move at all
        Assert.Equal(75f, add.LocalEulerAngles.Z, 1);
        _host.Step(32);
        Assert.Equal(120f, add.LocalEulerAngles.Z, 1);
    }

    [Fact(DisplayName = "Incremental shortest-path rotation keeps turning by the same step each pass")]
    public void IncrementalRotation()
    {
        var t = MakeObject();
        t.DoLocalRotate(new Vector3(0, 0, 90), 0.25f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        // Three passes of 15 frames take 45. Each adds 90 degrees to where the last one ended,
        // giving 270, instead of aiming at 90 again.
        _host.Step(50);
        Assert.Equal(270f, t.LocalEulerAngles.Z, 1);
    }

    [Theory(DisplayName = "A punch goes out along its vector first, oscillates and returns exactly to the start")]
    [InlineData(10, 1f)]
    [InlineData(3, 0.5f)]
    [InlineData(0, 1f)]
    public void PunchReturnsToStart(int vibrato, float elasticity)
    {
        var t = MakeObject();
        var start = new Vector3(1, 2, 3);
        t.LocalPosition = start;
        bool done = false;
        t.DoPunchPosition(new Vector3(0, 1, 0), 1f, vibrato, elasticity).SetEase(Ease.Linear).OnComplete(() => done = true);
        _host.Step();
        Assert.True(t.LocalPosition.Y > start.Y, "first push goes along the punch");
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 62; i++)
        {
            _host.Step();
            lowest = MathF.Min(lowest, t.LocalPosition.Y - start.Y);
            highest = MathF.Max(highest, t.LocalPosition.Y - start.Y);
            // The punch has no X part, so X must stay exactly at the start in every frame.
            Assert.Equal(start.X, t.LocalPosition.X);
        }
        Assert.True(done);
        Assert.Equal(start, t.LocalPosition);
        Assert.True(highest <= 1f);
        // The punch has length 1, so the outward swing stays within 1 and the swing back within
        // the elasticity: with 0.5 the object goes no lower than 0.5 below its start.
        Assert.True(lowest >= -elasticity - 1e-4f);
        // With vibrato 0 no swing back is demanded, only the push outwards and the exact return.
        if (vibrato > 0)
        {
            Assert.True(lowest < 0f, "swings back past the start");
        }
    }

    [Fact(DisplayName = "Elasticity 0 never swings a scale punch below the start")]
    public void PunchWithoutElasticity()
    {
        var t = MakeObject();
        t.DoPunchScale(new Vector3(0.5f), 0.5f, 5, 0f).SetEase(Ease.Linear);
        for (int i = 0; i < 32; i++)
        {
            _host.Step();
            // The start scale is 1, and with elasticity 0 it is also the lower limit; the small
            // margin covers float rounding.
            Assert.True(t.LocalScale.X >= 1f - 1e-5f);
        }
        Assert.Equal(Vector3.One, t.LocalScale);
    }
}
