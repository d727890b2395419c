using System.Numerics;
using Engine;
using Engine.UI;
using Orvel28;

namespace Game.Tests.UI;

/// <summary>Presses interface buttons through the real pointer, the way a player does.</summary>
internal static class ScreenDriver
{
    /// <summary>The pixel at the centre of an interface element on the active screen.</summary>
    public static Vector2 ScreenCentre(Component c)
    {
        var rt = (RectTransform)c.Transform;
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var mid = (corners[0] + corners[2]) * 0.5f;
        return UiSpace.UiWorldToScreen(new Vector2(mid.X, mid.Y));
    }

    /// <summary>Press and release on the element with the real pointer (one frame each, then one settled frame).</summary>
    public static void Tap(GameFixture game, Component c)
    {
        var at = ScreenCentre(c);
        game.Host.Pointer = new PointerSnapshot(false, at);
        game.Step();
        game.Host.Pointer = new PointerSnapshot(true, at);
        game.Step();
        game.Host.Pointer = new PointerSnapshot(false, at);
        game.Step();
    }

    public static void BackKey(GameFixture game)
    {
        var p = game.Host.Pointer;
        game.Host.Pointer = new PointerSnapshot(false, p.Position, true);
        game.Step();
        game.Host.Pointer = new PointerSnapshot(false, p.Position);
        game.Step();
    }

    public static GameUIManager Ui => GameUIManager.Instance!;

    /// <summary>A player past every lesson on a stage, with optional gold and deck.</summary>
    public static GameFixture Veteran(int stage = 5, float gold = 0f, params (ePosType Slot, string Code)[] deck) => new(seedStore: s =>
    {
        s.SetInt("ov28tutorial", 4);
        s.SetInt("ov28stage", stage);
        s.SetInt("ov28unlockarcher", 1);
        s.SetInt("ov28unlockdragon", 1);
        s.SetFloat("ov28gold", gold);
        for (var p = ePosType.R1C1; p <= ePosType.R3C5; p++)
        {
            s.SetString("ov28deck_" + p, "");
        }
        foreach (var (slot, code) in deck)
        {
            s.SetString("ov28deck_" + slot, code);
        }
    });
}
