/*
 * Checks closest points, world centres and bounds of capsule and box colliders. Each test builds a
 * small scene, places the shapes through their transforms, and compares results with values worked
 * out from radius, height and size. Nothing is stepped, so the colliders must answer from their
 * current transforms straight after Build.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Engine.Tests.PhysicsTests;

public class ShapeTests
{
    /// <summary>
    /// Height is the full height with both caps. The default of 2 with radius 0.5 therefore leaves
    /// a straight middle segment from -0.5 to +0.5 about the centre.
    /// </summary>
    private static CapsuleCollider Capsule(Scene s, Vector3 at, float radius = 0.5f, float height = 2f)
    {
        var c = s.CreateObject("capsule").AddComponent<CapsuleCollider>();
        c.Transform.Position = at;
        c.Radius = radius;
        c.Height = height;
        return c;
    }

    // The gap the melee units measure: own point nearest the other's centre to the other's point nearest own centre.
    private static float Gap(Collider a, Collider b) =>
        Vector3.Distance(a.ClosestPoint(b.WorldCenter), b.ClosestPoint(a.WorldCenter));

    [Theory(DisplayName = "The closest-point gap between two capsules is the distance between their surfaces")]
    [InlineData(3f, 0f, 2f)]
    [InlineData(1.2f, 0f, 0.2f)]
    [InlineData(3f, 1f, 2.02f)] // raised: the nearest points slide onto the caps
    public void CapsuleGap(float dx, float dy, float expected)
    {
        using var host = new GameHost();
        CapsuleCollider a = null!, b = null!;
        host.Build(s =>
        {
            a = Capsule(s, Vector3.Zero);
            b = Capsule(s, new Vector3(dx, dy, 0f));
        });
        // Level capsules 3 apart give 3 - 0.5 - 0.5 = 2. Raised by 1, the points are (0.493,
        // 0.582) and (2.507, 0.418), which lie 2.02 apart.
        Assert.Equal(expected, Gap(a, b), 2);
    }

    [Fact(DisplayName = "Closest points follow the centre offset, scale and rotation and return inside points unchanged")]
    public void ClosestPointUsesTransform()
    {
        using var host = new GameHost();
        CapsuleCollider capsule = null!;
        BoxCollider box = null!;
        host.Build(s =>
        {
            capsule = Capsule(s, new Vector3(10f, 0f, 0f), 0.5f, 2f);
            // The offset is in local space, so the scale of 2 below turns it into 2 units of world
            // height.
            capsule.Center = new Vector3(0f, 1f, 0f);
            capsule.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            box = s.CreateObject("box").AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 2f, 2f);
            box.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
        });
        // Scaled by 2: radius 1, segment from y = 2 - 1 to 2 + 1 around the offset centre (10, 2, 0).
        Assert.Equal(new Vector3(10f, 4f, 0f), capsule.ClosestPoint(new Vector3(10f, 9f, 0f)));
        // This point is level with the straight part, so the answer lies on the side, one scaled
        // radius from the axis: 10 + 1 = 11.
        Assert.Equal(new Vector3(11f, 2f, 0f), capsule.ClosestPoint(new Vector3(15f, 2f, 0f)));
        // 0.2 from the axis is well within the radius of 1, and a point inside comes back as it
        // is, not pushed out to the surface.
        var inside = new Vector3(10.2f, 2.5f, 0f);
        Assert.Equal(inside, capsule.ClosestPoint(inside));
        Assert.Equal(new Vector3(10f, 2f, 0f), capsule.WorldCenter);

        // The turned box's corner points along +x, at sqrt(2).
        var corner = box.ClosestPoint(new Vector3(5f, 0f, 0f));
        Assert.Equal(MathF.Sqrt(2f), corner.X, 4);
        Assert.Equal(0f, corner.Z, 4);
        // The bounds stay aligned to the world axes, so they widen from 1 to sqrt(1 + 1) = 1.414
        // to hold the turned corners.
        Assert.Equal(MathF.Sqrt(2f), box.Bounds.Extents.X, 4);
    }

    [Fact(DisplayName = "Bounds of a capsule cover both caps and contain its centre")]
    public void CapsuleBounds()
    {
        using var host = new GameHost();
        CapsuleCollider c = null!;
        host.Build(s => c = Capsule(s, new Vector3(1f, 2f, 3f), 0.5f, 3f));
        // Half the height of 3 goes each way from y = 2, giving 0.5 to 3.5; x and z reach only the
        // radius of 0.5 from the centre.
        Assert.Equal(new Vector3(0.5f, 0.5f, 2.5f), c.Bounds.Min);
        Assert.Equal(new Vector3(1.5f, 3.5f, 3.5f), c.Bounds.Max);
        Assert.True(c.Bounds.Contains(new Vector3(1f, 2f, 3f)));
        // y = 3.6 is just above the top at 3.5, so bounds that added the caps on top of the height
        // would wrongly contain it.
        Assert.False(c.Bounds.Contains(new Vector3(1f, 3.6f, 3f)));
    }
}
