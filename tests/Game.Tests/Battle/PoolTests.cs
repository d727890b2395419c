/*
 * Checks that pooled units, bullets and effects move correctly between the used lists and the
 * per-level queues of ResourceManager, and that its sprite and template lookups handle their
 * limits. A pooled object is taken by level, sits in a used list while in play, and on release is
 * hidden and put in a queue. Effects also come back by a timer, so several tests step past that
 * time to look for double queueing. The lookup tests need one step after building the game, then
 * fill the icon lists through Icons or read the existing bundles.
 */
using Orvel28;

namespace Game.Tests.Battle;

/// <summary>The object pools and the interface sprite lookups on the real scene.</summary>
public class PoolTests
{
    /// <summary>
    /// Looked up at each use because every test builds its own game, and a stored manager could
    /// belong to an earlier one.
    /// </summary>
    private static ResourceManager Pool => ResourceManager.Instance!;

    [Fact(DisplayName = "Three level-2 archers from an empty pool are three new copies; handed back, they come out first-in first-out")]
    public void ArchersAreReusedInOrder()
    {
        using var game = BattleScenarioTests.Veteran(1);
        game.Step(2);
        // Either no queue or an empty one will do. A waiting level-2 archer would be handed out
        // first and spoil the count of three new copies.
        Assert.False(Pool.PooledArcherUnitDict.TryGetValue(2, out var q) && q.Count > 0);
        long made = game.Scene.InstantiateCount;
        var a = Pool.GetPooledArcherUnit(2)!;
        var b = Pool.GetPooledArcherUnit(2)!;
        var c = Pool.GetPooledArcherUnit(2)!;
        Assert.Equal(made + 3, game.Scene.InstantiateCount);
        Assert.Equal(3, new HashSet<ArcherUnit>(new[] { a, b, c }).Count);
        Assert.All(new[] { a, b, c }, u => Assert.Equal(2, u.Level));
        // Released as b then a, they must come out as b then a; a last-in first-out pool would
        // give a first.
        Pool.ReleaseArcherUnit(b);
        Pool.ReleaseArcherUnit(a);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Equal(ePosType.None, b.CurrPos);
        Assert.DoesNotContain(b, Pool.UsedArcherUnitList);
        Assert.Contains(c, Pool.UsedArcherUnitList);
        Assert.Same(b, Pool.GetPooledArcherUnit(2));
        Assert.Same(a, Pool.GetPooledArcherUnit(2));
        // The count is still three above the start, so the last two requests were served without a
        // new copy.
        Assert.Equal(made + 3, game.Scene.InstantiateCount);
    }

    [Fact(DisplayName = "A unit goes back to the queue of its own level, whatever level it was asked for as")]
    public void ReleaseUsesOwnLevel()
    {
        using var game = BattleScenarioTests.Veteran(1);
        game.Step(2);
        var dragon = Pool.GetPooledDragonUnit(4)!;
        // Asked for as level 4 but now carrying 6, the dragon must be filed under 6, because
        // release goes by the unit's own Level.
        dragon.Level = 6; // a template that carries another level than its list entry
        Pool.ReleaseDragonUnit(dragon);
        Assert.Contains(dragon, Pool.PooledDragonUnitDict[6]);
        Assert.DoesNotContain(dragon, Pool.PooledDragonUnitDict[4]);
    }

    [Fact(DisplayName = "Releasing the same bullet twice leaves it once in its queue; releasing none does nothing")]
    public void DoubleReleaseOnce()
    {
        using var game = BattleScenarioTests.Veteran(1);
        game.Step(2);
        var bullet = Pool.GetPooledBulletUnit(3)!;
        Pool.ReleaseBulletUnit(bullet);
        Pool.ReleaseBulletUnit(bullet);
        Pool.ReleaseBulletUnit(null);
        // Single with an expected value counts how often this bullet occurs, so other bullets in
        // the queue would not disturb the check.
        Assert.Single(Pool.PooledBulletUnitDict[3], bullet);
        Assert.Same(bullet, Pool.GetPooledBulletUnit(3));
        Assert.NotSame(bullet, Pool.GetPooledBulletUnit(3)); // the queue held it once only
    }

    [Theory(DisplayName = "An effect taken at time 0 is back in its own queue at 1.35 s without anyone releasing it")]
    [InlineData(eAttackParticle.BulletShot)]
    [InlineData(eAttackParticle.BulletHit)]
    public void EffectsReturnThemselves(eAttackParticle kind)
    {
        using var game = BattleScenarioTests.Veteran(1);
        game.Step(2);
        var fx = kind == eAttackParticle.BulletShot ? Pool.GetPooledBulletShotParticle(2)! : Pool.GetPooledBulletHitParticle(2)!;
        var queues = kind == eAttackParticle.BulletShot ? Pool.PooledBulletShotParticleDict : Pool.PooledBulletHitParticleDict;
        // The queues of the other effect kind are kept at hand to show that the effect was not
        // filed there under the same level.
        var other = kind == eAttackParticle.BulletShot ? Pool.PooledBulletHitParticleDict : Pool.PooledBulletShotParticleDict;
        fx.Init(System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero);
        Assert.True(fx.GameObject.ActiveSelf);
        // The two steps bracket the return time: at 1.30 s the effect is still in use, and at
        // about 1.40 s it is back.
        game.Host.StepSeconds(1.30f);
        Assert.Contains(fx, Pool.UsedAttackParticleList);
        Assert.True(fx.GameObject.ActiveSelf);
        game.Host.StepSeconds(0.1f);
        Assert.DoesNotContain(fx, Pool.UsedAttackParticleList);
        Assert.Contains(fx, queues[2]);
        // The other kind may have no queue for level 2 yet, so TryGetValue is used where indexing
        // would throw.
        Assert.False(other.TryGetValue(2, out var o) && o.Contains(fx));
        Assert.False(fx.GameObject.ActiveSelf);
    }

    [Fact(DisplayName = "An effect handed back early is only reset again when its timer fires, never queued twice")]
    public void EarlyReleasedEffectStaysOnce()
    {
        using var game = BattleScenarioTests.Veteran(1);
        game.Step(2);
        var fx = Pool.GetPooledBulletHitParticle(1)!;
        Pool.ReleaseBulletHitParticle(fx);
        // 1.5 s is past the 1.35 s return time, so the timer has fired on an effect that was
        // already queued.
        game.Host.StepSeconds(1.5f);
        Assert.Single(Pool.PooledBulletHitParticleDict[1], fx);
    }

    [Fact(DisplayName = "After handing everything back every used list is empty and each object is hidden and queued once")]
    public void DisposeAllPoolingEmptiesEverything()
    {
        using var game = BattleScenarioTests.Veteran(1, (ePosType.R1C3, "A3"), (ePosType.R1C2, "A3"), (ePosType.R2C3, "D2"));
        game.Step(2);
        BattleScenarioTests.Fight(game);
        // Waits for a frame with a bullet and an effect in use together. Without it those
        // snapshots could be empty, and the All checks over them would pass without testing
        // anything.
        Assert.True(game.Host.StepUntil(() => Pool.UsedBulletUnitList.Count > 0 && Pool.UsedAttackParticleList.Count > 0, 600));
        // Copies are taken first because the used lists are emptied by DisposeAllPooling, and the
        // objects themselves are needed for the checks afterwards.
        var archers = Pool.UsedArcherUnitList.ToArray();
        var dragons = Pool.UsedDragonUnitList.ToArray();
        var bullets = Pool.UsedBulletUnitList.ToArray();
        var effects = Pool.UsedAttackParticleList.ToArray();
        var bars = Pool.UsedCharHpBarList.ToArray();
        var texts = Pool.UsedCharDamageGoldList.ToArray();
        Pool.DisposeAllPooling();
        Assert.Empty(Pool.UsedCharHpBarList);
        Assert.Empty(Pool.UsedCharDamageGoldList);
        Assert.Empty(Pool.UsedArcherUnitList);
        Assert.Empty(Pool.UsedDragonUnitList);
        Assert.Empty(Pool.UsedBulletUnitList);
        Assert.Empty(Pool.UsedAttackParticleList);
        Assert.All(archers, u => { Assert.False(u.GameObject.ActiveSelf); Assert.Single(Pool.PooledArcherUnitDict[u.Level], u); });
        Assert.All(dragons, u => { Assert.False(u.GameObject.ActiveSelf); Assert.Single(Pool.PooledDragonUnitDict[u.Level], u); });
        Assert.All(bullets, u => { Assert.False(u.GameObject.ActiveSelf); Assert.False(u.Flying); Assert.Single(Pool.PooledBulletUnitDict[u.Level], u); });
        Assert.All(effects, fx =>
        {
            Assert.False(fx.GameObject.ActiveSelf);
            // Effects of both kinds share one used list, so ParticleType and Level together decide
            // the queue in which each must be found.
            var queue = fx.ParticleType == eAttackParticle.BulletHit ? Pool.PooledBulletHitParticleDict : Pool.PooledBulletShotParticleDict;
            Assert.Single(queue[fx.Level], fx);
        });
        Assert.All(bars, bar => { Assert.False(bar.GameObject.ActiveSelf); Assert.Single(Pool.PooledCharHpBarQueue, bar); });
        Assert.All(texts, t => { Assert.False(t.GameObject.ActiveSelf); Assert.Single(Pool.PooledCharDamageGoldQueue, t); });
        Assert.All(archers, u => Assert.Equal(eCharState.None, u.State));
        // The timers of the effects handed back early still fire later without duplicating them.
        game.Host.StepSeconds(1.5f);
        Assert.All(effects, fx =>
        {
            var queue = fx.ParticleType == eAttackParticle.BulletHit ? Pool.PooledBulletHitParticleDict : Pool.PooledBulletShotParticleDict;
            Assert.Single(queue[fx.Level], fx);
        });
    }

    /// <summary>
    /// Replaces the sprite lists with short readable names, so a wrong index shows up in the
    /// failure message. It writes to the current manager's bundle and therefore has to run after
    /// the game is built. The settings list is in pairs, on before off: vibration off is the sixth
    /// entry.
    /// </summary>
    private static UIResBundle Icons()
    {
        var b = Pool.ResUITexureBundle;
        b.SprGameSettingIconList = new List<string> { "bgm-on", "bgm-off", "sfx-on", "sfx-off", "vib-on", "vib-off" };
        b.SprLockedArcherIconList = new List<string> { "la1", "la2", "la3" };
        b.SprLockedDragonIconList = new List<string> { "ld1", "ld2", "ld3" };
        b.SprUnlockedArcherIconList = new List<string> { "ua1", "ua2", "ua3" };
        b.SprUnlockedDragonIconList = new List<string> { "ud1", "ud2", "ud3" };
        b.SprThemeIconList = new List<string> { "t1", "t2" };
        return b;
    }

    /// <summary>
    /// Level 3 reads index 2, the last of three. Level 4 would need index 3 and level 0 index -1,
    /// and both must give null instead of throwing.
    /// </summary>
    [Theory(DisplayName = "Card icons come from the list of their kind and lock state by level; a level outside the list has none")]
    [InlineData(true, false, 3, "ud3")]
    [InlineData(true, true, 1, "ld1")]
    [InlineData(false, false, 2, "ua2")]
    [InlineData(false, true, 3, "la3")]
    [InlineData(true, false, 4, null)]
    [InlineData(false, true, 0, null)]
    public void CardIcons(bool isDragon, bool isLocked, int level, string? expected)
    {
        using var game = new GameFixture();
        game.Step(1);
        Icons();
        Assert.Equal(expected, Pool.GetCardIconSprite(isDragon, isLocked, level));
    }

    [Fact(DisplayName = "The settings icons are music, effects and vibration, on before off; theme icons start at theme 1")]
    public void SettingAndThemeIcons()
    {
        using var game = new GameFixture();
        game.Step(1);
        Icons();
        Assert.Equal("bgm-on", Pool.GetBgmIconSprite(true));
        Assert.Equal("bgm-off", Pool.GetBgmIconSprite(false));
        Assert.Equal("sfx-on", Pool.GetSfxIconSprite(true));
        Assert.Equal("sfx-off", Pool.GetSfxIconSprite(false));
        Assert.Equal("vib-on", Pool.GetVibrationIconSprite(true));
        Assert.Equal("vib-off", Pool.GetVibrationIconSprite(false));
        Assert.Equal("t1", Pool.GetThemeIconSprite(1));
        Assert.Equal("t2", Pool.GetThemeIconSprite(2));
        // Only two theme icons were set, so theme 3 is the first one past the end.
        Assert.Null(Pool.GetThemeIconSprite(3));
    }

    /// <summary>
    /// The four levels sit on both sides of each limit: 1 and 11 are the first and last templates,
    /// 0 and 12 lie just outside.
    /// </summary>
    [Theory(DisplayName = "Template lookups take entry level - 1 and give none outside the list")]
    [InlineData(1, true)]
    [InlineData(11, true)]
    [InlineData(0, false)]
    [InlineData(12, false)]
    public void TemplateLookups(int level, bool exists)
    {
        using var game = new GameFixture();
        game.Step(1);
        var chars = Pool.ResCharacterBundle;
        var fx = Pool.ResParticleBundle;
        Assert.Equal(exists, chars.GetGoResArcher(level) != null);
        Assert.Equal(exists, chars.GetGoResDragon(level) != null);
        Assert.Equal(exists, chars.GetGoResBullet(level) != null);
        Assert.Equal(exists, fx.GetGoResBulletShotParticle(level) != null);
        Assert.Equal(exists, fx.GetGoResBulletHitParticle(level) != null);
        if (exists)
        {
            // The template's own Level must equal the level it was looked up by, since release
            // files a unit by its own Level.
            Assert.Equal(level, chars.GetGoResArcher(level)!.GetComponent<ArcherUnit>()!.Level);
            Assert.Equal(level, fx.GetGoResBulletHitParticle(level)!.GetComponent<AttackParticle>()!.Level);
        }
        // Existing levels are raised by 100 to 101 and 111, while 0 and 12 are used as they are,
        // so each case asks the pool for a level without a template and expects null.
        Assert.Null(Pool.GetPooledArcherUnit(level + (exists ? 100 : 0)));
    }
}
