/*
 * Plays a stage through ScreenDriver with simulated pointer and back-key input, and checks which
 * sounds are playing after given frames. Each test sets a pointer snapshot on the host and then
 * steps, because input takes effect only when a frame runs. Sound state is read from the
 * GameSoundManager singleton and saved units from the game's data, so a driver must be running
 * before the helpers are used. The steps in a test build on each other: the merge, the reward
 * card, the fight and the result follow in that order.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.UI;
using Orvel28;

namespace Game.Tests.Audio;

/// <summary>A stage played through the real screen and pointer: each sound starts at its moment.</summary>
public class SoundMomentsTests
{
    private static bool Playing(eSoundType type) => GameSoundManager.Instance!.GetAudioSourceByType(type)!.IsPlaying;

    /// <summary>
    /// Both ends are included, and the loop walks the enum by value, so the sounds of one group
    /// must stay consecutive in eSoundType.
    /// </summary>
    private static bool AnyPlaying(eSoundType first, eSoundType last)
    {
        for (var t = first; t <= last; t++)
        {
            if (Playing(t))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Projects the slot's world position through the main camera, so the pointer lands on the unit
    /// wherever the camera stands; it needs a live scene.
    /// </summary>
    private static Vector2 Slot(ePosType slot)
    {
        var p = Camera.Main!.WorldToScreenPoint(GameConfig.GetDeckPosition(slot, true));
        return new Vector2(p.X, p.Y);
    }

    [Fact(DisplayName = "The back key opening the settings mid-drag ends the drag: the unit is back on its slot and the grab loop stops")]
    public void PanelEndsDrag()
    {
        using var game = ScreenDriver.Veteran(stage: 3, gold: 0f, (ePosType.R3C3, "D2"));
        game.Step(5);
        var unit = game.Map.GetAllyUnitOnDeck(ePosType.R3C3)!;
        // A value copy of the position, so it keeps the slot's place while the unit is dragged
        // away.
        var home = unit.Transform.Position;
        // One frame with the pointer up over the unit comes first, so that the next frame is seen
        // as a fresh press.
        game.Host.Pointer = new PointerSnapshot(false, Slot(ePosType.R3C3));
        game.Step();
        game.Host.Pointer = new PointerSnapshot(true, Slot(ePosType.R3C3));
        game.Step();
        game.Host.Pointer = new PointerSnapshot(true, Slot(ePosType.R2C1));
        game.Step(5);
        Assert.True(Playing(eSoundType.GrabLoop));
        Assert.NotEqual(home, unit.Transform.Position);

        // Back while still holding: the settings open over the field.
        game.Host.Pointer = new PointerSnapshot(true, Slot(ePosType.R2C1), true);
        game.Step();
        // The back key is down for one frame only, while the pointer stays pressed: the drag must
        // end because of the panel, not because of a release.
        game.Host.Pointer = new PointerSnapshot(true, Slot(ePosType.R2C1));
        game.Step(2);
        Assert.True(ScreenDriver.Ui.IsEnablePopup());
        Assert.False(Playing(eSoundType.GrabLoop));
        Assert.Equal(home, unit.Transform.Position);
        Assert.Null(TouchInputManager.Instance!.SelectUnit);
        Assert.Equal("D2", game.Data.GetMyDeck(ePosType.R3C3));
    }

    [Fact(DisplayName = "Music, clicks, spawns, grabs, attacks, coins and the result sounds play when the player causes them")]
    public void SoundsFollowThePlay()
    {
        using var game = ScreenDriver.Veteran(stage: 3, gold: 500f, (ePosType.R3C3, "D2"), (ePosType.R3C2, "D2"));
        game.Step(5);
        Assert.True(Playing(eSoundType.BgmIdle));

        ScreenDriver.Tap(game, ScreenDriver.Ui.BuyBtnArcher!);
        Assert.True(Playing(eSoundType.Click));
        Assert.True(Playing(eSoundType.SpawnUnit));
        Assert.True(Playing(eSoundType.ArcherAttack1) == false); // voices belong to the fight

        // Pick a dragon up: the grab sound and its loop; dropping it on its twin merges with a growl.
        game.Host.Pointer = new PointerSnapshot(false, Slot(ePosType.R3C3));
        game.Step();
        game.Host.Pointer = new PointerSnapshot(true, Slot(ePosType.R3C3));
        game.Step();
        Assert.True(Playing(eSoundType.GrabUnit));
        Assert.True(Playing(eSoundType.GrabLoop));
        // The pointer is already down on this slot, so the script carries on the same hold before
        // moving to the twin and letting go.
        var script = new PointerScript();
        script.Press(Slot(ePosType.R3C3)).MoveTo(Slot(ePosType.R3C2), 10).Release();
        while (!script.IsIdle)
        {
            game.Host.Pointer = script.Next();
            game.Step();
        }
        Assert.False(Playing(eSoundType.GrabLoop));
        // Two level-2 dragons make a level-3 one, hence the third growl and the code D3 on the
        // target slot.
        Assert.True(Playing(eSoundType.DragonGrowls3));
        Assert.Equal("D3", game.Data.GetMyDeck(ePosType.R3C2));

        // A level never owned before announces itself; the back key closes the card.
        Assert.True(Playing(eSoundType.RewardPopupOpen));
        Assert.True(Playing(eSoundType.RewardPopupLoop));
        ScreenDriver.BackKey(game);
        Assert.False(Playing(eSoundType.RewardPopupLoop));

        Assert.True(game.Host.StepUntil(() => ScreenDriver.Ui.GoFightBtn!.ActiveInHierarchy, 120));
        ScreenDriver.Tap(game, ScreenDriver.Ui.GoFightBtn!.Transform);
        Assert.True(game.Main.IsBattlePlaying);
        Assert.True(Playing(eSoundType.BgmTheme1));
        Assert.False(Playing(eSoundType.BgmIdle));

        bool attack = false, coin = false;
        // Attack and coin sounds can start and end between two checks, so they are sampled after
        // each frame and latched with |=; looking only at the end of the fight could miss them.
        game.Host.AfterFrame = _ =>
        {
            attack |= AnyPlaying(eSoundType.ArcherAttack1, eSoundType.ArcherAttack11) || AnyPlaying(eSoundType.DragonAttack1, eSoundType.DragonAttack11);
            coin |= Playing(eSoundType.CoinNoti);
        };
        // The limit is 7200 frames; StepUntil returns false if the fight is still running then,
        // which fails the test.
        Assert.True(game.Host.StepUntil(() => !game.Main.IsGamePlaying, 120 * 60));
        game.Host.AfterFrame = null;
        Assert.True(attack);
        Assert.True(coin);
        Assert.True(Playing(eSoundType.GameSuccess) || Playing(eSoundType.GameFail));
        Assert.True(Playing(eSoundType.RouletteLoop));

        // The idle music comes back a few seconds after the result.
        Assert.True(game.Host.StepUntil(() => Playing(eSoundType.BgmIdle), 7 * 60));
    }
}
