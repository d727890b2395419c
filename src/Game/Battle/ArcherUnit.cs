/*
 * Runs the standing archer and the short effects shown where its bullets start and land. OnUpdate
 * only moves an idle archer into the attack state while a battle is playing; the attack
 * animation's events do the rest. OnAttack takes a bullet from the pool and launches it, and the
 * damage is dealt later by that bullet, not here.
 */
using Engine;
using Engine.Effects;

namespace Orvel28;

/// <summary>The ranged unit: stands on its slot and shoots one bullet per attack cycle at the nearest living enemy.</summary>
public sealed class ArcherUnit : CharUnit
{
    private TableArcher? TableData;

    public override bool IsDragon => false;
    public override bool IsMaxLevel => Level >= (GameDataManager.Instance?.ArcherFinalLevel ?? 0);
    public override int Atk => TableData?.ATK ?? 0;

    public override void Init(bool isAlly, ePosType pos)
    {
        // The table row is looked up once and kept. Health must be set before the base call, which
        // attaches the health bar to this unit.
        TableData ??= GameDataManager.Instance?.GetArcherData(Level);
        CurrHp = MaxHp = TableData?.HP ?? 0;
        base.Init(isAlly, pos);
    }

    // Archers cheer with their idle motion.
    protected override string? MotionName(eCharState state) => state == eCharState.Victory ? "idle" : base.MotionName(state);

    protected override void OnUpdate()
    {
        var main = GameMainManager.Instance;
        if (main != null && main.IsBattlePlaying && CurrHp > 0 && CurrState == eCharState.Idle)
        {
            SetState(eCharState.Attack);
        }
    }

    public override void OnAttack()
    {
        base.OnAttack();
        if (TargetUnit == null || TargetUnit.CurrHp <= 0)
        {
            FindTarget();
        }
        // If the search found no living enemy, this cycle passes without a bullet.
        if (TargetUnit != null && TargetUnit.CurrHp > 0)
        {
            var bullet = ResourceManager.Instance?.GetPooledBulletUnit(Level);
            bullet?.Init(this, TargetUnit, IsAlly);
        }
    }

    public override void OnAttackEnd()
    {
        // Searching again at the end of a cycle also turns the archer, so it faces its next enemy
        // before the next shot.
        if (TargetUnit == null || TargetUnit.CurrHp <= 0)
        {
            FindTarget();
        }
    }
}

public enum eAttackParticle
{
    None = 0,
    BulletShot = 1,
    BulletHit = 2,
}

/// <summary>A short effect where a bullet leaves its archer or lands; the pool takes it back 1.35 s after taking it.</summary>
public sealed class AttackParticle : Component
{
    public eAttackParticle ParticleType;
    public int Level = 1;
    private ParticleSystem? FxParticle;

    public void Init(System.Numerics.Vector3 pos, System.Numerics.Vector3 forward)
    {
        FxParticle ??= GetComponentInChildren<ParticleSystem>(true);
        if (FxParticle == null)
        {
            return;
        }
        Transform.Position = pos;
        // Despite its name, forward holds Euler angles, not a direction: the bullet passes its own
        // EulerAngles.
        Transform.EulerAngles = forward;
        GameObject.SetActive(true);
        FxParticle.GameObject.SetActive(true);
        FxParticle.Stop();
        FxParticle.Play();
    }

    public void OnRelease()
    {
        if (FxParticle != null)
        {
            FxParticle.Stop();
            FxParticle.GameObject.SetActive(false);
        }
        GameObject.SetActive(false);
    }
}
