/*
 * Checks the rotation helpers and the transform hierarchy: world values through parents,
 * reparenting and sibling order. The hierarchy tests build small parent chains in an empty scene
 * and compare world values with numbers worked out by hand or computed again from the local
 * values. Vectors are transformed as rows, so a child's local matrix stands to the left of its
 * parent's. Forward is +z and up is +y.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.SceneTests;

public class TransformTests
{
    [Theory(DisplayName = "Euler angles survive a round trip through a quaternion")]
    [InlineData(0, 180, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(0, 0, 45)]
    [InlineData(350, 10, 200)]
    public void EulerRoundTrip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        // The quaternions q and -q describe the same rotation, so the sign of the dot product is
        // ignored. The angles are not compared, because different triples can give one rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    [Fact(DisplayName = "A yaw of 180 degrees turns forward to -z, and a yaw of 90 to +x")]
    public void YawDirections()
    {
        var f = Vector3.Transform(MathUtil.Forward, MathUtil.Euler(0, 180, 0));
        Assert.True(Vector3.Distance(f, new Vector3(0, 0, -1)) < 1e-5f);
        var r = Vector3.Transform(MathUtil.Forward, MathUtil.Euler(0, 90, 0));
        Assert.True(Vector3.Distance(r, new Vector3(1, 0, 0)) < 1e-5f);
    }

    [Fact(DisplayName = "World position follows the parent's translation, rotation and scale, and reparenting keeps it")]
    public void WorldPositionThroughParents()
    {
        using var host = new GameHost();
        host.Build(_ => { });
        var p = host.Scene.CreateObject("p");
        p.Transform.LocalPosition = new Vector3(1, 0, 0);
        p.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = host.Scene.CreateObject("c", p.Transform);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The child's (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw of 90 to (2, 0, 0), then
        // moved by the parent to (3, 0, 0). Another order of these steps would give another point.
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), c.Transform.Position) < 1e-5f);
        c.Transform.SetParent(null);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), c.Transform.Position) < 1e-5f);
        c.Transform.Position = new Vector3(5, 5, 5);
        c.Transform.SetParent(p.Transform);
        // The world position goes through the inverse of the parent and back, so the tolerance is
        // wider than above.
        Assert.True(Vector3.Distance(new Vector3(5, 5, 5), c.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// Each row changes one link after the world values have been read, so a value that was kept
    /// and not refreshed would fail. The comparisons of matrix, rotation, scale and position are
    /// exact, so the calculation here has to match the Transform's own order of operations down to
    /// the rounding.
    /// </summary>
    [Theory(DisplayName = "World values read once follow any later change up the parent chain, exactly as if never kept")]
    [InlineData("grandparent position")]
    [InlineData("grandparent rotation")]
    [InlineData("grandparent scale")]
    [InlineData("parent world position")]
    [InlineData("parent euler")]
    [InlineData("reparent")]
    [InlineData("own rotation")]
    public void KeptWorldValuesFollowChanges(string change)
    {
        using var host = new GameHost();
        host.Build(_ => { });
        var scene = host.Scene;
        var g = scene.CreateObject("g").Transform;
        var p = scene.CreateObject("p", g).Transform;
        var c = scene.CreateObject("c", p).Transform;
        var other = scene.CreateObject("other").Transform;
        other.LocalPosition = new Vector3(0, 7, 0);
        p.LocalPosition = new Vector3(1, 2, 3);
        p.LocalRotation = MathUtil.Euler(10, 20, 30);
        c.LocalPosition = new Vector3(0, 0, 2);
        c.LocalScale = new Vector3(1, 2, 1);
        // Read everything so that every cache is filled before the change.
        _ = (c.Position, c.Rotation, c.LossyScale, c.LocalToWorldMatrix, c.Up, c.InverseTransformPoint(Vector3.One));
        switch (change)
        {
            case "grandparent position": g.LocalPosition = new Vector3(5, 0, 0); break;
            case "grandparent rotation": g.LocalRotation = MathUtil.Euler(0, 90, 0); break;
            case "grandparent scale": g.LocalScale = new Vector3(3, 3, 3); break;
            case "parent world position": p.Position = new Vector3(-4, 1, 0); break;
            case "parent euler": p.LocalEulerAngles = new Vector3(0, 45, 0); break;
            // Keeps the local values rather than the world ones, so the child's world values must
            // change with the new parent.
            case "reparent": p.SetParent(other, worldPositionStays: false); break;
            default: c.Rotation = MathUtil.Euler(0, 0, 90); break;
        }
        // The same values computed from scratch along the chain, with nothing kept.
        var chain = new List<Transform>();
        for (var t = c; t != null; t = t.Parent)
        {
            // Inserting at the front puts the root first, which is the order the products below
            // need.
            chain.Insert(0, t);
        }
        var m = Matrix4x4.Identity;
        var rot = Quaternion.Identity;
        var scale = Vector3.One;
        for (int i = 0; i < chain.Count; i++)
        {
            m = chain[i].LocalMatrix * m;
            // The root's rotation is taken as it is, and only products are normalized. Normalizing
            // the root as well could alter its last bits and break the exact comparison.
            rot = i == 0 ? chain[i].LocalRotation : Quaternion.Normalize(rot * chain[i].LocalRotation);
            // Scales are multiplied axis by axis and rotation is left out, which is what
            // LossyScale is expected to give.
            scale *= chain[i].LocalScale;
        }
        Assert.Equal(m, c.LocalToWorldMatrix);
        Assert.Equal(rot, c.Rotation);
        Assert.Equal(scale, c.LossyScale);
        Assert.Equal(Vector3.Transform(c.LocalPosition, c.Parent!.LocalToWorldMatrix), c.Position);
        // This round trip goes through an inverse, so it can only be checked with a tolerance.
        Assert.True(Vector3.Distance(Vector3.One, c.TransformPoint(c.InverseTransformPoint(Vector3.One))) < 1e-4f);
    }

    [Fact(DisplayName = "LookRotation aims forward at the target with world up")]
    public void LookAtAims()
    {
        // The direction has length sqrt(2), so the helper has to cope with input that is not
        // normalized. It is level, so up must stay exactly upright.
        var q = MathUtil.LookRotation(new Vector3(1, 0, 1));
        var f = Vector3.Transform(MathUtil.Forward, q);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, 1)), f) < 1e-5f);
        var up = Vector3.Transform(MathUtil.Up, q);
        Assert.True(Vector3.Distance(MathUtil.Up, up) < 1e-5f);
    }

    [Fact(DisplayName = "Moving to the last sibling changes draw order")]
    public void SiblingOrder()
    {
        using var host = new GameHost();
        host.Build(_ => { });
        var p = host.Scene.CreateObject("p");
        var a = host.Scene.CreateObject("a", p.Transform);
        var b = host.Scene.CreateObject("b", p.Transform);
        // Children start in creation order, a at 0 and b at 1. Moving a to the end also shifts b
        // down to 0.
        a.Transform.SetAsLastSibling();
        Assert.Equal(0, b.Transform.GetSiblingIndex());
        Assert.Equal(1, a.Transform.GetSiblingIndex());
    }
}
