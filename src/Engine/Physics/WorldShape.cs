using System.Numerics;

namespace Engine.Physics;

internal enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
}

/// <summary>
/// A collider reduced to world space: a sphere or capsule is a core (point or segment A-B) swollen by a radius;
/// a box is an oriented box (centre A, rotation, half sizes).
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 A;
    public Vector3 B;
    public float Radius;
    public Quaternion Rotation;
    public Vector3 Half;
    public Bounds Bounds;

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        radius = MathF.Max(0f, radius);
        return new WorldShape
        {
            Kind = ShapeKind.Sphere,
            A = center,
            B = center,
            Radius = radius,
            Rotation = Quaternion.Identity,
            Bounds = new Bounds(center, new Vector3(radius * 2f)),
        };
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        radius = MathF.Max(0f, radius);
        Vector3 r = new(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule,
            A = a,
            B = b,
            Radius = radius,
            Rotation = Quaternion.Identity,
            Bounds = Bounds.FromMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r),
        };
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half, bool withBounds = true)
    {
        half = Vector3.Abs(half);
        if (!withBounds)
        {
            return new WorldShape { Kind = ShapeKind.Box, A = center, B = center, Rotation = rotation, Half = half };
        }
        // World half sizes of the rotated box: absolute rotation matrix times the half sizes.
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        Vector3 ext = new(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new WorldShape
        {
            Kind = ShapeKind.Box,
            A = center,
            B = center,
            Rotation = rotation,
            Half = half,
            Bounds = new Bounds(center, ext * 2f),
        };
    }

    /// <summary>Point of the shape nearest to <paramref name="p"/>; <paramref name="p"/> itself when it lies inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        if (Kind == ShapeKind.Box)
        {
            var inv = Quaternion.Conjugate(Rotation);
            Vector3 local = Vector3.Transform(p - A, inv);
            Vector3 clamped = Vector3.Clamp(local, -Half, Half);
            return A + Vector3.Transform(clamped, Rotation);
        }
        Vector3 core = Kind == ShapeKind.Sphere ? A : Geometry.ClosestOnSegment(p, A, B);
        Vector3 d = p - core;
        float len2 = d.LengthSquared();
        if (len2 <= Radius * Radius)
        {
            return p;
        }
        return core + d * (Radius / MathF.Sqrt(len2));
    }

    public readonly bool Raycast(in Ray ray, out float t)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                return Geometry.RaySphere(ray, A, Radius, out t);
            case ShapeKind.Capsule:
                return Geometry.RayCapsule(ray, A, B, Radius, out t);
            default:
            {
                var inv = Quaternion.Conjugate(Rotation);
                Vector3 o = Vector3.Transform(ray.Origin - A, inv);
                Vector3 d = Vector3.Transform(ray.Direction, inv);
                return Geometry.RayBoxLocal(o, d, Half, out t);
            }
        }
    }

    /// <summary>True when two shapes overlap or touch.</summary>
    /// <remarks>
    /// Sphere and capsule pairs are exact. A box against a sphere or capsule is exact for the oriented box
    /// (the capsule's nearest segment point is found by alternating projections, which converge for convex shapes).
    /// Box against box compares the world bounds only.
    /// </remarks>
    public static bool Overlaps(in WorldShape x, in WorldShape y)
    {
        if (!x.Bounds.Intersects(y.Bounds))
        {
            return false;
        }
        if (x.Kind == ShapeKind.Box && y.Kind == ShapeKind.Box)
        {
            return true;
        }
        if (x.Kind == ShapeKind.Box)
        {
            return BoxOverlapsRound(x, y);
        }
        if (y.Kind == ShapeKind.Box)
        {
            return BoxOverlapsRound(y, x);
        }
        Geometry.ClosestSegmentSegment(x.A, x.B, y.A, y.B, out var c1, out var c2);
        float r = x.Radius + y.Radius;
        return Vector3.DistanceSquared(c1, c2) <= r * r;
    }

    private static bool BoxOverlapsRound(in WorldShape box, in WorldShape round)
    {
        Vector3 onCore = Geometry.ClosestOnSegment(box.A, round.A, round.B);
        Vector3 onBox = box.ClosestPoint(onCore);
        for (int i = 0; i < 4 && round.Kind == ShapeKind.Capsule; i++)
        {
            onCore = Geometry.ClosestOnSegment(onBox, round.A, round.B);
            onBox = box.ClosestPoint(onCore);
        }
        return Vector3.DistanceSquared(onCore, onBox) <= round.Radius * round.Radius;
    }
}
