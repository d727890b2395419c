/*
 * Checks where and when the tutorial caption and pointing finger appear. Lesson starts a game at a
 * chosen lesson by seeding its saved values, a few steps let the interface settle, and the tests
 * then compare rectangles in interface world units. BoxOf measures elements and ScreenBox the
 * window, so both can be compared directly. Several window shapes are used, because the layout
 * depends on them.
 */
using System.Numerics;
using Engine;
using RectTransform = Engine.UI.RectTransform;
using UiSpace = Engine.UI.UiSpace;
using Orvel28;
using static Game.Tests.UI.ScreenDriver;

namespace Game.Tests.Flow;

public class TutorialCaptionTests
{
    /// <summary>
    /// Builds a game whose saved state already stands at the given lesson step, with both unit
    /// types unlocked and plenty of gold, so that cost or locks do not hide a buy button. The deck
    /// comes last as params, so failCount must be given whenever pieces are listed.
    /// </summary>
    private static GameFixture Lesson(int lastCleared, int step, int stage, int width, int height, int failCount = 0,
        params (ePosType Slot, string Code)[] deck) => new(width: width, height: height, seedStore: s =>
    {
        s.SetInt("ov28tutorial", lastCleared);
        s.SetInt("ov28tutorialstep", step);
        s.SetInt("ov28stage", stage);
        s.SetInt("ov28unlockdragon", 1);
        s.SetInt("ov28unlockarcher", 1);
        s.SetInt("ov28failcntforgolddragon", failCount);
        s.SetFloat("ov28gold", 1_000_000f);
        // All slots are blanked before the listed pieces are written, so the deck holds exactly
        // what the test asks for.
        for (var p = ePosType.R1C1; p <= ePosType.R3C5; p++)
        {
            s.SetString("ov28deck_" + p, "");
        }
        foreach (var (slot, code) in deck)
        {
            s.SetString("ov28deck_" + slot, code);
        }
    });

    private readonly record struct Box(float Left, float Bottom, float Right, float Top)
    {
        /// <summary>
        /// The comparisons are strict, so boxes that merely touch do not overlap: one ending at 2
        /// and another starting at 2 are apart.
        /// </summary>
        public bool Overlaps(Box o) => Left < o.Right && o.Left < Right && Bottom < o.Top && o.Bottom < Top;
    }

    // Interface world rect of an element, optionally scaled about its centre (a pulsing finger at its largest).
    private static Box BoxOf(Transform t, float scale = 1f)
    {
        // Corners 0 and 2 are opposite each other, which is enough for the rectangle. Taking the
        // smaller and larger value keeps left below right even if an element is mirrored by a
        // negative scale.
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)t).GetWorldCorners(c);
        float l = MathF.Min(c[0].X, c[2].X), r = MathF.Max(c[0].X, c[2].X);
        float b = MathF.Min(c[0].Y, c[2].Y), top = MathF.Max(c[0].Y, c[2].Y);
        // Scaling keeps the centre fixed. With edges 1 and 3 and a scale of 1.5, the centre is 2
        // and the half width 1.5, which gives 0.5 to 3.5.
        float cx = (l + r) * 0.5f, cy = (b + top) * 0.5f, hw = (r - l) * 0.5f * scale, hh = (top - b) * 0.5f * scale;
        return new Box(cx - hw, cy - hh, cx + hw, cy + hh);
    }

    private static Box ScreenBox(GameFixture game)
    {
        // Screen pixels count downwards while the interface world counts upwards, so the pixel at
        // full height is the lower left corner. The size is read on each call, so a resize is
        // picked up.
        var lo = UiSpace.ScreenToUiWorld(new Vector2(0f, game.Scene.Screen.Height));
        var hi = UiSpace.ScreenToUiWorld(new Vector2(game.Scene.Screen.Width, 0f));
        return new Box(lo.X, lo.Y, hi.X, hi.Y);
    }

    /// <summary>
    /// The small allowance absorbs float rounding, so a caption lying exactly on the window edge
    /// counts as inside.
    /// </summary>
    private static bool Inside(Box inner, Box outer) =>
        inner.Left >= outer.Left - 1e-4f && inner.Right <= outer.Right + 1e-4f && inner.Bottom >= outer.Bottom - 1e-4f && inner.Top <= outer.Top + 1e-4f;

    public static TheoryData<int, int, int, int, int> Steps()
    {
        var data = new TheoryData<int, int, int, int, int>();
        // Two window shapes times seven lesson steps give fourteen cases. The values go in the
        // order lastCleared, step, stage, width, height that StepCaption takes.
        foreach (var (w, h) in new[] { (540, 960), (432, 960) })
        {
            data.Add(0, 1, 1, w, h); // Fight 1
            data.Add(1, 1, 1, w, h); // Spawn 1
            data.Add(1, 2, 1, w, h); // Spawn 2 (drag)
            data.Add(1, 3, 1, w, h); // Spawn 3
            data.Add(2, 1, 2, w, h); // Merge 1
            data.Add(2, 2, 2, w, h); // Merge 2 (drag)
            data.Add(2, 3, 2, w, h); // Merge 3
        }
        return data;
    }

    [Theory(DisplayName = "Every lesson step shows its caption from the texts table, inside the window and off the lit controls and their prices")]
    [MemberData(nameof(Steps))]
    public void StepCaption(int lastCleared, int step, int stage, int w, int h)
    {
        // The merge lesson needs two equal pieces to drag together; the other lessons start with a
        // single dragon.
        var deck = lastCleared == 2 ? new[] { (ePosType.R3C3, "D1"), (ePosType.R3C4, "D1") } : new[] { (ePosType.R3C3, "D1") };
        using var game = Lesson(lastCleared, step, stage, w, h, 0, deck);
        game.Step(2);
        var lesson = game.Main.CurrTutorial;
        var caption = Ui.GoTutorialCaption!;
        Assert.True(caption.ActiveSelf);
        Assert.Equal(lesson, Ui.CaptionLesson);
        // The wording is looked up by lesson and step, so editing the texts table does not break
        // the test. The check for an empty text below stops a missing entry from matching an empty
        // caption.
        string? expected = Ui.Texts!.LessonCaption(lesson, step);
        Assert.False(string.IsNullOrEmpty(expected));
        Assert.Equal(expected, Ui.TxtTutorialCaption!.Content);

        var box = BoxOf(caption.Transform);
        Assert.True(Inside(box, ScreenBox(game)), $"caption {box} outside the window {ScreenBox(game)}");
        // Starting from minus infinity lets the first visible control set the value. If none were
        // visible, the distance below would be infinite and the step would fail.
        float controlsTop = float.NegativeInfinity;
        foreach (var control in new[] { Ui.GoFightBtn!, Ui.BuyBtnArcher!.GameObject, Ui.BuyBtnDragon!.GameObject })
        {
            if (control.ActiveInHierarchy)
            {
                Assert.False(box.Overlaps(BoxOf(control.Transform)), $"caption over {control.Name}");
                controlsTop = MathF.Max(controlsTop, BoxOf(control.Transform).Top);
            }
        }
        // In step 2 the caption has to keep below the dragging finger, so closeness to the buttons
        // is required in the other steps.
        if (step != 2)
        {
            // Right above the controls its tail points at, not floating over the deck where a shorter window put them.
            Assert.True(box.Bottom - controlsTop < 0.25f, $"caption bottom {box.Bottom} far above the controls at {controlsTop}");
        }
        if (step == 2)
        {
            // A drag step: the bubble stays clear of the finger along the whole drag.
            var drag = Ui.DctPosFinger!;
            var finger = BoxOf(drag.Transform);
            float half = (finger.Top - finger.Bottom) * 0.5f;
            // The lowest point of a straight drag is at one of its ends. With ends at 2 and 1 and
            // a finger 0.6 high, the caption top may reach 1 - 0.3 = 0.7.
            float lowest = MathF.Min(drag.StartPosition.Y, drag.EndPosition.Y) - half;
            Assert.True(box.Top <= lowest, $"caption top {box.Top} over the drag finger at {lowest}");
        }
    }

    [Theory(DisplayName = "A window resized during a lesson takes the caption along: inside the window, right above FIGHT")]
    [InlineData(432, 960)]
    [InlineData(360, 800)]
    public void CaptionFollowsAResize(int w, int h)
    {
        using var game = Lesson(0, 1, 1, 540, 960, 0, (ePosType.R3C3, "D1"));
        game.Step(2);
        // The size changes while the game is running and the lesson is already on screen, so the
        // caption has to be placed again without the lesson being restarted.
        game.Scene.Screen.Width = w;
        game.Scene.Screen.Height = h;
        game.Step(2);
        var box = BoxOf(Ui.GoTutorialCaption!.Transform);
        var fight = BoxOf(Ui.GoFightBtn!.Transform);
        Assert.True(Inside(box, ScreenBox(game)), $"caption {box} outside the window {ScreenBox(game)}");
        Assert.False(box.Overlaps(fight));
        // The lower bound 0 keeps the caption from sinking below the top of FIGHT, and the upper
        // bound keeps it from drifting away.
        Assert.InRange(box.Bottom - fight.Top, 0f, 0.25f);
    }

    [Theory(DisplayName = "The finger on a buy button, at its largest pulse, leaves the price uncovered")]
    [InlineData(1, 1, 540, 960)]
    [InlineData(2, 2, 540, 960)]
    [InlineData(1, 1, 432, 960)]
    [InlineData(2, 2, 432, 960)]
    public void FingerLeavesThePrice(int lastCleared, int stage, int w, int h)
    {
        using var game = Lesson(lastCleared, 1, stage, w, h, 0, (ePosType.R3C3, "D1"));
        game.Step(2);
        var button = lastCleared == 1 ? Ui.BuyBtnArcher! : Ui.BuyBtnDragon!;
        // BoxOf sees the finger at its present point in the pulse, so the factor is the largest
        // scale divided by the present one: 1.2 over 0.8 would give 1.5. The floor of 0.001
        // prevents a division by zero. X stands for both axes, which assumes an even scale.
        var finger = BoxOf(Ui.GoFinger!.Transform, Ui.DctScaleFinger!.EndScale.X / MathF.Max(1e-3f, Ui.GoFinger.Transform.LocalScale.X));
        Assert.False(finger.Overlaps(BoxOf(button.TxtPrice!.Transform)));
        Assert.False(finger.Overlaps(BoxOf(button.GoGold!.Transform)));
    }

    [Fact(DisplayName = "The merge drag step with a lone dragon shows no caption, not even the buy step's")]
    public void LoneDragonNoCaption()
    {
        using var game = Lesson(2, 1, 2, 540, 960, 0, (ePosType.R3C3, "D1"));
        game.Step(2);
        Assert.True(Ui.GoTutorialCaption!.ActiveSelf);
        // The step is set directly and the tutorial refreshed, which gives a merge step without a
        // second dragon to drag onto. The caption left from the buy step must be switched off
        // here.
        game.Data.LastTutorialStep = 2;
        Ui.SetTutorial();
        Assert.False(Ui.GoTutorialCaption.ActiveSelf);
    }

    [Fact(DisplayName = "Pressing FIGHT in a lesson takes the finger and the caption away until the next lesson step")]
    public void FightHidesFingerAndCaption()
    {
        // An unseeded game starts in the first lesson, so finger and caption are expected without
        // any preparation.
        using var game = new GameFixture();
        game.Step(2);
        Assert.True(Ui.GoFinger!.ActiveSelf);
        Assert.True(Ui.GoTutorialCaption!.ActiveSelf);
        Tap(game, Ui.GoFightBtn!.Transform);
        Assert.True(game.Main.IsBattlePlaying);
        game.Step(30);
        Assert.False(Ui.GoFinger.ActiveSelf);
        Assert.False(Ui.GoTutorialCaption.ActiveSelf);

        // The lost test fight leads to the buy lesson with its own words.
        Assert.True(game.Host.StepUntil(() => !game.Main.IsGamePlaying, 120 * 60));
        game.Host.StepSeconds(3.1f);
        Tap(game, Ui.WndResult!.BtnNoThanks!);
        // Both conditions are needed: the next game must have begun and its lesson must have
        // switched the caption on again.
        Assert.True(game.Host.StepUntil(() => game.Main.IsGamePlaying && Ui.GoTutorialCaption.ActiveSelf, 10 * 60));
        Assert.Equal(eTutorialType.Spawn, Ui.CaptionLesson);
        Assert.Equal(Ui.Texts!.LessonCaption(eTutorialType.Spawn, 1), Ui.TxtTutorialCaption!.Content);
    }

    [Fact(DisplayName = "The gold dragon lesson shows its caption while the finger follows the dragon, and drops it when the dragon is tapped")]
    public void GoldDragonCaption()
    {
        // Three cleared lessons, stage 5 and ten recorded failures bring out the gold dragon,
        // which the next check confirms before the caption is examined.
        using var game = Lesson(3, 1, 5, 540, 960, 10, (ePosType.R3C3, "D1"));
        game.Step(5);
        Assert.True(game.Map.IsEnableGoldDragon());
        Assert.Equal(eTutorialType.GoldDragon, Ui.CaptionLesson);
        // The caption for this lesson is filed under step 0, although the saved step is 1.
        Assert.Equal(Ui.Texts!.LessonCaption(eTutorialType.GoldDragon, 0), Ui.TxtTutorialCaption!.Content);
        Assert.True(Inside(BoxOf(Ui.GoTutorialCaption!.Transform), ScreenBox(game)));
        // The click handler is called directly, so this covers what a tap does and not whether a
        // tap hits the moving dragon.
        Ui.OnClickGoldDragon();
        game.Step();
        Assert.False(Ui.GoTutorialCaption.ActiveSelf);
        Assert.True(game.Data.IsClearTutorial(eTutorialType.GoldDragon));
    }
}
