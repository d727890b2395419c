/*
 * Checks the camera's mapping between world and screen, its matrices, its picking rays and the
 * lookup of the main camera. Most tests build a host with a 540 by 960 screen, get a tilted camera
 * from MakeCamera inside Build, and compare projected points with known pixels or with the point
 * they started from. Screen points carry their depth in Z, which is what lets ScreenToWorldPoint
 * undo WorldToScreenPoint. Screen Y runs downward, so 0 is the top edge.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.RenderingTests;

public class CameraTests
{
    /// <summary>
    /// Builds a camera that is turned on two axes and away from the origin, so that a swapped axis
    /// or a skipped translation shows up in the results. The tag defaults to the one Camera.Main
    /// looks for; pass another to keep a camera out of that lookup.
    /// </summary>
    private static Camera MakeCamera(Scene s, bool orthographic, string tag = Camera.MainCameraTag)
    {
        var go = s.CreateObject("cam");
        go.Tag = tag;
        // Looking down at the field from above and behind, like the battle camera.
        go.Transform.Position = new Vector3(1f, 12f, -9f);
        go.Transform.EulerAngles = new Vector3(50f, 10f, 0f);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.FieldOfView = 45f;
        return cam;
    }

    public static TheoryData<bool, Vector3> RoundTripCases => new()
    {
        { false, new Vector3(0f, 0f, 0f) },
        { false, new Vector3(-2.5f, 0.7f, 4f) },
        { false, new Vector3(3f, -1f, -2f) },
        { true, new Vector3(0f, 0f, 0f) },
        { true, new Vector3(-2.5f, 0.7f, 4f) },
    };

    [Fact(DisplayName = "The projection follows the camera's moves, its field of view and the screen size after it was used")]
    public void ProjectionFollowsChanges()
    {
        using var host = new GameHost(screenWidth: 540, screenHeight: 960);
        Camera cam = null!;
        host.Build(s => cam = MakeCamera(s, orthographic: false));
        var point = new Vector3(0.5f, 0f, 2f);
        var before = cam.WorldToScreenPoint(point);
        var parent = host.Scene.CreateObject("rig").Transform;
        cam.Transform.SetParent(parent);
        // Parenting keeps the world pose, so the pixel must be exactly the same, without a
        // tolerance.
        Assert.Equal(before, cam.WorldToScreenPoint(point));
        parent.LocalPosition = new Vector3(1f, 0f, 0f);
        var moved = cam.WorldToScreenPoint(point);
        // The rig carries the camera to its right, so a fixed point must slide left on the screen,
        // here by more than a pixel.
        Assert.True(moved.X < before.X - 1f, $"{moved} vs {before}");
        cam.FieldOfView = 30f;
        var narrower = cam.WorldToScreenPoint(point);
        Assert.NotEqual(moved, narrower);
        // 1080 by 1920 has the same aspect ratio as 540 by 960, so the picture only scales and
        // both pixel coordinates must double.
        host.Scene.Screen.Width = 1080;
        host.Scene.Screen.Height = 1920;
        var bigger = cam.WorldToScreenPoint(point);
        Assert.True(MathF.Abs(bigger.X - 2f * narrower.X) < 0.01f && MathF.Abs(bigger.Y - 2f * narrower.Y) < 0.01f, $"{bigger} vs {narrower}");
        // And back from the screen, through the same kept matrices.
        var back = cam.ScreenToWorldPoint(bigger);
        Assert.True(Vector3.Distance(point, back) < 1e-3f, $"{back}");
    }

    [Theory(DisplayName = "A world point projected to the screen and back with its depth returns to where it was")]
    [MemberData(nameof(RoundTripCases))]
    public void RoundTrip(bool orthographic, Vector3 world)
    {
        using var host = new GameHost(screenWidth: 540, screenHeight: 960);
        Camera cam = null!;
        host.Build(s => cam = MakeCamera(s, orthographic));
        Vector3 screen = cam.WorldToScreenPoint(world);
        // A positive depth means the point is in front of the camera, which the way back relies
        // on.
        Assert.True(screen.Z > 0f);
        Vector3 back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
    }

    /// <summary>
    /// Expected pixels follow from the half height of the view at the point's depth. In the third
    /// row that is 8 * tan(45) = 8 and the half width is 8 * 540 / 960 = 4.5, so x = 2.25 lies
    /// halfway to the right edge: 270 + 135 = 405. In the last row y = -2.5 is half of 5 below the
    /// centre: 480 + 240 = 720.
    /// </summary>
    [Theory(DisplayName = "The field of view and orthographic size decide where points land on the screen, y counted downward")]
    [InlineData(false, 90f, 0f, 4f, 4f, 270f, 0f)] // 45 degrees up at fov 90: top edge
    [InlineData(false, 90f, 0f, 0f, 4f, 270f, 480f)] // straight ahead: centre
    [InlineData(false, 90f, 2.25f, -8f, 8f, 405f, 960f)] // right (x = aspect * half height / 2) and bottom edge
    [InlineData(true, 0f, 0f, 5f, 3f, 270f, 0f)] // orthographic size 5: y = 5 is the top edge at any depth
    [InlineData(true, 0f, -2.8125f, -2.5f, 30f, 0f, 720f)] // left edge is x = -5 * 540 / 960
    public void ProjectionFollowsSettings(bool orthographic, float fov, float x, float y, float z, float sx, float sy)
    {
        using var host = new GameHost(screenWidth: 540, screenHeight: 960);
        Camera cam = null!;
        host.Build(s =>
        {
            // The camera stays at the origin looking along +z, so a point's z is its depth. The
            // orthographic size is not set either, so the last two rows also pin its default of 5.
            cam = s.CreateObject("cam").AddComponent<Camera>();
            cam.Orthographic = orthographic;
            // The orthographic rows pass 0 because the angle plays no part in them; the camera
            // still gets a usable one.
            cam.FieldOfView = fov == 0f ? 60f : fov;
        });
        Vector3 p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, p.X, 2);
        Assert.Equal(sy, p.Y, 2);
        Assert.Equal(z, p.Z, 4);
    }

    [Fact(DisplayName = "The view and projection matrices put the near plane at depth -1 and the far plane at +1")]
    public void MatricesMatchTheRendererConvention()
    {
        using var host = new GameHost();
        Camera cam = null!;
        host.Build(s => cam = MakeCamera(s, false));
        // System.Numerics multiplies row vectors from the left, so the view comes first. Swapping
        // the factors would give a different transform.
        var viewProj = cam.ViewMatrix * cam.ProjectionMatrix;
        foreach (var (depth, ndcZ) in new[] { (cam.NearClip, -1f), (cam.FarClip, 1f) })
        {
            Vector3 world = cam.Transform.Position + cam.Transform.Forward * depth;
            Vector4 clip = Vector4.Transform(new Vector4(world, 1f), viewProj);
            Assert.Equal(ndcZ, clip.Z / clip.W, 3);
            // In a perspective projection W carries the distance along the view direction, so
            // dividing by it brings the near plane to -1 and the far plane to 1.
            Assert.Equal(depth, clip.W, 2);
        }
    }

    [Theory(DisplayName = "A ray through the screen point of a world point hits the collider standing there")]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenRayHitsCollider(bool orthographic)
    {
        using var host = new GameHost(screenWidth: 540, screenHeight: 960);
        Camera cam = null!;
        int tiles = Layers.Get("TestTiles");
        host.Build(s =>
        {
            cam = MakeCamera(s, orthographic);
            for (int i = 0; i < 3; i++)
            {
                var tile = s.CreateObject("tile" + i);
                tile.Layer = tiles;
                // The tiles stand at x = -2, 0 and 2 and are 1.8 wide, which leaves gaps of 0.2
                // between them. The third covers x from 1.1 to 2.9, and its top face is at y =
                // 0.1.
                tile.Transform.Position = new Vector3(i * 2f - 2f, 0f, 2f);
                tile.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.2f, 1.8f);
            }
        });
        // The target lies on the top face of the third tile, so the ray's hit must be this very
        // point. Only X and Y go into the ray; the depth has to come back from the collider.
        Vector3 screen = cam.WorldToScreenPoint(new Vector3(2f, 0.1f, 2.5f));
        Ray ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.True(PhysicsWorld.Get(host.Scene).Raycast(ray, 1000f, 1 << tiles, out var hit));
        Assert.Equal("tile2", hit.GameObject.Name);
        Assert.True(Vector3.Distance(new Vector3(2f, 0.1f, 2.5f), hit.Point) < 1e-3f, $"hit at {hit.Point}");
    }

    [Fact(DisplayName = "The main camera is the enabled camera tagged MainCamera of the active scene")]
    public void MainCameraLookup()
    {
        using var host = new GameHost();
        Camera ui = null!, main = null!;
        host.Build(s =>
        {
            ui = MakeCamera(s, true, tag: "Untagged");
            main = MakeCamera(s, false);
        });
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        // The other camera is still enabled, but its tag keeps it from standing in.
        Assert.Null(Camera.Main);
        main.Enabled = true;
        Assert.Same(main, Camera.Main);
        // The first host is still alive here, so the lookup must follow the newest scene rather
        // than search all of them.
        using var other = new GameHost(); // a new scene starts without the old cameras
        Assert.Null(Camera.Main);
    }
}
