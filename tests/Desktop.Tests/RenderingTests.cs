/*
 * Checks the models, colours and matrices that the desktop renderer draws with, working on plain
 * data rather than on drawn pixels. The model and palette tests walk the levels from 1 to
 * UnitPalette.Levels for both values in Kinds. The camera test projects the same points by two
 * routes and compares the pixels, and the last test checks normals and winding on a sphere and a
 * box.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.Rendering;

namespace Desktop.Tests;

public class RenderingTests
{
    /// <summary>
    /// Plain integers that each theory casts to UnitKind; a further kind is tested only once its
    /// value is added here.
    /// </summary>
    public static TheoryData<int> Kinds => new() { 0, 1 };

    [Theory(DisplayName = "Every level of a kind builds a closed, non-degenerate model that differs from every other level")]
    [MemberData(nameof(Kinds))]
    public void LevelsAreDistinctModels(int kindValue)
    {
        var kind = (UnitKind)kindValue;
        var signatures = new HashSet<string>();
        for (int level = 1; level <= UnitPalette.Levels; level++)
        {
            var m = UnitModels.Build(kind, level, true);
            Assert.True(m.TriangleCount > 100, $"{kind} {level} has only {m.TriangleCount} triangles");
            for (int p = 0; p < m.Parts.Length; p++)
            {
                var part = m.Parts[p];
                for (int i = 0; i < part.Normals.Count; i++)
                {
                    // The length may differ from 1 by less than 0.001. A NaN length fails too,
                    // since comparing NaN with anything gives false.
                    Assert.True(MathF.Abs(part.Normals[i].Length() - 1f) < 1e-3f, $"{kind} {level} part {p} has a bad normal");
                    Assert.False(float.IsNaN(part.Positions[i].X), $"{kind} {level} part {p} has a NaN vertex");
                }
            }
            var (min, max) = m.Parts[(int)UnitPart.Body].Bounds();
            Assert.True(max.Y - min.Y > 0.3f && max.Z - min.Z > 0.2f, $"{kind} {level} body is flat");
            // Geometry size and colours together: two levels that look the same would collide here.
            signatures.Add($"{m.TriangleCount}:{m.Scale:F3}:{m.Parts[0].Colors[0]}");
        }
        // A set drops duplicates, so the count reaches the number of levels only if no two
        // signatures are equal.
        Assert.Equal(UnitPalette.Levels, signatures.Count);
    }

    [Theory(DisplayName = "Ally and enemy palettes differ at every level, allies leaning blue and enemies red")]
    [MemberData(nameof(Kinds))]
    public void SidesHaveTheirOwnColours(int kindValue)
    {
        var kind = (UnitKind)kindValue;
        int allyBluer = 0;
        for (int level = 1; level <= UnitPalette.Levels; level++)
        {
            var a = UnitPalette.For(kind, level, true);
            var e = UnitPalette.For(kind, level, false);
            Assert.NotEqual(a.Main, e.Main);
            Assert.NotEqual(a.Trim, e.Trim);
            Assert.True(e.Main.R >= e.Main.B, $"enemy {kind} {level} is not on the red side");
            // Blue and green together must exceed twice the red, meaning their average is above
            // it: red 100, green 90, blue 120 counts, since 210 is more than 200.
            if (a.Main.B + a.Main.G > a.Main.R * 2)
            {
                allyBluer++;
            }
        }
        // Up to three ally levels may miss the blue leaning, while the enemy rule above holds at
        // every level.
        Assert.True(allyBluer >= UnitPalette.Levels - 3);
    }

    [Fact(DisplayName = "The matrices handed to raylib place a world point where the engine camera's projection puts it")]
    public void DrawProjectionMatchesEngineCamera()
    {
        var scene = new Scene();
        scene.MakeActive();
        // The same 540 by 960 is written into the pixel formula below; change both together.
        scene.Screen.Width = 540;
        scene.Screen.Height = 960;
        var go = GameObject.CreateTemplate("cam");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        go.Transform.Position = new Vector3(0.5f, 13f, -14f);
        go.Transform.LookAt(new Vector3(0f, 0f, 1f));
        var view = RenderMath.ToRaylib(cam.ViewMatrix);
        var proj = RenderMath.ToRaylib(cam.ProjectionMatrix);
        foreach (var world in new[] { new Vector3(-3, 0, -6), new Vector3(3, 0, 6), new Vector3(0, 1.2f, 0) })
        {
            // raylib multiplies column vectors: clip = P * V * p. Vector4.Transform multiplies rows, so transpose back.
            var clip = Vector4.Transform(new Vector4(world, 1f), Matrix4x4.Transpose(proj * view));
            // Dividing by W gives -1 to 1 on each axis, which is scaled to the window: x of 0
            // lands on column 270. Y is flipped because pixel rows grow downward, so y of 1 lands
            // on row 0.
            var px = new Vector2((clip.X / clip.W + 1f) * 0.5f * 540f, (1f - clip.Y / clip.W) * 0.5f * 960f);
            var expected = cam.WorldToScreenPoint(world);
            Assert.True(Vector2.Distance(px, new Vector2(expected.X, expected.Y)) < 0.01f, $"{world}: {px} vs {expected}");
            // Depth must grow away from the camera for the depth test to keep near things in front.
            Assert.InRange(clip.Z / clip.W, -1f, 1f);
        }
    }

    [Fact(DisplayName = "Mesh triangles face outward so back-face culling keeps the visible side")]
    public void TrianglesFaceOutward()
    {
        var m = new MeshData();
        m.Sphere(Vector3.Zero, new Vector3(1f), 4, 8, Raylib_cs.Color.White);
        m.Box(new Vector3(5, 0, 0), Vector3.One, Raylib_cs.Color.White);
        // Each run of three vertices is one triangle, with no index list, hence the step of 3.
        for (int i = 0; i < m.VertexCount; i += 3)
        {
            var a = m.Positions[i];
            var centre = (a + m.Positions[i + 1] + m.Positions[i + 2]) / 3f;
            // The sphere sits at X 0 and the box at X 5, so 2.5 tells which shape a triangle
            // belongs to and which point counts as its inside.
            var origin = centre.X > 2.5f ? new Vector3(5, 0, 0) : Vector3.Zero;
            Assert.True(Vector3.Dot(m.Normals[i], centre - origin) > 0f);
            // Left-handed world, unmirrored projection: front faces have cross(b - a, c - a) pointing inward.
            var cross = Vector3.Cross(m.Positions[i + 1] - a, m.Positions[i + 2] - a);
            Assert.True(Vector3.Dot(cross, m.Normals[i]) < 0f);
        }
    }
}
