using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Flat-shaded triangles built on the CPU (positions, normals, colours, texture coordinates), later uploaded once as a
/// raylib mesh. Primitives are placed through a current transform, so parts can be composed like a small scene.
/// </summary>
/// <remarks>
/// The engine's world is left-handed and its projection does not mirror, so an outward-facing triangle is counter-clockwise
/// on screen when cross(b − a, c − a) points away from its outside. <see cref="Tri"/> orders every triangle that way from an
/// outward hint, so back-face culling works without thinking about winding at each call.
/// </remarks>
internal sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Color> Colors = new();
    public readonly List<Vector2> Uvs = new();

    public Matrix4x4 Transform = Matrix4x4.Identity;

    public int VertexCount => Positions.Count;
    public int TriangleCount => Positions.Count / 3;

    /// <summary>One triangle facing <paramref name="outward"/> (a direction, in local space before the transform).</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
    {
        var wa = Vector3.Transform(a, Transform);
        var wb = Vector3.Transform(b, Transform);
        var wc = Vector3.Transform(c, Transform);
        var wo = Vector3.TransformNormal(outward, Transform);
        var n = Vector3.Cross(wb - wa, wc - wa);
        if (n.LengthSquared() < 1e-14f)
        {
            return; // degenerate: nothing to see
        }
        if (Vector3.Dot(n, wo) > 0f)
        {
            (wb, wc) = (wc, wb);
            (ub, uc) = (uc, ub);
            n = -n;
        }
        var normal = Vector3.Normalize(-n);
        Positions.Add(wa);
        Positions.Add(wb);
        Positions.Add(wc);
        Normals.Add(normal);
        Normals.Add(normal);
        Normals.Add(normal);
        Colors.Add(color);
        Colors.Add(color);
        Colors.Add(color);
        Uvs.Add(ua);
        Uvs.Add(ub);
        Uvs.Add(uc);
    }

    /// <summary>A triangle seen from both sides (wing membranes, flags).</summary>
    public void TwoSided(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        Tri(a, b, c, n, color);
        Tri(a, b, c, -n, color);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color)
    {
        Tri(a, b, c, outward, color);
        Tri(a, c, d, outward, color);
    }

    /// <summary>An axis-aligned box around <paramref name="center"/> (before the transform).</summary>
    public void Box(Vector3 center, Vector3 size, Color color) => Box(center, size, color, color);

    /// <summary>A box whose top face has its own colour (tiles, slabs).</summary>
    public void Box(Vector3 center, Vector3 size, Color sides, Color top)
    {
        var h = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            p[i] = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        }
        Quad(p[0], p[1], p[5], p[4], -Vector3.UnitY, Darken(sides, 0.8f)); // bottom
        Quad(p[2], p[3], p[7], p[6], Vector3.UnitY, top);
        Quad(p[0], p[2], p[6], p[4], -Vector3.UnitX, sides);
        Quad(p[1], p[3], p[7], p[5], Vector3.UnitX, sides);
        Quad(p[0], p[1], p[3], p[2], -Vector3.UnitZ, sides);
        Quad(p[4], p[5], p[7], p[6], Vector3.UnitZ, sides);
    }

    /// <summary>A box rotated by <paramref name="rotation"/> about its centre.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        var saved = Transform;
        Transform = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center) * saved;
        Box(Vector3.Zero, size, color);
        Transform = saved;
    }

    /// <summary>A frustum (or cone when one radius is 0) from <paramref name="a"/> to <paramref name="b"/>, with caps.</summary>
    public void Cylinder(Vector3 a, Vector3 b, float ra, float rb, int segments, Color color, Color? capColor = null)
    {
        var axis = b - a;
        float len = axis.Length();
        if (len < 1e-6f)
        {
            return;
        }
        var dir = axis / len;
        var side = MathF.Abs(dir.Y) < 0.95f ? Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, dir);
        var cap = capColor ?? color;
        for (int i = 0; i < segments; i++)
        {
            float t0 = i * MathF.Tau / segments;
            float t1 = (i + 1) * MathF.Tau / segments;
            var r0 = side * MathF.Cos(t0) + up * MathF.Sin(t0);
            var r1 = side * MathF.Cos(t1) + up * MathF.Sin(t1);
            var mid = Vector3.Normalize(r0 + r1);
            var a0 = a + r0 * ra;
            var a1 = a + r1 * ra;
            var b0 = b + r0 * rb;
            var b1 = b + r1 * rb;
            if (ra > 0f)
            {
                Tri(a0, a1, b1, mid, color);
                Tri(a, a1, a0, -dir, Darken(cap, 0.85f));
            }
            if (rb > 0f)
            {
                Tri(a0, b1, b0, mid, color);
                Tri(b, b0, b1, dir, cap);
            }
            else
            {
                Tri(a0, a1, b, mid, color);
            }
        }
    }

    /// <summary>A low-poly ellipsoid (flat facets) with radii <paramref name="radii"/>.</summary>
    public void Sphere(Vector3 center, Vector3 radii, int rings, int segments, Color color) => Sphere(center, radii, rings, segments, color, color, 0f);

    /// <summary>An ellipsoid whose lower part (below <paramref name="split"/> of its height, −1 … 1) takes a second colour (bellies).</summary>
    public void Sphere(Vector3 center, Vector3 radii, int rings, int segments, Color color, Color lower, float split)
    {
        for (int r = 0; r < rings; r++)
        {
            float p0 = MathF.PI * r / rings - MathF.PI / 2f;
            float p1 = MathF.PI * (r + 1) / rings - MathF.PI / 2f;
            var col = MathF.Sin((p0 + p1) * 0.5f) < split ? lower : color;
            for (int s = 0; s < segments; s++)
            {
                float t0 = MathF.Tau * s / segments;
                float t1 = MathF.Tau * (s + 1) / segments;
                var v00 = Unit(p0, t0);
                var v01 = Unit(p0, t1);
                var v10 = Unit(p1, t0);
                var v11 = Unit(p1, t1);
                var outward = Vector3.Normalize(v00 + v01 + v10 + v11 + new Vector3(1e-5f));
                var q00 = center + v00 * radii;
                var q01 = center + v01 * radii;
                var q10 = center + v10 * radii;
                var q11 = center + v11 * radii;
                if (r > 0)
                {
                    Tri(q00, q01, q11, outward, col);
                }
                if (r < rings - 1)
                {
                    Tri(q00, q11, q10, outward, col);
                }
            }
        }
    }

    private static Vector3 Unit(float phi, float theta) => new(MathF.Cos(phi) * MathF.Cos(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(theta));

    /// <summary>A flat horizontal disc (cursors, rings) facing up.</summary>
    public void Disc(Vector3 center, float radius, int segments, Color color)
    {
        for (int i = 0; i < segments; i++)
        {
            float t0 = MathF.Tau * i / segments;
            float t1 = MathF.Tau * (i + 1) / segments;
            Tri(center, center + new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0)) * radius, center + new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1)) * radius, Vector3.UnitY, color);
        }
    }

    /// <summary>A flat horizontal ring facing up.</summary>
    public void Ring(Vector3 center, float inner, float outer, int segments, Color color)
    {
        for (int i = 0; i < segments; i++)
        {
            float t0 = MathF.Tau * i / segments;
            float t1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0));
            var d1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            Quad(center + d0 * inner, center + d0 * outer, center + d1 * outer, center + d1 * inner, Vector3.UnitY, color);
        }
    }

    /// <summary>Run <paramref name="build"/> with the transform moved by <paramref name="local"/>.</summary>
    public void With<TState>(Matrix4x4 local, TState state, Action<MeshData, TState> build)
    {
        var saved = Transform;
        Transform = local * saved;
        build(this, state);
        Transform = saved;
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < Positions.Count; i++)
        {
            min = Vector3.Min(min, Positions[i]);
            max = Vector3.Max(max, Positions[i]);
        }
        return (min, max);
    }

    public static Color Darken(Color c, float k) => RenderMath.Scale(c, k);

    /// <summary>Copy into raylib-owned buffers and upload to the GPU (needs a window).</summary>
    public unsafe Mesh Upload()
    {
        int n = Positions.Count;
        var mesh = new Mesh(n, n / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        var v = mesh.VerticesAs<Vector3>();
        var nn = mesh.NormalsAs<Vector3>();
        var c = mesh.ColorsAs<Color>();
        var t = mesh.TexCoordsAs<Vector2>();
        for (int i = 0; i < n; i++)
        {
            v[i] = Positions[i];
            nn[i] = Normals[i];
            c[i] = Colors[i];
            t[i] = Uvs[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
