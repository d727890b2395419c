/*
 * Checks how the 720 x 1280 reference area is fitted into a window, and the point conversions that
 * build on that fit. Both theories compute the fit from the window size, and the second passes it
 * on to UiSpace.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiLayoutTests
{
    [Theory(DisplayName = "The reference area fits the window whole, evenly scaled and centred, never stretched")]
    [InlineData(540, 960, 0.75f, 0f, 0f)]
    [InlineData(1080, 1920, 1.5f, 0f, 0f)]
    [InlineData(720, 1600, 1f, 0f, 160f)]          // 9:20: bars above and below
    [InlineData(1920, 1080, 0.84375f, 656.25f, 0f)] // landscape: bars left and right
    [InlineData(720, 1280, 1f, 0f, 0f)]
    public void FitTable(int w, int h, float scale, float ox, float oy)
    {
        // The expected scale is the smaller of w / 720 and h / 1280. For 1920 x 1080 that is
        // 0.84375, so the area is 607.5 pixels wide and (1920 - 607.5) / 2 = 656.25 remain on each
        // side.
        var fit = UiLayout.Fit(w, h);
        Assert.Equal(scale, fit.Scale, 4);
        Assert.Equal(ox, fit.Offset.X, 3);
        Assert.Equal(oy, fit.Offset.Y, 3);
        var area = fit.PixelArea;
        Assert.True(area.Width <= w + 1e-3f && area.Height <= h + 1e-3f);
        Assert.Equal(720f / 1280f, area.Width / area.Height, 4);
    }

    [Theory(DisplayName = "Screen, interface world and canvas points convert both ways, with the corners where expected")]
    [InlineData(540, 960)]
    [InlineData(720, 1600)]
    [InlineData(1920, 1080)]
    public void Conversions(int w, int h)
    {
        var fit = UiLayout.Fit(w, h);
        Assert.Equal(Vector2.Zero, UiSpace.ScreenToUiWorld(new Vector2(w / 2f, h / 2f), fit));
        // Top-left corner of the reference area is (-360, 640) on the canvas, (-2.8125, 5) in world units.
        var topLeft = fit.Offset;
        Assert.True(Vector2.Distance(new Vector2(-360, 640), UiSpace.ScreenToCanvasPoint(topLeft, fit)) < 1e-3f);
        // One world unit is 128 canvas units: 360 / 128 = 2.8125 and 640 / 128 = 5.
        Assert.True(Vector2.Distance(new Vector2(-2.8125f, 5f), UiSpace.ScreenToUiWorld(topLeft, fit)) < 1e-4f);
        // Off centre on both axes, so a flipped axis shows. At 1920 x 1080 it is x = 576, inside
        // the left bar, so conversions must hold outside the area too.
        var p = new Vector2(w * 0.3f, h * 0.8f);
        Assert.True(Vector2.Distance(p, UiSpace.UiWorldToScreen(UiSpace.ScreenToUiWorld(p, fit), fit)) < 1e-2f);
        var m = UiSpace.WorldToPixel(fit);
        Assert.True(Vector2.Distance(p, Vector2.Transform(UiSpace.ScreenToUiWorld(p, fit), m)) < 1e-2f);
    }
}
