/*
 * Checks the tween components for position, rotation, scale, colour and punch: when they start,
 * stop, restart and run their end actions, and which property they move. Most scenes come from
 * Make, which adds one component to a new object and configures it inside Build. Tests then call
 * RunTween and advance the host at 60 steps a second. A position or scale tween lasts one second
 * unless told otherwise, so 30 steps is halfway. Running tweens are identified in TweenEngine by
 * each component's TweenKey, which is what keeps components apart.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using OrvelLab;

namespace Game.Tests.UI;

public class TweenComponentTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Setup runs after AddComponent but still inside Build, so an IsAlwaysPlay tween sees its
    /// configured values. Pass a RectTransform to get an interface object; null leaves the choice
    /// to CreateObject.
    /// </summary>
    private T Make<T>(string name, Action<T>? setup = null, Transform? transform = null) where T : Component, new()
    {
        T comp = null!;
        _host.Build(s =>
        {
            comp = s.CreateObject(name, null, transform).AddComponent<T>();
            setup?.Invoke(comp);
        });
        return comp;
    }

    [Fact(DisplayName = "Each component tags its tween with its instance id and class name")]
    public void KeysCarryInstanceId()
    {
        var pos = Make<OrvelTweenPosition>("p");
        var punch = Make<OrvelTweenPunchScale>("s");
        Assert.Equal($"{pos.InstanceId}_OrvelTweenPosition", pos.TweenKey);
        Assert.Equal($"{punch.InstanceId}_OrvelTweenPunchScale", punch.TweenKey);
    }

    [Fact(DisplayName = "RunTween while running stops the old tween without its end action and starts again from the start value")]
    public void RestartSkipsOldEndAction()
    {
        var pos = Make<OrvelTweenPosition>("p", p =>
        {
            p.StartPosition = new Vector3(0, 0, 0);
            p.EndPosition = new Vector3(10, 0, 0);
            p.Loop = 1;
        });
        int first = 0, second = 0;
        pos.RunTween(() => first++);
        // Half of one second: 5 of the 10 units, which also shows that the default motion is
        // linear.
        _host.Step(30);
        Assert.Equal(5f, pos.Transform.LocalPosition.X, 1);

        pos.RunTween(() => second++);
        // No step in between: RunTween itself puts the object back at the start value.
        Assert.Equal(Vector3.Zero, pos.Transform.LocalPosition);
        // Counted from the restart, 45 of 60 steps gives 7.5. A tween that carried on from 5 would
        // already have finished.
        _host.Step(45);
        Assert.Equal(7.5f, pos.Transform.LocalPosition.X, 1);
        // 65 steps after the restart, so the second run is over. The first end action must still
        // not have run.
        _host.Step(20);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
        Assert.Equal(10f, pos.Transform.LocalPosition.X);
        Assert.False(pos.IsTweening());
    }

    [Fact(DisplayName = "An endless position tween (the default) never runs its end action and keeps moving incrementally")]
    public void EndlessNeverCompletes()
    {
        // Loop is left at its default, which repeats without end.
        var pos = Make<OrvelTweenPosition>("p", p => p.EndPosition = new Vector3(1, 0, 0));
        bool done = false;
        pos.RunTween(() => done = true);
        // Ten passes of one unit each. A loop that jumped back to its start would stay within 0
        // and 1, so a position above 9 proves that the passes add up.
        _host.Step(600);
        Assert.False(done);
        Assert.True(pos.IsTweening());
        Assert.True(pos.Transform.LocalPosition.X > 9f, "each pass continues from where the last ended");
    }

    [Theory(DisplayName = "Disabling stops the tween; enabling again restarts it only with IsAlwaysPlay")]
    [InlineData(true)]
    [InlineData(false)]
    public void DisableStopsEnableRestarts(bool alwaysPlay)
    {
        var pos = Make<OrvelTweenPosition>("p", p =>
        {
            p.IsAlwaysPlay = alwaysPlay;
            p.EndPosition = new Vector3(5, 0, 0);
        });
        _host.Step();
        Assert.Equal(alwaysPlay, pos.IsTweening());
        // Without IsAlwaysPlay nothing has started yet, so it is started by hand. Both cases then
        // have a running tween to stop.
        if (!alwaysPlay)
        {
            pos.RunTween(null);
        }
        _host.Step(10);
        pos.GameObject.SetActive(false);
        // Asks the engine directly, because IsTweening is false for any inactive object and would
        // hide a tween left running.
        Assert.False(TweenEngine.IsActive(pos.TweenKey));
        pos.GameObject.SetActive(true);
        Assert.Equal(alwaysPlay, pos.IsTweening());
        if (alwaysPlay)
        {
            Assert.Equal(Vector3.Zero, pos.Transform.LocalPosition); // restarted from the start
        }
    }

    [Fact(DisplayName = "IsAlwaysPlay runs the tween on its own at creation and at start")]
    public void AlwaysPlayRunsByItself()
    {
        var scale = Make<OrvelTweenScale>("s", s =>
        {
            s.IsAlwaysPlay = true;
            s.StartScale = Vector3.Zero;
            s.EndScale = Vector3.One;
        });
        // Read before any step: the start scale is already applied when Build returns.
        Assert.Equal(Vector3.Zero, scale.Transform.LocalScale);
        _host.Step(70);
        Assert.Equal(Vector3.One, scale.Transform.LocalScale);
    }

    [Fact(DisplayName = "IsTweening is false for an inactive object even while its tween exists, and true during the delay")]
    public void IsTweeningNeedsActiveObject()
    {
        var pos = Make<OrvelTweenPosition>("p", p => p.Delay = 1f);
        pos.RunTween(null);
        _host.Step(10);
        Assert.True(pos.IsTweening()); // waiting out its delay counts as running
        pos.GameObject.SetActive(false);
        // Running on an inactive object still registers a tween with the engine; only IsTweening
        // reports false.
        pos.RunTween(null);
        Assert.True(TweenEngine.IsActive(pos.TweenKey));
        Assert.False(pos.IsTweening());
    }

    [Fact(DisplayName = "Two components of the same class never stop each other's tweens")]
    public void ComponentsKeepToTheirOwnTweens()
    {
        var a = Make<OrvelTweenRotation>("a", r => r.EndAngle = new Vector3(0, 0, 90));
        var b = Make<OrvelTweenRotation>("b", r => r.EndAngle = new Vector3(0, 0, 90));
        a.RunTween(null);
        b.RunTween(null);
        // Kills a both from its first run and after a restart, since either path could reach b's
        // tween if the two shared a key.
        a.KillTween();
        a.RunTween(null);
        a.KillTween();
        // On the rotation component IsTweening is a property, while on the position component it
        // is a method.
        Assert.False(a.IsTweening);
        Assert.True(b.IsTweening);
        b.GameObject.SetActive(false);
        Assert.False(b.IsTweening);
    }

    [Fact(DisplayName = "Local position tweens an interface rectangle's anchored position; world mode tweens the world position")]
    public void PropertyFollowsLocalFlagAndRect()
    {
        GameObject root = null!;
        OrvelTweenPosition anchored = null!, world = null!;
        _host.Build(s =>
        {
            root = s.CreateObject("root", null, new RectTransform());
            // Moves the parent away from the world origin, so that mixing up local and world
            // positions would give a visibly different result.
            root.Transform.LocalPosition = new Vector3(1000, 0, 0);
            var rect = (RectTransform)root.Transform;
            rect.SizeDelta = new Vector2(200, 200);
            var childGo = s.CreateObject("child", root.Transform, new RectTransform());
            var child = (RectTransform)childGo.Transform;
            child.AnchorMin = child.AnchorMax = Vector2.Zero; // measured from the parent's lower-left corner
            anchored = childGo.AddComponent<OrvelTweenPosition>();
            // The 99 in Z must not show up: an anchored position has only X and Y, and the final
            // local position below has Z 0.
            anchored.StartPosition = new Vector3(10, 10, 99);
            anchored.EndPosition = new Vector3(50, 20, 99);
            anchored.Loop = 1;

            world = s.CreateObject("world", root.Transform, new RectTransform()).AddComponent<OrvelTweenPosition>();
            world.IsLocal = false;
            world.StartPosition = new Vector3(0, 0, 0);
            world.EndPosition = new Vector3(3, 4, 0);
            world.Loop = 1;
        });
        anchored.RunTween(null);
        world.RunTween(null);
        var rectChild = (RectTransform)anchored.Transform;
        Assert.Equal(new Vector2(10, 10), rectChild.AnchoredPosition);
        _host.Step(70);
        Assert.Equal(new Vector2(50, 20), rectChild.AnchoredPosition);
        // The parent is 200 by 200 around its centre, so its lower-left corner is at (-100, -100).
        // Adding the anchored (50, 20) gives (-50, -80).
        Assert.Equal(new Vector3(-50, -80, 0), rectChild.LocalPosition);
        Assert.Equal(new Vector3(3, 4, 0), world.Transform.Position);
    }

    [Fact(DisplayName = "A scale tween with a designer curve follows the curve instead of its easing")]
    public void ScaleUsesCurve()
    {
        var scale = Make<OrvelTweenScale>("s", s =>
        {
            s.StartScale = Vector3.Zero;
            s.EndScale = Vector3.One;
            s.UseAnimationCurve = true;
            // The middle key rises to 1.5, above the end scale of 1, so the halfway check can tell
            // the curve from a plain move between the two scales.
            s.Curve = Curve.Linear((0f, 0f), (0.5f, 1.5f), (1f, 1f));
        });
        bool done = false;
        scale.RunTween(() => done = true);
        _host.Step(30);
        Assert.Equal(1.5f, scale.Transform.LocalScale.X, 1);
        _host.Step(35);
        Assert.True(done);
        Assert.Equal(Vector3.One, scale.Transform.LocalScale);
    }

    [Fact(DisplayName = "A colour tween fades the image; Init puts the start colour back")]
    public void ColorFadesImage()
    {
        OrvelTweenColor fade = null!;
        Image img = null!;
        _host.Build(s =>
        {
            var go = s.CreateObject("coin", null, new RectTransform());
            img = go.AddComponent<Image>();
            fade = go.AddComponent<OrvelTweenColor>();
            fade.EndColor = Color.White.WithAlpha(0f);
            fade.Loop = 1;
            fade.Duration = 0.5f;
        });
        bool done = false;
        fade.RunTween(() => done = true);
        // The fade lasts 30 steps, so it has ended and the alpha is exactly 0.
        _host.Step(40);
        Assert.True(done);
        Assert.Equal(0f, img.Color.A);
        // StartColor was never set here, so white is its default.
        fade.Init(true);
        Assert.Equal(Color.White, img.Color);
    }

    [Fact(DisplayName = "On an object with both an image and a text, the text's fade replaces the image's")]
    public void ColorTextReplacesImage()
    {
        OrvelTweenColor fade = null!;
        Image img = null!;
        Text txt = null!;
        _host.Build(s =>
        {
            var go = s.CreateObject("label", null, new RectTransform());
            img = go.AddComponent<Image>();
            txt = go.AddComponent<Text>();
            fade = go.AddComponent<OrvelTweenColor>();
            fade.StartColor = Color.Black;
            fade.EndColor = Color.White;
            fade.Loop = 1;
        });
        int done = 0;
        fade.RunTween(() => done++);
        _host.Step(70);
        Assert.Equal(Color.White, txt.Color);
        // The image received the start colour, black, but took no part in the fade to white.
        Assert.Equal(Color.Black, img.Color);
        // One run, one end action, even though the object has two things that could be coloured.
        Assert.Equal(1, done);
    }

    [Fact(DisplayName = "A position punch returns to the start position and runs its end action")]
    public void PunchPositionReturns()
    {
        var punch = Make<OrvelTweenPunchPosition>("p", p =>
        {
            p.StartPosition = new Vector3(2, 0, 0);
            p.Punch = new Vector3(0, 1, 0);
            p.Duration = 0.5f;
        });
        bool done = false;
        punch.RunTween(() => done = true);
        // Early in the 30-step punch, when the object must be off its start position.
        _host.Step(5);
        Assert.NotEqual(new Vector3(2, 0, 0), punch.Transform.LocalPosition);
        _host.Step(30);
        Assert.True(done);
        Assert.Equal(new Vector3(2, 0, 0), punch.Transform.LocalPosition);
    }

    [Fact(DisplayName = "Punch scale KillTween puts the scale back to StartScale, even when nothing was running")]
    public void PunchScaleKillResets()
    {
        var punch = Make<OrvelTweenPunchScale>("s", p =>
        {
            p.StartScale = new Vector3(2f);
            p.Punch = new Vector3(1f);
        });
        // A scale that matches neither the start nor the punch, so the reset can only come from
        // KillTween.
        punch.Transform.LocalScale = new Vector3(7f);
        punch.KillTween();
        Assert.Equal(new Vector3(2f), punch.Transform.LocalScale);

        bool done = false;
        punch.RunTween(() => done = true);
        _host.Step(3);
        Assert.NotEqual(new Vector3(2f), punch.Transform.LocalScale);
        punch.KillTween();
        Assert.Equal(new Vector3(2f), punch.Transform.LocalScale);
        // Long enough for the killed punch to have finished, which shows that its end action was
        // dropped and not just delayed.
        _host.Step(90);
        Assert.False(done);
    }

    // A copy of a component that has already run (pooled floating gold) carried the original's key and cached
    // setters, so running the copy stopped and moved the original.
    [Fact(DisplayName = "A copy of a tween component that has run gets its own key and animates only itself")]
    public void CopyOfRunComponentIsIndependent()
    {
        var pos = Make<OrvelTweenPosition>("p", p =>
        {
            p.EndPosition = new Vector3(10, 0, 0);
            p.Loop = 1;
        }, new RectTransform());
        pos.RunTween(null);
        // The original must have run before it is copied, since that is when its key and setters
        // exist to be carried over.
        _host.Step(30);
        pos.KillTween();
        var original = (RectTransform)pos.Transform;

        var copy = Component.Instantiate(pos);
        _host.Step(1);
        pos.RunTween(null);
        copy.Init(false);
        copy.RunTween(null);
        Assert.NotEqual(pos.TweenKey, copy.TweenKey);
        // Checked after the copy starts: with a shared key, the copy's RunTween would have stopped
        // this tween.
        Assert.True(pos.IsTweening());
        // Both were started together, so each must be halfway at 5. A copy that still moved the
        // original would leave its own position unchanged.
        _host.Step(30);
        Assert.Equal(5f, ((RectTransform)copy.Transform).AnchoredPosition.X, 1);
        Assert.Equal(5f, original.AnchoredPosition.X, 1);
    }
}
