using System.Numerics;

namespace Engine.UI;

/// <summary>One graphic to draw, as <see cref="UiTree.Walk{TVisitor}(Canvas, ref TVisitor, in UiFit)"/> hands it over.</summary>
/// <remarks>
/// Draw <see cref="Graphic.GetMesh"/> (local reference units, vertex colours already include the graphic's colour and tint)
/// through <see cref="LocalToPixel"/>, textured by the image's sprite id when it has one; an image with a corner radius
/// and no mesh modifier may be drawn as a rounded rectangle of <see cref="Image.FilledRect"/> instead. A
/// <see cref="Text"/> has an empty mesh: draw its content in its rect with its font size, alignment and
/// <see cref="Graphic.DrawColor"/>. Scissor to <see cref="ClipPixels"/> when <see cref="Clipped"/>.
/// </remarks>
public readonly struct UiDrawItem
{
    public UiDrawItem(Canvas canvas, Graphic graphic, RectTransform rect, in Matrix3x2 localToPixel, bool clipped, in Rect clip, int depth)
    {
        Canvas = canvas;
        Graphic = graphic;
        RectTransform = rect;
        LocalToPixel = localToPixel;
        Clipped = clipped;
        ClipPixels = clip;
        Depth = depth;
    }

    public Canvas Canvas { get; }
    public Graphic Graphic { get; }
    public RectTransform RectTransform { get; }

    /// <summary>Takes the graphic's local points (reference units, y up) to window pixels (top-left origin, y down).</summary>
    public Matrix3x2 LocalToPixel { get; }

    /// <summary>Whether <see cref="ClipPixels"/> limits the drawing (inside a scroll view's viewport).</summary>
    public bool Clipped { get; }

    /// <summary>Scissor rectangle in pixels, top-left origin (x, y = left, top; y grows downwards).</summary>
    public Rect ClipPixels { get; }

    /// <summary>Depth below the canvas root (the root is 0).</summary>
    public int Depth { get; }
}

/// <summary>Receives the graphics of a canvas in draw order. A struct visitor passed by reference allocates nothing.</summary>
public interface IUiVisitor
{
    void Visit(in UiDrawItem item);
}

/// <summary>
/// Walks interface trees in draw order: a parent before its children, earlier siblings before later ones
/// (later siblings are on top). Inactive branches, disabled graphics and nested canvases (drawn as their own roots) are skipped.
/// </summary>
public static class UiTree
{
    [ThreadStatic] private static List<Canvas>? s_sorted;
    // Separate from the draw list so a visitor may hit-test during a walk.
    [ThreadStatic] private static List<Canvas>? s_hitSorted;

    /// <summary>Enabled canvases in draw order: ascending sort order, then the order they were enabled.</summary>
    public static void SortedCanvases(List<Canvas> into)
    {
        into.Clear();
        var all = Canvas.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            // Insertion keeps equal sort orders in enable order (a stable sort without allocation).
            int j = into.Count;
            while (j > 0 && into[j - 1].SortOrder > c.SortOrder)
            {
                j--;
            }
            into.Insert(j, c);
        }
    }

    /// <summary>Every enabled canvas, bottom to top, for the active scene's screen.</summary>
    public static void WalkAll<TVisitor>(ref TVisitor visitor) where TVisitor : IUiVisitor => WalkAll(ref visitor, UiLayout.Current);

    public static void WalkAll<TVisitor>(ref TVisitor visitor, in UiFit fit) where TVisitor : IUiVisitor
    {
        var sorted = s_sorted ??= new List<Canvas>();
        SortedCanvases(sorted);
        for (int i = 0; i < sorted.Count; i++)
        {
            Walk(sorted[i], ref visitor, fit);
        }
    }

    /// <summary>The graphics of one canvas in draw order.</summary>
    public static void Walk<TVisitor>(Canvas canvas, ref TVisitor visitor, in UiFit fit) where TVisitor : IUiVisitor
    {
        if (!canvas.IsActiveAndEnabled)
        {
            return;
        }
        var worldToPixel = UiSpace.WorldToPixel(fit);
        var root = canvas.RectTransform;
        var parentToPixel = root.Parent == null ? worldToPixel : UiSpace.Flatten(root.Parent.LocalToWorldMatrix) * worldToPixel;
        Visit(canvas, root, parentToPixel, false, default, 0, ref visitor);
    }

    private static void Visit<TVisitor>(Canvas canvas, Transform t, in Matrix3x2 parentToPixel, bool clipped, Rect clip, int depth, ref TVisitor visitor)
        where TVisitor : IUiVisitor
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }
        if (t is RectTransform rt)
        {
            rt.Sync();
        }
        var toPixel = UiSpace.Flatten(t.LocalMatrix) * parentToPixel;
        if (t is RectTransform r)
        {
            for (int i = 0; i < go.ComponentCount; i++)
            {
                if (go.ComponentAt(i) is Graphic g && g.Enabled && !g.IsDestroyed)
                {
                    visitor.Visit(new UiDrawItem(canvas, g, r, toPixel, clipped, clip, depth));
                }
            }
            if (HasMask(go))
            {
                var own = PixelBounds(r.Rect, toPixel);
                clip = clipped ? clip.Intersect(own) : own;
                clipped = true;
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (IsNestedCanvas(child))
            {
                continue;
            }
            Visit(canvas, child, toPixel, clipped, clip, depth + 1, ref visitor);
        }
    }

    internal static bool IsNestedCanvas(Transform t)
    {
        var go = t.GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.ComponentAt(i) is Canvas c && !c.IsDestroyed)
            {
                return true;
            }
        }
        return false;
    }

    internal static bool HasMask(GameObject go)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.ComponentAt(i) is RectMask m && m.Enabled && !m.IsDestroyed)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The pixel-space bounding box of a local rect.</summary>
    public static Rect PixelBounds(Rect local, in Matrix3x2 toPixel)
    {
        var a = Vector2.Transform(new Vector2(local.XMin, local.YMin), toPixel);
        var b = Vector2.Transform(new Vector2(local.XMin, local.YMax), toPixel);
        var c = Vector2.Transform(new Vector2(local.XMax, local.YMax), toPixel);
        var d = Vector2.Transform(new Vector2(local.XMax, local.YMin), toPixel);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// The topmost raycast-target graphic under a pixel over all canvases: higher sort order first, then later in draw order.
    /// Returns its object, or null when the pointer is over no interface.
    /// </summary>
    public static GameObject? Raycast(Vector2 pixel, in UiFit fit)
    {
        var sorted = s_hitSorted ??= new List<Canvas>();
        SortedCanvases(sorted);
        var worldToPixel = UiSpace.WorldToPixel(fit);
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            var canvas = sorted[i];
            var root = canvas.RectTransform;
            var parentToPixel = root.Parent == null ? worldToPixel : UiSpace.Flatten(root.Parent.LocalToWorldMatrix) * worldToPixel;
            var hit = Hit(root, pixel, parentToPixel, false, default);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    // Reverse draw order: later children (drawn on top) first, then the object itself.
    private static GameObject? Hit(Transform t, Vector2 pixel, in Matrix3x2 parentToPixel, bool clipped, Rect clip)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return null;
        }
        var rt = t as RectTransform;
        rt?.Sync();
        var toPixel = UiSpace.Flatten(t.LocalMatrix) * parentToPixel;
        bool ownClipped = clipped;
        Rect ownClip = clip;
        if (rt != null && HasMask(go))
        {
            var own = PixelBounds(rt.Rect, toPixel);
            clip = clipped ? clip.Intersect(own) : own;
            clipped = true;
        }
        var children = t.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (IsNestedCanvas(child))
            {
                continue;
            }
            var hit = Hit(child, pixel, toPixel, clipped, clip);
            if (hit != null)
            {
                return hit;
            }
        }
        if (rt == null || (ownClipped && !ownClip.Contains(pixel)))
        {
            return null;
        }
        bool inverted = false;
        Vector2 local = default;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.ComponentAt(i) is Graphic g && g.RaycastTarget && g.Enabled && !g.IsDestroyed)
            {
                if (!inverted)
                {
                    if (!Matrix3x2.Invert(toPixel, out var inv))
                    {
                        return null;
                    }
                    local = Vector2.Transform(pixel, inv);
                    inverted = true;
                }
                if (g.HitTestLocal(local))
                {
                    return go;
                }
            }
        }
        return null;
    }
}

/// <summary>Clips the drawing and the pointer hits of everything below this object to its rect (a scroll view's viewport).</summary>
public sealed class RectMask : Component
{
}
