/*
 * Checks what a trigger volume reports on each physics step by comparing exact, ordered lists of
 * event strings. Each test builds its own Fixture, which puts a trigger of radius 1 at the origin
 * with other colliders around it, then changes something and calls StepEvents. Stepping the host
 * makes the engine call the Probe on the trigger's object, and the Probe logs the strings that the
 * test compares. Order matters in these lists: within a step the exits come before the stays, and
 * stays follow the order in which the colliders were created.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Engine.Tests.PhysicsTests;

public class TriggerTests
{
    private sealed class Probe : Component, ITriggerReceiver
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Runs inside the report, after the event is logged, so a test can change the scene in the
        /// middle of a step. Null means no reaction.
        /// </summary>
        public Action<Collider>? OnStay;

        public void OnTriggerStay(Collider other)
        {
            Events.Add("stay " + other.Name);
            OnStay?.Invoke(other);
        }

        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
    }

    private sealed class Fixture : IDisposable
    {
        public readonly GameHost Host = new();
        public Probe Probe = null!;
        public SphereCollider Volume = null!;
        public CapsuleCollider Body = null!;
        public CapsuleCollider Left = null!;
        public SphereCollider Right = null!;
        public BoxCollider Far = null!;

        public Fixture()
        {
            Host.Build(s =>
            {
                var unit = s.CreateObject("unit");
                Body = unit.AddComponent<CapsuleCollider>(); // the unit's own body must not report to its volume
                Volume = unit.AddComponent<SphereCollider>();
                Volume.IsTrigger = true;
                Volume.Radius = 1f;
                Probe = unit.AddComponent<Probe>();
                // This sphere sits on a child at the unit's own place, inside the volume, yet no
                // expected list contains "hand": colliders below the trigger's object count as its
                // own.
                var child = s.CreateObject("hand", unit.Transform);
                child.AddComponent<SphereCollider>();

                // Left and Right start near enough to overlap the volume's reach of 1. Far starts
                // at z = 5, out of reach until a test moves or grows it, or widens the volume.
                Left = s.CreateObject("left").AddComponent<CapsuleCollider>();
                Left.Transform.Position = new Vector3(-1.2f, 0f, 0f);
                Right = s.CreateObject("right").AddComponent<SphereCollider>();
                Right.Transform.Position = new Vector3(1.4f, 0f, 0f);
                Far = s.CreateObject("far").AddComponent<BoxCollider>();
                Far.Transform.Position = new Vector3(0f, 0f, 5f);
            });
        }

        /// <summary>
        /// Clears the log before stepping, so the result holds only what these frames reported and
        /// drops anything logged between calls. The returned list is the Probe's live one: compare
        /// it before the next call, which empties it.
        /// </summary>
        public List<string> StepEvents(int frames = 1)
        {
            Probe.Events.Clear();
            Host.Step(frames);
            return Probe.Events;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact(DisplayName = "A trigger reports each overlapping collider once per step, never its own object's colliders")]
    public void StayOncePerStep()
    {
        using var f = new Fixture();
        Assert.Equal(new[] { "stay left", "stay right" }, f.StepEvents());
        Assert.Equal(new[] { "stay left", "stay right", "stay left", "stay right" }, f.StepEvents(2));
    }

    [Fact(DisplayName = "A trigger meets only colliders on its trigger layers; one that leaves them exits once")]
    public void TriggerLayersLimitTheOverlaps()
    {
        using var f = new Fixture();
        int scenery = f.Host.Scene.Layers.Get("Scenery");
        f.Right.GameObject.Layer = scenery;
        // Bit 0 admits only layer 0, where Left still is. Right changed layer before the first
        // step, so no overlap was recorded for it and it owes no exit.
        f.Volume.TriggerLayers = 1 << 0;
        Assert.Equal(new[] { "stay left" }, f.StepEvents());
        // A collider moved onto a layer the trigger ignores has left it: one exit, then nothing.
        f.Left.GameObject.Layer = scenery;
        Assert.Equal(new[] { "exit left" }, f.StepEvents());
        Assert.Empty(f.StepEvents());
        f.Volume.TriggerLayers = ~0;
        Assert.Equal(new[] { "stay left", "stay right" }, f.StepEvents());
    }

    [Fact(DisplayName = "A collider's shape follows its object, its parent and its own size between steps")]
    public void ShapesFollowChanges()
    {
        using var f = new Fixture();
        Assert.Equal(new[] { "stay left", "stay right" }, f.StepEvents());
        // A box 9 deep and centred on z = 5 spans z = 0.5 to 9.5, so its near face comes inside
        // the radius of 1.
        f.Far.Size = new Vector3(1f, 1f, 9f);
        Assert.Equal(new[] { "stay left", "stay right", "stay far" }, f.StepEvents());
        f.Far.Size = Vector3.One;
        var holder = f.Host.Scene.CreateObject("holder").Transform;
        f.Right.Transform.SetParent(holder);
        // Right itself is not touched here. Moving its parent by 5 carries it from x = 1.4 to 6.4,
        // so a shape kept from the last step would wrongly still overlap.
        holder.LocalPosition = new Vector3(5f, 0f, 0f);
        Assert.Equal(new[] { "exit right", "exit far", "stay left" }, f.StepEvents());
        // A radius of 7 takes in both Right's centre at x = 6.4 and Far's near face at z = 4.5.
        f.Volume.Radius = 7f;
        Assert.Equal(new[] { "stay left", "stay right", "stay far" }, f.StepEvents());
    }

    [Fact(DisplayName = "An overlap that ends reports one exit and no more stays")]
    public void ExitWhenApart()
    {
        using var f = new Fixture();
        // This step records the overlaps. Without it there would be nothing to exit from.
        f.StepEvents();
        f.Right.Transform.Position = new Vector3(3f, 0f, 0f);
        Assert.Equal(new[] { "exit right", "stay left" }, f.StepEvents());
        Assert.Equal(new[] { "stay left" }, f.StepEvents());
        f.Right.Transform.Position = new Vector3(1.4f, 0f, 0f);
        Assert.Equal(new[] { "stay left", "stay right" }, f.StepEvents());
    }

    [Theory(DisplayName = "Disabling, deactivating or destroying the other collider ends its overlap with an exit")]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void ExitWhenOtherGoes(string how)
    {
        using var f = new Fixture();
        f.StepEvents();
        switch (how)
        {
            case "disable":
                f.Left.Enabled = false;
                break;
            case "deactivate":
                f.Left.GameObject.SetActive(false);
                break;
            default:
                // The exit must still read "left", so the collider's name has to stay readable
                // after its object is destroyed.
                Component.Destroy(f.Left.GameObject);
                break;
        }
        Assert.Equal(new[] { "exit left", "stay right" }, f.StepEvents());
        // The second step shows that the exit is not repeated.
        Assert.Equal(new[] { "stay right" }, f.StepEvents());
    }

    [Fact(DisplayName = "A disabled trigger reports nothing and starts afresh when enabled again")]
    public void DisabledTriggerIsSilent()
    {
        using var f = new Fixture();
        f.StepEvents();
        f.Volume.Enabled = false;
        // Three empty steps also mean that Left and Right get no late exits in those steps when
        // the trigger itself goes away.
        Assert.Empty(f.StepEvents(3));
        f.Volume.Enabled = true;
        Assert.Equal(new[] { "stay left", "stay right" }, f.StepEvents());
        f.Volume.IsTrigger = false;
        Assert.Empty(f.StepEvents());
    }

    [Fact(DisplayName = "A report that switches off another collider does not break the step, and that collider exits next step")]
    public void ReportMayDisableColliders()
    {
        using var f = new Fixture();
        // Guards against iterating the live collider lists while a receiver changes them.
        f.Probe.OnStay = other =>
        {
            // Left is reported first, so it is switched off while Right's report is still due in
            // the same step.
            if (other == f.Left)
            {
                f.Left.Enabled = false;
            }
        };
        Assert.Equal(new[] { "stay left", "stay right" }, f.StepEvents());
        f.Probe.OnStay = null;
        Assert.Equal(new[] { "exit left", "stay right" }, f.StepEvents());
    }

    [Fact(DisplayName = "Trigger overlaps against a turned box use the box's true faces")]
    public void OverlapWithTurnedBox()
    {
        using var f = new Fixture();
        // Both are switched off before the first step, so they add neither stays nor exits and Far
        // alone decides the result.
        f.Left.Enabled = false;
        f.Right.Enabled = false;
        // A 2-unit box at x = 2.2 reaches x = 1.2 straight, x = 2.2 - sqrt(2) = 0.79 turned 45 degrees; the volume reaches 1.
        f.Far.Transform.Position = new Vector3(2.2f, 0f, 0f);
        f.Far.Size = new Vector3(2f, 2f, 2f);
        Assert.Empty(f.StepEvents());
        // Only the rotation changes. A check that ignored it would still put the near face at 1.2
        // and report nothing.
        f.Far.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
        Assert.Equal(new[] { "stay far" }, f.StepEvents());
    }
}
