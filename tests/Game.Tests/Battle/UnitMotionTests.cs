/*
 * Steps bullets and dragons through single frames and checks arrival, re-aiming, walking, turning
 * and the choice between Move and Attack. Most tests start from StillDragon, whose zero walking
 * speed keeps distances fixed while a rule is tested; WalkingDragon gives a dragon already on its
 * way for the step test. Units are then placed by hand or a config value is edited, and the next
 * frame shows the result. BattleScenarioTests.Fight has to come before any check that needs a
 * dragon to pick a target, and the tests wait for that target before measuring against it.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Orvel28;

namespace Game.Tests.Battle;

/// <summary>Bullet flight and dragon movement, frame by frame on the real scene.</summary>
public class UnitMotionTests
{
    /// <summary>
    /// Looked up on each access, because each fixture brings its own scene.
    /// </summary>
    private static ResourceManager Pool => ResourceManager.Instance!;

    /// <summary>Stage 1 (two level-1 enemy archers) with one ally dragon that never walks.</summary>
    private static GameFixture StillDragon(string code = "D1")
    {
        var game = BattleScenarioTests.Veteran(1, (ePosType.R1C3, code));
        game.Step(2);
        // Edited after the first frames, once the game's data exists. The dragon still enters Move
        // when out of reach but covers no ground. The caller owns the returned fixture and must
        // dispose it.
        game.Data.EditConfig(c => c.DRAGON_SPEED = 0f);
        return game;
    }

    /// <summary>
    /// The limit itself does not count: 0.1 keeps flying and 0.099 arrives.
    /// </summary>
    [Theory(DisplayName = "A bullet arrives only when it ends a frame strictly closer than 0.1 to the chest point")]
    [InlineData(0.1f, false)]
    [InlineData(0.099f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0f, true)]
    public void ArrivalDistance(float distance, bool arrives)
    {
        using var game = StillDragon();
        game.Data.EditConfig(c => c.BULLET_SPEED = 0f); // the bullet stays where it is put
        var owner = game.Map.CurrAllyList[0]!;
        var target = game.Map.CurrEnemyList[0]!;
        target.TransChestPoint = null; // the chest is the unit's own position
        // With the target at the origin the distance is just the bullet's Z value, so 0.1 is
        // compared without rounding from a subtraction.
        target.Transform.Position = Vector3.Zero;
        var bullet = Pool.GetPooledBulletUnit(1)!;
        bullet.Init(owner, target, true);
        Assert.True(bullet.Flying);
        // Placed after Init, so whatever start position Init gives is replaced before the frame
        // that tests the distance.
        bullet.Transform.Position = new Vector3(0f, 0f, distance);
        game.Step(1);
        Assert.Equal(!arrives, bullet.Flying);
        Assert.Equal(arrives, Pool.PooledBulletUnitDict[1].Contains(bullet));
    }

    /// <summary>
    /// Losing the target costs one frame: in it the bullet only picks the other enemy and keeps its
    /// position, and from the next one it flies on.
    /// </summary>
    [Fact(DisplayName = "A bullet whose target dies turns to the nearest living enemy, waits that frame, then hits it")]
    public void BulletReAims()
    {
        using var game = StillDragon();
        var owner = game.Map.CurrAllyList[0]!;
        var first = game.Map.CurrEnemyList[0]!;
        var second = game.Map.CurrEnemyList[1]!;
        BattleScenarioTests.Fight(game);
        var bullet = Pool.GetPooledBulletUnit(1)!;
        bullet.Init(owner, first, true);
        first.OnDamage(1_000_000, null);
        var at = bullet.Transform.Position;
        game.Step(1);
        Assert.Same(second, bullet.TargetUnit);
        Assert.Equal(at, bullet.Transform.Position);
        Assert.True(bullet.Flying);
        // Read after the re-aim. The owner is a D1, yet the loss expected below is the level-1
        // archer's ATK, so the bullet does not use the dragon's attack value.
        int hp = second.CurrHp;
        Assert.True(game.Host.StepUntil(() => !bullet.Flying, 300));
        // Enemy archers only shoot the dragon, so the only hit on the second enemy is this bullet's.
        Assert.Equal(hp - game.Data.GetArcherData(1)!.ATK, second.CurrHp);
    }

    [Fact(DisplayName = "A bullet with no living enemy left disappears at once with one hit effect and no damage")]
    public void BulletWithoutTargets()
    {
        using var game = StillDragon();
        var owner = game.Map.CurrAllyList[0]!;
        BattleScenarioTests.Fight(game);
        var bullet = Pool.GetPooledBulletUnit(1)!;
        bullet.Init(owner, game.Map.CurrEnemyList[0]!, true);
        // Relies on a death leaving the unit in CurrEnemyList; removing it there would break this
        // loop.
        foreach (var e in game.Map.CurrEnemyList)
        {
            e!.OnDamage(1_000_000, null);
        }
        int hits = HitEffects();
        game.Step(1);
        Assert.False(bullet.Flying);
        Assert.Null(bullet.TargetUnit);
        // Exactly one entry: a bullet returned twice could later be handed to two shooters at
        // once.
        Assert.Single(Pool.PooledBulletUnitDict[1], bullet);
        Assert.Equal(hits + 1, HitEffects());
        // Further frames show that the finished bullet is not processed again, which would add a
        // second effect.
        game.Step(3);
        Assert.Equal(hits + 1, HitEffects());
    }

    /// <summary>
    /// Counts only bullet hits, since the used list can hold attack effects of other types. Callers
    /// compare with an earlier count, not with zero.
    /// </summary>
    private static int HitEffects()
    {
        int n = 0;
        foreach (var fx in Pool.UsedAttackParticleList)
        {
            if (fx.ParticleType == eAttackParticle.BulletHit)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>A walking dragon with its target, turned 90 degrees away from it.</summary>
    private static (GameFixture, DragonUnit) WalkingDragon()
    {
        var game = BattleScenarioTests.Veteran(1, (ePosType.R1C3, "D1"));
        game.Step(2);
        var dragon = (DragonUnit)game.Map.CurrAllyList[0]!;
        BattleScenarioTests.Fight(game);
        Assert.True(game.Host.StepUntil(() => dragon.Target != null, 10));
        Assert.Equal(eCharState.Move, dragon.State);
        // Turned by hand so the next frame has a clear angle to close; a dragon already facing its
        // target would hide a wrong turning rate.
        dragon.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        return (game, dragon);
    }

    /// <summary>
    /// The turn is the share of the remaining angle closed in one frame: 0.05 times 10 is 0.5, and
    /// 0.2 times 10 is 2, cut to 1. The step for speed 2 and 0.05 s is 0.1.
    /// </summary>
    [Theory(DisplayName = "A walking dragon steps speed times frame time toward its target and turns by frame time times 10, at most all the way")]
    [InlineData(2f, 0.05f, 0.5f)]
    [InlineData(2f, 0.2f, 1f)]
    [InlineData(3f, 0.02f, 0.2f)]
    public void DragonStep(float speed, float dt, float turn)
    {
        var (game, dragon) = WalkingDragon();
        // The tuple's parts cannot be declared with using, so this second variable makes sure the
        // fixture is disposed.
        using var _ = game;
        game.Data.EditConfig(c => c.DRAGON_SPEED = speed);
        var from = dragon.Transform.Position;
        var rot = dragon.Transform.Rotation;
        // Direction, position and rotation are all taken before the step, as the frame works from
        // where the units stood then. Height is flattened out, so the walk stays level.
        var dir = MathUtil.Flat(dragon.Target!.GetGroundPosition() - dragon.GetGroundPosition());
        dir = Vector3.Normalize(dir);
        game.Host.FixedStep = dt;
        game.Step(1);
        var moved = dragon.Transform.Position - from;
        Assert.Equal(speed * dt, moved.Length(), 4);
        Assert.Equal(0f, moved.Y, 5);
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), dir) > 0.9999f);
        var expected = Quaternion.Slerp(rot, MathUtil.LookRotation(dir, MathUtil.Up), turn);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, dragon.Transform.Rotation)) > 0.99999f);
    }

    /// <summary>The collider gap exactly as the unit measures it.</summary>
    private static float Gap(CharUnit a, CharUnit b)
    {
        var ca = a.GetComponent<CapsuleCollider>()!;
        var cb = b.GetComponent<CapsuleCollider>()!;
        // Each capsule gives its point nearest to the other's centre, and the gap is the distance
        // between those two points. ReachBoundary works to a single float step, so this must keep
        // matching the unit's own calculation.
        return Vector3.Distance(ca.ClosestPoint(b.GetCollCenter()), cb.ClosestPoint(a.GetCollCenter()));
    }

    [Theory(DisplayName = "A dragon attacks when the collider gap is at most its reach, and keeps walking just above it")]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void ReachBoundary(int ulps, bool attacks)
    {
        using var game = StillDragon();
        var dragon = (DragonUnit)game.Map.CurrAllyList[0]!;
        BattleScenarioTests.Fight(game);
        Assert.True(game.Host.StepUntil(() => dragon.Target != null, 10));
        float gap = Gap(dragon, dragon.Target!);
        // Keeps the pair well apart, so the result comes from the reach and not from touching.
        Assert.True(gap > 1f);
        float reach = gap;
        for (int i = 0; i < Math.Abs(ulps); i++)
        {
            // Moves to the neighbouring float value, the smallest possible change. Zero steps
            // leave the reach exactly equal to the gap, which must still attack.
            reach = ulps > 0 ? MathF.BitIncrement(reach) : MathF.BitDecrement(reach);
        }
        game.Data.EditConfig(c => c.DRAGON_ATTACK_DIST = reach);
        game.Step(1);
        Assert.Equal(attacks ? eCharState.Attack : eCharState.Move, dragon.State);
    }

    [Fact(DisplayName = "A dragon whose trigger volume touches its target attacks even with the collider gap above its reach")]
    public void TriggerContactAttacks()
    {
        using var game = StillDragon();
        // With a reach of 0 the gap rule can only pass at a gap of 0, so any attack here has to
        // come from the trigger.
        game.Data.EditConfig(c => c.DRAGON_ATTACK_DIST = 0f);
        var dragon = (DragonUnit)game.Map.CurrAllyList[0]!;
        BattleScenarioTests.Fight(game);
        Assert.True(game.Host.StepUntil(() => dragon.Target != null, 10));
        var target = dragon.Target!;
        var other = game.Map.CurrEnemyList[0] == target ? game.Map.CurrEnemyList[1]! : game.Map.CurrEnemyList[0]!;
        other.Transform.Position = dragon.Transform.Position + dragon.Transform.Forward * 1.0f; // another unit in the volume
        game.Step(3);
        Assert.Equal(eCharState.Move, dragon.State); // contact with a unit that is not the target does not count
        target.Transform.Position = dragon.Transform.Position + dragon.Transform.Forward * 1.0f + dragon.Transform.Right * 0.2f;
        // The other enemy is moved far away, leaving the target as the only unit whose contact can
        // start the attack.
        other.Transform.Position = new Vector3(20f, 0f, 20f);
        // Confirms that the gap rule still fails at the new position; otherwise the attack below
        // would prove nothing about the trigger.
        Assert.True(Gap(dragon, target) > 0f);
        Assert.True(game.Host.StepUntil(() => dragon.State == eCharState.Attack, 3));
    }

    [Fact(DisplayName = "A dragon in Attack starts the attack motion again when its animator has left it")]
    public void AttackMotionReplays()
    {
        using var game = StillDragon();
        var dragon = (DragonUnit)game.Map.CurrAllyList[0]!;
        // A reach of 100 covers the field, so the dragon attacks without needing to walk.
        game.Data.EditConfig(c => c.DRAGON_ATTACK_DIST = 100f);
        BattleScenarioTests.Fight(game);
        Assert.True(game.Host.StepUntil(() => dragon.State == eCharState.Attack, 10));
        var anim = dragon.UnitAnimator!;
        Assert.True(anim.IsInState("attack"));
        // Forces the animator out while the unit's state stays Attack. One frame later the motion
        // has to be running again, without the state having changed.
        anim.Play("idle");
        game.Step(1);
        Assert.True(anim.IsInState("attack"));
        Assert.Equal(eCharState.Attack, dragon.State);
    }

    [Fact(DisplayName = "A dragon touching its target through its trigger leaves Attack at each cycle's end for one frame and bites again")]
    public void TriggerContactCycles()
    {
        using var game = StillDragon();
        game.Data.EditConfig(c => c.DRAGON_ATTACK_DIST = 0f);
        var dragon = (DragonUnit)game.Map.CurrAllyList[0]!;
        BattleScenarioTests.Fight(game);
        Assert.True(game.Host.StepUntil(() => dragon.Target != null, 10));
        var target = dragon.Target!;
        target.Transform.Position = dragon.Transform.Position + dragon.Transform.Forward * 1.0f;
        Assert.True(game.Host.StepUntil(() => dragon.State == eCharState.Attack, 3));
        var states = new List<eCharState>();
        int hp = target.CurrHp;
        // 150 frames make 2.5 s, so cycles end near 1 s and 2 s. That gives two Move frames, with
        // room for a third depending on where the first cycle began.
        for (int i = 0; i < 150; i++)
        {
            game.Step(1);
            states.Add(dragon.State);
        }
        int moves = states.FindAll(s => s == eCharState.Move).Count;
        Assert.InRange(moves, 2, 3); // one frame per cycle end over 2.5 s of 1 s cycles
        // Stops one short of the end, because the last recorded state has no following frame to
        // compare with.
        for (int i = 0; i + 1 < states.Count; i++)
        {
            if (states[i] == eCharState.Move)
            {
                Assert.Equal(eCharState.Attack, states[i + 1]);
            }
        }
        Assert.True(target.CurrHp < hp || target.IsDied);
    }
}
