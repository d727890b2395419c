using System.Numerics;
using Raylib_cs;
using static Desktop.Rendering.RenderMath;

namespace Desktop.Rendering;

/// <summary>The parts a unit is posed with; each part turns about its own pivot.</summary>
internal enum UnitPart
{
    /// <summary>Legs, body, tail: everything that moves with the root.</summary>
    Body,
    /// <summary>Dragon neck and head; archer head.</summary>
    Head,
    WingLeft,
    WingRight,
    /// <summary>Archer bow hand and bow.</summary>
    Bow,
    /// <summary>Archer drawing hand with the nocked arrow.</summary>
    DrawHand,
    Count,
}

/// <summary>The CPU geometry of one unit model (kind, level, side), in model space: feet at y = 0, facing +z.</summary>
internal sealed class UnitModelData
{
    public readonly MeshData[] Parts = new MeshData[(int)UnitPart.Count];
    public readonly Vector3[] Pivots = new Vector3[(int)UnitPart.Count];
    public UnitKind Kind;
    public int Level;
    public bool IsAlly;
    /// <summary>Uniform scale of the whole model (grows with level).</summary>
    public float Scale = 1f;
    /// <summary>
    /// Scale on the field: low levels are drawn larger there so they read from the high camera; the growth flattens
    /// so the top levels keep their size and still fit their tiles. Cards use <see cref="Scale"/>.
    /// </summary>
    public float FieldScale => Scale * (1f + (Kind == UnitKind.Dragon ? 0.26f : 0.14f) * (UnitPalette.Levels - Level) / (UnitPalette.Levels - 1f));
    /// <summary>Top of the model (before <see cref="Scale"/>), for halos.</summary>
    public float Height;
    public float ShadowRadius;
    /// <summary>0 … 1: how strongly the unit glows (a halo and a pulse at high levels).</summary>
    public float Glow;
    public Color GlowColor;

    public UnitModelData()
    {
        for (int i = 0; i < Parts.Length; i++)
        {
            Parts[i] = new MeshData();
        }
    }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Parts.Length; i++)
            {
                n += Parts[i].TriangleCount;
            }
            return n;
        }
    }

    // Geometry of a part is built in model space and stored relative to its pivot.
    public MeshData Begin(UnitPart part, Vector3 pivot)
    {
        Pivots[(int)part] = pivot;
        var m = Parts[(int)part];
        m.Transform = Matrix4x4.CreateTranslation(-pivot);
        return m;
    }
}

/// <summary>Procedural low-poly archers and dragons, one distinct model per kind, level and side.</summary>
internal static class UnitModels
{
    public static UnitModelData Build(UnitKind kind, int level, bool isAlly)
    {
        level = Math.Clamp(level, 1, UnitPalette.Levels);
        return kind == UnitKind.Archer ? Archer(level, isAlly) : Dragon(level, isAlly);
    }

    // ---------------------------------------------------------------- archer

    private static UnitModelData Archer(int level, bool isAlly)
    {
        var p = UnitPalette.For(UnitKind.Archer, level, isAlly);
        var d = new UnitModelData { Kind = UnitKind.Archer, Level = level, IsAlly = isAlly };
        d.Scale = 1.1f + 0.035f * (level - 1);
        d.Glow = level >= 6 ? (level - 5) / 6f : 0f;
        d.GlowColor = p.Glow;
        d.ShadowRadius = 0.42f;
        var boots = isAlly ? Hex(0x4A3426) : Hex(0x2A1E1A);
        var trousers = Scale(p.Main, 0.55f);

        var b = d.Begin(UnitPart.Body, Vector3.Zero);
        // Legs and boots.
        for (int s = -1; s <= 1; s += 2)
        {
            b.Cylinder(new Vector3(0.1f * s, 0.12f, 0f), new Vector3(0.1f * s, 0.38f, 0f), 0.075f, 0.085f, 6, trousers);
            b.Box(new Vector3(0.1f * s, 0.06f, 0.03f), new Vector3(0.14f, 0.12f, 0.22f), boots);
        }
        // Tunic: a tapered body with a skirt.
        b.Cylinder(new Vector3(0, 0.3f, 0), new Vector3(0, 0.48f, 0), 0.25f, 0.2f, 8, p.Main);
        b.Cylinder(new Vector3(0, 0.46f, 0), new Vector3(0, 0.78f, 0), 0.2f, 0.17f, 8, p.Main);
        b.Cylinder(new Vector3(0, 0.44f, 0), new Vector3(0, 0.5f, 0), 0.215f, 0.215f, 8, p.Trim); // belt
        b.Box(new Vector3(0, 0.47f, 0.2f), new Vector3(0.08f, 0.07f, 0.04f), level >= 9 ? UnitPalette.Emissive(p.Glow, 0.6f) : p.Metal); // buckle
        // Armour: leather chest from level 3, pads from 4, steel then gold plate later.
        if (level >= 3)
        {
            var plate = level >= 8 ? p.Metal : level >= 5 ? Hex(0xA8B0BC) : Hex(0x8A5A38);
            b.Box(new Vector3(0, 0.64f, 0.12f), new Vector3(0.3f, 0.22f, 0.12f), plate);
            if (level >= 8)
            {
                b.Box(new Vector3(0, 0.64f, 0.185f), new Vector3(0.1f, 0.12f, 0.02f), p.Trim);
            }
        }
        if (level >= 4)
        {
            var pad = level >= 8 ? p.Metal : Hex(0x9098A4);
            b.Sphere(new Vector3(-0.2f, 0.76f, 0), new Vector3(0.1f, 0.07f, 0.1f), 3, 6, pad);
            b.Sphere(new Vector3(0.2f, 0.76f, 0), new Vector3(0.1f, 0.07f, 0.1f), 3, 6, pad);
        }
        // Cape from level 2, longer and trimmed as the level grows.
        if (level >= 2)
        {
            float len = 0.3f + 0.04f * level;
            var cape = isAlly ? Lerp(Hex(0xC03030), Hex(0xF2C84B), (level - 2) / 9f) : Lerp(Hex(0x202020), Hex(0x601010), (level - 2) / 9f);
            b.Box(new Vector3(0, 0.78f - len * 0.5f, -0.2f), new Vector3(0.34f + 0.01f * level, len, 0.03f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f), cape);
            if (level >= 6)
            {
                b.Box(new Vector3(0, 0.78f - len + 0.03f, -0.2f - len * 0.12f), new Vector3(0.36f + 0.01f * level, 0.04f, 0.035f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f), p.Trim);
            }
        }
        // Quiver across the back, with fletchings; a second one from level 8.
        int quivers = level >= 8 ? 2 : 1;
        for (int q = 0; q < quivers; q++)
        {
            float x = quivers == 1 ? 0.08f : (q == 0 ? 0.12f : -0.1f);
            var bottom = new Vector3(x - 0.06f, 0.42f, -0.24f);
            var top = new Vector3(x + 0.1f, 0.9f, -0.22f);
            b.Cylinder(bottom, top, 0.06f, 0.065f, 6, Hex(0x7A4A2A), p.Trim);
            for (int a = 0; a < 3; a++)
            {
                var tip = top + new Vector3(-0.03f + 0.03f * a, 0.1f, 0.01f * a);
                b.Cylinder(top, tip, 0.008f, 0.008f, 3, Hex(0xE8E0D0));
                b.Box(tip, new Vector3(0.04f, 0.05f, 0.01f), isAlly ? Hex(0xFFFFFF) : Hex(0x301010));
            }
        }

        // Head with hood (levels 1-4) or helmet (5+), plume from 7, crown at 11.
        var headPivot = new Vector3(0, 0.8f, 0);
        var h = d.Begin(UnitPart.Head, headPivot);
        h.Sphere(new Vector3(0, 0.95f, 0.01f), new Vector3(0.15f, 0.16f, 0.15f), 4, 8, p.Skin);
        h.Box(new Vector3(-0.055f, 0.97f, 0.14f), new Vector3(0.035f, 0.045f, 0.02f), p.Eye);
        h.Box(new Vector3(0.055f, 0.97f, 0.14f), new Vector3(0.035f, 0.045f, 0.02f), p.Eye);
        if (level >= 10)
        {
            h.Box(new Vector3(-0.055f, 0.97f, 0.151f), new Vector3(0.02f, 0.02f, 0.01f), UnitPalette.Emissive(p.Glow, 1f));
            h.Box(new Vector3(0.055f, 0.97f, 0.151f), new Vector3(0.02f, 0.02f, 0.01f), UnitPalette.Emissive(p.Glow, 1f));
        }
        if (level <= 4)
        {
            var hood = Scale(p.Main, 0.8f);
            h.Sphere(new Vector3(0, 0.99f, -0.015f), new Vector3(0.17f, 0.16f, 0.165f), 4, 8, hood);
            h.Cylinder(new Vector3(0, 1.08f, -0.04f), new Vector3(0, 1.22f + 0.02f * level, -0.12f), 0.1f, 0f, 6, hood);
            h.Box(new Vector3(0, 0.86f, 0.1f), new Vector3(0.3f, 0.05f, 0.08f), p.Trim); // hood rim / scarf
        }
        else
        {
            var helm = level >= 9 ? p.Metal : Hex(0xB8C0CC);
            h.Sphere(new Vector3(0, 1.0f, 0), new Vector3(0.17f, 0.13f, 0.17f), 3, 8, helm);
            h.Cylinder(new Vector3(0, 0.98f, 0), new Vector3(0, 1.0f, 0), 0.19f, 0.19f, 8, p.Trim); // brim
            h.Box(new Vector3(0, 0.95f, 0.16f), new Vector3(0.03f, 0.1f, 0.03f), helm); // nose guard
            if (level >= 7)
            {
                var plume = isAlly ? Hex(0xE83838) : Hex(0x181818);
                float ph = 0.12f + 0.03f * (level - 7);
                h.Box(new Vector3(0, 1.13f + ph * 0.5f, -0.04f), new Vector3(0.04f, ph, 0.2f + 0.02f * (level - 7)), plume);
            }
            if (level >= 9)
            {
                for (int s = -1; s <= 1; s += 2)
                {
                    h.Box(new Vector3(0.18f * s, 1.03f, -0.02f), new Vector3(0.02f, 0.12f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f * s), p.Trim);
                }
            }
        }
        if (level >= 11)
        {
            var crown = UnitPalette.Emissive(isAlly ? Hex(0xFFD84A) : Hex(0xFF4A2A), 0.45f);
            h.Cylinder(new Vector3(0, 1.12f, 0), new Vector3(0, 1.17f, 0), 0.13f, 0.14f, 8, crown);
            for (int k = 0; k < 5; k++)
            {
                float t = MathF.Tau * k / 5f;
                var at = new Vector3(MathF.Cos(t) * 0.12f, 1.17f, MathF.Sin(t) * 0.12f);
                h.Cylinder(at, at + new Vector3(0, 0.08f, 0), 0.025f, 0f, 4, crown);
            }
        }

        // Bow in the left hand, held out in front; bigger and finer with level.
        var bowPivot = new Vector3(-0.2f, 0.7f, 0.02f);
        var bw = d.Begin(UnitPart.Bow, bowPivot);
        var hand = new Vector3(-0.1f, 0.68f, 0.36f);
        bw.Cylinder(bowPivot, hand, 0.055f, 0.045f, 5, p.Main);
        bw.Sphere(hand, new Vector3(0.045f), 2, 5, p.Skin);
        var bowWood = level >= 9 ? p.Metal : level >= 5 ? Hex(0x5A3A26) : Hex(0x8A5A32);
        if (level >= 6)
        {
            bowWood = UnitPalette.Emissive(Lerp(bowWood, p.Glow, 0.5f), 0.25f + 0.05f * (level - 6));
        }
        float half = 0.3f + 0.015f * level;
        const int segs = 6;
        Vector3 prev = default;
        for (int i = 0; i <= segs; i++)
        {
            float t = -1f + 2f * i / segs;
            var pt = hand + new Vector3(0, t * half, 0.1f * (1f - t * t) - 0.04f);
            if (i > 0)
            {
                bw.Cylinder(prev, pt, 0.022f + (level >= 5 ? 0.006f : 0f), 0.022f + (level >= 5 ? 0.006f : 0f), 4, bowWood);
            }
            prev = pt;
        }
        bw.Cylinder(hand + new Vector3(0, half, -0.04f), hand + new Vector3(0, -half, -0.04f), 0.005f, 0.005f, 3, Hex(0xF0F0E0)); // string

        // Drawing hand with the arrow, at rest by the string; the pose pulls it back.
        var drawPivot = new Vector3(0.2f, 0.7f, 0.0f);
        var dh = d.Begin(UnitPart.DrawHand, drawPivot);
        var grip = new Vector3(-0.08f, 0.68f, 0.3f);
        dh.Cylinder(drawPivot, grip, 0.05f, 0.045f, 5, p.Main);
        dh.Sphere(grip, new Vector3(0.045f), 2, 5, p.Skin);
        var arrowTip = grip + new Vector3(0, 0, 0.4f);
        dh.Cylinder(grip, arrowTip, 0.01f, 0.01f, 3, Hex(0xD8C8A8));
        dh.Cylinder(arrowTip, arrowTip + new Vector3(0, 0, 0.07f), 0.03f, 0f, 4, level >= 6 ? UnitPalette.Emissive(p.Glow, 0.8f) : Hex(0xA0A8B0));

        d.Height = level >= 7 ? 1.35f : 1.25f;
        return d;
    }

    // ---------------------------------------------------------------- dragon

    private static UnitModelData Dragon(int level, bool isAlly)
    {
        var p = UnitPalette.For(UnitKind.Dragon, level, isAlly);
        var d = new UnitModelData { Kind = UnitKind.Dragon, Level = level, IsAlly = isAlly };
        float rank = (level - 1) / 10f;
        d.Scale = 0.85f + 0.042f * (level - 1);
        d.Glow = level >= 5 ? (level - 4) / 7f : 0f;
        d.GlowColor = p.Glow;
        d.ShadowRadius = 0.6f;
        int facets = 8;

        var b = d.Begin(UnitPart.Body, Vector3.Zero);
        // Body with a pale belly.
        b.Sphere(new Vector3(0, 0.48f, 0), new Vector3(0.34f + 0.008f * level, 0.29f, 0.44f), 5, facets, p.Main, p.Belly, -0.25f);
        // Legs with claws.
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sz = -1; sz <= 1; sz += 2)
            {
                var hip = new Vector3(0.2f * sx, 0.42f, 0.22f * sz);
                var foot = new Vector3(0.23f * sx, 0.06f, 0.24f * sz + 0.03f);
                b.Cylinder(hip, foot, 0.1f, 0.07f, 6, p.Main);
                b.Box(foot + new Vector3(0, -0.02f, 0.05f), new Vector3(0.14f, 0.07f, 0.16f), p.Dark);
                for (int c = -1; c <= 1; c++)
                {
                    var cb = foot + new Vector3(0.045f * c, -0.03f, 0.12f);
                    b.Cylinder(cb, cb + new Vector3(0, -0.01f, 0.05f), 0.018f, 0f, 3, Hex(0xF4EEDD));
                }
            }
        }
        // Tail: tapering segments sweeping back and up, tipped with a blade.
        Span<Vector3> tail = stackalloc Vector3[5];
        tail[0] = new Vector3(0, 0.45f, -0.36f);
        tail[1] = new Vector3(0, 0.36f, -0.68f);
        tail[2] = new Vector3(0.06f, 0.34f, -0.96f);
        tail[3] = new Vector3(0.1f, 0.42f, -1.18f - 0.02f * level);
        tail[4] = new Vector3(0.1f, 0.52f, -1.34f - 0.03f * level);
        for (int i = 0; i < 4; i++)
        {
            float r0 = 0.2f - 0.045f * i;
            float r1 = 0.2f - 0.045f * (i + 1);
            b.Cylinder(tail[i], tail[i + 1], r0, MathF.Max(0.02f, r1), 6, p.Main);
        }
        var blade = level >= 6 ? UnitPalette.Emissive(p.Glow, 0.4f) : p.Trim;
        b.Box(tail[4] + new Vector3(0, 0.02f, -0.06f), new Vector3(0.03f, 0.16f + 0.01f * level, 0.18f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f), blade);
        // Spikes along the spine and tail: more and taller with level.
        int spikes = 3 + level / 2;
        for (int i = 0; i < spikes; i++)
        {
            float t = i / (float)(spikes - 1);
            Vector3 at = t < 0.45f
                ? new Vector3(0, 0.74f - 0.05f * t, 0.25f - 1.2f * t)
                : Vector3.Lerp(tail[1], tail[3], (t - 0.45f) / 0.55f) + new Vector3(0, 0.14f - 0.06f * t, 0);
            float hgt = (0.08f + 0.012f * level) * (1.1f - 0.5f * t);
            b.Cylinder(at - new Vector3(0, 0.03f, 0), at + new Vector3(0, hgt, -0.03f), 0.045f, 0f, 4, p.Trim);
        }
        // Chest gem from level 9.
        if (level >= 9)
        {
            b.Sphere(new Vector3(0, 0.52f, 0.42f), new Vector3(0.06f, 0.07f, 0.04f), 2, 6, UnitPalette.Emissive(p.Glow, 0.9f));
        }

        // Neck and head: one part that bites.
        var neckBase = new Vector3(0, 0.6f, 0.3f);
        var h = d.Begin(UnitPart.Head, neckBase);
        var headAt = new Vector3(0, 0.9f + 0.005f * level, 0.6f);
        h.Cylinder(neckBase, headAt - new Vector3(0, 0.06f, 0.04f), 0.17f, 0.12f, 6, p.Main);
        h.Cylinder(neckBase + new Vector3(0, -0.04f, 0.08f), headAt - new Vector3(0, 0.12f, 0.0f), 0.12f, 0.08f, 6, p.Belly);
        h.Sphere(headAt, new Vector3(0.17f, 0.15f, 0.19f), 4, 7, p.Main);
        // Snout, nostrils, jaw and teeth.
        h.Box(headAt + new Vector3(0, -0.02f, 0.2f), new Vector3(0.2f, 0.12f, 0.22f), p.Main);
        h.Box(headAt + new Vector3(0, -0.1f, 0.17f), new Vector3(0.17f, 0.05f, 0.2f), p.Belly);
        for (int s = -1; s <= 1; s += 2)
        {
            h.Box(headAt + new Vector3(0.05f * s, 0.04f, 0.31f), new Vector3(0.03f, 0.02f, 0.01f), Hex(0x201010));
            h.Cylinder(headAt + new Vector3(0.06f * s, -0.07f, 0.27f), headAt + new Vector3(0.06f * s, -0.12f, 0.28f), 0.015f, 0f, 3, Hex(0xFFFFF0));
            // Eyes glow from level 4.
            var eye = level >= 4 ? UnitPalette.Emissive(p.Eye, 0.9f) : p.Eye;
            h.Box(headAt + new Vector3(0.1f * s, 0.06f, 0.1f), new Vector3(0.05f, 0.04f, 0.05f), eye);
            h.Box(headAt + new Vector3(0.105f * s, 0.06f, 0.125f), new Vector3(0.02f, 0.035f, 0.01f), Hex(0x101010));
        }
        // Horns: nubs at level 1, then longer, a second pair from 5, a crown of horns from 10.
        int pairs = level >= 10 ? 3 : level >= 5 ? 2 : 1;
        float hornLen = 0.06f + 0.03f * level;
        var hornCol = level >= 8 ? UnitPalette.Emissive(p.Trim, 0.2f) : Hex(0xF0E6D0);
        for (int k = 0; k < pairs; k++)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                var root = headAt + new Vector3((0.08f + 0.035f * k) * s, 0.11f - 0.03f * k, -0.05f - 0.06f * k);
                var tip = root + new Vector3(0.05f * s * (k + 1), hornLen * (0.7f + 0.3f * (1 - k * 0.3f)), -hornLen * 0.9f);
                h.Cylinder(root, tip, 0.04f - 0.006f * k, 0f, 5, hornCol);
            }
        }
        if (level >= 3)
        {
            // A fin along the back of the head.
            h.Box(headAt + new Vector3(0, 0.12f, -0.1f), new Vector3(0.02f, 0.08f + 0.01f * level, 0.16f), p.Trim);
        }

        // Wings: span grows with level; membranes are two-sided.
        float span = 0.36f + 0.04f * level;
        for (int side = 0; side < 2; side++)
        {
            float s = side == 0 ? -1f : 1f;
            var root = new Vector3(0.2f * s, 0.7f, 0.08f);
            var w = d.Begin(side == 0 ? UnitPart.WingLeft : UnitPart.WingRight, root);
            var elbow = root + new Vector3(span * 0.55f * s, 0.22f + 0.02f * level, -0.08f);
            var tip = root + new Vector3(span * s, 0.12f + 0.02f * level, -0.32f);
            var f1 = root + new Vector3(span * 0.78f * s, -0.08f, -0.5f);
            var f2 = root + new Vector3(span * 0.4f * s, -0.1f, -0.52f);
            var tail0 = root + new Vector3(0.02f * s, -0.05f, -0.4f);
            w.Cylinder(root, elbow, 0.045f, 0.035f, 5, p.Dark);
            w.Cylinder(elbow, tip, 0.035f, 0.015f, 5, p.Dark);
            w.Cylinder(elbow, f1, 0.02f, 0.01f, 4, p.Dark);
            w.Cylinder(elbow, f2, 0.02f, 0.01f, 4, p.Dark);
            var membrane = p.Wing;
            var membrane2 = Scale(p.Wing, 0.85f);
            w.TwoSided(root, elbow, tail0, membrane);
            w.TwoSided(elbow, f2, tail0, membrane2);
            w.TwoSided(elbow, f1, f2, membrane);
            w.TwoSided(elbow, tip, f1, membrane2);
            if (level >= 7)
            {
                // Glowing wing edge.
                w.Cylinder(tip, f1, 0.012f, 0.012f, 3, UnitPalette.Emissive(p.Glow, 0.8f));
            }
            w.Cylinder(tip, tip + new Vector3(0.05f * s, 0.06f, 0), 0.02f, 0f, 3, Hex(0xF0E6D0)); // thumb claw
        }
        d.Height = 1.25f + 0.01f * level;
        d.ShadowRadius = 0.55f + 0.01f * level + 0.15f * rank;
        return d;
    }
}
