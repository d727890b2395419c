using Engine;
using Game.Tests.UI;
using Orvel28;

namespace Game.Tests.Controls;

/// <summary>Keyboard play on the real scene: every key goes through the pointer and back-key paths of the host.</summary>
public class KeyboardPlayTests
{
    private static readonly PointerSnapshot Mouse = default;

    /// <summary>The keys drive the host: each step asks them for the pointer, the mouse standing still.</summary>
    private static KeyboardPlay Attach(GameFixture game)
    {
        var keys = new KeyboardPlay();
        game.Host.InputSource = () => keys.Next(Mouse);
        return keys;
    }

    private static void Press(GameFixture game, KeyboardPlay keys, PlayKeys key, int settle = 8)
    {
        keys.Press(key);
        game.Step(settle);
    }

    /// <summary>Walk the deck cursor to a slot with the arrow keys, by where the slots are drawn.</summary>
    private static void CursorTo(GameFixture game, KeyboardPlay keys, ePosType target)
    {
        for (int guard = 0; guard < 10 && keys.Cursor != target; guard++)
        {
            var from = BotScreen.SlotOnScreen(keys.Cursor);
            var to = BotScreen.SlotOnScreen(target);
            var key = GameDataManager.GetColumn(keys.Cursor) != GameDataManager.GetColumn(target)
                ? (to.X > from.X ? PlayKeys.Right : PlayKeys.Left)
                : (to.Y > from.Y ? PlayKeys.Down : PlayKeys.Up);
            Press(game, keys, key);
        }
        Assert.Equal(target, keys.Cursor);
    }

    private static ePosType SlotOf(GameFixture game, string code, ePosType skip = ePosType.None)
    {
        for (var p = ePosType.R1C1; p <= ePosType.R3C5; p++)
        {
            if (p != skip && game.Data.GetMyDeck(p) == code)
            {
                return p;
            }
        }
        return ePosType.None;
    }

    [Fact(DisplayName = "A whole stage by keys: buy two dragons, carry one onto the other, fight, take the result, next stage")]
    public void WholeStage()
    {
        using var game = ScreenDriver.Veteran(stage: 2, gold: 1000f);
        var keys = Attach(game);
        game.Step(90); // the stage fades in

        Press(game, keys, PlayKeys.BuyDragon);
        Press(game, keys, PlayKeys.BuyDragon);
        var first = SlotOf(game, "D1");
        var second = SlotOf(game, "D1", skip: first);
        Assert.NotEqual(ePosType.None, second);
        Assert.Equal(2, game.Data.DragonBoughtCount);

        CursorTo(game, keys, first);
        Press(game, keys, PlayKeys.Confirm);
        Assert.True(keys.Dragging);
        CursorTo(game, keys, second);
        Assert.True(game.Map.GoGroundBlockCursorGreen!.ActiveSelf);
        Press(game, keys, PlayKeys.Confirm);
        Assert.False(keys.Dragging);
        Assert.Equal("D2", game.Data.GetMyDeck(second));
        Assert.Equal("", game.Data.GetMyDeck(first));
        var ui = ScreenDriver.Ui;
        Assert.True(BotScreen.IsShown(ui.GoCardPopup)); // a level-2 dragon is new: its card pops up
        Press(game, keys, PlayKeys.Fight); // ... and holds the bar's keys until it is closed
        Assert.False(game.Main.IsBattlePlaying);
        Press(game, keys, PlayKeys.Confirm, settle: 30);
        Assert.False(BotScreen.IsShown(ui.GoCardPopup));

        Press(game, keys, PlayKeys.Fight);
        Assert.True(game.Main.IsBattlePlaying);
        bool ended = game.Host.StepUntil(() => BotScreen.IsShown(ui.GoResultUI), 60 * 120);
        Assert.True(ended, $"battle {game.Main.IsBattlePlaying} allies {game.Map.CurrAllyList.Count} enemies {game.Map.CurrEnemyList.Count} result {ui.GoResultUI?.ActiveSelf} {ui.GoResultUI?.ActiveInHierarchy}");
        bool won = game.Data.Stage == 3;
        game.Step(30);
        Press(game, keys, PlayKeys.Confirm); // the roulette: the main action of the result window
        Assert.True(game.Host.StepUntil(() => !BotScreen.IsShown(ui.GoResultUI) && BotScreen.IsShown(ui.GoInGameUI), 60 * 30));
        Assert.Equal(won ? 3 : 2, game.Data.Stage);
        Assert.False(game.Main.IsBattlePlaying);
    }

    [Fact(DisplayName = "A carried unit over an unequal one shows red and is refused; Escape puts a carried unit back")]
    public void CarryRules()
    {
        using var game = ScreenDriver.Veteran(stage: 5, gold: 0f, (ePosType.R3C3, "D1"), (ePosType.R3C4, "A1"));
        var keys = Attach(game);
        game.Step(90);

        Press(game, keys, PlayKeys.Confirm); // the cursor starts on R3C3
        Assert.True(keys.Dragging);
        CursorTo(game, keys, ePosType.R3C4);
        Assert.True(game.Map.GoGroundBlockCursorRed!.ActiveSelf);
        Assert.False(game.Map.GoGroundBlockCursorGreen!.ActiveSelf);
        Press(game, keys, PlayKeys.Confirm);
        Assert.Equal(("D1", "A1"), (game.Data.GetMyDeck(ePosType.R3C3), game.Data.GetMyDeck(ePosType.R3C4)));

        CursorTo(game, keys, ePosType.R3C3);
        Press(game, keys, PlayKeys.Confirm);
        CursorTo(game, keys, ePosType.R1C1);
        Press(game, keys, PlayKeys.Back);
        Assert.False(keys.Dragging);
        Assert.Equal("D1", game.Data.GetMyDeck(ePosType.R3C3));
        Assert.Equal("", game.Data.GetMyDeck(ePosType.R1C1));
        Assert.False(BotScreen.IsShown(ScreenDriver.Ui.GoSettingUI)); // that Escape only let go of the unit

        // An empty slot picks nothing: the key press is a tap and leaves no pointer held.
        Assert.Equal(ePosType.R3C3, keys.Cursor);
        CursorTo(game, keys, ePosType.R1C1);
        Press(game, keys, PlayKeys.Confirm);
        Assert.False(keys.Dragging);
        Assert.False(game.Scene.Input.PointerHeld);
    }

    [Fact(DisplayName = "One back per press: a press waits for the next step, is seen once, and two quick presses are two")]
    public void BackKeyEdge()
    {
        using var game = ScreenDriver.Veteran(stage: 5);
        var keys = Attach(game);
        game.Step(90);
        var settings = ScreenDriver.Ui.GoSettingUI!;

        keys.Press(PlayKeys.Back); // a press in a drawn frame that ran no step
        game.Step(60); // the key stays down: no repeat, no second back
        Assert.True(settings.ActiveSelf);

        keys.Press(PlayKeys.Back);
        game.Step();
        keys.Press(PlayKeys.Back); // the very next step
        game.Step(3);
        Assert.True(settings.ActiveSelf); // closed and opened again
        Press(game, keys, PlayKeys.Back);
        Assert.False(settings.ActiveSelf);

        // The back key of the pointer's own source (a script's back step) is not swallowed.
        Assert.True(keys.Next(new PointerSnapshot(false, default, BackKey: true)).BackKey);
    }

    [Fact(DisplayName = "In a window the keys move a focus over its buttons and Enter presses it; hot keys wait behind it")]
    public void WindowFocus()
    {
        using var game = ScreenDriver.Veteran(stage: 5, gold: 1000f);
        var keys = Attach(game);
        game.Step(90);
        Press(game, keys, PlayKeys.Back);
        var ui = ScreenDriver.Ui;
        Assert.True(ui.GoSettingUI!.ActiveSelf);

        Press(game, keys, PlayKeys.BuyDragon); // the bar is covered: nothing is bought
        Assert.Equal(0, game.Data.DragonBoughtCount);

        bool muted = game.Data.IsBgmMute;
        Press(game, keys, PlayKeys.Next); // shows the focus
        for (int i = 0; i < 6 && keys.Focus?.Name != "ToggleMUSIC"; i++)
        {
            Press(game, keys, PlayKeys.Next);
        }
        Assert.Equal("ToggleMUSIC", keys.Focus?.Name);
        Press(game, keys, PlayKeys.Confirm);
        Assert.Equal(!muted, game.Data.IsBgmMute);

        Press(game, keys, PlayKeys.Back);
        Assert.False(ui.GoSettingUI.ActiveSelf);
        Assert.Null(keys.Focus);
        Press(game, keys, PlayKeys.CardBook);
        Assert.True(ui.GoCardBookUI!.ActiveSelf);
        Press(game, keys, PlayKeys.Back);
        Assert.False(ui.GoCardBookUI.ActiveSelf);
    }
}
