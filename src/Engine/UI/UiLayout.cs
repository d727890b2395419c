using System.Numerics;

namespace Engine.UI;

/// <summary>How the portrait reference area is placed in a window of a given size.</summary>
/// <param name="Scale">Pixels per reference unit, the same on both axes.</param>
/// <param name="Offset">Pixel position (top-left origin, y down) of the reference area's top-left corner.</param>
public readonly record struct UiFit(float Scale, Vector2 Offset, int ScreenWidth, int ScreenHeight)
{
    /// <summary>The drawn reference area in pixels (top-left origin, y down).</summary>
    public Rect PixelArea => new(Offset.X, Offset.Y, UiLayout.ReferenceWidth * Scale, UiLayout.ReferenceHeight * Scale);
}

/// <summary>
/// The interface's reference resolution and how it fits the window: the whole 720 x 1280 area stays visible,
/// scaled evenly and centred (letterboxed), never stretched.
/// </summary>
public static class UiLayout
{
    public const float ReferenceWidth = 720f;
    public const float ReferenceHeight = 1280f;

    /// <summary>Reference units per interface world unit: the reference height is 10 world units.</summary>
    public const float UnitsPerWorld = 128f;

    public static Vector2 ReferenceSize => new(ReferenceWidth, ReferenceHeight);

    /// <summary>The fit of the reference area into a window of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static UiFit Fit(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return new UiFit(0f, Vector2.Zero, Math.Max(width, 0), Math.Max(height, 0));
        }
        float scale = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
        var offset = new Vector2((width - ReferenceWidth * scale) * 0.5f, (height - ReferenceHeight * scale) * 0.5f);
        return new UiFit(scale, offset, width, height);
    }

    /// <summary>The fit for the active scene's screen (540 x 960 when no scene is active).</summary>
    public static UiFit Current
    {
        get
        {
            var s = Scene.Active?.Screen;
            return s == null ? Fit(540, 960) : Fit(s.Width, s.Height);
        }
    }

    /// <summary>Pixels per reference unit for the active screen.</summary>
    public static float Scale => Current.Scale;

    /// <summary>Pixel position of the reference area's top-left corner for the active screen.</summary>
    public static Vector2 Offset => Current.Offset;
}

/// <summary>
/// Conversions between screen pixels (top-left origin, y down), interface world space (origin at the centre of the
/// reference area, y up, 1 unit = 128 reference units) and canvas points (reference units from the centre, y up).
/// </summary>
public static class UiSpace
{
    public static Vector2 ScreenToUiWorld(Vector2 pixels) => ScreenToUiWorld(pixels, UiLayout.Current);

    public static Vector2 ScreenToUiWorld(Vector2 pixels, in UiFit fit) => ScreenToCanvasPoint(pixels, fit) / UiLayout.UnitsPerWorld;

    public static Vector2 UiWorldToScreen(Vector2 world) => UiWorldToScreen(world, UiLayout.Current);

    public static Vector2 UiWorldToScreen(Vector2 world, in UiFit fit) => CanvasPointToScreen(world * UiLayout.UnitsPerWorld, fit);

    /// <summary>A pixel as a point of the canvas in reference units, origin at the centre, y up.</summary>
    public static Vector2 ScreenToCanvasPoint(Vector2 pixels) => ScreenToCanvasPoint(pixels, UiLayout.Current);

    public static Vector2 ScreenToCanvasPoint(Vector2 pixels, in UiFit fit)
    {
        if (fit.Scale <= 0f)
        {
            return Vector2.Zero;
        }
        float rx = (pixels.X - fit.Offset.X) / fit.Scale;
        float ry = (pixels.Y - fit.Offset.Y) / fit.Scale;
        return new Vector2(rx - UiLayout.ReferenceWidth * 0.5f, UiLayout.ReferenceHeight * 0.5f - ry);
    }

    public static Vector2 CanvasPointToScreen(Vector2 canvasPoint) => CanvasPointToScreen(canvasPoint, UiLayout.Current);

    public static Vector2 CanvasPointToScreen(Vector2 canvasPoint, in UiFit fit) => new(
        fit.Offset.X + (canvasPoint.X + UiLayout.ReferenceWidth * 0.5f) * fit.Scale,
        fit.Offset.Y + (UiLayout.ReferenceHeight * 0.5f - canvasPoint.Y) * fit.Scale);

    /// <summary>
    /// The 2-D transform taking interface world points to pixels (row-vector convention, like System.Numerics):
    /// compose an element's local-to-world matrix with it to draw in the window.
    /// </summary>
    public static Matrix3x2 WorldToPixel(in UiFit fit)
    {
        float k = fit.Scale * UiLayout.UnitsPerWorld;
        return new Matrix3x2(
            k, 0f,
            0f, -k,
            fit.Offset.X + UiLayout.ReferenceWidth * 0.5f * fit.Scale,
            fit.Offset.Y + UiLayout.ReferenceHeight * 0.5f * fit.Scale);
    }

    /// <summary>The x/y part of a 3-D local-to-world matrix: what an orthographic view along z sees of it.</summary>
    public static Matrix3x2 Flatten(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
}
