/*
 * Holds the colours and lighting of the battlefield themes in a static table and paints a ground
 * texture for a theme on the CPU. Each row of All goes through Make, which unpacks 0xRRGGBB
 * numbers and derives the fog and light terms from them. GroundImage looks up a row by index,
 * blends its two ground colours by Noise, then lays a pattern chosen by the same index on top.
 * Noise rests on Lattice and Hash, which depend on their arguments alone, so a theme index gives
 * the same pixels on each run.
 */
using System.Numerics;
using Raylib_cs;
using static Desktop.Rendering.RenderMath;

namespace Desktop.Rendering;

/// <summary>The look of one battlefield theme: sky, fog, light, ground and tiles.</summary>
internal sealed class ThemeLook
{
    public string Name = "";
    public Color SkyTop;
    public Color SkyBottom;
    public Color Ground;
    public Color GroundAlt;
    public Color TileAlly;
    public Color TileAllyAlt;
    public Color TileEnemy;
    public Color TileEnemyAlt;
    public Color TileEdge;
    public Lighting Light;
    /// <summary>Extra glow of emissive parts (night and caves shine more).</summary>
    public float GlowBoost;
}

/// <summary>The seven themes, in the game's theme order: meadow, desert, snow, volcano, swamp, crystal cave, night.</summary>
internal static class Themes
{
    public const int Count = 7;

    /// <summary>
    /// The position in this array is the theme number. GroundImage switches on it twice, so a moved
    /// or inserted row needs its arms there changed as well.
    /// </summary>
    public static readonly ThemeLook[] All =
    {
        Make("meadow", 0x7EC8F0, 0xD8F2FF, 0x6BBE45, 0x5AAE3A, 0xB8E07A, 0xA6D46A, 0xE8B07A, 0xDCA06A, 0x7A5A3A,
            new Vector3(-0.4f, -1f, 0.5f), 0xFFF4E0, 0x9AC8F0, 0x6A8A4A, 0xFFFFFF, 0.0f),
        Make("desert", 0xF2B866, 0xFFE8B8, 0xE8C27A, 0xDDB46A, 0xF4DCA0, 0xEAD090, 0xE89A6A, 0xDC8A5C, 0x9A6A3A,
            new Vector3(-0.3f, -1f, 0.35f), 0xFFE8C0, 0xE8C8A0, 0x9A7A4A, 0xFFE0B0, 0.0f),
        Make("snow", 0x9CC4E8, 0xEAF4FF, 0xE8F0F8, 0xD8E4F0, 0xA8D4F4, 0x94C4EC, 0xF0B8C0, 0xE4A4B0, 0x6A88A8,
            new Vector3(-0.5f, -0.9f, 0.4f), 0xF0F6FF, 0xB8D0F0, 0x9AAAC0, 0xD8ECFF, 0.1f),
        Make("volcano", 0x3A1A1A, 0xC85A2A, 0x4A3A36, 0x3A2E2C, 0x7A6A60, 0x6A5A52, 0xA04A3A, 0x903E30, 0x201410,
            new Vector3(-0.2f, -1f, 0.6f), 0xFFB080, 0x804040, 0x602010, 0xFF8040, 0.5f),
        Make("swamp", 0x6A8A6A, 0xB8C8A0, 0x5A6A3A, 0x4A5A30, 0x8A9A5A, 0x7A8A4E, 0xA08060, 0x907050, 0x3A3A20,
            new Vector3(-0.4f, -1f, 0.3f), 0xE0F0C0, 0x90A880, 0x4A5A30, 0xC8F0A0, 0.2f),
        Make("crystal cave", 0x1A1436, 0x4A3A7A, 0x3A3456, 0x302A4A, 0x6A5A9A, 0x5E4E8C, 0x9A5A8A, 0x8A4E7E, 0x1A1430,
            new Vector3(-0.3f, -1f, 0.4f), 0xC8B8FF, 0x6050A0, 0x302850, 0xA0E8FF, 0.8f),
        Make("night", 0x0A1230, 0x2A3A6A, 0x2A4A3A, 0x22402E, 0x4A6A7A, 0x40606E, 0x7A4A5A, 0x6A404E, 0x101820,
            new Vector3(0.3f, -1f, 0.5f), 0x9AB0FF, 0x3A4A80, 0x1A2A30, 0x80A0FF, 1.0f),
    };

    private static ThemeLook Make(string name, uint skyTop, uint skyBottom, uint ground, uint groundAlt, uint tileA, uint tileA2,
        uint tileE, uint tileE2, uint edge, Vector3 lightDir, uint light, uint sky, uint groundAmb, uint rim, float glow)
    {
        var fog = Hex(skyBottom);
        // A glow above 0.7 cuts the direct light from 0.85 to 0.75, which touches crystal cave
        // (0.8) and night (1.0); volcano at 0.5 keeps 0.85.
        return new ThemeLook
        {
            Name = name,
            SkyTop = Hex(skyTop),
            SkyBottom = Hex(skyBottom),
            Ground = Hex(ground),
            GroundAlt = Hex(groundAlt),
            TileAlly = Hex(tileA),
            TileAllyAlt = Hex(tileA2),
            TileEnemy = Hex(tileE),
            TileEnemyAlt = Hex(tileE2),
            TileEdge = Hex(edge),
            GlowBoost = glow,
            Light = new Lighting
            {
                Direction = lightDir,
                LightColor = V(light) * (glow > 0.7f ? 0.75f : 0.85f),
                SkyAmbient = V(sky) * 0.55f,
                GroundAmbient = V(groundAmb) * 0.45f,
                Rim = V(rim) * 0.5f,
                Fog = new Vector3(fog.R / 255f, fog.G / 255f, fog.B / 255f),
                FogRange = new Vector2(22f, 60f),
            },
        };
    }

    /// <summary>
    /// Unpacks 0xRRGGBB to floats from 0 to 1: 0xFF8040 gives about (1, 0.502, 0.251).
    /// </summary>
    private static Vector3 V(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    /// <summary>A tiling ground texture for a theme (128 x 128), drawn pixel by pixel at start-up.</summary>
    public static unsafe Image GroundImage(int theme)
    {
        // The tile joins up because 128 is a multiple of Noise's cell counts (4 to 32), of the
        // 16-pixel dune period and of the 32-pixel crystal grid. Another size has to keep that.
        const int n = 128;
        var look = All[theme];
        // The pixels live in unmanaged memory as four bytes each, which is why the Color pointer
        // fits. The caller owns the returned image and has to unload it.
        var img = Raylib.GenImageColor(n, n, Color.White);
        var px = (Color*)img.Data;
        uint seed = (uint)(theme * 7919 + 17);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float noise = Noise(x, y, n, seed);
                // Brightness runs from 0.88 at noise 0 to 1.12 at noise 1.
                float k = 0.88f + 0.24f * noise;
                // Weight of the overlay, from 0 to 1. Dunes vary smoothly; the other arms are on
                // or off. Lava keeps only a thin contour where the noise lies between 0.488 and
                // 0.512. Themes 0 and 6 share the last arm.
                float pattern = theme switch
                {
                    1 => 0.5f + 0.5f * MathF.Sin((y + 6f * MathF.Sin(x * MathF.Tau / n * 2f)) * MathF.Tau / 16f), // dune ripples
                    2 => noise > 0.78f ? 1f : 0f, // snow sparkle
                    3 => MathF.Abs(Noise(x * 2, y * 2, n, seed + 3) - 0.5f) < 0.012f ? 1f : 0f, // lava cracks
                    4 => Noise(x, y, n, seed + 5) > 0.68f ? 1f : 0f, // puddles
                    5 => (x % 32 < 1 || y % 32 < 1) ? 1f : 0f, // cut crystal floor
                    _ => Hash((uint)(x * 73856093 ^ y * 19349663) ^ seed) > 0.93f ? 1f : 0f, // grass tufts
                };
                var c = Lerp(look.Ground, look.GroundAlt, noise);
                c = Scale(c, k);
                c = theme switch
                {
                    1 => Lerp(c, Scale(look.Ground, 1.12f), pattern * 0.35f),
                    2 => Lerp(c, Hex(0xFFFFFF), pattern * 0.7f),
                    3 => Lerp(c, Hex(0xFF7A20), pattern),
                    4 => Lerp(c, Hex(0x2A3A30), pattern * 0.7f),
                    5 => Lerp(c, Hex(0x8A7AD0), pattern * 0.6f),
                    6 => Lerp(c, Hex(0x3A6A4A), pattern * 0.6f),
                    _ => Lerp(c, Scale(look.Ground, 1.3f), pattern * 0.7f),
                };
                px[y * n + x] = c;
            }
        }
        return img;
    }

    // Tileable value noise from four octaves.
    private static float Noise(int x, int y, int n, uint seed)
    {
        float sum = 0f;
        float amp = 0.5f;
        float total = 0f;
        for (int o = 0; o < 4; o++)
        {
            // The octaves have 4, 8, 16 and 32 cells across the tile, so cells shrink from 32 to 4
            // pixels.
            int cells = 4 << o;
            float fx = x * cells / (float)n;
            float fy = y * cells / (float)n;
            int x0 = (int)fx;
            int y0 = (int)fy;
            float tx = RenderMath.Smooth(fx - x0);
            float ty = RenderMath.Smooth(fy - y0);
            // The modulo makes the tile wrap. At x = 127 with 4 cells, fx is 3.97 and x0 is 3, so
            // the right neighbour is column 0 again.
            float a = Lattice(x0 % cells, y0 % cells, seed + (uint)o);
            float b = Lattice((x0 + 1) % cells, y0 % cells, seed + (uint)o);
            float c = Lattice(x0 % cells, (y0 + 1) % cells, seed + (uint)o);
            float d = Lattice((x0 + 1) % cells, (y0 + 1) % cells, seed + (uint)o);
            // Bilinear blend, multiplied out: tx = ty = 0 gives a, and tx = ty = 1 gives d.
            sum += amp * (a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty);
            total += amp;
            amp *= 0.5f;
        }
        // The weights add up to 0.9375, so dividing by them brings the sum back to the 0 to 1
        // range.
        return sum / total;
    }

    /// <summary>
    /// The int products wrap on overflow (6 * 374761393 is already too large), which relies on C#'s
    /// default unchecked arithmetic.
    /// </summary>
    private static float Lattice(int x, int y, uint seed) => Hash((uint)(x * 374761393 + y * 668265263) ^ (seed * 2246822519u));

    public static float Hash(uint h)
    {
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        h *= 3266489917u;
        h ^= h >> 16;
        // Keeps 24 bits, which a float holds exactly, so the result is at least 0 and always below
        // 1.
        return (h & 0xFFFFFF) / 16777216f;
    }
}
