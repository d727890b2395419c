/*
 * Turns rounded rectangles and textured quads into rlgl vertices. Corners and gradients are worked
 * out in local space, and only then does the matrix take each point to pixels, so rotation or
 * shear acts on the finished shape. RoundedRect scales a precomputed table of arc offsets by the
 * radius and draws a fan of triangles around the centre. TexturedQuad sends four corners with
 * texture coordinates. Both leave culling and clipping to the caller.
 */
using System.Numerics;
using Raylib_cs;
using URect = Engine.UI.Rect;

namespace Desktop.Rendering;

/// <summary>Filled shapes in an element's local space (reference units, y up), taken to pixels by its matrix.</summary>
internal static class UiShapes
{
    private const int RlTriangles = 0x0004;
    /// <summary>
    /// Six steps of 15 degrees per corner. A higher count means a smoother arc but more vertices
    /// for each shape; the table and the stack buffers grow with it.
    /// </summary>
    private const int CornerSteps = 6;

    private const int ArcPoints = CornerSteps + 1;
    /// <summary>
    /// 28 points in all. Straight sides need none of their own, since each runs from the last point
    /// of one corner to the first of the next.
    /// </summary>
    private const int OutlinePoints = 4 * ArcPoints;

    // The outline's unit offsets from the corner centres, worked out once: corner k (0 upper-right, 1 upper-left,
    // 2 lower-left, 3 lower-right), step j along its quarter arc.
    private static readonly Vector2[] s_arc = BuildArc();

    private static Vector2[] BuildArc()
    {
        var arc = new Vector2[OutlinePoints];
        for (int k = 0; k < 4; k++)
        {
            for (int j = 0; j < ArcPoints; j++)
            {
                // Corner k starts at k * 90 degrees: k = 1, j = 3 is 135 degrees, the offset
                // (-0.707, 0.707) at index 10.
                float a = (k * 90f + j * 90f / CornerSteps) * MathF.PI / 180f;
                arc[k * ArcPoints + j] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
        }
        return arc;
    }

    /// <summary>A rounded rectangle with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static void RoundedRect(URect r, float radius, in Matrix3x2 m, Color top, Color bottom)
    {
        // Empty or negative sizes leave before Begin, which also keeps the height from being a
        // zero divisor below.
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        // At most half the shorter side, so that opposite arcs cannot cross: radius 30 on a 100 by
        // 20 rect becomes 10.
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        Rlgl.Begin(RlTriangles);
        if (radius <= 0f)
        {
            // Square corners: two triangles instead of a fan of degenerate ones.
            var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
            var b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
            var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
            var d = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
            // These triangles wind the opposite way from the fan below, so both kinds show only
            // with back-face culling off, as UiRenderer.Draw sets it.
            Emit(a, bottom);
            Emit(c, top);
            Emit(b, bottom);
            Emit(a, bottom);
            Emit(d, top);
            Emit(c, top);
            Rlgl.End();
            return;
        }
        Span<Vector2> points = stackalloc Vector2[OutlinePoints];
        Span<Color> colors = stackalloc Color[OutlinePoints];
        for (int k = 0; k < 4; k++)
        {
            var centre = k switch
            {
                0 => new Vector2(r.XMax - radius, r.YMax - radius),
                1 => new Vector2(r.XMin + radius, r.YMax - radius),
                2 => new Vector2(r.XMin + radius, r.YMin + radius),
                _ => new Vector2(r.XMax - radius, r.YMin + radius),
            };
            for (int j = 0; j < ArcPoints; j++)
            {
                int i = k * ArcPoints + j;
                var p = centre + s_arc[i] * radius;
                // The share comes from the local height before the transform, so the gradient
                // turns with the element: 0 at the foot, 1 at the top.
                colors[i] = RenderMath.Lerp(bottom, top, (p.Y - r.Y) / r.Height);
                points[i] = Vector2.Transform(p, m);
            }
        }
        var mid = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        var midColor = RenderMath.Lerp(bottom, top, (mid.Y - r.Y) / r.Height);
        var midPoint = Vector2.Transform(mid, m);
        for (int i = 1; i <= OutlinePoints; i++)
        {
            Emit(midPoint, midColor);
            Emit(points[i - 1], colors[i - 1]);
            // Closes the fan: at i = 28 the index wraps to 0, joining points 27 and 0.
            int cur = i % OutlinePoints;
            Emit(points[cur], colors[cur]);
        }
        Rlgl.End();
    }

    private static void Emit(Vector2 q, Color c)
    {
        // rlgl gives each vertex the colour current at that moment, so the colour has to come
        // first.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(q.X, q.Y);
    }

    /// <summary>A textured quad over a local rect with texture coordinates <paramref name="uv0"/> (lower-left) … <paramref name="uv1"/>.</summary>
    public static void TexturedQuad(Texture2D tex, URect r, in Matrix3x2 m, Vector2 uv0, Vector2 uv1, Color tint)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(0x0007);
        // One colour call serves all four vertices, as it stays current until changed.
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(uv0.X, uv0.Y);
        Rlgl.Vertex2f(a.X, a.Y);
        // The upper edge takes uv1.Y, so a caller turns the picture over by swapping the two v
        // values.
        Rlgl.TexCoord2f(uv0.X, uv1.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(uv1.X, uv1.Y);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(uv1.X, uv0.Y);
        Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
