/*
 * Checks what happens to units when they merge, die, return to a pool or trigger a lesson, by
 * calling the map's and the units' own methods instead of playing whole fights. A fixture is
 * stepped two frames so the units exist, then a test acts and mostly reads the result at once,
 * without another frame. Field state is looked at from several sides that must agree: the ally
 * list, the slot dictionary, the saved deck code and the unit's own CurrPos. Bullets, health bars
 * and gold texts come from ResourceManager, whose used lists and queues show who holds them.
 */
using Orvel28;

namespace Game.Tests.Battle;

/// <summary>Units between fights and at their edges: merges, revival, archer hit frames, overhead displays, gold dragon.</summary>
public class UnitLifecycleTests
{
    /// <summary>
    /// A pair merges only when kind and level are both equal and the level is below 11. A3 with A3
    /// gives A4, while A3 with D3 differs in kind, A2 with A3 in level, and 11 has no next level.
    /// </summary>
    [Theory(DisplayName = "A merge replaces both units with one of the next level on the target slot; refused pairs change nothing")]
    [InlineData("A3", "A3", true)]
    [InlineData("D2", "D2", true)]
    [InlineData("A3", "D3", false)]
    [InlineData("A2", "A3", false)]
    [InlineData("A11", "A11", false)]
    [InlineData("D11", "D11", false)]
    public void MergeOnTheField(string a, string b, bool merges)
    {
        // The A1 on R3C5 takes no part; it shows that a merge touches only its own two units.
        using var game = BattleScenarioTests.Veteran(2, (ePosType.R1C1, a), (ePosType.R2C2, b), (ePosType.R3C5, "A1"));
        game.Step(2);
        var first = game.Map.GetAllyUnitOnDeck(ePosType.R1C1)!;
        var second = game.Map.GetAllyUnitOnDeck(ePosType.R2C2)!;
        Assert.Equal(merges, game.Map.IsMovableAllyUnit(ePosType.R1C1, ePosType.R2C2));
        // Called even when the query above said no, so the move itself must also refuse a bad pair
        // and not rely on the caller having asked.
        game.Map.OnMoveAllyUnit(ePosType.R1C1, ePosType.R2C2);
        if (!merges)
        {
            Assert.Equal(3, game.Map.CurrAllyList.Count);
            Assert.Same(first, game.Map.GetAllyUnitOnDeck(ePosType.R1C1));
            Assert.Same(second, game.Map.GetAllyUnitOnDeck(ePosType.R2C2));
            Assert.Equal(a, game.Data.GetMyDeck(ePosType.R1C1));
            return;
        }
        // Three units minus the two merged plus the new one.
        Assert.Equal(2, game.Map.CurrAllyList.Count);
        Assert.Null(game.Map.GetAllyUnitOnDeck(ePosType.R1C1));
        Assert.True(game.Map.AllyUnitDeckDict.ContainsKey(ePosType.R1C1)); // the entry stays, empty
        var merged = game.Map.GetAllyUnitOnDeck(ePosType.R2C2)!;
        // The replaced unit can still be read after its release and keeps its old level. The
        // merged unit must therefore be a different object, or this comparison could not hold.
        Assert.Equal(second.Level + 1, merged.Level);
        Assert.Equal(a[0] == 'D', merged.IsDragon);
        Assert.Contains(merged, game.Map.CurrAllyList);
        Assert.DoesNotContain(first, game.Map.CurrAllyList);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.False(second.GameObject.ActiveSelf);
        Assert.Equal(ePosType.None, first.CurrPos);
        Assert.Equal("", game.Data.GetMyDeck(ePosType.R1C1));
        // ToString is needed: a char plus an int would add as numbers, while 'A' plus "4" gives
        // the code A4.
        Assert.Equal(a[0] + (second.Level + 1).ToString(), game.Data.GetMyDeck(ePosType.R2C2));
        // The field has 3 rows of 5 slots, so 15 minus 2 is 13. The entry left behind for R1C1
        // must be counted as empty.
        Assert.Equal(13, game.Map.GetAllyEmptyDeckCount()); // two units left of three
    }

    /// <summary>
    /// Four A2 units make two A3 and then one A4. The unlocked level goes from 2 to 3 on the first
    /// merge, stays at 3 on the second because that level is already reached, and becomes 4 on the
    /// third.
    /// </summary>
    [Fact(DisplayName = "A merge to a level above the unlocked one raises it once; the next merge to that level leaves it")]
    public void MergeUnlocks()
    {
        using var game = new GameFixture(seedStore: s =>
        {
            s.SetInt("ov28tutorial", 4);
            s.SetInt("ov28stage", 3);
            s.SetInt("ov28unlockarcher", 2);
            s.SetString("ov28deck_R1C1", "A2");
            s.SetString("ov28deck_R1C2", "A2");
            s.SetString("ov28deck_R2C1", "A2");
            s.SetString("ov28deck_R2C2", "A2");
        });
        game.Step(2);
        Assert.Equal(2, game.Data.ArcherUnlockedLevel);
        game.Map.OnMoveAllyUnit(ePosType.R1C1, ePosType.R1C2);
        Assert.Equal(3, game.Data.ArcherUnlockedLevel);
        game.Map.OnMoveAllyUnit(ePosType.R2C1, ePosType.R2C2);
        Assert.Equal(3, game.Data.ArcherUnlockedLevel);
        // Both slots hold the A3 results of the merges above, so this step depends on their order
        // and targets.
        game.Map.OnMoveAllyUnit(ePosType.R1C2, ePosType.R2C2);
        Assert.Equal(4, game.Data.ArcherUnlockedLevel);
        Assert.Equal(1, game.Map.CurrAllyList.Count);
    }

    [Fact(DisplayName = "A dead unit stays dead through SetState; a fresh Init brings it back to Idle with full health")]
    public void DeathIsFinalUntilInit()
    {
        using var game = BattleScenarioTests.Veteran(1, (ePosType.R1C3, "A1"));
        game.Step(2);
        BattleScenarioTests.Fight(game);
        var enemy = game.Map.CurrEnemyList[0]!;
        // Far more damage than the unit has health, so one call kills it. Stage 1 has a second
        // enemy, so the fight itself goes on.
        enemy.OnDamage(1_000_000, null);
        enemy.SetState(eCharState.Idle);
        enemy.SetState(eCharState.Victory);
        Assert.Equal(eCharState.Death, enemy.State);
        Assert.Equal("death", enemy.UnitAnimator!.CurrentStateName);
        enemy.Init(false, ePosType.R2C2);
        Assert.Equal(eCharState.Idle, enemy.State);
        Assert.Equal(enemy.MaxHp, enemy.CurrHp);
        Assert.Equal(1f, enemy.CurrHpRatio);
        Assert.Equal(GameConfig.GetDeckPosition(ePosType.R2C2, false), enemy.Transform.Position);
        // Enemies are turned half round about Y. The angle is compared to two decimals because it
        // is read back from the rotation.
        Assert.Equal(180f, enemy.Transform.EulerAngles.Y, 2);
        // Dragons measure their reach on this collider, so a unit brought back has to have it
        // enabled.
        Assert.True(enemy.GetComponent<Engine.Physics.CapsuleCollider>()!.Enabled);
    }

    /// <summary>
    /// OnAttack is called directly in place of the animation's hit frame. No frame is stepped
    /// between the calls, so no bullet can land and the used list grows by exactly one per shot.
    /// </summary>
    [Fact(DisplayName = "An archer's hit frame picks a new target when its old one died, and fires nothing when no enemy lives")]
    public void ArcherHitFrame()
    {
        using var game = BattleScenarioTests.Veteran(1, (ePosType.R1C3, "A2"));
        game.Step(2);
        var archer = (ArcherUnit)game.Map.CurrAllyList[0]!;
        var pool = ResourceManager.Instance!;
        BattleScenarioTests.Fight(game);
        archer.OnAttack();
        var first = archer.Target!;
        Assert.Single(pool.UsedBulletUnitList);
        first.OnDamage(1_000_000, null);
        archer.OnAttack();
        // Stage 1 has two enemies, so the new target can only be the other one.
        Assert.NotSame(first, archer.Target);
        Assert.False(archer.Target!.IsDied);
        Assert.Equal(2, pool.UsedBulletUnitList.Count);
        Assert.Same(archer.Target, pool.UsedBulletUnitList[1].TargetUnit);
        archer.Target.OnDamage(1_000_000, null); // the last enemy: the fight is won
        Assert.False(game.Main.IsBattlePlaying);
        // Counted after the win, so anything the end of the fight does to the bullets is not
        // mistaken for an effect of the next OnAttack.
        int bullets = pool.UsedBulletUnitList.Count;
        archer.OnAttack();
        Assert.Null(archer.Target);
        Assert.Equal(bullets, pool.UsedBulletUnitList.Count);
    }

    [Fact(DisplayName = "Health bars take their side's colour and show the health ratio; a released owner's bar is hidden and stops following")]
    public void HealthBars()
    {
        using var game = BattleScenarioTests.Veteran(1, (ePosType.R1C3, "A1"));
        game.Step(2);
        DamageRuleTests.InstallOverheadTemplates(game);
        // The map is set up again now that the templates exist, so that its units get health bars.
        // Units must be fetched after this call, as those from the first setup may be gone.
        game.Map.Init(game.Map.CurrStageData);
        game.Step(1);
        var ui = GameUIManager.Instance!;
        var pool = ResourceManager.Instance!;
        var ally = game.Map.CurrAllyList[0]!;
        var enemy = game.Map.CurrEnemyList[0]!;
        var allyBar = pool.UsedCharHpBarList.Find(b => b.Owner == ally)!;
        var enemyBar = pool.UsedCharHpBarList.Find(b => b.Owner == enemy)!;
        Assert.Equal(ui.ColorHPBarAlly, allyBar.ImgBar!.Color);
        Assert.Equal(ui.ColorHPBarEnemy, enemyBar.ImgBar!.Color);
        Assert.Equal(1f, enemyBar.ImgBar.FillAmount);
        BattleScenarioTests.Fight(game);
        // Integer division: an even MaxHp leaves exactly half. An odd one leaves a little more,
        // and 51 of 101 is 0.505, which would fail at three decimals, so changing the level-1
        // archer's health can matter here.
        enemy.OnDamage(enemy.MaxHp / 2, null);
        Assert.Equal(0.5f, enemyBar.ImgBar.FillAmount, 3);
        // Releasing the unit must also release its bar: the owner is cleared, the object hidden
        // and the bar queued for reuse.
        pool.ReleaseArcherUnit((ArcherUnit)ally);
        Assert.Null(allyBar.Owner);
        Assert.False(allyBar.GameObject.ActiveSelf);
        Assert.Contains(allyBar, pool.PooledCharHpBarQueue);
    }

    [Fact(DisplayName = "A gold text shows a dollar sign and the short form of the amount")]
    public void GoldText()
    {
        using var game = BattleScenarioTests.Veteran(1);
        game.Step(2);
        DamageRuleTests.InstallOverheadTemplates(game);
        var txt = ResourceManager.Instance!.GetPooledCharDamageGold()!;
        txt.Init(game.Map.CurrEnemyList[0], 1234f);
        Assert.Equal("$" + GameUtility.GetConvertNumber(1234f), txt.TxtGold!.Content);
        // The check above uses the same converter as the text, so it cannot notice a wrong number;
        // this one fixes the leading digit.
        Assert.StartsWith("$1", txt.TxtGold.Content);
        // The same text is initialised again without a unit. Zero must still be written as a
        // digit, and the text must stay visible.
        txt.Init(null, 0f);
        Assert.Equal("$0", txt.TxtGold.Content);
        Assert.True(txt.GameObject.ActiveSelf);
    }

    [Theory(DisplayName = "The gold dragon flies and can be tapped only when its condition holds, and not after its flight")]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void GoldDragon(int fails, bool shows)
    {
        using var game = new GameFixture(seedStore: s =>
        {
            s.SetInt("ov28tutorial", 4);
            s.SetInt("ov28stage", 4);
        });
        game.Step(2);
        // The threshold and the count must both be in place before InitGoldDragon. With a
        // threshold of 2, two fails reach it and one does not.
        game.Data.EditConfig(c => c.FAIL_CNT_FOR_GOLD_DRAGON = 2);
        game.Data.CurrFailCountForGoldDragon = fails;
        game.Map.InitGoldDragon();
        game.Step(1);
        var dragon = game.Map.DctGoldDragon!;
        Assert.Equal(shows, dragon.GameObject.ActiveSelf);
        Assert.Equal(shows, game.Map.IsEnableGoldDragon());
        // Runs past the delay and the whole flight with half a second to spare, so the dragon must
        // no longer be open to a tap.
        game.Host.StepSeconds(dragon.Duration + dragon.Delay + 0.5f);
        Assert.False(game.Map.IsEnableGoldDragon());
    }

    [Theory(DisplayName = "Lesson hooks: a move at the spawn lesson's step 2 advances it, a dragon merge at the merge lesson's step 2 completes it")]
    [InlineData(eTutorialType.Spawn, 2, "D1", "", 3, false)]
    [InlineData(eTutorialType.Spawn, 1, "D1", "", 1, false)]
    [InlineData(eTutorialType.Spawn, 2, "D1", "D1", 2, false)] // a merge is not the spawn lesson's move
    [InlineData(eTutorialType.Merge, 2, "D1", "D1", 1, true)]
    [InlineData(eTutorialType.Merge, 2, "A1", "A1", 2, false)] // archer merges have no hook
    [InlineData(eTutorialType.Merge, 2, "D1", "", 2, false)]
    public void LessonHooks(eTutorialType lesson, int step, string a, string b, int stepAfter, bool mergeCleared)
    {
        var deck = b.Length == 0 ? new[] { (ePosType.R3C3, a) } : new[] { (ePosType.R3C3, a), (ePosType.R3C4, b) };
        using var game = BattleScenarioTests.Veteran(2, deck);
        game.Step(2);
        // The store names the lesson before the tested one, which keeps that lesson open. With a
        // later value IsClearTutorial could be true before the merge happens.
        game.Scene.Prefs.SetInt("ov28tutorial", (int)lesson - 1);
        game.Main.CurrTutorial = lesson;
        game.Data.LastTutorialStep = step;
        game.Map.OnMoveAllyUnit(ePosType.R3C3, ePosType.R3C4);
        // Completing the merge lesson puts the step back to 1, while the spawn lesson's move only
        // counts up from 2 to 3.
        Assert.Equal(stepAfter, game.Data.LastTutorialStep);
        Assert.Equal(mergeCleared, game.Data.IsClearTutorial(eTutorialType.Merge));
        Assert.Equal(mergeCleared ? eTutorialType.None : lesson, game.Main.CurrTutorial);
    }
}
