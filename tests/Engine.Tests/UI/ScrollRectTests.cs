/*
 * Drives a scroll rect with simulated pointer and wheel input and checks the content's position,
 * clicks, hit tests and clipping. Every test calls Build for a fresh interface and must dispose
 * the fixture it gets back. Positions passed to the fixture are canvas units from the centre with
 * y upwards, and the content's anchored Y is the distance scrolled, from 0 at the top to 1000 at
 * the bottom.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollRectTests
{
    // A 400 x 600 viewport holding a 1600-high content anchored to its top: 1000 units hidden.
    private static (UiFixture ui, ScrollRect scroll, RectTransform content, Button item) Build()
    {
        var ui = new UiFixture();
        // Assigned inside the build callback, which has to run before Build returns, or the tuple
        // would hold nulls.
        ScrollRect scroll = null!;
        RectTransform content = null!;
        Button item = null!;
        ui.Host.Build(_ =>
        {
            var view = Ui.Image("View", ui.Canvas.Transform, new Vector2(400, 600), Color.White);
            scroll = view.GameObject.AddComponent<ScrollRect>();
            content = Ui.Rect("Content", view.Transform);
            // The anchors span the viewport's width, so a size delta of 0 means the full 400,
            // while 1600 is the height itself. Anchor and pivot at the top make the anchored Y
            // grow as the list scrolls down.
            content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1600));
            scroll.Content = content;
            item = Ui.Button("Card", content, new Vector2(300, 100), Color.White);
            ((RectTransform)item.Transform).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(300, 100));
        });
        return (ui, scroll, content, item);
    }

    [Fact(DisplayName = "Normalised position is 1 at the top and 0 at the bottom, and setting it moves the content")]
    public void NormalisedPosition()
    {
        var (ui, scroll, content, _) = Build();
        // A deconstructed variable cannot carry using itself, so a second one takes over disposal
        // at the end of the test.
        using var _ui = ui;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(1000f, content.AnchoredPosition.Y, 3);
        scroll.VerticalNormalizedPosition = 0.5f;
        // Position counts from the bottom, so the distance scrolled is (1 - 0.5) x 1000 = 500.
        Assert.Equal(500f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 4);
        // Values above 1 are clamped to the top.
        scroll.VerticalNormalizedPosition = 2f;
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }

    [Fact(DisplayName = "Content that fits reads as the top and does not move")]
    public void ContentThatFits()
    {
        var (ui, scroll, content, _) = Build();
        using var _ui = ui;
        // At 300 high the content is shorter than the 600 viewport, which leaves no range to
        // scroll, so the write below has no effect.
        content.SizeDelta = new Vector2(0, 300);
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        Assert.Equal(0f, content.AnchoredPosition.Y);
    }

    [Fact(DisplayName = "A drag scrolls and coasts after release; StopMovement halts the coast at once")]
    public void DragInertiaAndStop()
    {
        var (ui, scroll, content, item) = Build();
        using var _ui = ui;
        int clicks = 0;
        item.OnClick.AddListener(() => clicks++);
        // Press on the card, drag up 200 over a few frames: the list follows and the card's click is cancelled.
        ui.Hold(0, 200);
        // The press at y = 200 lands on the card, which covers 180 to 280. Four moves of 50 take
        // the pointer to 400, beyond the viewport's top edge at 300, and the drag must carry on
        // there.
        for (int i = 1; i <= 4; i++)
        {
            ui.Hold(0, 200 + 50 * i);
        }
        Assert.Equal(200f, content.AnchoredPosition.Y, 2);
        Assert.False(item.IsPressed);
        ui.Release(0, 400);
        Assert.Equal(0, clicks);
        float atRelease = content.AnchoredPosition.Y;
        ui.Host.Step(5);
        float coasted = content.AnchoredPosition.Y;
        Assert.True(coasted > atRelease + 1f, $"no inertia: {atRelease} -> {coasted}");

        scroll.StopMovement();
        ui.Host.Step(10);
        // Compared exactly with the value read before the stop: ten more frames must not add
        // anything.
        Assert.Equal(coasted, content.AnchoredPosition.Y);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact(DisplayName = "The wheel scrolls, clamped at the ends; items scrolled out of the viewport cannot be hit")]
    public void WheelAndClipping()
    {
        var (ui, scroll, content, item) = Build();
        using var _ui = ui;
        var fit = UiLayout.Fit(720, 1280);
        // The card's centre is 70 below the viewport's top edge (y = 300).
        Assert.Same(item.GameObject, UiTree.Raycast(ui.Pixel(0, 230), fit));
        ui.Host.Pointer = new PointerSnapshot(false, ui.Pixel(0, 0), Wheel: -1f);
        ui.Host.Step();
        // One notch down moves the content by the sensitivity, in canvas units. The five notches
        // up that follow would overshoot the top and are clamped to 0.
        Assert.Equal(scroll.ScrollSensitivity, content.AnchoredPosition.Y, 3);
        ui.Host.Pointer = new PointerSnapshot(false, ui.Pixel(0, 0), Wheel: 5f);
        ui.Host.Step();
        Assert.Equal(0f, content.AnchoredPosition.Y);

        // Scrolls by 500, which takes the card's centre from 230 to 730.
        scroll.VerticalNormalizedPosition = 0.5f;
        // The card now lies above the viewport: the point where it is is no longer over it.
        Assert.NotSame(item.GameObject, UiTree.Raycast(ui.Pixel(0, 730), fit));
        var clips = new ClipOf { Target = item.TargetGraphic! };
        // The visitor is a struct, so it goes in by reference; a copy would keep what Visit
        // records to itself.
        UiTree.Walk(ui.Canvas, ref clips, fit);
        Assert.True(clips.Clipped);
        // In pixels at one per unit, the centred viewport starts at (720 - 400) / 2 = 160 and
        // (1280 - 600) / 2 = 340.
        Assert.Equal(new Rect(160, 340, 400, 600), clips.Clip);
    }

    private struct ClipOf : IUiVisitor
    {
        public Graphic Target;
        public bool Clipped;
        public Rect Clip;
        public void Visit(in UiDrawItem item)
        {
            // Keeps the clip of the target alone. If the walk does not reach the target, Clipped
            // stays false and the test fails.
            if (item.Graphic == Target)
            {
                Clipped = item.Clipped;
                Clip = item.ClipPixels;
            }
        }
    }
}
