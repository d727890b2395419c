/*
 * Checks image meshes, toggles and copied buttons. The mesh tests ask an image for its mesh
 * directly without stepping a frame, while the toggle and button tests tap at the canvas centre
 * through the fixture.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests
{
    [Theory(DisplayName = "A filled or sliced image draws only its fill amount, a simple image ignores it")]
    [InlineData(ImageType.Filled, 0.5f, 100f)]
    [InlineData(ImageType.Sliced, 0.25f, 50f)]
    [InlineData(ImageType.Simple, 0.5f, 200f)]
    [InlineData(ImageType.Filled, 1.5f, 200f)]
    public void FillAmount(ImageType type, float fill, float drawnWidth)
    {
        using var ui = new UiFixture();
        var img = Ui.Image("Bar", ui.Canvas.Transform, new Vector2(200, 20), Color.White);
        img.Type = type;
        img.FillAmount = fill;
        var bounds = img.GetMesh().Bounds();
        Assert.Equal(drawnWidth, bounds.Width, 3);
        // The left edge stays put and the right one moves: a fill of 0.5 spans -100 to 0. A fill
        // of 1.5 draws the full 200 and no more.
        Assert.Equal(-100f, bounds.XMin, 3);
    }

    [Fact(DisplayName = "A mesh is rebuilt when the rect or colour changes")]
    public void MeshFollowsChanges()
    {
        using var ui = new UiFixture();
        var img = Ui.Image("Box", ui.Canvas.Transform, new Vector2(200, 20), Color.White);
        // Reading the mesh before the change matters: it is then already built, so the next read
        // proves a rebuild.
        Assert.Equal(200f, img.GetMesh().Bounds().Width);
        img.RectTransform.SizeDelta = new Vector2(80, 20);
        Assert.Equal(80f, img.GetMesh().Bounds().Width);
        img.Color = Color.Black;
        Assert.Equal(Color.Black, img.GetMesh().GetVertex(0).Color);
    }

    [Fact(DisplayName = "A toggle flips on click, reports the new state and shows its check graphic only while on")]
    public void ToggleFlips()
    {
        using var ui = new UiFixture();
        var bg = Ui.Image("Toggle", ui.Canvas.Transform, new Vector2(100, 100), Color.White);
        var check = Ui.Image("Check", bg.Transform, new Vector2(60, 60), Color.White);
        var toggle = bg.GameObject.AddComponent<Toggle>();
        toggle.CheckGraphic = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        // The toggle starts off, and assigning the check graphic hides it before any click.
        Assert.False(check.Enabled);
        ui.Tap(0, 0);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        ui.Tap(0, 0);
        // The two taps left the toggle off. This turns it on and shows the check, but must not add
        // a third entry to the list.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
        Assert.True(check.Enabled);
    }

    [Fact(DisplayName = "Copies of a button template keep its handlers but get their own handler list")]
    public void ButtonCopiesOwnTheirHandlers()
    {
        // A listener added to one pooled copy must not fire for the template or its other copies.
        using var ui = new UiFixture();
        int shared = 0, own = 0;
        // The template has no parent and so is on no canvas; the tap below can reach only the
        // copy.
        var template = Ui.Button("Btn", null, new Vector2(100, 100), Color.White, () => shared++);
        var copy = Component.Instantiate(template, ui.Canvas.Transform);
        copy.OnClick.AddListener(() => own++);
        // The reference has to point at the copy's own image, or pressing the copy would tint the
        // template.
        Assert.Same(copy.GetComponent<Image>(), copy.TargetGraphic);
        ui.Tap(0, 0);
        Assert.Equal((1, 1), (shared, own));
        Assert.Equal(1, template.OnClick.ListenerCount);
    }
}
