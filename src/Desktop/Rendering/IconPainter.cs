/*
 * Draws the interface icons from flat 2-D shapes at fixed pixel positions. The methods choose no
 * target of their own: they paint into whatever raylib target is active, so the caller must have
 * drawing under way before the call. Within an icon the order of calls is the depth order, with
 * shadows and outlines first and highlights last, so moving a line changes what is covered. Most
 * figures are built on a few helpers: Thick for round-ended strokes, Tri and StarShape for
 * triangles that show whatever their winding, and Slash for the struck-through state of the on/off
 * icons. No state is kept between calls, so icons can be painted in any order.
 */
using System.Numerics;
using Raylib_cs;
using static Desktop.Rendering.RenderMath;

namespace Desktop.Rendering;

/// <summary>Paints the interface icons with raylib's 2-D shapes into a 128 x 128 target (y down).</summary>
internal static class IconPainter
{
    private const float S = 128f;
    private static readonly Vector2 C = new(64, 64);
    private static readonly Color Outline = Hex(0x2A2238);

    public static void Coin()
    {
        // This dark disc sits 4 pixels lower than the face, so only a crescent of it shows below,
        // which reads as the coin's thickness.
        Raylib.DrawCircleV(C + new Vector2(0, 4), 56, Hex(0xB8741A));
        Raylib.DrawCircleV(C, 56, Hex(0xFFB82A));
        Raylib.DrawCircleV(C, 44, Hex(0xFFD84A));
        Raylib.DrawRing(C, 40, 44, 0, 360, 40, Hex(0xE89A1A));
        // A "$" built from bars and arcs.
        var ink = Hex(0xD0800A);
        // raylib's angles are in degrees and, with y down, run clockwise from the right. This arc
        // leaves its lower right quarter open and the next leaves its upper left quarter open;
        // they meet at y = 64 (52 + 12 and 76 - 12) to form the S.
        Raylib.DrawRing(C + new Vector2(0, -12), 12, 20, 90, 360, 24, ink);
        Raylib.DrawRing(C + new Vector2(0, 12), 12, 20, -90, 180, 24, ink);
        Raylib.DrawRectangleRec(new Rectangle(60, 26, 8, 76), ink);
        Raylib.DrawCircleV(new Vector2(44, 40), 8, new Color(255, 255, 255, 150));
    }

    public static void Ad()
    {
        var r = new Rectangle(10, 22, 108, 84);
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + 5, r.Width, r.Height), 0.3f, 8, Hex(0x1E6A2A));
        Raylib.DrawRectangleRounded(r, 0.3f, 8, Hex(0x3ACB5A));
        Raylib.DrawRectangleRounded(new Rectangle(18, 28, 92, 40), 0.4f, 8, new Color(255, 255, 255, 50));
        // raylib culls triangles that are not counter-clockwise on screen, so the corners go top
        // left, bottom left, right. Swapping two of them would make the play mark vanish.
        Raylib.DrawTriangle(new Vector2(50, 42), new Vector2(50, 86), new Vector2(88, 64), Color.White);
    }

    public static void Lock()
    {
        // From 180 to 360 degrees is the upper half of the ring, because y points down. The body
        // starts at y = 52, above the ring's centre at 54, and so covers the open ends of the
        // shackle.
        Raylib.DrawRing(new Vector2(64, 54), 20, 30, 180, 360, 24, Hex(0xB8C0CC));
        Raylib.DrawRectangleRounded(new Rectangle(26, 52, 76, 62), 0.25f, 6, Hex(0xFFB82A));
        Raylib.DrawRectangleRounded(new Rectangle(26, 52, 76, 20), 0.3f, 6, Hex(0xFFD84A));
        Raylib.DrawCircleV(new Vector2(64, 80), 9, Hex(0x6A4A1A));
        Raylib.DrawRectangleRec(new Rectangle(60, 82, 8, 18), Hex(0x6A4A1A));
    }

    public static void LockBadge()
    {
        // Only the lower right corner is painted (x and y from 74 to 122), which leaves the rest
        // of the target untouched.
        Raylib.DrawCircleV(new Vector2(98, 98), 24, new Color(20, 20, 30, 200));
        Raylib.DrawRing(new Vector2(98, 92), 7, 11, 180, 360, 16, Hex(0xE0E4EA));
        Raylib.DrawRectangleRounded(new Rectangle(84, 92, 28, 22), 0.3f, 4, Hex(0xFFC23A));
        Raylib.DrawCircleV(new Vector2(98, 102), 3, Hex(0x6A4A1A));
    }

    public static void Close()
    {
        // A bold white X with a dark edge: reads on the red close buttons and on its own.
        Thick(new Vector2(34, 38), new Vector2(94, 98), 30, Hex(0x6A1A1A, 160));
        // The dark strokes are 8 pixels wider than the white ones and 4 pixels lower, so the edge
        // shows more heavily underneath. Both dark strokes must come before both white ones, or
        // the second would cut across the white X.
        Thick(new Vector2(94, 38), new Vector2(34, 98), 30, Hex(0x6A1A1A, 160));
        Thick(new Vector2(34, 34), new Vector2(94, 94), 22, Color.White);
        Thick(new Vector2(94, 34), new Vector2(34, 94), 22, Color.White);
    }

    public static void Gear()
    {
        var col = Hex(0xE0E6F0);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Eight teeth stand 45 degrees apart. With the round cap of 9 a tooth ends at radius
            // 63, just inside the target, and its inner end is hidden by the disc of radius 40
            // drawn next.
            Thick(C + dir * 30, C + dir * 54, 18, col);
        }
        Raylib.DrawCircleV(C, 40, col);
        Raylib.DrawCircleV(C, 17, Hex(0x5A6A88));
    }

    public static void Book()
    {
        Raylib.DrawRectangleRounded(new Rectangle(18, 20, 92, 94), 0.15f, 6, Hex(0x7A3A1A));
        Raylib.DrawRectangleRounded(new Rectangle(22, 16, 88, 90), 0.15f, 6, Hex(0xC0502A));
        Raylib.DrawRectangleRec(new Rectangle(30, 16, 8, 90), Hex(0x8A3A1A));
        Raylib.DrawRectangleRounded(new Rectangle(48, 36, 50, 30), 0.3f, 4, Hex(0xFFD84A));
        StarShape(new Vector2(73, 51), 11, 5, Hex(0xC0502A));
    }

    public static void Star()
    {
        // Three stars are stacked: a dark one 4 pixels down as the thickness, the face, and a
        // smaller light one 4 pixels up as the shine.
        StarShape(C + new Vector2(0, 4), 58, 26, Hex(0xC88A10));
        StarShape(C, 58, 26, Hex(0xFFD030));
        StarShape(C - new Vector2(0, 4), 36, 16, Hex(0xFFE870));
    }

    public static void StarEmpty()
    {
        // Uses the position and size of the lowest layer of Star, so both icons stand in the same
        // place. The smaller grey star on top leaves a white rim.
        StarShape(C + new Vector2(0, 4), 58, 26, new Color(255, 255, 255, 255));
        StarShape(C + new Vector2(0, 4), 44, 19, new Color(200, 200, 210, 255));
    }

    public static void Heart()
    {
        var body = Hex(0xD8D8D8);
        Raylib.DrawCircleV(new Vector2(42, 46), 30, body);
        Raylib.DrawCircleV(new Vector2(86, 46), 30, body);
        // The upper corners lie on the edges of the two lobes: at y = 56 a circle of radius 30
        // centred at y = 46 is about 28.3 wide to each side, giving x of about 13.7 and 114.3.
        // Moving the lobes means moving these corners too.
        Tri(new Vector2(13, 56), new Vector2(64, 116), new Vector2(115, 56), body);
        Raylib.DrawRectangleRec(new Rectangle(30, 40, 68, 20), body);
        Raylib.DrawCircleV(new Vector2(38, 38), 11, Color.White);
    }

    /// <summary>A light sword for attack values: tint it to colour it.</summary>
    public static void Fist()
    {
        // Blade and grip lie on the diagonal x + y = 128 and the guard crosses it at (40, 88).
        // Only greys and white are used, so a multiplied tint sets the hue and the shading
        // survives.
        Thick(new Vector2(28, 100), new Vector2(104, 24), 20, Hex(0xC8C8C8));
        Thick(new Vector2(58, 70), new Vector2(104, 24), 8, Color.White);
        Thick(new Vector2(22, 70), new Vector2(58, 106), 14, Hex(0xE8E8E8));
        Thick(new Vector2(12, 116), new Vector2(32, 96), 14, Hex(0xA0A0A0));
    }

    /// <summary>A roulette slice: apex at the bottom centre, the rim along the top (tint it).</summary>
    public static void Wedge()
    {
        // The 18 degree arc is approximated by 12 flat pieces, each spanning 1.5 degrees.
        const int steps = 12;
        var apex = new Vector2(64, 128);
        Vector2 prev = default;
        for (int i = 0; i <= steps; i++)
        {
            float a = (-9f + 18f * i / steps) * MathF.PI / 180f;
            // Dividing by sin 9° stretches the slice sideways until its edges land on x = 0 and x
            // = 128. Unstretched it would be only about 39 pixels wide (2 x 126 x sin 9°), so the
            // true angle returns only when the picture is drawn narrower. The rim's y runs from
            // about 3.6 at the edges to 2 in the middle.
            var p = new Vector2(64f + 64f * MathF.Sin(a) / MathF.Sin(9f * MathF.PI / 180f), 128f - 126f * MathF.Cos(a));
            if (i > 0)
            {
                // The first pass only stores a point, since a piece needs two neighbouring rim
                // points.
                Tri(apex, prev, p, Hex(0xF0F0F0));
                // A light rim along the outer edge.
                Tri(prev, p, new Vector2(p.X, p.Y + 10f), Color.White);
                // Second half of the rim's four-sided strip, which is 10 pixels deep. It lies over
                // the slice just drawn, so it has to follow it.
                Tri(prev, new Vector2(p.X, p.Y + 10f), new Vector2(prev.X, prev.Y + 10f), Color.White);
            }
            prev = p;
        }
    }

    /// <summary>The roulette needle: a pointed white blade, its foot at the bottom centre.</summary>
    public static void Needle()
    {
        // The dark blade is larger on all sides than the white one that follows, and what sticks
        // out forms the outline.
        Tri(new Vector2(64, 0), new Vector2(20, 128), new Vector2(108, 128), Hex(0x2A2238));
        Tri(new Vector2(64, 10), new Vector2(32, 124), new Vector2(96, 124), Color.White);
    }

    public static void Check()
    {
        Raylib.DrawCircleV(C, 54, Hex(0x3ACB5A));
        // Both strokes share the point (56, 86), where their round caps join into a smooth elbow.
        Thick(new Vector2(36, 66), new Vector2(56, 86), 14, Color.White);
        Thick(new Vector2(56, 86), new Vector2(94, 44), 14, Color.White);
    }

    public static void Sword()
    {
        // Same construction as Fist, but in its own colours instead of tintable greys.
        Thick(new Vector2(30, 98), new Vector2(100, 28), 16, Hex(0xE0E6F0));
        Thick(new Vector2(60, 68), new Vector2(100, 28), 8, Color.White);
        Thick(new Vector2(26, 74), new Vector2(54, 102), 12, Hex(0xFFC23A));
        Thick(new Vector2(16, 112), new Vector2(36, 92), 12, Hex(0x7A4A2A));
    }

    public static void Gift()
    {
        Raylib.DrawRectangleRounded(new Rectangle(18, 52, 92, 62), 0.15f, 6, Hex(0xE84A6A));
        // The lid is 6 pixels wider than the box on each side and overlaps its top, so no gap can
        // show between them.
        Raylib.DrawRectangleRounded(new Rectangle(12, 38, 104, 22), 0.3f, 6, Hex(0xFF6A8A));
        Raylib.DrawRectangleRec(new Rectangle(56, 38, 16, 76), Hex(0xFFD84A));
        Raylib.DrawCircleV(new Vector2(50, 32), 14, Hex(0xFFD84A));
        Raylib.DrawCircleV(new Vector2(78, 32), 14, Hex(0xFFD84A));
    }

    public static void Clock()
    {
        Raylib.DrawCircleV(C, 54, Hex(0x3F9BF0));
        Raylib.DrawCircleV(C, 44, Color.White);
        Thick(C, C + new Vector2(0, -30), 8, Hex(0x2A3A5A));
        Thick(C, C + new Vector2(22, 0), 8, Hex(0x2A3A5A));
    }

    public static void Finger()
    {
        // A pointing hand: index finger up at the left, the other fingers curled into the fist, thumb across the front.
        var skin = Hex(0xFFE0C0);
        var shade = Hex(0xF0C8A0);
        var edge = Hex(0x6A4A3A);
        // Each part of the hand is a dark shape followed by a smaller one in a skin tone, which
        // leaves an outline 3 to 4 pixels wide.
        Raylib.DrawRectangleRounded(new Rectangle(30, 4, 28, 74), 0.9f, 8, edge);
        Raylib.DrawRectangleRounded(new Rectangle(34, 8, 20, 70), 0.9f, 8, skin);
        Raylib.DrawRectangleRounded(new Rectangle(28, 54, 80, 66), 0.4f, 8, edge);
        Raylib.DrawRectangleRounded(new Rectangle(32, 58, 72, 58), 0.4f, 8, skin);
        for (int i = 0; i < 3; i++)
        {
            // Curled fingers: knuckles along the top right of the fist.
            Raylib.DrawCircleV(new Vector2(66 + i * 14, 62), 10, edge);
            Raylib.DrawCircleV(new Vector2(66 + i * 14, 62), 7, shade);
        }
        // The fist's outline has just been drawn across the base of the finger at y = 54 to 58.
        // This patch paints over it, so finger and palm read as one piece.
        Raylib.DrawRectangleRec(new Rectangle(34, 52, 20, 20), skin);
        Raylib.DrawRectangleRounded(new Rectangle(30, 84, 54, 18), 0.9f, 8, edge);
        Raylib.DrawRectangleRounded(new Rectangle(33, 87, 48, 12), 0.9f, 8, shade);
        Raylib.DrawRectangleRounded(new Rectangle(38, 12, 12, 12), 0.6f, 6, Hex(0xFFF4EA));
    }

    public static void Spinner()
    {
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Opacity climbs from 40 for the first spoke to 238 for the last (40 + 11 x 18), which
            // still fits a byte. The angle grows clockwise, so the spokes brighten clockwise and
            // the brightest stands next to the dimmest.
            Thick(C + dir * 30, C + dir * 52, 12, new Color((byte)255, (byte)255, (byte)255, (byte)(40 + i * 18)));
        }
    }

    public static void Glow()
    {
        // Discs go from large to small and all blend over one another, so the opacity adds up
        // towards the centre and makes a soft falloff.
        for (int r = 62; r > 0; r -= 2)
        {
            float t = 1f - r / 62f;
            // The cast drops fractions: at radius 52 the value is 0.78 and becomes 0, while at 50
            // it is 1.12 and becomes 1. The visible glow therefore starts at radius 50, and the
            // smallest disc has an opacity of 28.
            Raylib.DrawCircleV(C, r, new Color((byte)255, (byte)255, (byte)255, (byte)(t * t * 30f)));
        }
    }

    public static void Rays()
    {
        for (int i = 0; i < 12; i++)
        {
            float a0 = i * 30f;
            // Each ray covers 14 of its 30 degrees, leaving gaps of 16.
            Raylib.DrawCircleSector(C, 64, a0, a0 + 14f, 6, new Color(255, 255, 255, 110));
        }
    }

    public static void Music(bool on)
    {
        var col = on ? Hex(0xFFFFFF) : Hex(0x9098A8);
        Raylib.DrawCircleV(new Vector2(42, 94), 16, col);
        Raylib.DrawCircleV(new Vector2(90, 84), 16, col);
        Thick(new Vector2(54, 94), new Vector2(54, 30), 8, col);
        Thick(new Vector2(102, 84), new Vector2(102, 20), 8, col);
        Thick(new Vector2(54, 32), new Vector2(102, 22), 14, col);
        if (!on)
        {
            Slash();
        }
    }

    public static void Speaker(bool on)
    {
        var col = on ? Hex(0xFFFFFF) : Hex(0x9098A8);
        Raylib.DrawRectangleRec(new Rectangle(20, 48, 22, 32), col);
        // The cone is a four-sided shape split into two triangles, both counter-clockwise so that
        // neither is culled. It starts at x = 40, inside the box that ends at 42, so no seam
        // shows.
        Raylib.DrawTriangle(new Vector2(40, 48), new Vector2(40, 80), new Vector2(70, 104), col);
        Raylib.DrawTriangle(new Vector2(40, 48), new Vector2(70, 104), new Vector2(70, 24), col);
        if (on)
        {
            Raylib.DrawRing(new Vector2(70, 64), 18, 26, -50, 50, 12, col);
            Raylib.DrawRing(new Vector2(70, 64), 34, 42, -50, 50, 12, col);
        }
        else
        {
            Slash();
        }
    }

    /// <summary>The master volume: a row of rising level bars (struck through when muted).</summary>
    public static void Volume(bool on)
    {
        var col = on ? Hex(0xFFFFFF) : Hex(0x9098A8);
        for (int i = 0; i < 4; i++)
        {
            // Heights are 22, 42, 62 and 82. Subtracting the height from 104 puts the feet of the
            // bars on one line, since a rectangle is placed by its top.
            float height = 22 + i * 20;
            Raylib.DrawRectangleRounded(new Rectangle(18 + i * 24, 104 - height, 16, height), 0.4f, 6, col);
        }
        if (!on)
        {
            Slash();
        }
    }

    public static void Vibration(bool on)
    {
        var col = on ? Hex(0xFFFFFF) : Hex(0x9098A8);
        Raylib.DrawRectangleRounded(new Rectangle(42, 18, 44, 92), 0.3f, 6, col);
        Raylib.DrawRectangleRounded(new Rectangle(48, 28, 32, 66), 0.2f, 6, Hex(0x4A5A78));
        if (on)
        {
            // The sign mirrors the zigzag: s = -1 starts at x = 28 and bulges left to 22, s = 1
            // starts at x = 100 and bulges right to 106.
            for (int s = -1; s <= 1; s += 2)
            {
                float x = 64 + s * 36;
                Raylib.DrawLineEx(new Vector2(x, 36), new Vector2(x + s * 6, 48), 6, col);
                Raylib.DrawLineEx(new Vector2(x + s * 6, 48), new Vector2(x, 60), 6, col);
                Raylib.DrawLineEx(new Vector2(x, 60), new Vector2(x + s * 6, 72), 6, col);
                Raylib.DrawLineEx(new Vector2(x + s * 6, 72), new Vector2(x, 84), 6, col);
            }
        }
        else
        {
            Slash();
        }
    }

    /// <summary>
    /// Strikes out an icon that is off. Call it last, or later shapes would cover the bar; the
    /// wider dark stroke leaves an edge of 3.5 pixels around the red.
    /// </summary>
    private static void Slash()
    {
        Thick(new Vector2(20, 20), new Vector2(108, 108), 16, Hex(0x2A2238));
        Thick(new Vector2(20, 20), new Vector2(108, 108), 9, Hex(0xF0504A));
    }

    /// <summary>A round badge of a theme: its sky, its ground, and a prop in silhouette.</summary>
    public static void Theme(int theme)
    {
        // The number is used directly as an index, so one outside the table throws before anything
        // is painted.
        var look = Themes.All[theme];
        Raylib.DrawCircleV(C + new Vector2(0, 4), 60, Scale(look.TileEdge, 0.8f));
        Raylib.DrawCircleV(C, 60, Color.White);
        // Sky and ground inside the rim, by horizontal strips clipped to the circle.
        for (int y = 10; y < 118; y++)
        {
            float dy = y - 64f;
            // Half the width of a circle of radius 54 at this height: 0 at y = 10, 54 at y = 64.
            // The Max keeps the square root away from negative input.
            float half = MathF.Sqrt(MathF.Max(0f, 54f * 54f - dy * dy));
            // The horizon is at y = 78. Each side has its own blend from 0 to nearly 1: 68 rows of
            // sky above it and 40 rows of ground below.
            var col = y < 78 ? Lerp(look.SkyTop, look.SkyBottom, (y - 10) / 68f) : Lerp(look.Ground, Scale(look.Ground, 0.75f), (y - 78) / 40f);
            // Strips are 1.2 high but only 1 apart; the overlap prevents hairline gaps between
            // rows.
            Raylib.DrawRectangleRec(new Rectangle(64 - half, y, half * 2f, 1.2f), col);
        }
        var ink = Scale(look.Ground, 0.55f);
        switch (theme)
        {
            case 0:
                Raylib.DrawRectangleRec(new Rectangle(44, 58, 8, 24), Hex(0x7A5230));
                Raylib.DrawCircleV(new Vector2(48, 52), 16, Hex(0x4E9E36));
                Raylib.DrawCircleV(new Vector2(84, 64), 12, Hex(0x5AAE3A));
                Raylib.DrawCircleV(new Vector2(92, 34), 8, Hex(0xFFE870));
                break;
            case 1:
                Raylib.DrawRectangleRounded(new Rectangle(58, 40, 14, 44), 0.8f, 6, Hex(0x4A9A4A));
                Raylib.DrawRectangleRounded(new Rectangle(44, 54, 10, 20), 0.8f, 6, Hex(0x4A9A4A));
                Raylib.DrawRectangleRounded(new Rectangle(76, 48, 10, 20), 0.8f, 6, Hex(0x4A9A4A));
                Raylib.DrawCircleV(new Vector2(36, 34), 10, Hex(0xFFF0A0));
                break;
            case 2:
                for (int k = 0; k < 3; k++)
                {
                    // Each tier is 12 pixels lower and 4 pixels wider on both sides than the one
                    // before, and covers its foot.
                    Raylib.DrawTriangle(new Vector2(64, 28 + k * 12), new Vector2(48 - k * 4, 56 + k * 12), new Vector2(80 + k * 4, 56 + k * 12), Hex(0x2E6A4A));
                }
                Raylib.DrawTriangle(new Vector2(64, 28), new Vector2(58, 38), new Vector2(70, 38), Color.White);
                break;
            case 3:
                Raylib.DrawTriangle(new Vector2(64, 34), new Vector2(28, 84), new Vector2(100, 84), Hex(0x2A1E1C));
                Raylib.DrawTriangle(new Vector2(64, 34), new Vector2(56, 46), new Vector2(72, 46), Hex(0xFF6A1A));
                Raylib.DrawCircleV(new Vector2(64, 28), 7, Hex(0xFFA040));
                break;
            case 4:
                for (int k = 0; k < 5; k++)
                {
                    // The remainder moves every other stalk down by 6, and the head in the next
                    // line uses the same shift so the two stay joined.
                    Raylib.DrawRectangleRec(new Rectangle(42 + k * 10, 44 + (k % 2) * 6, 3, 40), Hex(0x6A8A3A));
                    Raylib.DrawRectangleRounded(new Rectangle(40 + k * 10, 40 + (k % 2) * 6, 7, 14), 0.8f, 4, Hex(0x6A4A2A));
                }
                break;
            case 5:
                Raylib.DrawTriangle(new Vector2(64, 26), new Vector2(52, 84), new Vector2(76, 84), Hex(0xB070FF));
                Raylib.DrawTriangle(new Vector2(42, 50), new Vector2(34, 84), new Vector2(52, 84), Hex(0x50E0F0));
                Raylib.DrawTriangle(new Vector2(88, 46), new Vector2(78, 84), new Vector2(96, 84), Hex(0xE0A0FF));
                break;
            default:
                Raylib.DrawCircleV(new Vector2(82, 36), 13, Hex(0xF4F0D0));
                // A disc in the sky colour covers the upper right of the pale one and leaves a
                // crescent.
                Raylib.DrawCircleV(new Vector2(88, 32), 11, look.SkyTop);
                Raylib.DrawRectangleRec(new Rectangle(44, 44, 4, 40), Hex(0x2A2A30));
                Raylib.DrawRectangleRounded(new Rectangle(38, 40, 16, 16), 0.3f, 4, Hex(0xFFC860));
                break;
        }
        // Comes last so that the rim hides the stepped ends of the strips and whatever reaches
        // past radius 54.
        Raylib.DrawRing(C, 54, 60, 0, 360, 48, ink);
    }

    /// <summary>The card background: a rounded tile in the kind's colour, brighter with level.</summary>
    public static void CardBack(UnitKind kind, int level, bool locked)
    {
        // Level 1 gives 0, the first colour of the blend, and level 11 gives 1, the second.
        float rank = (level - 1) / 10f;
        var top = kind == UnitKind.Dragon ? Lerp(Hex(0x7AD0FF), Hex(0xFFD860), rank) : Lerp(Hex(0x9AC8FF), Hex(0xE8A0FF), rank);
        var bottom = Scale(top, 0.55f);
        // Locked cards drop the kind and level colours. This must happen before the shadow below,
        // which is derived from the bottom colour.
        if (locked)
        {
            top = Hex(0x5A6274);
            bottom = Hex(0x2E3444);
        }
        Raylib.DrawRectangleRounded(new Rectangle(2, 6, 124, 120), 0.18f, 8, Scale(bottom, 0.6f));
        for (int y = 0; y < 116; y++)
        {
            var c = Lerp(top, bottom, y / 116f);
            // Rounds the corners with a radius of 14 by shortening the strips near both ends: row
            // 0 is inset by 14, row 7 by about 1.9, rows 14 to 102 not at all, and row 115 by
            // about 8.8.
            float inset = y < 14 ? 14 - MathF.Sqrt(MathF.Max(0, 14 * 14 - (14 - y) * (14 - y))) : y > 102 ? 14 - MathF.Sqrt(MathF.Max(0, 14 * 14 - (y - 102) * (y - 102))) : 0;
            Raylib.DrawRectangleRec(new Rectangle(4 + inset, 4 + y, 120 - inset * 2, 1.2f), c);
        }
        Raylib.DrawCircleV(new Vector2(64, 56), 44, new Color(255, 255, 255, locked ? 20 : 60));
    }

    /// <summary>
    /// Fills a five-pointed star as a fan around its centre. The ratio of the inner to the outer
    /// radius decides how sharp the points are.
    /// </summary>
    public static void StarShape(Vector2 c, float outer, float inner, Color col)
    {
        Span<Vector2> p = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starting at -90 degrees puts the first point straight up; the ten corners follow
            // every 36 degrees, even ones on the outer radius and odd ones on the inner.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = (i & 1) == 0 ? outer : inner;
            p[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        for (int i = 0; i < 10; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % 10];
            // Both windings are submitted because culling discards one of them. The remainder
            // above joins the last corner to the first.
            Raylib.DrawTriangle(c, b, a, col);
            Raylib.DrawTriangle(c, a, b, col);
        }
    }

    /// <summary>
    /// Draws the triangle in both windings, so callers may list the corners in any order and
    /// culling still leaves one visible.
    /// </summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        Raylib.DrawTriangle(a, b, c, col);
        Raylib.DrawTriangle(a, c, b, col);
    }

    /// <summary>
    /// DrawLineEx ends squarely, so a disc at each end rounds the stroke. It therefore reaches half
    /// its width beyond both points, which matters near the edge of the target.
    /// </summary>
    private static void Thick(Vector2 a, Vector2 b, float w, Color col)
    {
        Raylib.DrawLineEx(a, b, w, col);
        Raylib.DrawCircleV(a, w * 0.5f, col);
        Raylib.DrawCircleV(b, w * 0.5f, col);
    }
}
