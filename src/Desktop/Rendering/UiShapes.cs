using System.Numerics;
using Raylib_cs;
using URect = Engine.UI.Rect;

namespace Desktop.Rendering;

/// <summary>Filled shapes in an element's local space (reference units, y up), taken to pixels by its matrix.</summary>
internal static class UiShapes
{
    private const int RlTriangles = 0x0004;
    private const int CornerSteps = 6;

    /// <summary>A rounded rectangle with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static void RoundedRect(URect r, float radius, in Matrix3x2 m, Color top, Color bottom)
    {
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        var center = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        Rlgl.Begin(RlTriangles);
        Vector2 prev = Corner(r, radius, 0, 0);
        int total = 4 * (CornerSteps + 1);
        for (int i = 1; i <= total; i++)
        {
            var cur = Corner(r, radius, (i % total) / (CornerSteps + 1), (i % total) % (CornerSteps + 1));
            Vertex(center, r, m, top, bottom);
            Vertex(prev, r, m, top, bottom);
            Vertex(cur, r, m, top, bottom);
            prev = cur;
        }
        Rlgl.End();
    }

    // Corner k (0 upper-right, 1 upper-left, 2 lower-left, 3 lower-right), step j along its arc.
    private static Vector2 Corner(URect r, float radius, int k, int j)
    {
        float a = (k * 90f + j * 90f / CornerSteps) * MathF.PI / 180f;
        var c = k switch
        {
            0 => new Vector2(r.XMax - radius, r.YMax - radius),
            1 => new Vector2(r.XMin + radius, r.YMax - radius),
            2 => new Vector2(r.XMin + radius, r.YMin + radius),
            _ => new Vector2(r.XMax - radius, r.YMin + radius),
        };
        return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    private static void Vertex(Vector2 p, URect r, in Matrix3x2 m, Color top, Color bottom)
    {
        float t = (p.Y - r.Y) / r.Height;
        var c = RenderMath.Lerp(bottom, top, t);
        var q = Vector2.Transform(p, m);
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
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(uv0.X, uv0.Y);
        Rlgl.Vertex2f(a.X, a.Y);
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
