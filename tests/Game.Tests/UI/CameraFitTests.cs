/*
 * Checks that the battlefield stays visible and can be picked exactly when the window changes
 * shape. Each test starts a game, resizes the screen, steps some frames and then projects world
 * points to pixels through the main camera. Those pixels serve as pointer presses or are compared
 * with the window's edges and the rectangles of buttons and top bar. UI rectangles are converted
 * to the same pixel space by PixelRect, since the comparison means nothing otherwise.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Orvel28;
using static Game.Tests.UI.ScreenDriver;

namespace Game.Tests.UI;

/// <summary>The field and its controls on every window shape, from tall phones to wide monitors.</summary>
public class CameraFitTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 432, 960 },   // 9:20
        { 540, 960 },   // the design shape
        { 1080, 2400 }, // 9:20, large
        { 400, 1000 },
        { 360, 840 },   // 9:21
        { 1280, 800 },
        { 2560, 1080 }, // 21:9
    };

    /// <summary>
    /// Fills all 15 slots, whose enum values run from 1 to 15 in slot order. The codes repeat every
    /// four slots as A1, D2, A3, D4, so direct neighbours differ in kind and level.
    /// </summary>
    private static GameFixture FullDeck()
    {
        var deck = new (ePosType, string)[15];
        for (int i = 0; i < 15; i++)
        {
            // Mixed codes, so that picking the wrong neighbour cannot look right.
            deck[i] = ((ePosType)(i + 1), (i % 2 == 0 ? "A" : "D") + (1 + i % 4));
        }
        return Veteran(5, 0f, deck);
    }

    private static void Resize(GameFixture game, int w, int h)
    {
        game.Scene.Screen.Width = w;
        game.Scene.Screen.Height = h;
        // Frames have to run after the size changes, so that camera and layout can follow before
        // anything is measured.
        game.Step(2);
    }

    private static Vector2 Pixel(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Theory(DisplayName = "A press anywhere on an ally tile picks the unit of that tile, at every window size")]
    [MemberData(nameof(Sizes))]
    public void PickingIsExact(int w, int h)
    {
        using var game = FullDeck();
        game.Step(2);
        Resize(game, w, h);
        var touch = TouchInputManager.Instance!;
        // The tile's collider half-extents are 0.7 x 0.925; probe the centre and well towards each corner.
        Span<Vector2> probes = stackalloc Vector2[] { new(0f, 0f), new(-0.5f, -0.65f), new(0.5f, -0.65f), new(-0.5f, 0.65f), new(0.5f, 0.65f) };
        for (var slot = ePosType.R1C1; slot <= ePosType.R3C5; slot++)
        {
            var unit = game.Map.GetAllyUnitOnDeck(slot)!;
            var centre = GameConfig.GetDeckPosition(slot, true);
            foreach (var d in probes)
            {
                // The probe's two numbers are offsets along world X and Z, and the point lies 0.1
                // above the slot's position. Projecting it gives the pixel a player would press to
                // hit that part of the tile.
                var at = Pixel(centre + new Vector3(d.X, 0.1f, d.Y));
                game.Host.Pointer = new PointerSnapshot(true, at);
                game.Step();
                Assert.True(unit == touch.SelectUnit, $"{w}x{h}: a press at {at} on {slot} picked {touch.SelectUnit?.CurrPos}");
                // Releasing at the same pixel puts the unit back on its own tile. The pointer is a
                // state that a frame has to read, so press and release each need a step; without
                // the release the next probe would continue the same press.
                game.Host.Pointer = new PointerSnapshot(false, at);
                game.Step();
            }
        }
        // Every press was put back where it came from.
        for (var slot = ePosType.R1C1; slot <= ePosType.R3C5; slot++)
        {
            Assert.Equal(slot, game.Map.GetAllyUnitOnDeck(slot)!.CurrPos);
        }
    }

    [Theory(DisplayName = "Both grids of 15 tiles, the buy buttons and the fight button lie inside the window, and no button covers a tile")]
    [MemberData(nameof(Sizes))]
    public void EverythingInsideTheWindow(int w, int h)
    {
        using var game = FullDeck();
        game.Step(2);
        Resize(game, w, h);
        var ui = GameUIManager.Instance!;
        var buttons = new[] { ui.BuyBtnArcher!.GameObject, ui.BuyBtnDragon!.GameObject, ui.GoFightBtn! };
        var buttonRects = new List<Rect>();
        foreach (var b in buttons)
        {
            var r = PixelRect((RectTransform)b.Transform);
            Assert.True(r.XMin >= 0f && r.YMin >= 0f && r.XMax <= w && r.YMax <= h, $"{w}x{h}: {b.Name} at {r}");
            buttonRects.Add(r);
        }
        // The parent of the stage text stands for the whole top bar, whose lower edge limits how
        // high a tile may reach.
        var top = PixelRect((RectTransform)ui.TxtStage!.Transform.Parent!);
        int tiles = 0;
        var blocks = new List<GroundBlock>();
        game.Scene.FindAll(blocks);
        foreach (var block in blocks)
        {
            tiles++;
            var box = block.GetComponent<BoxCollider>()!;
            var half = box.Size * 0.5f;
            // The signs give the four corners of the box's upper face. The sum below uses
            // position, centre and half size only, so it holds for blocks that are neither rotated
            // nor scaled.
            foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            {
                var p = Pixel(block.Transform.Position + box.Center + new Vector3(sx * half.X, half.Y, sz * half.Z));
                Assert.True(p.X >= 0f && p.X <= w && p.Y >= 0f && p.Y <= h, $"{w}x{h}: corner of {block.GameObject.Name} at {p}");
                foreach (var r in buttonRects)
                {
                    Assert.False(r.Contains(p), $"{w}x{h}: a button covers {block.GameObject.Name}");
                }
                // Pixel Y grows downwards, so a larger Y than the bar's YMax means below the bar.
                Assert.True(p.Y > top.YMax, $"{w}x{h}: the top bar covers {block.GameObject.Name}");
            }
        }
        // Without this count the loop would pass even if the scene had no blocks to check.
        Assert.True(tiles >= 15);
        // Enemy tiles are drawn from the same slot layout even where the scene has no colliders for them.
        for (var slot = ePosType.R1C1; slot <= ePosType.R3C5; slot++)
        {
            var p = Pixel(GameConfig.GetDeckPosition(slot, false));
            Assert.True(p.X >= 0f && p.X <= w && p.Y > top.YMax && p.Y <= h, $"{w}x{h}: enemy {slot} at {p}");
        }
    }

    /// <summary>
    /// At 900x2000 the ratio is 0.45, so the vertical half-angle has the tangent 0.4142 * 0.5625 /
    /// 0.45 = 0.5178, which is 27.375 degrees and a view of 54.75. From 900x1600 upwards in width
    /// the view stays at 45.
    /// </summary>
    [Theory(DisplayName = "Narrow windows keep the design shape's horizontal view; the design shape and wider keep 45 degrees")]
    [InlineData(900, 2000, 54.75)]
    [InlineData(900, 1600, 45.0)]
    [InlineData(1200, 1600, 45.0)]
    [InlineData(2560, 1080, 45.0)]
    public void FieldOfView(int w, int h, double fov)
    {
        using var game = Veteran();
        game.Step();
        Resize(game, w, h);
        var cam = Camera.Main!;
        Assert.Equal(fov, cam.FieldOfView, 2);
        // Same horizontal half-angle as the 9:16 view at 45 degrees, for every narrower window.
        double halfWidth = Math.Tan(cam.FieldOfView * Math.PI / 360.0) * w / h;
        // The factor 0.5625 is 9/16, which makes the right side about 0.233. Narrow windows just
        // reach it and wider ones exceed it; the small margin absorbs rounding.
        Assert.True(halfWidth >= Math.Tan(22.5 * Math.PI / 180.0) * 0.5625 - 1e-4);
    }

    private static Rect PixelRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Corners 0 and 2 lie diagonally opposite each other. Taking minimum and absolute
        // difference gives a proper rectangle even if the conversion to pixels turns the Y axis
        // over.
        var a = UiSpace.UiWorldToScreen(new Vector2(c[0].X, c[0].Y));
        var b = UiSpace.UiWorldToScreen(new Vector2(c[2].X, c[2].Y));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
