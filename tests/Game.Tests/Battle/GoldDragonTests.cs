/*
 * Plays the gold dragon lesson in a running game and checks its press area, its entry sound and
 * the lesson finger. A test builds its game with Flying, steps two frames, and then reads the
 * dragon from game.Map, which the helpers treat as present. Checks are made in screen pixels:
 * Pixel projects a world point through Camera.Main, so results depend on where the dragon is in
 * the current frame. Time passes only through Step and StepUntil, so a position read between two
 * steps stays valid until the next one.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Orvel28;

namespace Game.Tests.Battle;

/// <summary>The gold dragon is easy to catch: a long press area along its flight, a call as it enters, a finger beside it.</summary>
public class GoldDragonTests
{
    // A player in the gold dragon lesson, after enough lost stages for the dragon to fly.
    private static GameFixture Flying() => new(seedStore: s =>
    {
        // With 3 stored the gold dragon lesson is still open. PressArea depends on this, because a
        // missed press must leave IsClearTutorial false for it.
        s.SetInt("ov28tutorial", 3);
        s.SetInt("ov28stage", 5);
        s.SetInt("ov28failcntforgolddragon", 10);
        s.SetString("ov28deck_R3C3", "D1");
    });

    private static Vector2 Pixel(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static Transform Dragon(GameFixture game) => game.Map.DctGoldDragon!.Transform;

    private static bool Playing(eSoundType type) => GameSoundManager.Instance!.GetAudioSourceByType(type)!.IsPlaying;

    [Theory(DisplayName = "A press on the dragon, or where it flew a moment ago, catches it; a press far behind or beside its path does not")]
    [InlineData(0f, 0f, true)]
    [InlineData(-2.8f, 0f, true)]  // where it was about 0.7 s before, at full speed
    [InlineData(1.8f, 0f, true)]   // just ahead
    [InlineData(-7f, 0f, false)]
    [InlineData(0f, 3.5f, false)]  // beside the path, towards the enemy side
    public void PressArea(float along, float aside, bool caught)
    {
        using var game = Flying();
        game.Step(2);
        game.Host.StepUntil(() => Dragon(game).Position.X > 0.5f, 600); // mid-flight, in view
        var t = Dragon(game);
        // The heading is flattened to the ground so that a pitched dragon does not tilt the
        // offsets. With forward (1, 0, 0), side becomes (0, 0, 1), so along -2.8 lies 2.8 units
        // behind the dragon and aside 3.5 lies 3.5 units towards positive Z.
        var forward = Vector3.Normalize(new Vector3(t.Forward.X, 0f, t.Forward.Z));
        var side = new Vector3(-forward.Z, 0f, forward.X);
        var at = Pixel(t.Position + forward * along + side * aside);
        // The pixel is worked out once, before stepping, and is used for both press and release,
        // so the pointer makes a click without any drag.
        game.Host.Pointer = new PointerSnapshot(true, at);
        game.Step();
        game.Host.Pointer = new PointerSnapshot(false, at);
        game.Step();
        var ui = GameUIManager.Instance!;
        Assert.Equal(caught, ui.GoRewardPopup!.ActiveSelf);
        Assert.Equal(caught, game.Data.IsClearTutorial(eTutorialType.GoldDragon));
    }

    [Fact(DisplayName = "The dragon roars once, when it comes into view, not while it is still outside the window")]
    public void CallOnEntering()
    {
        using var game = Flying();
        game.Step(2);
        var flight = game.Map.DctGoldDragon!.GetComponent<GoldDragonFlight>()!;
        var sound = flight.EnterSound;
        bool InView()
        {
            var p = Camera.Main!.WorldToScreenPoint(Dragon(game).Position);
            return p.X >= 0f && p.X <= game.Scene.Screen.Width && p.Y >= 0f && p.Y <= game.Scene.Screen.Height;
        }
        Assert.False(InView()); // it starts outside the window
        // The silence is checked before each step, so it covers each frame in which the dragon is
        // still outside. The loop ends on the first frame inside, and the one step after it gives
        // the flight a frame to announce itself.
        while (!InView())
        {
            Assert.False(Playing(sound));
            Assert.False(flight.Announced);
            game.Step();
        }
        game.Step();
        Assert.True(flight.Announced);
        Assert.True(Playing(sound));
        // First the call is allowed to run out, then 60 more frames must pass without a second
        // one.
        game.Host.StepUntil(() => !Playing(sound), 600);
        game.Step(60);
        Assert.False(Playing(sound)); // once per flight
    }

    [Fact(DisplayName = "Over the whole flight the lesson finger stays just below the dragon, pointing at it, never over it")]
    public void FingerBesideTheDragon()
    {
        using var game = Flying();
        game.Step(2);
        var ui = GameUIManager.Instance!;
        var finger = (RectTransform)ui.GoFinger!.Transform;
        Assert.True(ui.GoFinger.ActiveSelf);
        int checkedFrames = 0;
        // The buffer is allocated once outside the loop, because stackalloc memory is released
        // only when the method returns.
        Span<Vector3> c = stackalloc Vector3[4];
        while (game.Map.IsEnableGoldDragon())
        {
            game.Step(5);
            // The flight can end within the five frames just stepped, so it is tested again before
            // the position is read.
            if (!game.Map.IsEnableGoldDragon())
            {
                break;
            }
            var pos = Dragon(game).Position;
            var dragon = Pixel(pos);
            // The dragon's body on screen: a disc of about one world unit around it.
            float radius = Vector2.Distance(dragon, Pixel(pos + new Vector3(1f, 0f, 0f)));
            finger.GetWorldCorners(c);
            var a = UiSpace.UiWorldToScreen(new Vector2(c[0].X, c[0].Y));
            var b = UiSpace.UiWorldToScreen(new Vector2(c[2].X, c[2].Y));
            // Corners 0 and 2 are diagonally opposite. Taking minimum and absolute difference
            // gives a proper rectangle whichever of them has the smaller screen coordinate.
            var rect = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            // Clamping the dragon's centre to the rectangle gives the finger's nearest point: with
            // edges at 100 and 150, a dragon at 90 gives 100. A centre inside the rectangle gives
            // distance 0 and fails the next check.
            float nx = Math.Clamp(dragon.X, rect.XMin, rect.XMax);
            float ny = Math.Clamp(dragon.Y, rect.YMin, rect.YMax);
            Assert.True(Vector2.Distance(dragon, new Vector2(nx, ny)) > radius, $"the finger {rect} covers the dragon at {dragon}");
            // Screen Y grows downwards, so a larger YMin means below. The gap must also stay under
            // three body radii.
            Assert.True(rect.YMin > dragon.Y && rect.YMin - dragon.Y < 3f * radius, $"the finger {rect} is not just below the dragon at {dragon}");
            Assert.InRange(dragon.X, rect.XMin - radius, rect.XMax);
            checkedFrames++;
        }
        // Guards against a flight that ends at once and checks nothing: at least 51 samples, five
        // frames apart, are needed.
        Assert.True(checkedFrames > 50);
    }
}
