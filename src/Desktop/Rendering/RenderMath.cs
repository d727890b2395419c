using System.Numerics;
using Raylib_cs;
using EColor = Engine.Color;

namespace Desktop.Rendering;

/// <summary>Conversions between the engine's row-vector System.Numerics maths and raylib's column-vector matrices.</summary>
internal static class RenderMath
{
    /// <summary>
    /// The engine composes clip = v * world * view * projection (row vectors); raylib keeps the transposed,
    /// column-vector form in the same <see cref="Matrix4x4"/> type. Every matrix crossing over is transposed.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 engine) => Matrix4x4.Transpose(engine);

    /// <summary>
    /// An instance matrix for the instanced shader: the engine matrix with a colour in its unused last column, which the
    /// shader reads as the instance tint and then restores to (0, 0, 0, 1).
    /// </summary>
    public static Matrix4x4 InstanceWithTint(Matrix4x4 engine, in Vector4 tint)
    {
        engine.M14 = tint.X;
        engine.M24 = tint.Y;
        engine.M34 = tint.Z;
        engine.M44 = tint.W;
        return Matrix4x4.Transpose(engine);
    }

    public static Color ToRl(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public static Color Rgba(float r, float g, float b, float a = 1f) => new(
        (byte)Math.Clamp(MathF.Round(r * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(g * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(b * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(a * 255f), 0, 255));

    public static Vector4 ToVec(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static Color Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    public static Color Lerp(Color a, Color b, float t) => new(
        (byte)Math.Clamp(a.R + (b.R - a.R) * t, 0, 255),
        (byte)Math.Clamp(a.G + (b.G - a.G) * t, 0, 255),
        (byte)Math.Clamp(a.B + (b.B - a.B) * t, 0, 255),
        (byte)Math.Clamp(a.A + (b.A - a.A) * t, 0, 255));

    public static Color Scale(Color c, float k) => new(
        (byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    public static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, (byte)Math.Clamp(a * 255f, 0, 255));

    public static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
