/*
 * Checks which object a pixel hits, the order in which canvases are walked, and how pointer frames
 * become hover, press and click events. The raycast and walk tests call UiTree directly with a fit
 * that has to match the fixture's screen size. The event tests place the pointer through
 * UiFixture, which steps the host, and then read the event system, the buttons or a recording
 * component. Hold and Hover run one frame by default, so the press and the release of a tap fall
 * in separate frames.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiInputTests
{
    /// <summary>
    /// Logs one word per callback, so a test can assert both which handlers ran and in what order.
    /// The list keeps growing, so it is cleared between scenarios.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
    }

    [Fact(DisplayName = "The hit goes to the later sibling on top, skips hidden branches and non-raycast graphics")]
    public void HitRespectsDrawOrder()
    {
        using var ui = new UiFixture();
        var under = Ui.Image("under", ui.Canvas.Transform, new Vector2(200, 200), Color.White);
        var over = Ui.Image("over", ui.Canvas.Transform, new Vector2(200, 200), Color.White);
        var fit = UiLayout.Fit(720, 1280);
        var centre = ui.Pixel(0, 0);
        // Both images are centred and equally large, so only sibling order decides the hit, and
        // "over" was created second.
        Assert.Same(over.GameObject, UiTree.Raycast(centre, fit));

        under.Transform.SetAsLastSibling();
        Assert.Same(under.GameObject, UiTree.Raycast(centre, fit));

        under.RaycastTarget = false;
        Assert.Same(over.GameObject, UiTree.Raycast(centre, fit));

        // A child drawn after its parent is on top of it, until its branch is hidden.
        var parent = Ui.Rect("parent", ui.Canvas.Transform, new Vector2(300, 300));
        // The parent is a bare rect without a graphic, so the hit at the centre has to come from
        // this 50 x 50 child.
        var child = Ui.Image("child", parent, new Vector2(50, 50), Color.White);
        Assert.Same(child.GameObject, UiTree.Raycast(centre, fit));
        // Only the parent is switched off; the child goes with it because a hidden branch is
        // skipped whole.
        parent.GameObject.SetActive(false);
        Assert.Same(over.GameObject, UiTree.Raycast(centre, fit));
        over.Enabled = false;
        Assert.Null(UiTree.Raycast(centre, fit));
        // x = 250 lies outside the rects altogether: the images reach 100 from the centre and the
        // parent 150.
        Assert.Null(UiTree.Raycast(ui.Pixel(250, 0), fit));
    }

    [Fact(DisplayName = "A canvas with a higher sort order takes the pointer first, and draws last")]
    public void CanvasSortOrder()
    {
        using var ui = new UiFixture();
        var popupCanvas = Canvas.Create("Popups", sortOrder: 10);
        var low = Ui.Image("low", ui.Canvas.Transform, new Vector2(100, 100), Color.White);
        var high = Ui.Image("high", popupCanvas.Transform, new Vector2(100, 100), Color.White);
        // Moves "low" to the end of its own canvas only, which must not lift it above a canvas
        // with a higher sort order.
        low.Transform.SetAsLastSibling();
        Assert.Same(high.GameObject, UiTree.Raycast(ui.Pixel(0, 0), UiLayout.Fit(720, 1280)));

        var order = new DrawOrder();
        UiTree.WalkAll(ref order, UiLayout.Fit(720, 1280));
        // Drawing runs opposite to hit priority: what is drawn last is on top and is hit first.
        Assert.Equal(new[] { "low", "high" }, order.Names);
    }

    /// <summary>
    /// Passed by ref because it is a struct: the list is created on the first visit, and a copy
    /// would keep it from the caller. Names stays null if nothing is visited.
    /// </summary>
    private struct DrawOrder : IUiVisitor
    {
        public List<string> Names;
        public void Visit(in UiDrawItem item) => (Names ??= new()).Add(item.Graphic.Name);
    }

    [Fact(DisplayName = "Draw order: parents before children, siblings in index order, hidden branches skipped; pixels match hits")]
    public void WalkOrderAndPixels()
    {
        // This size gives a scale of 0.75, so a mix-up of canvas units and pixels shows up in the
        // figures below.
        using var ui = new UiFixture(540, 960);
        var a = Ui.Image("a", ui.Canvas.Transform, new Vector2(100, 100), Color.White);
        var a1 = Ui.Image("a1", a.Transform, new Vector2(10, 10), Color.White);
        var b = Ui.Image("b", ui.Canvas.Transform, new Vector2(100, 100), Color.White);
        var hidden = Ui.Image("hidden", b.Transform, new Vector2(10, 10), Color.White);
        hidden.GameObject.SetActive(false);
        a.RectTransform.AnchoredPosition = new Vector2(-200, 300);
        var order = new DrawOrder();
        var fit = UiLayout.Fit(540, 960);
        UiTree.Walk(ui.Canvas, ref order, fit);
        Assert.Equal(new[] { "a", "a1", "b" }, order.Names);

        a.Transform.SetAsLastSibling();
        // A fresh visitor is needed, since the old one would append the second walk to the names
        // of the first.
        order = new DrawOrder();
        UiTree.Walk(ui.Canvas, ref order, fit);
        Assert.Equal(new[] { "b", "a", "a1" }, order.Names);

        var capture = new Capture { Target = a };
        UiTree.Walk(ui.Canvas, ref capture, fit);
        // a's centre is at canvas (-200, 300): pixel (0.75 * 160, 0.75 * 340).
        var centre = Vector2.Transform(Vector2.Zero, capture.Matrix);
        // From the canvas centre, 160 is 360 - 200 units from the left edge and 340 is 640 - 300
        // from the top, as canvas y grows upwards and pixel y downwards.
        Assert.True(Vector2.Distance(new Vector2(120, 255), centre) < 1e-3f, centre.ToString());
        Assert.Same(a1.GameObject, UiTree.Raycast(centre, fit));
        // 30 pixels are 40 canvas units at this scale: past a1, which reaches 5 units from the
        // centre, but still within a, which reaches 50.
        Assert.Same(a.GameObject, UiTree.Raycast(centre + new Vector2(30, 0), fit));
    }

    /// <summary>
    /// Keeps the local-to-pixel matrix of one graphic. If the walk never meets the target, the
    /// matrix stays all zero and the centre comes out as (0, 0), which fails the distance check.
    /// </summary>
    private struct Capture : IUiVisitor
    {
        public Graphic Target;
        public Matrix3x2 Matrix;
        public void Visit(in UiDrawItem item)
        {
            if (item.Graphic == Target)
            {
                Matrix = item.LocalToPixel;
            }
        }
    }

    [Fact(DisplayName = "A full-screen blocker behind an open window marks presses as over the interface")]
    public void BlockerStopsField()
    {
        using var ui = new UiFixture();
        // The canvas is still empty, so this press lands on nothing and gives the baseline.
        ui.Hold(0, -300);
        Assert.False(ui.Events.PointerOverUi);
        Assert.False(ui.Events.PressStartedOverUi);
        ui.Release(0, -300);

        var window = Ui.Stretched("Window", ui.Canvas.Transform);
        var blocker = Ui.Stretched("Blocker", window).GameObject.AddComponent<Image>();
        blocker.Color = new Color(0, 0, 0, 0.5f);
        // The panel reaches 200 units from the centre, so the press at y = -300 misses it and
        // falls on the stretched blocker behind.
        Ui.Image("Panel", window, new Vector2(400, 400), Color.White);
        ui.Hold(0, -300);
        Assert.True(ui.Events.PointerOverUi);
        Assert.True(ui.Events.PressStartedOverUi);
        Assert.Same(blocker.GameObject, ui.Events.Hovered);
        // The press keeps counting as an interface press while held, even after the window closes.
        window.GameObject.SetActive(false);
        // There was no release in between, so this is the same press: the hover is worked out
        // anew, while the start of the press is remembered.
        ui.Hold(0, -300);
        Assert.False(ui.Events.PointerOverUi);
        Assert.True(ui.Events.PressStartedOverUi);
        ui.Release(0, -300);
        // After the release this is a new press, and with the window hidden it starts over
        // nothing.
        ui.Hold(0, -300);
        Assert.False(ui.Events.PressStartedOverUi);
    }

    [Fact(DisplayName = "A still pointer keeps its hover without searching the tree, and finds a new one when the hovered object goes")]
    public void StillPointerKeepsItsHover()
    {
        using var ui = new UiFixture();
        var under = Ui.Image("under", ui.Canvas.Transform, new Vector2(200, 200), Color.White);
        var over = Ui.Image("over", ui.Canvas.Transform, new Vector2(200, 200), Color.White);
        ui.Hover(0, 0);
        Assert.Same(over.GameObject, ui.Events.Hovered);
        // Still pointer: what is on top changes, the hover it found stays.
        under.Transform.SetAsLastSibling();
        ui.Hover(0, 0, frames: 3);
        Assert.Same(over.GameObject, ui.Events.Hovered);
        // The hovered object goes away: the next frame looks again. A press always looks.
        over.GameObject.SetActive(false);
        ui.Hover(0, 0);
        Assert.Same(under.GameObject, ui.Events.Hovered);
        over.GameObject.SetActive(true);
        // "under" is still the last sibling, so it stays the top hit even with "over" active
        // again.
        ui.Hold(0, 0);
        Assert.Same(under.GameObject, ui.Events.Hovered);
        ui.Release(0, 0);
        // One unit of movement ends the still-pointer case, and the point is well inside both
        // images.
        ui.Hover(1, 0);
        Assert.Same(under.GameObject, ui.Events.Hovered);
    }

    [Fact(DisplayName = "A click needs the press and the release over the same button")]
    public void ClickNeedsSameButton()
    {
        using var ui = new UiFixture();
        int a = 0, b = 0;
        // The buttons are 100 wide and end up at x = -200 and 200, which leaves a gap around the
        // centre for pressing on neither.
        var btnA = Ui.Button("A", ui.Canvas.Transform, new Vector2(100, 100), Color.White, () => a++);
        var btnB = Ui.Button("B", ui.Canvas.Transform, new Vector2(100, 100), Color.White, () => b++);
        btnA.RectTransform().AnchoredPosition = new Vector2(-200, 0);
        btnB.RectTransform().AnchoredPosition = new Vector2(200, 0);
        // A child icon without handlers passes the press to its button.
        Ui.Image("Icon", btnA.Transform, new Vector2(40, 40), Color.White);

        // The icon sits at the centre of A, so this tap meets the icon before the button.
        ui.Tap(-200, 0);
        Assert.Equal(1, a);

        ui.Hold(-200, 0);
        Assert.True(btnA.IsPressed);
        Assert.NotEqual(Color.White, ((Graphic)btnA.TargetGraphic!).Tint);
        // Dragging onto B while held takes the press from A without giving it to B, so the release
        // clicks neither.
        ui.Hold(200, 0);
        Assert.False(btnA.IsPressed);
        ui.Release(200, 0);
        Assert.Equal((1, 0), (a, b));
        Assert.Equal(Color.White, btnA.TargetGraphic!.Tint);

        // Pressed elsewhere, released on the button: no click either.
        ui.Hold(0, 400);
        ui.Release(-200, 0);
        Assert.Equal(1, a);

        // Pressed on, dragged off and back, released on: a click.
        ui.Hold(-200, 0);
        ui.Hold(0, 400);
        // Ten units away from where the press began but still on A: the button has to match, not
        // the exact point.
        ui.Hold(-190, 10);
        ui.Release(-190, 10);
        Assert.Equal(2, a);

        btnA.Interactable = false;
        ui.Tap(-200, 0);
        Assert.Equal(2, a);
    }

    [Fact(DisplayName = "Down, up, click and exit reach the handlers in order; up is withheld once the pointer left")]
    public void EventSequence()
    {
        using var ui = new UiFixture();
        var target = Ui.Image("T", ui.Canvas.Transform, new Vector2(100, 100), Color.White).GameObject.AddComponent<Recorder>();
        // Leaves no entry, because Recorder has no enter callback; the tap then starts on an
        // object that is already hovered.
        ui.Hover(0, 0);
        ui.Tap(0, 0);
        Assert.Equal(new[] { "down", "up", "click" }, target.Events);
        target.Events.Clear();

        ui.Hold(0, 0);
        // x = 300 is outside the target, which reaches 50, so the exit comes during the hold and
        // the later release brings neither "up" nor "click".
        ui.Hold(300, 0);
        ui.Release(300, 0);
        Assert.Equal(new[] { "down", "exit" }, target.Events);
        target.Events.Clear();

        // Hidden while hovered: the exit reaches nobody inactive, and nothing arrives afterwards.
        ui.Hover(0, 0);
        target.GameObject.SetActive(false);
        ui.Hover(0, 0);
        ui.Tap(0, 0);
        Assert.Empty(target.Events);
    }
}

internal static class ComponentTestExtensions
{
    /// <summary>
    /// Lets the tests move a button or any other component by its anchored position. The cast
    /// throws if the object has a plain transform instead of a RectTransform.
    /// </summary>
    public static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;
}
