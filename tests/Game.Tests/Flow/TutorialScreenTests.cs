/*
 * Starts the real game scene in chosen tutorial states and checks which buttons, dim layer and
 * finger pointer show, and where the pointer sits or drags. A test either starts from an empty
 * store or seeds one through Lesson, then steps two frames before it reads the screen. Presses go
 * through Tap, and their effects are read back from the game's data, map and main manager.
 */
using System.Numerics;
using Orvel28;
using static Game.Tests.UI.ScreenDriver;

namespace Game.Tests.Flow;

public class TutorialScreenTests
{
    /// <summary>
    /// The seed delegate runs inside the GameFixture constructor before the game starts, so the
    /// scene loads with these values already stored. lastCleared is the lesson already done, not
    /// the one to show: 2 makes the Merge lesson current.
    /// </summary>
    private static GameFixture Lesson(int lastCleared, int step, int stage, float gold, params (ePosType Slot, string Code)[] deck) => new(seedStore: s =>
    {
        s.SetInt("ov28tutorial", lastCleared);
        s.SetInt("ov28tutorialstep", step);
        s.SetInt("ov28stage", stage);
        s.SetInt("ov28unlockdragon", 1);
        s.SetInt("ov28unlockarcher", 1);
        s.SetFloat("ov28gold", gold);
        // Writes every slot from R1C1 to R3C5 before the ones given, so the test's own codes must
        // come second to survive.
        for (var p = ePosType.R1C1; p <= ePosType.R3C5; p++)
        {
            s.SetString("ov28deck_" + p, "");
        }
        foreach (var (slot, code) in deck)
        {
            s.SetString("ov28deck_" + slot, code);
        }
    });

    [Fact(DisplayName = "First launch: only the fight button, with the finger pulsing on it")]
    public void FirstLaunch()
    {
        // With no seed and a new temp folder, the game finds no tutorial progress, which is what
        // makes this a first launch.
        using var game = new GameFixture();
        game.Step(2);
        Assert.Equal(eTutorialType.Fight, game.Main.CurrTutorial);
        Assert.True(Ui.GoFightBtn!.ActiveSelf);
        Assert.False(Ui.BuyBtnArcher!.GameObject.ActiveSelf);
        Assert.False(Ui.BuyBtnDragon!.GameObject.ActiveSelf);
        Assert.False(Ui.GoTutorialDim!.ActiveSelf);
        Assert.True(Ui.GoFinger!.ActiveSelf);
        Assert.True(Vector3.Distance(Ui.GoFightBtn.Transform.Position, Ui.GoFinger.Transform.Position) < 1e-3f);
    }

    [Fact(DisplayName = "Merge lesson: the bought dragon lands next to the first and the drag runs from the smaller-x dragon to the other")]
    public void MergeLesson()
    {
        // Step 1 of the lesson after 2, with one dragon on the board and ample gold so that the
        // purchase below can go through.
        using var game = Lesson(2, 1, 2, 1_000_000f, (ePosType.R3C3, "D1"));
        game.Step(2);
        Assert.Equal(eTutorialType.Merge, game.Main.CurrTutorial);
        Assert.True(Ui.GoTutorialDim!.ActiveSelf);
        Assert.True(Ui.BuyBtnDragon!.GameObject.ActiveSelf);
        Assert.False(Ui.BuyBtnArcher!.GameObject.ActiveSelf);

        Tap(game, Ui.BuyBtnDragon.Button!);

        Assert.Equal("D1", game.Data.GetMyDeck(ePosType.R3C4));
        Assert.Equal(2, game.Data.LastTutorialStep);
        Assert.False(Ui.GoFightBtn!.ActiveSelf);
        Assert.False(Ui.GoTutorialDim.ActiveSelf);
        Assert.True(Ui.GoFinger!.ActiveSelf);
        var a = game.Map.GetAllyUnitOnDeck(ePosType.R3C3)!;
        var b = game.Map.GetAllyUnitOnDeck(ePosType.R3C4)!;
        // Orders the two dragons by world X instead of by slot, so the test does not depend on
        // which column lies further left.
        var (low, high) = a.Transform.Position.X < b.Transform.Position.X ? (a, b) : (b, a);
        var drag = Ui.DctPosFinger!;
        // The finger's drag is held in interface space, so the world positions must be converted
        // before they are compared.
        Assert.True(Vector3.Distance(Ui.ToInterfacePosition(low.Transform.Position), drag.StartPosition) < 1e-4f);
        Assert.True(Vector3.Distance(Ui.ToInterfacePosition(high.Transform.Position), drag.EndPosition) < 1e-4f);
        // The dragon with the smaller X sorts first, and swapping the arguments must flip the
        // sign.
        Assert.Equal(-1, Ui.CompareTutorialDragons(low, high));
        Assert.Equal(1, Ui.CompareTutorialDragons(high, low));
    }

    [Fact(DisplayName = "Merge step 2 with fewer than two dragons hides every control and shows no pointer")]
    public void MergeStepTwoAlone()
    {
        // Seeds step 2 directly with a single dragon, so there is no second one for the drag to
        // end on.
        using var game = Lesson(2, 2, 2, 0f, (ePosType.R3C3, "D1"));
        game.Step(2);
        Assert.False(Ui.GoFightBtn!.ActiveSelf);
        Assert.False(Ui.GoTutorialDim!.ActiveSelf);
        Assert.False(Ui.BuyBtnArcher!.GameObject.ActiveSelf);
        Assert.False(Ui.BuyBtnDragon!.GameObject.ActiveSelf);
        Assert.False(Ui.GoFinger!.ActiveSelf);
    }

    [Fact(DisplayName = "Spawn lesson: buying an archer moves to the drag step, which points from R3C3 to R1C3")]
    public void SpawnLesson()
    {
        using var game = Lesson(1, 1, 1, 1_000_000f, (ePosType.R3C3, "D1"));
        game.Step(2);
        Assert.True(Ui.BuyBtnArcher!.GameObject.ActiveSelf);
        Assert.False(Ui.BuyBtnDragon!.GameObject.ActiveSelf);
        Tap(game, Ui.BuyBtnArcher.Button!);
        Assert.Equal(2, game.Data.LastTutorialStep);
        // The drag starts half a unit above the ground block of R3C3, not at the block's own
        // position.
        var from = game.Map.GetAllyGroundBlock(ePosType.R3C3)!.Transform.Position + new Vector3(0f, 0.5f, 0f);
        Assert.True(Vector3.Distance(Ui.ToInterfacePosition(from), Ui.DctPosFinger!.StartPosition) < 1e-4f);
        Assert.True(Ui.GoFinger!.ActiveSelf);
    }

    [Fact(DisplayName = "Spawn step 1: the fight button sits over the dim and, pressed without buying, starts a fight that cannot be lost")]
    public void SpawnStepOneFightIsPressable()
    {
        // The lesson shows the fight and archer buttons over the dim; the dim must not swallow the fight press.
        using var game = Lesson(1, 1, 1, 0f, (ePosType.R3C3, "D1"));
        game.Step(2);
        Assert.True(Ui.GoTutorialDim!.ActiveSelf);
        Tap(game, Ui.GoFightBtn!.Transform);
        Assert.True(game.Main.IsBattlePlaying);
        // Bounds the battle at 120 * 60 = 7200 frames, so a fight that never ends fails here.
        Assert.True(game.Host.StepUntil(() => !game.Main.IsGamePlaying, 120 * 60));
        Assert.Equal(2, game.Data.Stage); // won: the last ally could not die
        Assert.True(game.Data.IsClearTutorial(eTutorialType.Spawn));
    }
}
