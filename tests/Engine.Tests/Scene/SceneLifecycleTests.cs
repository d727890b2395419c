/*
 * Checks the order and number of lifecycle callbacks, the states a component passes through, the
 * copying of templates, and routines and delayed calls. Small nested components log what happens
 * to them, and each test drives a GameHost by Build, then Step or StepSeconds, then compares the
 * log. Callbacks are held back until the Build delegate has returned, so values set inside it are
 * in place before OnCreate runs. Recorder writes to one static list, which the constructor empties
 * before each test.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Engine.Tests.SceneTests;

public class SceneLifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all recorders, so that calls from different components land in one list in the
        /// order they happened.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id = "";
        /// <summary>
        /// A reference and a list for the template test: on a copy, the first may have to be
        /// redirected and the second duplicated.
        /// </summary>
        public Recorder? Peer;
        public List<int> Numbers = new();
        protected internal override void OnCreate() => Calls.Add(Id + ".create");
        protected internal override void OnEnable() => Calls.Add(Id + ".enable");
        protected internal override void OnStart() => Calls.Add(Id + ".start");
        protected internal override void OnUpdate() => Calls.Add(Id + ".update");
        protected internal override void OnDisable() => Calls.Add(Id + ".disable");
        protected internal override void OnDestroy() => Calls.Add(Id + ".destroy");
        protected internal override void OnApplicationQuit() => Calls.Add(Id + ".quit");
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this runs before each one
    /// and no calls carry over from the last.
    /// </summary>
    public SceneLifecycleTests() => Recorder.Calls.Clear();

    [Fact(DisplayName = "Callbacks run in the documented order: creation and enable after the build, start before the first update")]
    public void CallbacksRunInDocumentedOrder()
    {
        using var host = new GameHost();
        host.Build(s =>
        {
            var a = s.CreateObject("a").AddComponent<Recorder>();
            a.Id = "a";
            var b = s.CreateObject("b").AddComponent<Recorder>();
            b.Id = "b";
            Assert.Empty(Recorder.Calls); // wiring happens before any callback
        });
        // Each component is created and enabled before the next one is created. Starting works the
        // other way: the step below runs all starts before the first update.
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "a.start", "b.start", "a.update", "b.update" }, Recorder.Calls);
    }

    [Fact(DisplayName = "Deactivating a parent disables its children once; reactivating enables them without a second creation")]
    public void ActiveFlagPropagates()
    {
        using var host = new GameHost();
        Recorder child = null!;
        GameObject parent = null!;
        host.Build(s =>
        {
            parent = s.CreateObject("p");
            child = s.CreateObject("c", parent.Transform).AddComponent<Recorder>();
            child.Id = "c";
        });
        Recorder.Calls.Clear();
        parent.SetActive(false);
        Assert.False(child.GameObject.ActiveInHierarchy);
        // The child's own flag stays true while its parent is off. That is why turning the parent
        // on again is enough to bring it back.
        Assert.True(child.GameObject.ActiveSelf);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.disable", "c.enable" }, Recorder.Calls);
    }

    [Fact(DisplayName = "An object made inactive gets its creation callback only when first activated")]
    public void InactiveObjectCreatedLate()
    {
        using var host = new GameHost();
        GameObject go = null!;
        host.Build(s =>
        {
            go = s.CreateObject("x");
            go.AddComponent<Recorder>().Id = "x";
            // Switched off while still inside Build, so the callbacks due at its end pass this
            // object by.
            go.SetActive(false);
        });
        Assert.Empty(Recorder.Calls);
        go.SetActive(true);
        Assert.Equal(new[] { "x.create", "x.enable" }, Recorder.Calls);
    }

    [Fact(DisplayName = "A copied template points its inner references at the copies and owns its own lists")]
    public void TemplateCopyRemapsReferences()
    {
        using var host = new GameHost();
        host.Build(_ => { });
        var template = GameObject.CreateTemplate("unit");
        var root = template.AddComponent<Recorder>();
        var hudGo = new GameObject("hud");
        var inner = hudGo.AddComponent<Recorder>();
        var outside = host.Scene.CreateObject("outside").AddComponent<Recorder>();
        Scene.Active!.Destroy(hudGo); // detach from scene: rebuild it as a template child
        var hud = GameObject.CreateTemplate("hud");
        hud.Transform.SetParent(template.Transform, false);
        hud.Transform.LocalPosition = new Vector3(0, 2, 0);
        inner = hud.AddComponent<Recorder>();
        // One reference points inside the template and the other outside it. The copy must
        // redirect the first to its own child and leave the second alone.
        root.Peer = inner;
        inner.Peer = outside;
        root.Numbers.Add(7);

        var copy = host.Scene.Instantiate(template);
        var copyRoot = copy.GetComponent<Recorder>()!;
        var copyInner = copy.Transform.GetChild(0).GameObject.GetComponent<Recorder>()!;
        Assert.NotSame(root, copyRoot);
        Assert.Same(copyInner, copyRoot.Peer);
        Assert.Same(outside, copyInner.Peer);
        // Sharing the list would let a change to one copy show up in the template and in its other
        // copies.
        Assert.NotSame(root.Numbers, copyRoot.Numbers);
        Assert.Equal(new[] { 7 }, copyRoot.Numbers);
        Assert.Equal(new Vector3(0, 2, 0), copy.Transform.GetChild(0).LocalPosition);
        Assert.Equal(ComponentState.Enabled, copyRoot.Life); // made during play: created and enabled at once
    }

    [Fact(DisplayName = "A component's life walks new, created, enabled, running, disabled and destroyed, and a start comes only once")]
    public void LifeStates()
    {
        using var host = new GameHost();
        Recorder r = null!;
        host.Build(s =>
        {
            r = s.CreateObject("r").AddComponent<Recorder>();
            r.Id = "r";
            r.Enabled = false;
            // Nothing has run yet inside Build, and being switched off does not change the state
            // by itself.
            Assert.Equal(ComponentState.New, r.Life);
        });
        // The object is active, so the component is created at the end of Build, but being
        // disabled it goes no further.
        Assert.Equal(ComponentState.Created, r.Life);
        r.Enabled = true;
        Assert.Equal(ComponentState.Enabled, r.Life);
        r.Enabled = false;   // disabled before its first frame: no start yet
        host.Step();
        // A component that has not started falls back to Created, not to Disabled, so its start is
        // still owed. The next enabled step pays it.
        Assert.Equal(ComponentState.Created, r.Life);
        r.Enabled = true;
        host.Step();
        Assert.Equal(ComponentState.Running, r.Life);
        r.GameObject.SetActive(false);
        Assert.Equal(ComponentState.Disabled, r.Life);
        r.GameObject.SetActive(true);
        host.Step();
        // After a start, switching off leads to Disabled and switching on leads back to Running.
        // The start is not repeated, as the single "r.start" below confirms.
        Assert.Equal(ComponentState.Running, r.Life);
        Assert.Single(Recorder.Calls, "r.start");
        host.Scene.Destroy(r.GameObject);
        // Destroying takes effect within the call; no step is needed before the state and the
        // callback can be checked.
        Assert.Equal(ComponentState.Destroyed, r.Life);
        Assert.Single(Recorder.Calls, "r.destroy");
    }

    /// <summary>
    /// The rows keep the start from being skipped or repeated. Enabled may fall back to Created
    /// because no start has happened, while Running may not. Disabled returns straight to Running,
    /// never to Enabled, since Enabled means that a start is still due.
    /// </summary>
    [Theory(DisplayName = "Only the lifecycle's own moves are allowed; nothing leaves destroyed")]
    [InlineData(ComponentState.New, ComponentState.Created, true)]
    [InlineData(ComponentState.New, ComponentState.Enabled, false)]
    [InlineData(ComponentState.New, ComponentState.Running, false)]
    [InlineData(ComponentState.New, ComponentState.Destroyed, true)]
    [InlineData(ComponentState.Created, ComponentState.Running, false)]
    [InlineData(ComponentState.Enabled, ComponentState.Created, true)]
    [InlineData(ComponentState.Enabled, ComponentState.Disabled, false)]
    [InlineData(ComponentState.Running, ComponentState.Enabled, false)]
    [InlineData(ComponentState.Running, ComponentState.Created, false)]
    [InlineData(ComponentState.Disabled, ComponentState.Running, true)]
    [InlineData(ComponentState.Disabled, ComponentState.Enabled, false)]
    [InlineData(ComponentState.Destroyed, ComponentState.Created, false)]
    [InlineData(ComponentState.Destroyed, ComponentState.Destroyed, false)]
    public void LifeMoves(ComponentState from, ComponentState to, bool allowed) =>
        Assert.Equal(allowed, ComponentLife.CanMove(from, to));

    [Fact(DisplayName = "A component whose disable callback destroys its own object gets one destroy callback")]
    public void DestroyFromDisable()
    {
        using var host = new GameHost();
        SelfDestroyer d = null!;
        host.Build(s => d = s.CreateObject("d").AddComponent<SelfDestroyer>());
        host.Step();
        // Destroying disables the component first, and its OnDisable asks for the same object to
        // be destroyed again. The inner call arrives while the outer one is still at work, and
        // together they must give one OnDestroy.
        host.Scene.Destroy(d.GameObject);
        Assert.Equal(1, d.Destroys);
        Assert.Equal(ComponentState.Destroyed, d.Life);
    }

    private sealed class SelfDestroyer : Component
    {
        public int Destroys;
        /// <summary>
        /// Needs the object to still belong to its scene while it is being disabled.
        /// </summary>
        protected internal override void OnDisable() => GameObject.Scene!.Destroy(GameObject);
        protected internal override void OnDestroy() => Destroys++;
    }

    private sealed class Waiter : Component
    {
        public readonly List<double> Stamps = new();
        /// <summary>
        /// Leaves one stamp on entry, one after a wait in seconds and one after a wait of a single
        /// frame, so the number of stamps tells how far the routine has got.
        /// </summary>
        public IEnumerator Body()
        {
            Stamps.Add(Time.TimeSinceStart);
            yield return new WaitSeconds(0.5f);
            Stamps.Add(Time.TimeSinceStart);
            yield return null;
            Stamps.Add(Time.TimeSinceStart);
        }
    }

    [Fact(DisplayName = "A routine resumes after its wait and stops when its object is deactivated")]
    public void RoutinesWaitAndStop()
    {
        using var host = new GameHost();
        Waiter w = null!;
        host.Build(s => w = s.CreateObject("w").AddComponent<Waiter>());
        host.Step();
        w.StartRoutine(w.Body());
        // The first part of a routine runs inside StartRoutine itself, up to its first yield, so
        // one stamp exists before any step.
        Assert.Single(w.Stamps);
        // At 60 steps a second, 29 steps make 0.483 s, short of the 0.5 s wait. The 30th reaches
        // it.
        host.Step(29);
        Assert.Single(w.Stamps);
        host.Step(1);
        Assert.Equal(2, w.Stamps.Count);
        // A wait ends on a frame, so it may overrun by up to one frame of 1/60 s. The small
        // margins absorb rounding.
        Assert.InRange(w.Stamps[1] - w.Stamps[0], 0.5 - 1e-6, 0.5 + 1.0 / 60 + 1e-6);

        host.Step(1);
        Assert.Equal(3, w.Stamps.Count);

        w.StartRoutine(w.Body());
        w.GameObject.SetActive(false);
        // One second is well past the wait, so a routine that was still alive would have left more
        // stamps.
        host.StepSeconds(1f);
        Assert.Equal(4, w.Stamps.Count); // only the first entry of the stopped routine
    }

    [Fact(DisplayName = "Delayed calls fire once after their delay and never for a destroyed owner")]
    public void DelayedCalls()
    {
        using var host = new GameHost();
        Waiter a = null!, b = null!;
        host.Build(s =>
        {
            a = s.CreateObject("a").AddComponent<Waiter>();
            b = s.CreateObject("b").AddComponent<Waiter>();
        });
        int fired = 0;
        a.Invoke(() => fired++, 0.1f);
        // This form passes the owner as an argument, so the static lambda captures nothing. The
        // stamp of -1 would betray a call made after the owner was destroyed.
        b.Invoke(static (Waiter w) => w.Stamps.Add(-1), b, 0.1f);
        Scene.Active!.Destroy(b.GameObject);
        host.StepSeconds(0.2f);
        // The first 0.2 s already covers the delay. The second would reveal a call that fires
        // again.
        host.StepSeconds(0.2f);
        Assert.Equal(1, fired);
        Assert.Empty(b.Stamps);
    }

    [Fact(DisplayName = "Quit reaches every created component before the scene unloads")]
    public void QuitBroadcast()
    {
        // Has no using declaration, because disposing the host is the action under test.
        var host = new GameHost();
        host.Build(s => s.CreateObject("q").AddComponent<Recorder>().Id = "q");
        host.Dispose();
        // Must come before the comparison: IndexOf gives -1 for a missing entry, so a quit that
        // never came would otherwise count as earlier than the destroy.
        Assert.Contains("q.quit", Recorder.Calls);
        Assert.True(Recorder.Calls.IndexOf("q.quit") < Recorder.Calls.IndexOf("q.destroy"));
    }
}
