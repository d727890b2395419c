/*
 * Builds the static scenery mesh for one theme: scattered small props plus large shapes in the
 * distance. Build draws positions, sizes and variants from a hash seeded by the theme index, so a
 * theme comes out the same on each call. For each accepted spot it sets the mesh transform and
 * calls Prop, which picks a model by theme and by r; the model helpers work around a local origin
 * at ground level. The transform is then reset and Landmark adds its shapes in field coordinates.
 */
using System.Numerics;
using Raylib_cs;
using static Desktop.Rendering.RenderMath;

namespace Desktop.Rendering;

/// <summary>The scenery of each theme, built from primitives into one static mesh per theme around the field.</summary>
internal static class ThemeProps
{
    public static MeshData Build(int theme)
    {
        var m = new MeshData();
        // Gives each theme its own run of hash inputs; changing these numbers rearranges the
        // scenery of the themes.
        uint seed = (uint)(theme * 104729 + 7);
        int placed = 0;
        // Rejected spots use up an attempt but not a place, so the 400 limit ends the loop even if
        // fewer than 46 props fit.
        for (int attempt = 0; attempt < 400 && placed < 46; attempt++)
        {
            float rx = Themes.Hash(seed + (uint)attempt * 2u);
            float rz = Themes.Hash(seed + (uint)attempt * 2u + 1u);
            // Hash values from 0 to 1 spread x over -13 to 13 and z over -9 to 31.
            float x = -13f + 26f * rx;
            float z = -9f + 40f * rz;
            // Keep the field and the lanes around it clear.
            if (MathF.Abs(x) < 4.9f && z < 9.5f)
            {
                continue;
            }
            // A narrower strip stays clear further back. At z = 10, x = 3 is rejected here while x
            // = 4 is kept.
            if (MathF.Abs(x) < 3.5f && z < 12f)
            {
                continue;
            }
            // One value serves as rotation, model choice and, for some models, height or colour,
            // so these vary together.
            float r = Themes.Hash(seed ^ (uint)(attempt * 7919));
            float scale = 0.8f + 0.6f * Themes.Hash(seed + (uint)attempt * 31u);
            // Row-vector order: scale and turn about the prop's own origin first, then move it.
            // Translating earlier would scale and swing the position too, and could carry a prop
            // into the cleared area.
            m.Transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(r * MathF.Tau) * Matrix4x4.CreateTranslation(x, 0, z);
            Prop(m, theme, r, attempt);
            placed++;
        }
        // Landmark coordinates are absolute, so the last prop's transform must not remain in
        // force.
        m.Transform = Matrix4x4.Identity;
        Landmark(m, theme);
        return m;
    }

    /// <summary>
    /// Chooses a model by comparing r with rising limits, so each share is the gap between two
    /// limits: in theme 0, 0.5 for trees, then 0.25 for bushes and 0.25 for rocks. The attempt
    /// number i only varies details such as angles and colours. The default branch takes index 6
    /// and any index outside 0 to 5.
    /// </summary>
    private static void Prop(MeshData m, int theme, float r, int i)
    {
        switch (theme)
        {
            case 0:
                if (r < 0.5f) { Tree(m, Hex(0x5AAE3A), Hex(0x7A5230), r); }
                else if (r < 0.75f) { Bush(m, Hex(0x4E9E36)); Flowers(m, i); }
                else { Rock(m, Hex(0x9AA0A8)); Flowers(m, i); }
                break;
            case 1:
                if (r < 0.55f) { Cactus(m, r); }
                else if (r < 0.8f) { Rock(m, Hex(0xC89A60)); }
                else { Palm(m); }
                break;
            case 2:
                if (r < 0.65f) { Pine(m, r); }
                else if (r < 0.85f) { m.Sphere(new Vector3(0, 0.05f, 0), new Vector3(0.9f, 0.35f, 0.7f), 3, 8, Hex(0xF4F8FF)); }
                else { IceShard(m); }
                break;
            case 3:
                // The glowing disc lies just above y = 0 so that it does not share a plane with
                // the ground, and the rock stands in its middle.
                if (r < 0.6f) { LavaRock(m, r); }
                else if (r < 0.85f) { m.Disc(new Vector3(0, 0.02f, 0), 0.9f, 9, UnitPalette.Emissive(Hex(0xFF6A1A), 0.95f)); Rock(m, Hex(0x2A2220)); }
                else { DeadTree(m, Hex(0x1A1210)); }
                break;
            case 4:
                if (r < 0.5f) { Reeds(m, i); }
                else if (r < 0.75f) { m.Disc(new Vector3(0, 0.02f, 0), 1.0f, 10, Hex(0x3A5A4A)); LilyPads(m); }
                else { DeadTree(m, Hex(0x4A3A2A)); }
                break;
            case 5:
                if (r < 0.7f) { Crystals(m, r); }
                else { Stalagmite(m); }
                break;
            default:
                if (r < 0.3f) { Lantern(m); }
                else if (r < 0.7f) { Tree(m, Hex(0x1E3A3A), Hex(0x2A2020), r); }
                else { Bush(m, Hex(0x1E3430)); Fireflies(m, i); }
                break;
        }
    }

    /// <summary>
    /// Large shapes, mostly beyond the props' furthest z of 31. Their bases go below y = 0, which
    /// hides the lower edge: the first hill is centred at -3 with a half-height of 7, so its top is
    /// at 4.
    /// </summary>
    private static void Landmark(MeshData m, int theme)
    {
        switch (theme)
        {
            case 0: // rolling hills
                m.Sphere(new Vector3(-14, -3, 38), new Vector3(14, 7, 8), 4, 12, Hex(0x5AAE3A));
                m.Sphere(new Vector3(12, -4, 42), new Vector3(16, 8, 9), 4, 12, Hex(0x4E9E36));
                break;
            case 1: // dunes
                m.Sphere(new Vector3(-12, -4, 36), new Vector3(16, 7, 8), 4, 12, Hex(0xE8C27A));
                m.Sphere(new Vector3(14, -5, 40), new Vector3(18, 8, 9), 4, 12, Hex(0xDDB46A));
                break;
            case 2: // snowy mountains
                m.Cylinder(new Vector3(-10, -1, 42), new Vector3(-10, 16, 44), 11f, 0f, 7, Hex(0xB8C8E0));
                // The white cone shares the mountain's tip and is slightly wider than the slope it
                // covers: at y = 10 the mountain's radius is about 3.9 against 4 here. Narrower,
                // the snow would vanish inside the rock.
                m.Cylinder(new Vector3(-10, 10, 43.5f), new Vector3(-10, 16, 44), 4f, 0f, 7, Hex(0xFFFFFF));
                m.Cylinder(new Vector3(12, -1, 46), new Vector3(12, 13, 47), 10f, 0f, 7, Hex(0xA8B8D0));
                m.Cylinder(new Vector3(12, 8, 46.6f), new Vector3(12, 13, 47), 3.6f, 0f, 7, Hex(0xFFFFFF));
                break;
            case 3: // the volcano with a glowing crater
                m.Cylinder(new Vector3(4, -1, 44), new Vector3(4, 14, 46), 16f, 4f, 9, Hex(0x2A1E1C));
                // The glowing plug starts inside the cone and ends 0.2 above its rim at y = 14,
                // staying narrower than the rim there, so a dark edge remains around it.
                m.Cylinder(new Vector3(4, 13.5f, 46), new Vector3(4, 14.2f, 46), 4.2f, 3.4f, 9, UnitPalette.Emissive(Hex(0xFF5A10), 1f));
                break;
            case 4: // misty dead woods
                m.Sphere(new Vector3(0, -6, 44), new Vector3(30, 8, 8), 3, 12, Hex(0x4A5A3A));
                break;
            case 5: // cave walls
                // The two side walls mirror each other and lean inwards, from x = 16 at the base
                // to 13 at the top.
                m.Cylinder(new Vector3(-16, -1, 20), new Vector3(-13, 18, 26), 9f, 4f, 7, Hex(0x241E3A));
                m.Cylinder(new Vector3(16, -1, 20), new Vector3(13, 18, 26), 9f, 4f, 7, Hex(0x241E3A));
                m.Cylinder(new Vector3(0, -1, 46), new Vector3(0, 22, 46), 26f, 18f, 9, Hex(0x1E1832));
                break;
            default: // the moon and dark hills
                m.Sphere(new Vector3(-12, -4, 40), new Vector3(16, 7, 8), 4, 12, Hex(0x183028));
                m.Sphere(new Vector3(13, -5, 44), new Vector3(18, 8, 9), 4, 12, Hex(0x142820));
                // Fully emissive, unlike the hills below it.
                m.Sphere(new Vector3(9, 17, 50), new Vector3(2.6f), 5, 10, UnitPalette.Emissive(Hex(0xF4F0D0), 1f));
                break;
        }
    }

    /// <summary>
    /// The trunk height follows r, and the three crown blobs hang on h so they rise with it. The
    /// lower blob is darker and the upper one lighter, which suggests light from above.
    /// </summary>
    private static void Tree(MeshData m, Color leaves, Color trunk, float r)
    {
        float h = 1.2f + r;
        m.Cylinder(Vector3.Zero, new Vector3(0, h, 0), 0.16f, 0.11f, 6, trunk);
        m.Sphere(new Vector3(0, h + 0.45f, 0), new Vector3(0.8f, 0.7f, 0.8f), 3, 7, leaves);
        m.Sphere(new Vector3(0.35f, h + 0.1f, 0.2f), new Vector3(0.55f, 0.5f, 0.55f), 3, 6, Scale(leaves, 0.9f));
        m.Sphere(new Vector3(-0.3f, h + 0.9f, -0.1f), new Vector3(0.5f, 0.45f, 0.5f), 3, 6, Scale(leaves, 1.1f));
    }

    private static void Bush(MeshData m, Color c)
    {
        m.Sphere(new Vector3(0, 0.25f, 0), new Vector3(0.55f, 0.4f, 0.5f), 3, 7, c);
        m.Sphere(new Vector3(0.4f, 0.18f, 0.1f), new Vector3(0.35f, 0.3f, 0.35f), 3, 6, Scale(c, 1.1f));
    }

    private static void Flowers(MeshData m, int i)
    {
        Color[] cols = { Hex(0xFF6A8A), Hex(0xFFE04A), Hex(0xFFFFFF), Hex(0xB07AFF) };
        for (int k = 0; k < 4; k++)
        {
            // The steps of 1.7 radians spread four stems on a circle of radius 0.8, outside the
            // bush or rock they accompany, and i turns the whole group.
            float a = k * 1.7f + i;
            var at = new Vector3(MathF.Cos(a) * 0.8f, 0, MathF.Sin(a) * 0.8f);
            m.Cylinder(at, at + new Vector3(0, 0.22f, 0), 0.015f, 0.015f, 3, Hex(0x3A8A2A));
            // Four consecutive values of k give each colour once; i only shifts which stem gets
            // it. For i = 5 the indexes are 1, 2, 3, 0.
            m.Sphere(at + new Vector3(0, 0.25f, 0), new Vector3(0.07f), 2, 5, cols[(k + i) % cols.Length]);
        }
    }

    /// <summary>
    /// The main blob's centre is at 0.15 and its half-height is 0.35, so it sinks into the ground
    /// and leaves no gap beneath.
    /// </summary>
    private static void Rock(MeshData m, Color c)
    {
        m.Sphere(new Vector3(0, 0.15f, 0), new Vector3(0.5f, 0.35f, 0.4f), 3, 5, c);
        m.Sphere(new Vector3(0.35f, 0.08f, 0.2f), new Vector3(0.25f, 0.2f, 0.22f), 2, 5, Scale(c, 0.9f));
    }

    private static void Cactus(MeshData m, float r)
    {
        var g = Hex(0x4A9A4A);
        float h = 1.4f + r;
        m.Cylinder(Vector3.Zero, new Vector3(0, h, 0), 0.22f, 0.2f, 7, g);
        m.Sphere(new Vector3(0, h, 0), new Vector3(0.2f, 0.14f, 0.2f), 2, 7, g);
        // Each arm is two cylinders meeting at one elbow point, so both must change together.
        // Their heights are fractions of h and follow the cactus as it grows.
        m.Cylinder(new Vector3(0, h * 0.45f, 0), new Vector3(0.45f, h * 0.5f, 0), 0.11f, 0.11f, 6, g);
        m.Cylinder(new Vector3(0.45f, h * 0.5f, 0), new Vector3(0.45f, h * 0.8f, 0), 0.11f, 0.1f, 6, g);
        m.Cylinder(new Vector3(0, h * 0.6f, 0), new Vector3(-0.38f, h * 0.62f, 0), 0.1f, 0.1f, 6, g);
        m.Cylinder(new Vector3(-0.38f, h * 0.62f, 0), new Vector3(-0.38f, h * 0.85f, 0), 0.1f, 0.09f, 6, g);
        m.Sphere(new Vector3(0, h + 0.12f, 0), new Vector3(0.08f), 2, 5, Hex(0xFF7AA0));
    }

    private static void Palm(MeshData m)
    {
        var top = new Vector3(0.4f, 2.4f, 0);
        m.Cylinder(Vector3.Zero, top, 0.16f, 0.1f, 6, Hex(0x9A7040));
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.Tau / 6f;
            var tip = top + new Vector3(MathF.Cos(a) * 1.1f, -0.5f, MathF.Sin(a) * 1.1f);
            // Horizontal vector at right angles to the frond, so the far edge is 0.5 wide. For k =
            // 0 the frond points along x and side is (0, 0, 0.25).
            var side = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * 0.25f;
            // A frond is one triangle with no thickness, added two-sided to be seen from above and
            // below.
            m.TwoSided(top, tip + side, tip - side, Hex(0x4AA040));
        }
    }

    private static void Pine(MeshData m, float r)
    {
        float h = 1.8f + r * 1.2f;
        m.Cylinder(Vector3.Zero, new Vector3(0, 0.4f, 0), 0.12f, 0.1f, 5, Hex(0x5A3A26));
        for (int k = 0; k < 3; k++)
        {
            // Tiers start 0.25h apart but are 0.42h tall, so each overlaps the next and no trunk
            // shows between them.
            float y0 = 0.35f + k * h * 0.25f;
            float rad = 0.8f - k * 0.2f;
            m.Cylinder(new Vector3(0, y0, 0), new Vector3(0, y0 + h * 0.42f, 0), rad, 0f, 7, Hex(0x2E6A4A));
            // Snow shares the tier's tip. The green cone's radius at this height is about 0.286 of
            // rad, so 0.3 keeps the snow just outside it.
            m.Cylinder(new Vector3(0, y0 + h * 0.3f, 0), new Vector3(0, y0 + h * 0.42f, 0), rad * 0.3f, 0f, 7, Hex(0xF4F8FF));
        }
        m.Sphere(new Vector3(0, 0.02f, 0), new Vector3(0.8f, 0.12f, 0.8f), 2, 7, Hex(0xFFFFFF));
    }

    private static void IceShard(MeshData m)
    {
        var ice = UnitPalette.Emissive(Hex(0xA8E0FF), 0.25f);
        m.Cylinder(Vector3.Zero, new Vector3(0.1f, 1.4f, 0), 0.3f, 0f, 5, ice);
        m.Cylinder(new Vector3(0.3f, 0, 0.1f), new Vector3(0.5f, 0.8f, 0.2f), 0.18f, 0f, 5, ice);
    }

    /// <summary>
    /// Only the rock's height depends on r, from 0.5 to just under 0.74 for the values Prop passes.
    /// The glowing boxes stay put, so resizing the rock changes how much of them it covers.
    /// </summary>
    private static void LavaRock(MeshData m, float r)
    {
        m.Sphere(new Vector3(0, 0.3f, 0), new Vector3(0.7f, 0.5f + r * 0.4f, 0.6f), 3, 6, Hex(0x2A2220));
        m.Box(new Vector3(0, 0.35f, 0.45f), new Vector3(0.5f, 0.06f, 0.2f), UnitPalette.Emissive(Hex(0xFF6A1A), 1f));
        m.Box(new Vector3(0.4f, 0.5f, 0.1f), new Vector3(0.06f, 0.3f, 0.3f), UnitPalette.Emissive(Hex(0xFF8A2A), 1f));
    }

    private static void DeadTree(MeshData m, Color c)
    {
        m.Cylinder(Vector3.Zero, new Vector3(0.1f, 1.8f, 0), 0.18f, 0.08f, 5, c);
        // Both branches start on the leaning trunk's axis, which is at about x = 0.06 at height
        // 1.0; a different lean means moving them too.
        m.Cylinder(new Vector3(0.05f, 1.0f, 0), new Vector3(0.7f, 1.6f, 0.1f), 0.07f, 0.02f, 4, c);
        m.Cylinder(new Vector3(0.08f, 1.4f, 0), new Vector3(-0.5f, 2.0f, -0.1f), 0.06f, 0.02f, 4, c);
    }

    private static void Reeds(MeshData m, int i)
    {
        for (int k = 0; k < 7; k++)
        {
            float a = k * 2.1f + i;
            // The remainder scatters the reeds without a hash: k = 1 gives 37 % 10 = 7, a distance
            // of 0.395 from the centre. The height below uses 53 the same way, giving 1.15.
            float rr = 0.15f + 0.35f * ((k * 37 % 10) / 10f);
            var at = new Vector3(MathF.Cos(a) * rr, 0, MathF.Sin(a) * rr);
            float h = 1.0f + 0.5f * ((k * 53 % 10) / 10f);
            m.Cylinder(at, at + new Vector3(0.05f, h, 0), 0.025f, 0.015f, 3, Hex(0x6A8A3A));
            // The head starts 0.05 below the stem's tip, so the two overlap without a gap.
            m.Cylinder(at + new Vector3(0.05f, h - 0.05f, 0), at + new Vector3(0.05f, h + 0.2f, 0), 0.05f, 0.04f, 4, Hex(0x6A4A2A));
        }
    }

    /// <summary>
    /// The pads lie at 0.04, above the pool disc that Prop puts at 0.02, so the flat layers do not
    /// coincide.
    /// </summary>
    private static void LilyPads(MeshData m)
    {
        m.Disc(new Vector3(0.3f, 0.04f, 0.2f), 0.25f, 7, Hex(0x5A9A3A));
        m.Disc(new Vector3(-0.35f, 0.04f, -0.1f), 0.2f, 7, Hex(0x4A8A32));
        m.Sphere(new Vector3(0.3f, 0.08f, 0.2f), new Vector3(0.06f), 2, 5, Hex(0xFFB0D0));
    }

    private static void Crystals(MeshData m, float r)
    {
        // Prop calls this for r below 0.7, so the limit of 0.35 splits the crystals evenly between
        // two colour pairs. Both lines must use the same limit to keep the pairs matched.
        var a = UnitPalette.Emissive(r < 0.35f ? Hex(0xB070FF) : Hex(0x50E0F0), 0.55f);
        var b = UnitPalette.Emissive(r < 0.35f ? Hex(0xE0A0FF) : Hex(0xA0FFF0), 0.65f);
        m.Cylinder(Vector3.Zero, new Vector3(0, 1.6f + r, 0), 0.28f, 0f, 6, a);
        m.Cylinder(new Vector3(0.3f, 0, 0.1f), new Vector3(0.7f, 1.0f, 0.2f), 0.18f, 0f, 6, b);
        m.Cylinder(new Vector3(-0.25f, 0, -0.1f), new Vector3(-0.6f, 0.8f, -0.3f), 0.16f, 0f, 6, b);
        m.Sphere(new Vector3(0, 0.05f, 0), new Vector3(0.5f, 0.15f, 0.5f), 2, 6, Hex(0x2A2440));
    }

    private static void Stalagmite(MeshData m)
    {
        m.Cylinder(Vector3.Zero, new Vector3(0, 2.2f, 0), 0.5f, 0.05f, 6, Hex(0x3A3452));
        m.Cylinder(new Vector3(0.5f, 0, 0), new Vector3(0.55f, 1.2f, 0), 0.3f, 0.03f, 6, Hex(0x342E4A));
    }

    private static void Lantern(MeshData m)
    {
        m.Cylinder(Vector3.Zero, new Vector3(0, 1.7f, 0), 0.06f, 0.05f, 5, Hex(0x2A2A30));
        m.Cylinder(new Vector3(0, 1.65f, 0), new Vector3(0.35f, 1.7f, 0), 0.04f, 0.04f, 4, Hex(0x2A2A30));
        // The lamp hangs at the arm's end, x = 0.35. Its top is at 1.5 + 0.14 = 1.64, exactly
        // where the roof cone begins.
        m.Box(new Vector3(0.35f, 1.5f, 0), new Vector3(0.22f, 0.28f, 0.22f), UnitPalette.Emissive(Hex(0xFFC860), 1f));
        m.Cylinder(new Vector3(0.35f, 1.64f, 0), new Vector3(0.35f, 1.78f, 0), 0.16f, 0f, 4, Hex(0x2A2A30));
    }

    private static void Fireflies(MeshData m, int i)
    {
        for (int k = 0; k < 3; k++)
        {
            // Spreads three glowing dots around the bush at heights 0.8, 1.1 and 1.4. They are
            // part of the static mesh, so their places are fixed when it is built.
            float a = k * 2.3f + i;
            m.Sphere(new Vector3(MathF.Cos(a) * 0.7f, 0.8f + 0.3f * k, MathF.Sin(a) * 0.7f), new Vector3(0.05f), 2, 4, UnitPalette.Emissive(Hex(0xE0FF80), 1f));
        }
    }
}
