using System.Numerics;
using Engine;
using Engine.Rendering;
using Orvel28;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Draws where the keys act while they are in use: a frame around the deck slot under the keyboard cursor, or around
/// the focused button of the open window. Drawn over the finished frame, in window pixels.
/// </summary>
internal static class KeyFocusPainter
{
    // Half the size of a deck tile on the ground (slots are 1.5 apart across and 2 apart in depth).
    private const float HalfTileX = 0.68f;
    private const float HalfTileZ = 0.9f;

    public static void Draw(KeyboardPlay keys, Scene scene, double time)
    {
        if (!keys.KeysInUse || WindowHost.AdShowing(scene))
        {
            return;
        }
        byte pulse = (byte)(215 + 40 * MathF.Sin((float)time * 6f));
        var colour = new Raylib_cs.Color((byte)255, (byte)214, (byte)0, pulse);
        if (keys.Focus is { } focus)
        {
            DrawFocus(focus, colour);
        }
        else if (keys.Dragging || KeyboardPlay.OnDeck())
        {
            DrawSlot(keys.Cursor, colour);
        }
    }

    private static void DrawSlot(ePosType slot, Raylib_cs.Color colour)
    {
        var cam = Camera.Main;
        if (cam == null || slot == ePosType.None)
        {
            return;
        }
        var c = GameConfig.GetDeckPosition(slot, true);
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = Project(cam, c + new Vector3(-HalfTileX, 0.02f, -HalfTileZ));
        p[1] = Project(cam, c + new Vector3(HalfTileX, 0.02f, -HalfTileZ));
        p[2] = Project(cam, c + new Vector3(HalfTileX, 0.02f, HalfTileZ));
        p[3] = Project(cam, c + new Vector3(-HalfTileX, 0.02f, HalfTileZ));
        float thick = Thickness();
        // A dark rim under the yellow keeps the frame readable on light grass and sand.
        var rim = new Raylib_cs.Color((byte)40, (byte)30, (byte)0, (byte)150);
        for (int pass = 0; pass < 2; pass++)
        {
            float t = pass == 0 ? thick + 4f : thick;
            var ink = pass == 0 ? rim : colour;
            for (int i = 0; i < 4; i++)
            {
                Raylib.DrawLineEx(p[i], p[(i + 1) % 4], t, ink);
                Raylib.DrawCircleV(p[i], t * 0.5f, ink);
            }
        }
    }

    private static Vector2 Project(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static void DrawFocus(GameObject focus, Raylib_cs.Color colour)
    {
        if (focus.Transform is not Engine.UI.RectTransform rt)
        {
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var a = Engine.UI.UiSpace.UiWorldToScreen(new Vector2(corners[0].X, corners[0].Y));
        var b = Engine.UI.UiSpace.UiWorldToScreen(new Vector2(corners[2].X, corners[2].Y));
        float pad = 4f;
        var rect = new Rectangle(MathF.Min(a.X, b.X) - pad, MathF.Min(a.Y, b.Y) - pad, MathF.Abs(b.X - a.X) + 2 * pad, MathF.Abs(b.Y - a.Y) + 2 * pad);
        float thick = Thickness();
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.25f, 8, thick + 4f, new Raylib_cs.Color((byte)40, (byte)30, (byte)0, (byte)150));
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.25f, 8, thick, colour);
    }

    private static float Thickness() => MathF.Max(4f, MathF.Min(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) / 90f);
}
