using Raylib_cs;
using static Desktop.Rendering.RenderMath;

namespace Desktop.Rendering;

internal enum UnitKind
{
    Archer,
    Dragon,
}

/// <summary>The colours of one unit model: allies in blues and greens with gold trims, enemies in reds and blacks with dark iron.</summary>
internal readonly record struct UnitPalette(Color Main, Color Dark, Color Trim, Color Belly, Color Wing, Color Skin, Color Metal, Color Glow, Color Eye)
{
    public const int Levels = 11;

    // Per level the main hue moves on, so two neighbouring levels never share a colour.
    private static readonly uint[] s_allyDragon = { 0x5FBF4A, 0x3FA37C, 0x2FA7B8, 0x3C86D8, 0x3F5FD0, 0x6A4FD8, 0x9B4FD0, 0xD05FB8, 0xD8DDE8, 0xF0C030, 0x40E0D0 };
    private static readonly uint[] s_enemyDragon = { 0x9A5A3A, 0xC23B2F, 0xD9582A, 0xB02050, 0x7A2A2A, 0x4A3A3A, 0x8A1A1A, 0x6A2050, 0x483A3A, 0x2A1E1E, 0x1A1014 };
    private static readonly uint[] s_allyArcher = { 0x5A8FD8, 0x4A80D0, 0x3A70C8, 0x2F62B8, 0x3558B0, 0x2A4AA0, 0x283F92, 0x3A3290, 0x4A2A88, 0x1E2E78, 0x16206A };
    private static readonly uint[] s_enemyArcher = { 0xC85A4A, 0xC04A3C, 0xB83A30, 0xA83028, 0x982820, 0x882018, 0x781C1A, 0x681818, 0x581420, 0x481018, 0x380C12 };

    public static UnitPalette For(UnitKind kind, int level, bool isAlly)
    {
        int i = Math.Clamp(level, 1, Levels) - 1;
        float rank = i / (float)(Levels - 1);
        if (kind == UnitKind.Dragon)
        {
            var main = Hex(isAlly ? s_allyDragon[i] : s_enemyDragon[i]);
            var trim = isAlly ? Lerp(Hex(0xE8C86A), Hex(0xFFE070), rank) : Lerp(Hex(0x4A4040), Hex(0xFF5A1A), rank * rank);
            var belly = isAlly ? Lerp(main, Hex(0xFFF2C8), 0.55f) : Lerp(main, Hex(0xE0A070), 0.35f);
            var wing = Lerp(main, isAlly ? Hex(0xFFFFFF) : Hex(0x200808), 0.3f);
            var glow = isAlly ? Lerp(Hex(0x9FE8FF), Hex(0xFFE46A), rank) : Lerp(Hex(0xFF7A3A), Hex(0xFF2A10), rank);
            var eye = isAlly ? Hex(0xFFF4A0) : Hex(0xFF3020);
            return new UnitPalette(main, Scale(main, 0.6f), trim, belly, wing, main, trim, glow, eye);
        }
        var cloth = Hex(isAlly ? s_allyArcher[i] : s_enemyArcher[i]);
        var aTrim = isAlly ? Hex(0xF2C84B) : Hex(0x2A2228);
        var metal = rank < 0.35f ? Hex(0x8A6A48) : rank < 0.7f ? Hex(0xB8C0CC) : isAlly ? Hex(0xF2C84B) : Hex(0x4A4452);
        var aGlow = isAlly ? Lerp(Hex(0x8FE0FF), Hex(0xFFE680), rank) : Lerp(Hex(0xFF8A40), Hex(0xFF2040), rank);
        var skin = Hex(0xF2C9A0);
        var eyeA = isAlly ? Hex(0x202838) : Hex(0x300808);
        return new UnitPalette(cloth, Scale(cloth, 0.65f), aTrim, Lerp(cloth, Hex(0xFFFFFF), 0.3f), Lerp(cloth, aTrim, 0.25f), skin, metal, aGlow, eyeA);
    }

    /// <summary>A glowing version of a colour: vertex alpha below 1 tells the shader how much the part shines by itself.</summary>
    public static Color Emissive(Color c, float amount) => new(c.R, c.G, c.B, (byte)Math.Clamp(255f * (1f - amount), 0, 255));
}
