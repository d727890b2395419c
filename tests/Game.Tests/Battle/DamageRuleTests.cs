using Engine.UI;
using Orvel28;

namespace Game.Tests.Battle;

/// <summary>The damage rule: gold per damage, lesson protection, retaliation.</summary>
public class DamageRuleTests
{
    /// <summary>
    /// Gives the main screen a health bar and a gold text template, as the screens will, so that the overhead
    /// displays are made from the pools.
    /// </summary>
    internal static void InstallOverheadTemplates(GameFixture game)
    {
        var ui = GameUIManager.Instance!;
        var layer = game.Scene.CreateObject("TestOverlay", null, new RectTransform());
        if (ui.ResHpBar == null)
        {
            var bar = game.Scene.CreateObject("HpBarTemplate", layer.Transform, new RectTransform());
            var hp = bar.AddComponent<CharHPBar>();
            hp.ImgBar = bar.AddComponent<Image>();
            bar.SetActive(false);
            ui.ResHpBar = hp;
        }
        if (ui.ResDamageGold == null)
        {
            var gold = game.Scene.CreateObject("GoldTemplate", layer.Transform, new RectTransform());
            var txt = gold.AddComponent<CharDamageGold>();
            txt.TxtGold = gold.AddComponent<Text>();
            gold.SetActive(false);
            ui.ResDamageGold = txt;
        }
    }

    /// <summary>Stage 1 (two level-1 archers) with a reward that makes the given gold rate.</summary>
    private static GameFixture StageWithRate(float rate, params (ePosType, string)[] deck)
    {
        var game = BattleScenarioTests.Veteran(1, deck.Length == 0 ? new[] { (ePosType.R1C3, "A1") } : deck);
        game.Step(2);
        InstallOverheadTemplates(game);
        int hp = 0;
        foreach (var e in game.Map.CurrEnemyList)
        {
            hp += e!.MaxHp;
        }
        game.Map.Init(game.Map.CurrStageData!.WithReward(rate * hp));
        game.Step(1);
        Assert.Equal(rate, game.Map.EarnGoldPerDamage, 5);
        return game;
    }

    [Theory(DisplayName = "A hit on an enemy pays the floor of the rate times the damage it actually took")]
    [InlineData(0.5f, 30, 50, 15)]  // 50 on 30 health: 15, not 25; the enemy dies
    [InlineData(0.4f, 0, 1, 0)]     // 0.4 rounds down to nothing
    [InlineData(0.3f, 0, 10, 3)]
    [InlineData(0.5f, 0, 7, 3)]
    public void GoldForDamage(float rate, int healthLeft, int hit, int expectedGold)
    {
        using var game = StageWithRate(rate);
        BattleScenarioTests.Fight(game);
        var enemy = game.Map.CurrEnemyList[0]!;
        int firstHit = healthLeft > 0 ? enemy.CurrHp - healthLeft : 0;
        if (firstHit > 0)
        {
            enemy.OnDamage(firstHit, null);
        }
        int hpAfter = Math.Max(0, enemy.CurrHp - hit);
        float gold = game.Data.Gold;
        float earned = game.Map.EarnGoldOnBattle;
        enemy.OnDamage(hit, null);
        Assert.Equal(expectedGold, game.Data.Gold - gold, 3);
        Assert.Equal(expectedGold, game.Map.EarnGoldOnBattle - earned, 3);
        Assert.Equal(hpAfter, enemy.CurrHp);
        Assert.Equal(hpAfter == 0, enemy.IsDied);
        Assert.True(game.Main.IsBattlePlaying); // the other enemy lives
        // Each paying hit shows its own text over the enemy, "$0" included.
        var texts = ResourceManager.Instance!.UsedCharDamageGoldList;
        Assert.Equal(firstHit > 0 ? 2 : 1, texts.Count);
        Assert.Equal("$" + expectedGold, texts[^1].TxtGold!.Content);
        Assert.True(texts[^1].GameObject.ActiveSelf);
    }

    [Fact(DisplayName = "Hits on allies, on the dead and outside a fight pay nothing and change nothing")]
    public void NoGoldWithoutALiveEnemyHit()
    {
        using var game = StageWithRate(0.5f);
        var enemy = game.Map.CurrEnemyList[0]!;
        var ally = game.Map.CurrAllyList[0]!;
        float gold = game.Data.Gold;
        enemy.OnDamage(10, null); // no fight yet
        Assert.Equal(enemy.MaxHp, enemy.CurrHp);
        BattleScenarioTests.Fight(game);
        ally.OnDamage(10, null);
        Assert.Equal(ally.MaxHp - 10, ally.CurrHp);
        Assert.Equal(gold, game.Data.Gold);
        enemy.OnDamage(1_000, null);
        float afterKill = game.Data.Gold;
        enemy.OnDamage(10, null);
        Assert.Equal(afterKill, game.Data.Gold);
        Assert.Equal(0, enemy.CurrHp);
    }

    private static bool AnyPlaying(eSoundType first, int count)
    {
        var sound = GameSoundManager.Instance!;
        for (int i = 0; i < count; i++)
        {
            if (sound.GetAudioSourceByType(first + i)!.IsPlaying)
            {
                return true;
            }
        }
        return false;
    }

    private static void StopAll(eSoundType first, int count)
    {
        for (int i = 0; i < count; i++)
        {
            GameSoundManager.Instance!.StopSound(first + i);
        }
    }

    [Theory(DisplayName = "The fight lesson spares the last enemy and the spawn lesson the last ally; everyone else takes full damage")]
    [InlineData(eTutorialType.Fight, false, true, false)]  // last enemy: spared
    [InlineData(eTutorialType.Fight, false, false, true)]  // an enemy while two live: dies
    [InlineData(eTutorialType.Fight, true, true, true)]    // allies are not protected in the fight lesson
    [InlineData(eTutorialType.Spawn, true, true, false)]   // last ally: spared
    [InlineData(eTutorialType.Spawn, false, true, true)]   // enemies take full damage in the spawn lesson
    [InlineData(eTutorialType.Merge, false, true, true)]
    [InlineData(eTutorialType.None, true, true, true)]
    public void LessonProtection(eTutorialType lesson, bool hitAlly, bool isLast, bool dies)
    {
        using var game = StageWithRate(0.5f, (ePosType.R1C3, "A1"), (ePosType.R1C4, "A1"));
        game.Main.CurrTutorial = lesson;
        BattleScenarioTests.Fight(game);
        var side = hitAlly ? game.Map.CurrAllyList : game.Map.CurrEnemyList;
        if (isLast)
        {
            side[0]!.OnDamage(1_000, null);
            Assert.True(side[0]!.IsDied || !dies); // the first of two always dies
        }
        var target = side[1]!;
        var bar = ResourceManager.Instance!.UsedCharHpBarList.Find(b => b.Owner == target)!;
        bar.ImgBar!.FillAmount = 0.25f; // so that a refresh shows
        StopAll(eSoundType.ArcherHurt1, 5);
        float gold = game.Data.Gold;
        target.OnDamage(target.CurrHp, null);
        Assert.Equal(dies, target.IsDied);
        if (!dies)
        {
            Assert.Equal(target.MaxHp, target.CurrHp);
            Assert.Equal(gold, game.Data.Gold); // nothing dealt, nothing paid
            Assert.True(AnyPlaying(eSoundType.ArcherHurt1, 5)); // still sounds hurt
            Assert.Equal(1f, bar.ImgBar.FillAmount); // and the bar is refreshed
            Assert.True(game.Main.IsBattlePlaying);
        }
        else
        {
            Assert.Null(bar.Owner); // a bar goes back to its pool at its unit's death
            Assert.False(bar.GameObject.ActiveSelf);
        }
        if (dies && isLast)
        {
            Assert.False(game.Main.IsGamePlaying);
            Assert.Equal(1, game.Main.ResultCount);
        }
    }

    /// <summary>
    /// An ally dragon walking toward <paramref name="targetCode"/>, bitten by an enemy dragon or hit by a bullet.
    /// Stage 2 fields an archer (R1C3) and two dragons (R3C2, R3C3).
    /// </summary>
    [Theory(DisplayName = "A walking dragon heading to an archer turns on the dragon that bites it, not when heading to a dragon or when shot")]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void Retaliation(bool headingToDragon, bool bitten, bool switches)
    {
        using var game = BattleScenarioTests.Veteran(2, (ePosType.R2C3, "D3"));
        game.Step(2);
        game.Data.EditConfig(c => c.DRAGON_SPEED = 0f); // nobody walks into reach
        var enemies = game.Map.CurrEnemyList;
        var archer = enemies.Find(e => !e!.IsDragon)!;
        var dragons = enemies.FindAll(e => e!.IsDragon);
        var goal = headingToDragon ? dragons[0]! : archer;
        var biter = headingToDragon ? dragons[1]! : dragons[0]!;
        goal.Transform.Position = new System.Numerics.Vector3(0f, 0f, 0f);
        var ally = game.Map.GetAllyUnitOnDeck(ePosType.R2C3)!;
        BattleScenarioTests.Fight(game);
        Assert.True(game.Host.StepUntil(() => ally.Target != null, 10));
        Assert.Same(goal, ally.Target);
        Assert.Equal(eCharState.Move, ally.State);
        ally.OnDamage(1, bitten ? biter : null);
        Assert.Same(switches ? biter : goal, ally.Target);
        if (switches)
        {
            var toBiter = biter.GetCollCenter() - ally.Transform.Position;
            toBiter.Y = 0f;
            float dot = System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(toBiter), ally.Transform.Forward);
            Assert.True(dot > 0.999f, $"faces the biter ({dot})");
        }
    }
}
