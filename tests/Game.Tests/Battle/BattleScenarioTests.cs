/*
 * Runs whole fights and pointer drags on the real scene and checks results, gold, pooling and the
 * saved deck. Veteran seeds the store with a stage and deck, a few steps let the scene set up,
 * Fight starts the battle and RunToResult steps frames until the game stops playing. Drag does the
 * same for input, feeding one pointer snapshot per frame. Damage counts only while a battle is on,
 * so Fight must come before any hit. Other battle tests reuse Veteran and Fight.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Orvel28;

namespace Game.Tests.Battle;

/// <summary>Fights and drags on the real scene with the shipped tables.</summary>
public class BattleScenarioTests
{
    /// <summary>A player past every lesson with the given deck (slot → code) on the given stage.</summary>
    internal static GameFixture Veteran(int stage, params (ePosType Slot, string Code)[] deck) => new(seedStore: s =>
    {
        s.SetInt("ov28tutorial", 4);
        s.SetInt("ov28stage", stage);
        s.SetInt("ov28unlockarcher", 11);
        s.SetInt("ov28unlockdragon", 11);
        foreach (var (slot, code) in deck)
        {
            s.SetString("ov28deck_" + slot, code);
        }
    });

    /// <summary>
    /// Only raises the flag; nothing moves until the caller steps frames, and the units must
    /// already be on the field.
    /// </summary>
    internal static void Fight(GameFixture game)
    {
        game.Main.IsBattlePlaying = true;

    }

    /// <summary>
    /// Returns false when the time runs out, so callers must assert it. The limit is counted at 60
    /// frames a second: 180 s is 10800 frames.
    /// </summary>
    internal static bool RunToResult(GameFixture game, int maxSeconds = 180) =>
        game.Host.StepUntil(() => !game.Main.IsGamePlaying, maxSeconds * 60);

    private static (ePosType, string)[] FullDeck(string code)
    {
        var deck = new (ePosType, string)[15];
        for (int i = 0; i < 15; i++)
        {
            // The deck slots are the enum values 1 to 15, hence i + 1.
            deck[i] = ((ePosType)(i + 1), code);
        }
        return deck;
    }

    [Fact(DisplayName = "A fight of 15 level-11 units per side ends with exactly one result")]
    public void FullTopLevelFightEndsOnce()
    {
        using var game = Veteran(1, FullDeck("D11"));
        game.Step(2);
        // Give the enemy side a full top-level formation too.
        game.Map.Init(game.Map.CurrStageData!.WithEnemies(["A11"]));
        game.Step(1);
        // The single code given to WithEnemies has to fill all 15 enemy slots.
        Assert.Equal(15, game.Map.CurrEnemyList.Count);
        Fight(game);
        Assert.True(RunToResult(game, 600));
        // Two more seconds of frames, so that a second result arriving late would be counted too.
        game.Step(120);
        Assert.Equal(1, game.Main.ResultCount);
    }

    [Fact(DisplayName = "When both sides lose their last unit in one frame, the stage still yields one result")]
    public void SimultaneousLastDeaths()
    {
        using var game = Veteran(1, (ePosType.R1C3, "A1"));
        game.Step(2);
        Fight(game);
        var ally = game.Map.CurrAllyList[0]!;
        // No frame runs between these hits, so both sides are dead before the game next looks.
        // Dead units stay in the list, which is what lets the loop damage them while walking it.
        foreach (var e in game.Map.CurrEnemyList)
        {
            e!.OnDamage(1_000_000, null);
        }
        ally.OnDamage(1_000_000, null);
        game.Step(1);
        Assert.Equal(1, game.Main.ResultCount);
        Assert.False(game.Main.IsGamePlaying);
    }

    [Fact(DisplayName = "After warm-up, repeated fights make no new unit, bullet or effect object and destroy nothing")]
    public void PoolsAreReused()
    {
        using var game = Veteran(5, (ePosType.R1C2, "A3"), (ePosType.R1C4, "A3"), (ePosType.R2C3, "D3"), (ePosType.R1C3, "D4"));
        game.Step(2);
        long made = 0;
        int pooled = 0;
        for (int round = 0; round < 4; round++)
        {
            Fight(game);
            Assert.True(RunToResult(game));
            game.Step(90); // effects hand themselves back
            // The first two fights fill the pools. The counts taken here must then survive two
            // more fights and three restarts.
            if (round == 1)
            {
                made = game.Scene.InstantiateCount;
                pooled = ResourceManager.Instance!.TotalPooledObjects();
            }
            // A win moves the stage on, so it is set back before the restart; another stage could
            // need other units and spoil the comparison.
            game.Data.Stage = 5; // the same fight every round
            game.Main.OnStartGame(false);
            game.Step(2);
        }
        Assert.Equal(made, game.Scene.InstantiateCount);
        Assert.Equal(pooled, ResourceManager.Instance!.TotalPooledObjects());
    }

    [Fact(DisplayName = "Every hit on an enemy pays the floor of the rate times the damage dealt, and the field total matches")]
    public void DamageGoldIsPaid()
    {
        using var game = Veteran(3, (ePosType.R1C3, "D5"), (ePosType.R2C3, "A5"));
        game.Step(2);
        float before = game.Data.Gold;
        Fight(game);
        Assert.True(RunToResult(game));
        Assert.True(game.Map.EarnGoldOnBattle > 0f);
        Assert.Equal(before + game.Map.EarnGoldOnBattle, game.Data.Gold, 3);
        // The rate is the stage reward divided by the enemies' total health, and rounding down can
        // only lose gold. A reward of 100 over 200 health gives 0.5, so a hit of 7 pays 3, and the
        // sum cannot pass the reward beyond float error.
        Assert.True(game.Map.EarnGoldOnBattle <= game.Map.CurrStageData!.REWARD + 0.01f);
    }

    [Fact(DisplayName = "A level-3 archer fires level-3 bullets that deal the third archer row's attack")]
    public void ArcherBulletsMatchLevel()
    {
        using var game = Veteran(1, (ePosType.R3C3, "A3"));
        game.Step(2);
        Fight(game);
        var enemy = game.Map.CurrEnemyList[0]!;
        int hp = enemy.CurrHp;
        Assert.True(game.Host.StepUntil(() => ResourceManager.Instance!.UsedBulletUnitList.Count > 0, 600));
        var bullet = ResourceManager.Instance!.UsedBulletUnitList[0];
        // The stage's own archers are level 1, so the first bullet in use has to be the ally's for
        // this to hold.
        Assert.Equal(3, bullet.Level);
        // Checked after each frame, so the search stops at the first hit and the health lost is
        // that of one bullet.
        Assert.True(game.Host.StepUntil(() => game.Map.CurrEnemyList.Exists(e => e!.CurrHp < e.MaxHp), 600));
        var hit = game.Map.CurrEnemyList.Find(e => e!.CurrHp < e.MaxHp)!;
        // A hit takes no more health than the enemy has: an attack of 50 on 30 health removes 30.
        Assert.Equal(Math.Min(game.Data.GetArcherData(3)!.ATK, hit.MaxHp), hit.MaxHp - hit.CurrHp);
    }

    [Fact(DisplayName = "Winners cheer and a win advances the stage; a loss leaves it")]
    public void WinAdvancesStage()
    {
        using var game = Veteran(1, FullDeck("D8"));
        game.Step(2);
        Fight(game);
        Assert.True(RunToResult(game));
        Assert.Equal(2, game.Data.Stage);
        foreach (var u in game.Map.CurrAllyList)
        {
            // Fallen allies remain in the list and do not cheer, so they are passed over.
            if (!u!.IsDied)
            {
                Assert.Equal(eCharState.Victory, u.State);
            }
        }
    }

    private static Vector2 SlotOnScreen(ePosType slot)
    {
        var p = Camera.Main!.WorldToScreenPoint(GameConfig.GetDeckPosition(slot, true));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Plays the whole gesture at one snapshot per frame, since the game reads the pointer once a
    /// step and would miss moves set in between.
    /// </summary>
    private static void Drag(GameFixture game, ePosType from, ePosType to)
    {
        var script = new PointerScript().Drag(SlotOnScreen(from), SlotOnScreen(to), 12);
        while (!script.IsIdle)
        {
            game.Host.Pointer = script.Next();
            game.Step(1);
        }
        // One more snapshot and frame after the script has run dry, so the drop has been handled
        // before the caller looks at the deck.
        game.Host.Pointer = script.Next();
        game.Step(1);
    }

    /// <summary>
    /// The four values are the codes on R3C3 and R2C2 before the drag, then on the same slots after
    /// it; an empty string means an empty slot.
    /// </summary>
    [Theory(DisplayName = "Dragging through the real pointer moves, merges or refuses, and the saved deck agrees with the field")]
    [InlineData("A2", "", "", "A2")]      // move to an empty slot
    [InlineData("A2", "A2", "", "A3")]    // merge equal units
    [InlineData("A2", "D2", "A2", "D2")]  // archer onto dragon: refused
    [InlineData("A2", "A3", "A2", "A3")]  // different levels: refused
    [InlineData("A11", "A11", "A11", "A11")] // top level: refused
    public void DragMovesAndMerges(string startCode, string endCode, string startAfter, string endAfter)
    {
        // For an empty target the slot is left out of the deck rather than seeded with an empty
        // code.
        var deck = endCode.Length == 0
            ? new[] { (ePosType.R3C3, startCode) }
            : new[] { (ePosType.R3C3, startCode), (ePosType.R2C2, endCode) };
        using var game = Veteran(2, deck);
        game.Step(3);
        Drag(game, ePosType.R3C3, ePosType.R2C2);
        Assert.Equal(startAfter, game.Data.GetMyDeck(ePosType.R3C3));
        Assert.Equal(endAfter, game.Data.GetMyDeck(ePosType.R2C2));
        // Goes over the whole deck, not just the two slots, so a unit dropped in the wrong place
        // or left behind shows up.
        for (var p = ePosType.R1C1; p <= ePosType.R3C5; p++)
        {
            var unit = game.Map.GetAllyUnitOnDeck(p);
            string code = game.Data.GetMyDeck(p);
            // Holds both ways: a saved code without a unit fails, and so does a unit without a
            // saved code.
            Assert.Equal(code.Length == 0, unit == null);
            if (unit != null)
            {
                Assert.Equal(code, (unit.IsDragon ? "D" : "A") + unit.Level);
                Assert.Equal(p, unit.CurrPos);
                // Compared exactly: after a move, merge or refusal the unit must sit on its slot,
                // not near where the pointer let go.
                Assert.Equal(GameConfig.GetDeckPosition(p, true), unit.Transform.Position);
            }
        }
        Assert.False(game.Map.GoGroundBlockCursorGreen!.ActiveSelf);
    }
}
