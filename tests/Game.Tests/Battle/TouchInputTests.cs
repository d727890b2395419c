/*
 * Drives drags through the scene's pointer and checks what they do to the held unit, the ground
 * cursors and the saved deck. Each test places units with BattleScenarioTests.Veteran, steps three
 * frames, then gives a PointerScript to Run, which feeds the game one pointer state per frame. Do
 * callbacks inside a script assert while the unit is still held, and the assertions after Run see
 * the outcome. Touch and OnScreen go through static instances, so a fixture must exist before they
 * are used.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Orvel28;

namespace Game.Tests.Battle;

/// <summary>Drag, drop and merge through the real pointer on the real scene.</summary>
public class TouchInputTests
{
    /// <summary>
    /// Keeps only X and Y of the projected point, since a pointer position has no depth.
    /// </summary>
    private static Vector2 OnScreen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 Slot(ePosType slot) => OnScreen(GameConfig.GetDeckPosition(slot, true));

    private static void Run(GameFixture game, PointerScript script)
    {
        // The pointer is set before each step, or the frame would act on the previous state.
        while (!script.IsIdle)
        {
            game.Host.Pointer = script.Next();
            game.Step(1);
        }
        // One more state and frame after the script reports idle, so that the game also sees the
        // effect of its last action.
        game.Host.Pointer = script.Next();
        game.Step(1);
    }

    /// <summary>
    /// Reads the instance on each access, so a test gets the manager of its own scene and not one
    /// kept from an earlier fixture.
    /// </summary>
    private static TouchInputManager Touch => TouchInputManager.Instance!;

    [Fact(DisplayName = "Dragging a unit away and back over its own slot shows green there, and the release changes nothing")]
    public void BackOverOwnSlot()
    {
        // A top-level archer: only the own-slot rule makes its cursor green there.
        using var game = BattleScenarioTests.Veteran(2, (ePosType.R3C3, "A11"), (ePosType.R2C2, "D2"));
        game.Step(3);
        var unit = game.Map.GetAllyUnitOnDeck(ePosType.R3C3)!;
        // One gesture: the pointer stays held between the checks.
        Run(game, new PointerScript().Press(Slot(ePosType.R3C3)).Wait(2).MoveTo(Slot(ePosType.R2C2), 10).Wait(2)
            .Do(() =>
            {
                Assert.Same(unit, Touch.SelectUnit);
                Assert.Equal(ePosType.R2C2, Touch.SelectPosType);
                Assert.True(game.Map.GoGroundBlockCursorRed!.ActiveSelf); // archer over dragon
                Assert.False(game.Map.GoGroundBlockCursorGreen!.ActiveSelf);
            })
            .MoveTo(Slot(ePosType.R3C3), 10).Wait(2)
            .Do(() =>
            {
                Assert.Equal(ePosType.R3C3, Touch.SelectPosType);
                // Two A11 units cannot merge, so judging this slot like any other occupied one
                // would give red here.
                Assert.True(game.Map.GoGroundBlockCursorGreen!.ActiveSelf);
                Assert.False(game.Map.GoGroundBlockCursorRed!.ActiveSelf);
                Assert.NotEqual(GameConfig.GetDeckPosition(ePosType.R3C3, true), unit.Transform.Position); // lifted toward the camera
            })
            .Release().Wait(1));
        Assert.Null(Touch.SelectUnit);
        Assert.Same(unit, game.Map.GetAllyUnitOnDeck(ePosType.R3C3));
        Assert.Equal(GameConfig.GetDeckPosition(ePosType.R3C3, true), unit.Transform.Position);
        Assert.Equal("A11", game.Data.GetMyDeck(ePosType.R3C3));
        Assert.Equal("D2", game.Data.GetMyDeck(ePosType.R2C2));
        Assert.False(game.Map.GoGroundBlockCursorGreen.ActiveSelf);
    }

    [Fact(DisplayName = "Released with the finger off the playing surface, the unit goes to the slot nearest the last ground point")]
    public void ReleaseFarOutside()
    {
        using var game = BattleScenarioTests.Veteran(2, (ePosType.R3C3, "A2"));
        game.Step(3);
        var unit = game.Map.GetAllyUnitOnDeck(ePosType.R3C3)!;
        // Far to the left of the tiles but still on the ground, level with row 2; then up into the sky.
        var farLeft = OnScreen(new Vector3(-20f, 0f, GameConfig.GetDeckPosition(ePosType.R2C1, true).Z));
        // From this point the pointer no longer reaches the ground, so the selected slot and the
        // unit's position must keep the values from the last frame that did.
        var sky = new Vector2(game.Scene.Screen.Width * 0.5f, -4000f);
        var drawn = Vector3.Zero;
        Run(game, new PointerScript().Press(Slot(ePosType.R3C3)).Wait(2).MoveTo(farLeft, 12).Wait(2)
            .Do(() =>
            {
                // At row 2's depth but far to the left, the nearest slot is the first column's.
                // The position is captured inside the script because the later callback compares
                // against it while the unit is still held.
                Assert.Equal(ePosType.R2C1, Touch.SelectPosType);
                drawn = unit.Transform.Position;
            })
            .MoveTo(sky, 6).Wait(2)
            .Do(() => Assert.Equal(drawn, unit.Transform.Position)) // stays where it was last drawn
            .Release().Wait(1));
        Assert.Same(unit, game.Map.GetAllyUnitOnDeck(ePosType.R2C1));
        Assert.Equal(ePosType.R2C1, unit.CurrPos);
        Assert.Equal("A2", game.Data.GetMyDeck(ePosType.R2C1));
        Assert.Equal("", game.Data.GetMyDeck(ePosType.R3C3));
    }

    [Theory(DisplayName = "Nothing on the field reacts to the pointer during a fight, on the result screen or before the first lesson is cleared")]
    [InlineData("fight")]
    [InlineData("result")]
    [InlineData("lesson")]
    public void GateClosed(string why)
    {
        using var game = BattleScenarioTests.Veteran(2, (ePosType.R3C3, "A2"));
        game.Step(3);
        var unit = game.Map.GetAllyUnitOnDeck(ePosType.R3C3)!;
        switch (why)
        {
            case "fight":
                BattleScenarioTests.Fight(game);
                game.Data.EditConfig(c => c.BULLET_SPEED = 0f); // the fight must not end during the drag
                break;
            case "result":
                game.Main.IsGamePlaying = false;
                break;
            default:
                // The pref holds the number of the last cleared lesson, so 0 leaves even the first
                // one open.
                game.Scene.Prefs.SetInt("ov28tutorial", 0);
                break;
        }
        // Read after the case is set up, so only movement caused by the drag can fail the
        // comparison below.
        var at = unit.Transform.Position;
        // The script has no release, so the checks that follow run while the pointer is still
        // down; the release comes in a second Run, and must not move the unit either.
        Run(game, new PointerScript().Press(Slot(ePosType.R3C3)).Wait(2).MoveTo(Slot(ePosType.R2C2), 10).Wait(2));
        Assert.Null(Touch.SelectUnit);
        Assert.False(game.Map.GoGroundBlockCursorGreen!.ActiveSelf);
        Assert.Equal(at, unit.Transform.Position);
        Run(game, new PointerScript().Release().Wait(1));
        Assert.Equal("A2", game.Data.GetMyDeck(ePosType.R3C3));
        Assert.Equal("", game.Data.GetMyDeck(ePosType.R2C2));
        Assert.Same(unit, game.Map.GetAllyUnitOnDeck(ePosType.R3C3));
    }

    /// <summary>
    /// The same drag from R3C3 to R3C4 runs in both cases. With the target empty it would be a
    /// move, so D1 stays at the start; with D1 on the target it is a merge, so the start is emptied
    /// and the target holds D2.
    /// </summary>
    [Theory(DisplayName = "At the merge lesson's second step a plain move is refused and the dragon snaps back; a merge goes through")]
    [InlineData("", "D1", "")]
    [InlineData("D1", "", "D2")]
    public void MergeLessonRefusesMoves(string targetCode, string startAfter, string targetAfter)
    {
        var deck = targetCode.Length == 0
            ? new[] { (ePosType.R3C3, "D1") }
            : new[] { (ePosType.R3C3, "D1"), (ePosType.R3C4, targetCode) };
        using var game = BattleScenarioTests.Veteran(2, deck);
        game.Step(3);
        game.Main.CurrTutorial = eTutorialType.Merge;
        // The lesson state is set by hand once the units are placed. The pref must name the lesson
        // before Merge, so that Merge counts as not yet cleared and the last assertion can show it
        // being completed.
        game.Scene.Prefs.SetInt("ov28tutorial", (int)eTutorialType.Spawn);
        game.Data.LastTutorialStep = 2;
        Run(game, new PointerScript().Drag(Slot(ePosType.R3C3), Slot(ePosType.R3C4), 10));
        Assert.Equal(startAfter, game.Data.GetMyDeck(ePosType.R3C3));
        Assert.Equal(targetAfter, game.Data.GetMyDeck(ePosType.R3C4));
        if (targetCode.Length == 0)
        {
            var dragon = game.Map.GetAllyUnitOnDeck(ePosType.R3C3)!;
            Assert.Equal(GameConfig.GetDeckPosition(ePosType.R3C3, true), dragon.Transform.Position);
            Assert.Null(game.Map.GetAllyUnitOnDeck(ePosType.R3C4));
            Assert.Equal(eTutorialType.Merge, game.Main.CurrTutorial);
        }
        else
        {
            Assert.Equal(2, game.Map.GetAllyUnitOnDeck(ePosType.R3C4)!.Level);
            Assert.True(game.Data.IsClearTutorial(eTutorialType.Merge)); // the lesson completes with its merge
        }
    }
}
