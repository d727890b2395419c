/*
 * Checks widgets that alter a graphic's mesh, and a trigger that reports a held press. The mesh
 * tests build a graphic on a canvas, ask for its mesh and compare vertices directly, without
 * stepping frames. The trigger tests set host.Pointer and step the host, counting callbacks,
 * because presses are raised once per frame. Positions are measured from the centre, so the sign
 * of X or Y tells left from right and bottom from top.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using OrvelLab;

namespace Game.Tests.UI.Widgets;

public class MeshEffectTests
{
    private static readonly Color Red = Color.FromBytes(255, 0, 0);
    private static readonly Color Blue = Color.FromBytes(0, 0, 255);

    private static GameHost Host()
    {
        var host = new GameHost(screenWidth: 720, screenHeight: 1280);
        // An empty Build comes before Canvas.Create, which takes no scene argument.
        host.Build(_ => { });
        return host;
    }

    [Fact(DisplayName = "A gradient at angle 0 on a 200-wide graphic colours the left edge with its start and the right edge with its end")]
    public void GradientAngleZero()
    {
        using var host = Host();
        var canvas = Canvas.Create("Canvas");
        var img = Ui.Image("Bar", canvas.Transform, new Vector2(200, 50), Color.White);
        var grad = img.GameObject.AddComponent<CUIGradient>();
        grad.gradient = Gradient.Between(Red, Blue);

        var mesh = img.GetMesh();
        Assert.Equal(4, mesh.VertexCount);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var v = mesh.GetVertex(i);
            // A 200-wide bar has vertices only at X = -100 and X = 100, the two ends of the
            // gradient, so no blended colours occur.
            var expected = v.Position.X < 0 ? Red : Blue;
            Assert.Equal(expected, v.Color);
        }
    }

    [Fact(DisplayName = "A gradient leaves an empty mesh alone, and a disabled gradient leaves the colours as built")]
    public void GradientEmptyAndDisabled()
    {
        using var host = Host();
        var canvas = Canvas.Create("Canvas");
        var img = Ui.Image("Bar", canvas.Transform, new Vector2(200, 50), Color.White);
        img.Type = ImageType.Filled;
        // A filled image at 0 produces no vertices, so the gradient is asked to colour an empty
        // mesh.
        img.FillAmount = 0f;
        var grad = img.GameObject.AddComponent<CUIGradient>();
        grad.gradient = Gradient.Between(Red, Blue);
        Assert.Equal(0, img.GetMesh().VertexCount);

        img.FillAmount = 1f;
        // The mesh is full again, so white vertices show that the disabled gradient was skipped
        // and not merely given nothing to colour.
        grad.Enabled = false;
        var mesh = img.GetMesh();
        Assert.Equal(Color.White, mesh.GetVertex(0).Color);
    }

    [Fact(DisplayName = "A shear with both angles 0 gives the ordinary image mesh; a shear of 45 moves the top edge by the height")]
    public void Shear()
    {
        using var host = Host();
        var canvas = Canvas.Create("Canvas");
        var plain = Ui.Image("Plain", canvas.Transform, new Vector2(200, 50), Color.White);
        // The shear component is a graphic in its own right and goes on a bare rectangle, unlike
        // the gradient, which is added to an existing image.
        var sheared = Ui.Rect("Sheared", canvas.Transform, new Vector2(200, 50)).GameObject.AddComponent<CUIShear>();
        var a = plain.GetMesh();
        var b = sheared.GetMesh();
        Assert.Equal(a.VertexCount, b.VertexCount);
        for (int i = 0; i < a.VertexCount; i++)
        {
            Assert.Equal(a.GetVertex(i).Position, b.GetVertex(i).Position);
            Assert.Equal(a.GetVertex(i).Uv, b.GetVertex(i).Uv);
        }

        sheared.ShearY = 45f;
        var m = sheared.GetMesh();
        for (int i = 0; i < m.VertexCount; i++)
        {
            // ShearY moves vertices along X according to their height. At 45 degrees the tangent
            // is 1, so the top edge moves by the full height of 50 and the bottom edge stays put.
            var shift = m.GetVertex(i).Position.X - a.GetVertex(i).Position.X;
            Assert.Equal(a.GetVertex(i).Position.Y > 0 ? 50f : 0f, shift, 3);
        }
    }
}

public class PressedEventTriggerTests
{
    [Fact(DisplayName = "Pressing, dragging off and releasing raises onPressed each frame until the pointer leaves, never onPressedUp")]
    public void DragOffNeverRaisesUp()
    {
        using var host = new GameHost(screenWidth: 720, screenHeight: 1280);
        PressedEventTrigger trigger = null!;
        host.Build(scene =>
        {
            UiEventSystem.Get(scene);
            var canvas = Canvas.Create("Canvas");
            trigger = Ui.Image("Hold", canvas.Transform, new Vector2(100, 100), Color.White).GameObject.AddComponent<PressedEventTrigger>();
        });
        int pressed = 0, up = 0;
        trigger.onPressed.AddListener(() => pressed++);
        trigger.onPressedUp.AddListener(() => up++);
        // The centre of the 720 by 1280 screen, where the button sits; the other point is 440
        // pixels away and well outside it.
        var on = new Vector2(360, 640);
        var off = new Vector2(360, 200);

        host.Pointer = new PointerSnapshot(true, on);
        // The frame in which the press begins counts too, so three steps give three calls.
        host.Step(3);
        Assert.Equal(3, pressed);
        host.Pointer = new PointerSnapshot(true, off);
        // The count stops in the very frame the pointer leaves, so it remains at 3.
        host.Step(3);
        Assert.Equal(3, pressed);
        host.Pointer = new PointerSnapshot(false, off);
        host.Step(2);
        Assert.Equal((3, 0), (pressed, up));

        // A release over it raises onPressedUp once and ends the presses.
        host.Pointer = new PointerSnapshot(true, on);
        host.Step(2);
        host.Pointer = new PointerSnapshot(false, on);
        // Two more held frames bring the presses to 5. The release frame adds one up and no press,
        // and the idle frame after it adds neither.
        host.Step(2);
        Assert.Equal((5, 1), (pressed, up));
    }

    [Fact(DisplayName = "A press on a trigger inside a scroll view that turns into a scroll ends like a release: one up, no presses after")]
    public void DragInsideScrollViewEndsThePress()
    {
        using var host = new GameHost(screenWidth: 720, screenHeight: 1280);
        PressedEventTrigger trigger = null!;
        ScrollRect scroll = null!;
        host.Build(scene =>
        {
            UiEventSystem.Get(scene);
            var canvas = Canvas.Create("Canvas");
            var view = Ui.Image("View", canvas.Transform, new Vector2(600, 600), Color.White);
            scroll = view.GameObject.AddComponent<ScrollRect>();
            // Three times as tall as the view, so there is room to scroll vertically.
            var content = Ui.Rect("Content", view.Transform, new Vector2(600, 1800));
            scroll.Content = content;
            trigger = Ui.Image("Item", content, new Vector2(300, 300), Color.White).GameObject.AddComponent<PressedEventTrigger>();
        });
        int pressed = 0, up = 0;
        trigger.onPressed.AddListener(() => pressed++);
        trigger.onPressedUp.AddListener(() => up++);
        var fit = UiLayout.Fit(720, 1280);
        // Converts a canvas point, with (0, 0) at the centre, to the screen pixels that the
        // pointer uses.
        Vector2 Pixel(float x, float y) => UiSpace.CanvasPointToScreen(new Vector2(x, y), fit);

        host.Pointer = new PointerSnapshot(true, Pixel(0, 0));
        host.Step(3);
        Assert.True(trigger.IsPointerDown);
        // Move far enough to start a scroll while staying over the item.
        for (int i = 1; i <= 10; i++)
        {
            // Ends 100 units above the centre. The item reaches 150 units each way, so the pointer
            // stays over it and leaving the item cannot be what ends the press.
            host.Pointer = new PointerSnapshot(true, Pixel(0, i * 10));
            host.Step();
        }
        Assert.True(scroll.IsDragging);
        host.Pointer = new PointerSnapshot(false, Pixel(0, 100));
        host.Step();
        int afterRelease = pressed;
        host.Step(30);

        Assert.False(trigger.IsPointerDown);
        // One up in total, whether it comes when the scroll starts or at the release; the test
        // does not fix which.
        Assert.Equal(1, up);
        // The 30 idle frames after the release must add no presses.
        Assert.Equal(afterRelease, pressed);
    }
}
