/*
 * Checks which colliders a ray hits, at what distance and in what order. Field builds a fixed row
 * of colliders along the z axis on two layers, and the tests cast one shared ray down that row
 * with different masks, lengths and buffers. A separate theory casts rays at a single capsule or
 * turned box whose hit distances come from plain geometry.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Engine.Tests.PhysicsTests;

public class RaycastTests
{
    /// <summary>
    /// Runs from the origin along the row's axis, so the distance of a hit equals the z of the
    /// surface point.
    /// </summary>
    private static readonly Ray Forward = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// The centres lie at z = 2 (trigger), 5, 10 and 15. The ray meets each collider at its front:
    /// 4.5 and 9.5 for the spheres, and 15 - 1 = 14 for the box, which is 2 units deep. Disposing
    /// the field disposes its host.
    /// </summary>
    private sealed class Field : IDisposable
    {
        public readonly GameHost Host = new();
        public SphereCollider NearA = null!;
        public SphereCollider MidB = null!;
        public BoxCollider FarA = null!;
        public SphereCollider TriggerA = null!;
        /// <summary>
        /// These are layer numbers and not masks; a test shifts 1 by them to build a mask.
        /// </summary>
        public int A;
        public int B;

        public Field()
        {
            // The layers are looked up before Build because its callback already uses them.
            A = Layers.Get("TestRayA");
            B = Layers.Get("TestRayB");
            Host.Build(s =>
            {
                // Listed farthest first so that "nearest" cannot come from creation order.
                FarA = Add<BoxCollider>(s, "farA", 15f, A);
                FarA.Size = new Vector3(2f, 2f, 2f);
                MidB = Add<SphereCollider>(s, "midB", 10f, B);
                NearA = Add<SphereCollider>(s, "nearA", 5f, A);
                TriggerA = Add<SphereCollider>(s, "triggerA", 2f, A);
                // This is the closest collider on layer A, so if triggers counted, each cast that
                // includes layer A and reaches it would return this one.
                TriggerA.IsTrigger = true;
            });
        }

        private static T Add<T>(Scene s, string name, float z, int layer) where T : Collider, new()
        {
            var go = s.CreateObject(name);
            go.Layer = layer;
            go.Transform.Position = new Vector3(0f, 0f, z);
            return go.AddComponent<T>();
        }

        public PhysicsWorld World => PhysicsWorld.Get(Host.Scene);

        public void Dispose() => Host.Dispose();
    }

    [Theory(DisplayName = "A raycast returns the nearest non-trigger collider of the masked layers within its length")]
    [InlineData("A", 100f, "nearA", 4.5f)]
    [InlineData("B", 100f, "midB", 9.5f)]
    [InlineData("AB", 100f, "nearA", 4.5f)]
    [InlineData("A", 4.4f, null, 0f)] // the surface lies just beyond the ray's length
    [InlineData("A", 4.5f, "nearA", 4.5f)] // a hit exactly at the end counts
    [InlineData("", 100f, null, 0f)]
    public void NearestHitOnMaskedLayers(string layers, float maxDistance, string? expected, float distance)
    {
        using var f = new Field();
        // An empty string gives mask 0, which selects no layer, so the ray passes through
        // everything.
        int mask = (layers.Contains('A') ? 1 << f.A : 0) | (layers.Contains('B') ? 1 << f.B : 0);
        bool hit = f.World.Raycast(Forward, maxDistance, mask, out var h);
        Assert.Equal(expected != null, hit);
        if (expected != null)
        {
            // The hit is read only where one is expected, since a miss leaves nothing meaningful
            // in it.
            Assert.Equal(expected, h.GameObject.Name);
            Assert.Equal(distance, h.Distance, 4);
            Assert.Equal(new Vector3(0f, 0f, distance), h.Point);
        }
    }

    [Fact(DisplayName = "Disabled colliders and colliders on inactive objects are not hit, and are hit again once re-enabled")]
    public void DisabledAndInactiveAreIgnored()
    {
        using var f = new Field();
        int mask = 1 << f.A;
        // The steps build on each other. With nearA disabled the ray goes on to farA; with farA's
        // object inactive too, only the trigger is left on this layer and the cast misses;
        // enabling nearA brings the first hit back.
        f.NearA.Enabled = false;
        Assert.True(f.World.Raycast(Forward, 100f, mask, out var h));
        Assert.Equal("farA", h.GameObject.Name);
        Assert.Equal(14f, h.Distance, 4); // front face of the 2-unit box

        f.FarA.GameObject.SetActive(false);
        Assert.False(f.World.Raycast(Forward, 100f, mask, out _));

        f.NearA.Enabled = true;
        Assert.True(f.World.Raycast(Forward, 100f, mask, out h));
        Assert.Equal("nearA", h.GameObject.Name);

        Component.Destroy(f.NearA.GameObject);
        // No frame is stepped after Destroy, so a destroyed collider has to drop out of raycasts
        // at once.
        Assert.False(f.World.Raycast(Forward, 100f, mask, out _));
    }

    [Fact(DisplayName = "The span form lists every hit nearest first and keeps only the nearest when the span is short")]
    public void SpanFormSortsAndTruncates()
    {
        using var f = new Field();
        int mask = (1 << f.A) | (1 << f.B);
        // There is room for more than can be hit, so the returned 3 is a real count: the two
        // spheres and the box, without the trigger.
        var all = new RaycastHit[8];
        int n = f.World.RaycastAll(Forward, 100f, mask, all);
        Assert.Equal(3, n);
        Assert.Equal(new[] { "nearA", "midB", "farA" }, new[] { all[0].GameObject.Name, all[1].GameObject.Name, all[2].GameObject.Name });

        var two = new RaycastHit[2];
        // The result is the number of hits written and not the number met, here 2 of 3.
        Assert.Equal(2, f.World.RaycastAll(Forward, 100f, mask, two));
        Assert.Equal("nearA", two[0].GameObject.Name);
        Assert.Equal("midB", two[1].GameObject.Name);
    }

    /// <summary>
    /// Each row holds shape, origin, direction and expected distance, where null means a miss. The
    /// capsule's top is at y = 1.5, so a ray from y = 10 travels 8.5. The one at x = 0.6 passes
    /// outside the radius of 0.5, and x = 1.5 lies beyond the turned box's half width of 1.414.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float?> ShapeCases => new()
    {
        // Capsule standing at z = 5 (radius 0.5, height 3): side hit, cap hit from above, miss beside the cap.
        { "capsule", new Vector3(0f, 0f, 0f), Vector3.UnitZ, 4.5f },
        { "capsule", new Vector3(0f, 10f, 5f), -Vector3.UnitY, 8.5f },
        { "capsule", new Vector3(0.6f, 10f, 5f), -Vector3.UnitY, null },
        // Box turned 45 degrees about y at z = 5 (size 2): the ray meets its edge at 5 - sqrt(2).
        { "box45", new Vector3(0f, 0f, 0f), Vector3.UnitZ, 5f - MathF.Sqrt(2f) },
        { "box45", new Vector3(1.5f, 0f, 0f), Vector3.UnitZ, null },
        // A ray starting inside a collider does not hit it.
        { "capsule", new Vector3(0f, 0f, 5f), Vector3.UnitZ, null },
    };

    [Theory(DisplayName = "Rays meet capsules on their sides and caps and turned boxes on their true faces")]
    [MemberData(nameof(ShapeCases))]
    public void RayMeetsShapes(string shape, Vector3 origin, Vector3 direction, float? distance)
    {
        using var host = new GameHost();
        host.Build(s =>
        {
            var go = s.CreateObject(shape);
            go.Transform.Position = new Vector3(0f, 0f, 5f);
            if (shape == "capsule")
            {
                var c = go.AddComponent<CapsuleCollider>();
                c.Radius = 0.5f;
                c.Height = 3f;
            }
            else
            {
                go.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
                go.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
            }
        });
        // ~0 sets each bit of the mask, so the layer plays no part here.
        bool hit = PhysicsWorld.Get(host.Scene).Raycast(new Ray(origin, direction), 100f, ~0, out var h);
        Assert.Equal(distance.HasValue, hit);
        if (distance.HasValue)
        {
            Assert.Equal(distance.Value, h.Distance, 3);
        }
    }
}
