/*
 * Checks how rect transforms turn anchors, pivot, offsets and parent size into positions, both in
 * interface units and in world units. Each test creates a host first, then a canvas, and hangs its
 * rects below that. No test steps the host, so sizes and positions must be up to date as soon as
 * they are read after a change.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Measures the distance between the points, so the errors of both axes together must stay
    /// below eps.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The default screen has the same 9:16 shape as the 720 x 1280 canvas, at 0.75 pixels per
    /// unit, so the canvas fills it without margins.
    /// </summary>
    private static GameHost Host(int w = 540, int h = 960)
    {
        var host = new GameHost(screenWidth: w, screenHeight: h);
        host.Build(_ => { });
        return host;
    }

    [Fact(DisplayName = "A canvas is the 720 x 1280 reference area centred on the interface origin, 128 units per world unit")]
    public void CanvasReferenceArea()
    {
        using var host = Host();
        var canvas = Canvas.Create("Canvas");
        Assert.Equal(new Rect(-360, -640, 720, 1280), canvas.RectTransform.Rect);
        var topRight = Ui.Rect("tr", canvas.Transform, new Vector2(10, 10));
        // Anchors and pivot all sit at the top right with no offset, so the pivot lands on the
        // canvas corner (360, 640), which is (2.8125, 5) in world units.
        topRight.Set(Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(10, 10));
        var p = topRight.Position;
        Near(new Vector2(360f / 128f, 5f), new Vector2(p.X, p.Y));
    }

    [Fact(DisplayName = "Stretched anchors with offsets follow the parent's size, also after the parent is resized")]
    public void StretchedAnchorsFollowParent()
    {
        using var host = Host();
        var canvas = Canvas.Create("Canvas");
        var panel = Ui.Rect("panel", canvas.Transform, new Vector2(400, 600));
        var inner = Ui.Rect("inner", panel);
        inner.AnchorMin = Vector2.Zero;
        inner.AnchorMax = Vector2.One;
        inner.OffsetMin = new Vector2(10, 20);
        inner.OffsetMax = new Vector2(-30, -40);
        // The parent's size less the insets: 400 - 10 - 30 = 360 and 600 - 20 - 40 = 540.
        Assert.Equal(new Vector2(360, 540), inner.Size);
        // Centre of the inner rect in the panel's space: ((-200+10)+(200-30))/2, ((-300+20)+(300-40))/2.
        Near(new Vector2(-10, -10), new Vector2(inner.LocalPosition.X, inner.LocalPosition.Y));

        panel.SizeDelta = new Vector2(200, 100);
        // The insets stay fixed while the parent shrinks: 200 - 40 = 160 and 100 - 60 = 40. The
        // centre does not move, because it depends only on the difference between opposite insets.
        Assert.Equal(new Vector2(160, 40), inner.Size);
        Near(new Vector2(-10, -10), new Vector2(inner.LocalPosition.X, inner.LocalPosition.Y));
        Assert.Equal(new Vector2(10, 20), inner.OffsetMin);
    }

    /// <summary>
    /// The last two arguments are the expected centre in the 400 x 600 parent: the anchor point,
    /// plus the anchored position, plus the way from the pivot to the middle of the 50 x 100 box.
    /// The first row gives -155 and 220.
    /// </summary>
    [Theory(DisplayName = "Anchored position is measured from the anchor point to the pivot, in nested rects")]
    [InlineData(0f, 1f, 0f, 1f, 20f, -30f, -200 + 20 + 25, 300 - 30 - 50)]   // top-left anchor, top-left pivot
    [InlineData(1f, 0f, 1f, 0f, -5f, 5f, 200 - 5 - 25, -300 + 5 + 50)]      // bottom-right anchor and pivot
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 1f, 0.5f, 0f, 0f, 0f, 0f, 300 + 50)]                  // hangs above the top edge
    public void AnchorAndPivot(float ax, float ay, float px, float py, float x, float y, float centreX, float centreY)
    {
        using var host = Host();
        var canvas = Canvas.Create("Canvas");
        var outer = Ui.Rect("outer", canvas.Transform, new Vector2(400, 600));
        outer.AnchoredPosition = new Vector2(50, 0);
        var box = Ui.Rect("box", outer, new Vector2(50, 100));
        box.Set(new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(px, py), new Vector2(x, y), new Vector2(50, 100));
        // Centre of the box in the outer rect's space = pivot position + offset of the centre from the pivot.
        var centre = new Vector2(box.LocalPosition.X, box.LocalPosition.Y) + box.Rect.Center;
        Near(new Vector2(centreX, centreY), centre);
        // And in world units through the canvas: outer sits 50 to the right.
        var world = box.TransformPoint(new Vector3(box.Rect.Center, 0));
        Near(new Vector2((centreX + 50) / 128f, centreY / 128f), new Vector2(world.X, world.Y));
    }

    [Fact(DisplayName = "Moving a rect's world position directly is taken over as its anchored position")]
    public void DirectMoveBecomesAnchoredPosition()
    {
        // A health bar is placed by world position; a later layout change must not snap it back.
        using var host = Host();
        var canvas = Canvas.Create("Canvas");
        var bar = Ui.Rect("bar", canvas.Transform, new Vector2(80, 10));
        bar.AnchorMin = bar.AnchorMax = new Vector2(0, 0);
        bar.Position = new Vector3(1f, 2f, 0f);
        // World (1, 2) is (128, 256) in units from the canvas centre. The anchor is the bottom
        // left corner at (-360, -640), so the distance from it is (488, 896).
        Assert.Equal(new Vector2(128f + 360f, 256f + 640f), bar.AnchoredPosition);
        bar.SizeDelta = new Vector2(90, 10);
        Near(new Vector2(1f, 2f), new Vector2(bar.Position.X, bar.Position.Y));
    }

    [Fact(DisplayName = "A copied template keeps its anchors and is laid out in its new parent")]
    public void TemplateCopyKeepsLayout()
    {
        using var host = Host();
        var canvas = Canvas.Create("Canvas");
        // Has no parent, so its stretched width can only be resolved once the copy hangs under the
        // canvas.
        var template = Ui.Rect("card", null, new Vector2(100, 50));
        template.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(-20, 50));
        var copy = (RectTransform)Component.Instantiate(template.GameObject, canvas.Transform).Transform;
        // The anchors span the canvas width, so the size delta of -20 gives 720 - 20 = 700.
        // Vertically they coincide, so 50 is the height itself. The top pivot ends up at 640 - 10
        // = 630.
        Assert.Equal(new Vector2(700, 50), copy.Size);
        Assert.Equal(new Vector2(0, -10), copy.AnchoredPosition);
        Near(new Vector2(0, 630), new Vector2(copy.LocalPosition.X, copy.LocalPosition.Y));
    }
}
