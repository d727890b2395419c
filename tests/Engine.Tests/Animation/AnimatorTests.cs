/*
 * Checks how the animator turns elapsed time into state events, cycles and switches between
 * states. Build makes one object with a recording component and three states; a test plays a
 * state, steps the host and compares the recorded names with the times that were crossed. Event
 * times are fractions of the clip, and the attack clip lasts one second, so at normal speed its
 * fractions are also seconds. The host's fixed step sets the frame length, which lets a test put
 * several events or whole cycles into one frame.
 */
using Engine;
using Engine.Animation;

namespace Engine.Tests.AnimationTests;

public class AnimatorTests
{
    private class UnitBase : Component
    {
        /// <summary>
        /// Entries keep the order in which the handlers ran, so comparing the list checks order as
        /// well as count.
        /// </summary>
        public readonly List<string> Log = new();

        // Private on the base class: the lookup must walk up the hierarchy.
        private void OnAttackEnd() => Log.Add("end");
    }

    private sealed class Unit : UnitBase
    {
        public Animator? Anim;
        /// <summary>
        /// When set, the hit handler plays this state from inside the event, while the animator is
        /// still working through the frame.
        /// </summary>
        public string? SwitchOnAttack;

        public void OnAttackStart() => Log.Add("start");

        public void OnAttack()
        {
            Log.Add("hit");
            if (SwitchOnAttack != null)
            {
                Anim!.Play(SwitchOnAttack);
            }
        }
    }

    /// <summary>
    /// A second kind of receiver that only counts, used to show that one event reaches several
    /// components.
    /// </summary>
    private sealed class Listener : Component
    {
        public int Hits;
        private void OnAttack() => Hits++;
    }

    /// <summary>
    /// The caller owns the host and must dispose it. The tuple gives direct access to the component
    /// and the animator that were made inside the build callback.
    /// </summary>
    private static (GameHost Host, Unit Unit, Animator Anim) Build(float fixedStep = 1f / 60f, bool loopAttack = true)
    {
        var host = new GameHost { FixedStep = fixedStep };
        Unit unit = null!;
        Animator anim = null!;
        host.Build(s =>
        {
            var go = s.CreateObject("dragon");
            unit = go.AddComponent<Unit>();
            anim = go.AddComponent<Animator>();
            unit.Anim = anim;
            // Added first, so this is the state that plays by itself once the animator is enabled.
            anim.AddState("idle", 1f, loop: true);
            // The events are added out of time order on purpose: 0.9, 0, 0.4. The tests expect
            // start, hit, end, so the order of adding must not matter.
            anim.AddState("attack", 1f, loopAttack)
                .AddEvent(0.9f, "OnAttackEnd")
                .AddEvent(0f, "OnAttackStart")
                .AddEvent(0.4f, "OnAttack");
            anim.AddState("run", 0.5f, loop: true);
        });
        return (host, unit, anim);
    }

    [Theory(DisplayName = "A looping state fires each event once per cycle, in time order, however the time is cut into frames")]
    [InlineData(1f / 60f, 150)]
    [InlineData(0.1f, 25)]
    [InlineData(0.5f, 5)]
    [InlineData(0.7f, 4)] // 2.8 s: steps jump over several events at once
    [InlineData(2.5f, 1)] // one frame crossing two whole cycles
    public void LoopingEventsOncePerCycle(float step, int frames)
    {
        // The step under test becomes the frame length, so 0.7 with 4 frames gives 2.8 seconds in
        // four jumps.
        var (host, unit, anim) = Build(step);
        using var _ = host;
        anim.Play("attack");
        host.Step(frames);
        double seconds = step * frames;
        var expected = new List<string>();
        // Three cycles are enough, as the longest row lasts 2.8 seconds. For 2.5 seconds the list
        // is two full rounds plus start and hit of the third, eight entries.
        for (int cycle = 0; cycle < 3; cycle++)
        {
            foreach (var (at, name) in new[] { (0.0, "start"), (0.4, "hit"), (0.9, "end") })
            {
                if (cycle + at < seconds)
                {
                    expected.Add(name);
                }
            }
        }
        Assert.Equal(expected, unit.Log);
        Assert.Equal((int)Math.Floor(seconds), anim.CycleCount);
        // The part of the cycle left over, 0.5 or 0.8 here, compared to three decimals because
        // frame times add up in floating point.
        Assert.Equal((float)(seconds - Math.Floor(seconds)), anim.NormalizedTime, 3);
    }

    [Fact(DisplayName = "A non-looping state fires its events once, including one at its very end, then holds at the end")]
    public void NonLoopingHolds()
    {
        var (host, unit, anim) = Build(loopAttack: false);
        using var _ = host;
        var death = anim.AddState("death", 0.5f, loop: false);
        int atEnd = 0;
        // 1 is the very end of the clip, 0.5 seconds in; an event there must not be lost when the
        // state stops.
        death.AddEvent(1f, () => atEnd++);
        anim.Play("attack");
        host.StepSeconds(3f);
        Assert.Equal(new[] { "start", "hit", "end" }, unit.Log);
        Assert.True(anim.IsFinished);
        Assert.Equal(1f, anim.NormalizedTime);
        // Three seconds on a one-second clip still count as one cycle, since time past the end is
        // not turned into more.
        Assert.Equal(1, anim.CycleCount);

        anim.Play("death");
        host.StepSeconds(2f);
        Assert.Equal(1, atEnd);
        // A finished state stays current; the animator doesn't fall back to idle by itself.
        Assert.Equal("death", anim.CurrentStateName);
    }

    [Fact(DisplayName = "Play restarts the state even when it is already playing, so its events fire again")]
    public void PlayRestarts()
    {
        var (host, unit, anim) = Build();
        using var _ = host;
        anim.Play("attack");
        host.StepSeconds(0.5f); // start, hit
        anim.Play("attack");
        Assert.Equal(0f, anim.NormalizedTime);
        host.StepSeconds(0.5f);
        // The restart at 0.5 means the end event at 0.9 is never reached in either run.
        Assert.Equal(new[] { "start", "hit", "start", "hit" }, unit.Log);
        Assert.True(anim.IsInState("attack"));
    }

    [Fact(DisplayName = "An event that plays another state stops the rest of the old state's events, even within one long frame")]
    public void EventSwitchingStateStopsOldEvents()
    {
        // A frame of 2.5 seconds would cross the end event and further attack cycles if the switch
        // at 0.4 didn't stop them.
        var (host, unit, anim) = Build(fixedStep: 2.5f);
        using var _ = host;
        unit.SwitchOnAttack = "run";
        anim.Play("attack");
        host.Step();
        Assert.Equal(new[] { "start", "hit" }, unit.Log);
        Assert.Equal("run", anim.CurrentStateName);
        // The 2.1 seconds left of the frame after the switch are not handed on to the new state.
        Assert.Equal(0f, anim.TotalNormalizedTime); // the new state starts at its beginning
    }

    [Fact(DisplayName = "Method events reach every enabled component of the object that has the method; actions are called directly")]
    public void EventsReachEveryReceiver()
    {
        var (host, unit, anim) = Build();
        using var _ = host;
        var listener = unit.GameObject.AddComponent<Listener>();
        var disabled = unit.GameObject.AddComponent<Listener>();
        disabled.Enabled = false;
        int actions = 0;
        anim.AddState("cheer", 0.2f, loop: true).AddEvent(0.5f, () => actions++);
        anim.Play("attack");
        host.StepSeconds(1f);
        Assert.Equal(1, listener.Hits);
        Assert.Equal(0, disabled.Hits);
        anim.Play("cheer");
        host.StepSeconds(1f);
        // The clip lasts 0.2 seconds and its event sits halfway, so one second crosses it five
        // times, at 0.1, 0.3, 0.5, 0.7 and 0.9.
        Assert.Equal(5, actions);
    }

    [Fact(DisplayName = "Speed scales the clip: double speed runs twice the cycles, zero freezes it")]
    public void SpeedScalesTime()
    {
        var (host, unit, anim) = Build();
        using var _ = host;
        anim.Speed = 2f;
        anim.Play("attack");
        host.StepSeconds(1.1f); // 2.2 cycles: two whole ones and the start of the third
        Assert.Equal(2, anim.CycleCount);
        // Three events in each of the two whole cycles and the start of the third make seven.
        Assert.Equal(7, unit.Log.Count);
        anim.Speed = 0f;
        host.StepSeconds(1f);
        Assert.Equal(7, unit.Log.Count);
    }

    [Fact(DisplayName = "Copies of a template share its states but play and fire on their own")]
    public void TemplateCopiesPlayIndependently()
    {
        var (host, _, _) = Build();
        using var h = host;
        var template = GameObject.CreateTemplate("dragonTemplate");
        var tUnit = template.AddComponent<Unit>();
        var tAnim = template.AddComponent<Animator>();
        tAnim.AddState("idle", 1f, true);
        tAnim.AddState("attack", 1f, true).AddEvent(0.4f, "OnAttack");
        tUnit.Anim = tAnim;

        var a = Component.Instantiate(tUnit);
        var b = Component.Instantiate(tUnit);
        Assert.NotSame(tAnim, a.Anim); // the reference was pointed at the copy's own animator
        // The copies hold the same state object, so how far a copy has played must be kept in its
        // own animator; below, one attacks while the other idles.
        Assert.Same(tAnim.States[1], a.Anim!.States[1]);
        Assert.Equal("idle", a.Anim.CurrentStateName); // the first state plays when enabled

        a.Anim.Play("attack");
        host.StepSeconds(0.5f);
        Assert.Equal(new[] { "hit" }, a.Log);
        Assert.Empty(b.Log);
        // The log is separate for each copy, and the template itself doesn't play when the host
        // steps.
        Assert.Empty(tUnit.Log);
        Assert.Equal("idle", b.Anim!.CurrentStateName);
    }

    [Fact(DisplayName = "Playing an unknown state warns and keeps the current state; an event without a receiver warns")]
    public void UnknownNamesWarn()
    {
        var (host, _, anim) = Build();
        using var _h = host;
        using var log = new LogCapture();
        anim.Play("attack");
        anim.Play("fly");
        Assert.Equal("attack", anim.CurrentStateName);
        Assert.True(log.Contains("\"fly\""));
        // A handler name without a receiver is accepted here; the warning is expected once the
        // event comes up in play.
        anim.AddState("roar", 1f, false).AddEvent(0.5f, "OnRoarThatNobodyHas");
        anim.Play("roar");
        host.StepSeconds(1f);
        Assert.True(log.Contains("OnRoarThatNobodyHas"));
    }
}
