using System.Numerics;
using Orvel28;

namespace Desktop.Rendering;

/// <summary>
/// A synthetic field for looking at the renderer before the battle exists (ORVEL_RENDER_DEMO=1): both formations of
/// every level, in every motion, cycling through the themes. It only fills the frame's lists; the scene is untouched.
/// </summary>
internal static class DemoField
{
    public static bool Enabled { get; } = Environment.GetEnvironmentVariable("ORVEL_RENDER_DEMO") == "1";

    public static void Fill(FieldFrame f, double time)
    {
        f.HasField = true;
        string? themeVar = Environment.GetEnvironmentVariable("ORVEL_RENDER_DEMO_THEME");
        f.Theme = themeVar != null && int.TryParse(themeVar, out int th) ? Math.Clamp(th - 1, 0, Themes.Count - 1) : (int)(time / 6.0) % Themes.Count;
        for (int slot = 1; slot <= 15; slot++)
        {
            f.Tiles.Add(new TileView { Position = GameConfig.GetDeckPosition((ePosType)slot, true), IsAlly = true, Slot = slot });
            f.Tiles.Add(new TileView { Position = GameConfig.GetDeckPosition((ePosType)slot, false), IsAlly = false, Slot = slot });
        }
        PoseKind[] states = { PoseKind.Idle, PoseKind.Attack, PoseKind.Run, PoseKind.Victory, PoseKind.Death };
        for (int slot = 1; slot <= 15; slot++)
        {
            int level = (slot - 1) % 11 + 1;
            bool dragon = slot % 2 == 0;
            for (int side = 0; side < 2; side++)
            {
                bool ally = side == 0;
                var pos = GameConfig.GetDeckPosition((ePosType)slot, ally);
                var rot = ally ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                var state = slot <= 10 ? PoseKind.Idle : states[(slot + side) % states.Length];
                if (slot <= 5)
                {
                    state = PoseKind.Attack;
                }
                float len = state == PoseKind.Attack ? 1.2f : state == PoseKind.Death ? 2.5f : 1.6f;
                float t = (float)((time / len + slot * 0.13) % 1.0);
                f.Units.Add(new UnitView
                {
                    Kind = dragon ? UnitKind.Dragon : UnitKind.Archer,
                    Level = side == 0 ? level : 12 - level,
                    IsAlly = ally,
                    State = state,
                    NormalizedTime = t,
                    HitTime = 0.5f,
                    World = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos),
                    Id = slot * 2 + side,
                });
            }
        }
        f.CursorGreen = true;
        f.CursorGreenPos = GameConfig.GetDeckPosition(ePosType.R2C3, true) + new Vector3(0, 0.04f, 0);
        for (int i = 0; i < 6; i++)
        {
            float k = (float)((time * 0.8 + i / 6.0) % 1.0);
            var from = GameConfig.GetDeckPosition((ePosType)(i + 1), true) + new Vector3(0, 0.8f, 0);
            var to = GameConfig.GetDeckPosition((ePosType)(15 - i), false) + new Vector3(0, 0.6f, 0);
            f.Bullets.Add(new BulletView { Position = Vector3.Lerp(from, to, k) + new Vector3(0, MathF.Sin(k * MathF.PI) * 0.8f, 0), Direction = Vector3.Normalize(to - from), Level = i * 2 + 1 });
        }
        f.GoldDragon = true;
        float gx = (float)(Math.Sin(time * 0.4) * 4.0);
        f.GoldDragonWorld = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(gx, 3.2f + 0.3f * MathF.Sin((float)time * 2f), 1.0f);
    }
}
