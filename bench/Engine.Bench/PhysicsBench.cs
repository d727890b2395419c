/*
 * Builds one scene for two independent physics measurements. The ray benchmark aims from the
 * camera at the tile area and counts hits on the tile layer alone. The trigger benchmark steps the
 * physics world directly, so no other frame phase is timed. Both rely on Setup having built the
 * scene, fetched its world and run two frames.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Bench;

/// <summary>
/// A battle-sized physics frame: 100 screen raycasts against 15 tiles and a ground plane, and a trigger step with
/// 60 overlapping trigger pairs (30 units, each with a body capsule and a trigger volume, standing two by two).
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private sealed class Receiver : Component, ITriggerReceiver
    {
        public int Reports;
        public void OnTriggerStay(Collider other) => Reports++;
        public void OnTriggerExit(Collider other) => Reports++;
    }

    private GameHost _host = null!;
    private PhysicsWorld _world = null!;
    private Camera _camera = null!;
    private int _tileMask;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        int tiles = Layers.Get("GroundBlock");
        int ground = Layers.Get("Ground");
        // The layer number becomes a bit, so rays test tiles and pass over the ground plane and
        // the units.
        _tileMask = 1 << tiles;
        _host.Build(s =>
        {
            var cam = s.CreateObject("camera");
            cam.Tag = Camera.MainCameraTag;
            cam.Transform.Position = new Vector3(0f, 12f, -9f);
            cam.Transform.EulerAngles = new Vector3(50f, 0f, 0f);
            _camera = cam.AddComponent<Camera>();
            _camera.FieldOfView = 45f;

            var plane = s.CreateObject("ground");
            plane.Layer = ground;
            plane.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.1f, 30f);
            for (int i = 0; i < 15; i++)
            {
                var tile = s.CreateObject("tile" + i);
                tile.Layer = tiles;
                // Five columns by three rows: i = 7 is column 2, row 1, which gives x = 0 and z =
                // -3.
                tile.Transform.Position = new Vector3((i % 5) * 2f - 4f, 0f, (i / 5) * 2f - 5f);
                tile.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.2f, 1.8f);
            }
            for (int i = 0; i < 30; i++)
            {
                var unit = s.CreateObject("unit" + i);
                unit.Tag = "Character";
                // Units 0 and 1 share x = -20 and stand 1 apart in z, within the 0.8 + 0.4 reach
                // of a volume and a body; units 2 and 3 stand 3 further along x, out of reach.
                unit.Transform.Position = new Vector3((i / 2) * 3f - 20f, 0.75f, 20f + (i % 2)); // off the ground plane: exactly the 60 unit pairs
                var body = unit.AddComponent<CapsuleCollider>();
                body.Radius = 0.4f;
                body.Height = 1.5f;
                var volume = unit.AddComponent<SphereCollider>();
                volume.Radius = 0.8f;
                volume.IsTrigger = true;
                unit.AddComponent<Receiver>();
            }
        });
        _world = PhysicsWorld.Get(_host.Scene);
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "100 screen raycasts on one layer")]
    public int HundredRaycasts()
    {
        int hits = 0;
        for (int i = 0; i < 100; i++)
        {
            // The screen points run along a line from (120, 400) to (417, 598).
            var ray = _camera.ScreenPointToRay(new Vector2(120f + i * 3f, 400f + i * 2f));
            if (_world.Raycast(ray, 1000f, _tileMask, out _))
            {
                hits++;
            }
        }
        // Returning the count keeps the raycasts from being optimised away.
        return hits;
    }

    [Benchmark(Description = "Trigger step with 60 overlapping pairs")]
    public void TriggerStep() => _world.Step(_host.Scene);
}
