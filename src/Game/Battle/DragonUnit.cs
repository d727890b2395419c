/*
 * Drives the melee unit through walking and biting while a battle is playing. OnUpdate turns idle
 * into moving, and UpdateMove finds a target and closes in until the colliders overlap or the gap
 * is within reach. The attack animation then calls OnAttack to deal damage and OnAttackEnd to
 * decide between biting on and walking again. The trigger callbacks feed the overlap flag that
 * UpdateMove reads.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;

namespace Orvel28;

/// <summary>The melee unit: walks to the nearest enemy, bites on contact or within reach, fights back when bitten.</summary>
public sealed class DragonUnit : CharUnit, ITriggerReceiver
{
    public ParticleSystem? FxAttackHit;
    private TableDragon? TableData;
    private bool IsOverlapWithTarget;

    public override bool IsDragon => true;
    public override bool IsMaxLevel => Level >= (GameDataManager.Instance?.DragonFinalLevel ?? 0);
    public override int Atk => TableData?.ATK ?? 0;

    public override void Init(bool isAlly, ePosType pos)
    {
        TableData ??= GameDataManager.Instance?.GetDragonData(Level);
        CurrHp = MaxHp = TableData?.HP ?? 0;
        base.Init(isAlly, pos);
        FxAttackHit?.Stop();
    }

    protected override void FindTarget()
    {
        // Contact with the previous target says nothing about the next one, so the flag is cleared
        // before the search.
        IsOverlapWithTarget = false;
        base.FindTarget();
    }

    public override void OnRelease()
    {
        base.OnRelease();
        IsOverlapWithTarget = false;
        FxAttackHit?.Stop();
    }

    protected override void OnUpdate()
    {
        var main = GameMainManager.Instance;
        if (main == null || !main.IsBattlePlaying || CurrHp <= 0)
        {
            return;
        }
        switch (CurrState)
        {
            case eCharState.Idle:
                SetState(eCharState.Move);
                break;
            case eCharState.Move:
                UpdateMove();
                break;
            case eCharState.Attack:
                // Keep the attack cycling while the dragon stays in reach.
                if (CharAnimator != null && !CharAnimator.IsInState("attack"))
                {
                    PlayCurrStateMotion();
                }
                break;
        }
    }

    private void UpdateMove()
    {
        // A new target is only chosen here; walking starts on a later frame. This check must also
        // stay ahead of the distance test, because GetTargetClosestDistance returns -1 without a
        // target and that would count as within reach.
        if (TargetUnit == null || TargetUnit.CurrHp <= 0)
        {
            FindTarget();
            return;
        }
        if (IsOverlapWithTarget)
        {
            SetState(eCharState.Attack);
            return;
        }
        float reach = GameDataManager.Instance?.DragonAttachDistance ?? 0f;
        if (GetTargetClosestDistance() <= reach)
        {
            SetState(eCharState.Attack);
            return;
        }
        Vector3 from = GetGroundPosition();
        Vector3 to = TargetUnit.GetGroundPosition();
        Vector3 dir = to - from;
        float len = dir.Length();
        // The two units stand on the same spot, so there is no direction to walk or face, and
        // dividing would give NaN.
        if (len < 1e-6f)
        {
            return;
        }
        dir /= len;
        float dt = Time.DeltaTime;
        float speed = GameDataManager.Instance?.DragonMoveSpeed ?? 0f;
        Transform.Position += dir * dt * speed;
        // Turns by a share of the remaining angle: a rotate speed of 10 over a 0.02 s frame covers
        // 0.2 of it, so the heading eases round instead of snapping.
        Transform.Rotation = MathUtil.SlerpClamped(Transform.Rotation, MathUtil.LookRotation(dir, MathUtil.Up), dt * GameConfig.DragonMoveRotateSpeed);
    }

    public void OnTriggerStay(Collider other)
    {
        if (!other.GameObject.CompareTag("Character"))
        {
            return;
        }
        var unit = other.GetComponent<CharUnit>();
        // Only the current, living target counts as contact; touching another character sets the
        // flag to false.
        IsOverlapWithTarget = TargetUnit != null && TargetUnit.CurrHp > 0 && unit == TargetUnit;
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag("Character") || TargetUnit == null)
        {
            return;
        }
        if (other.GetComponent<CharUnit>() == TargetUnit)
        {
            IsOverlapWithTarget = false;
        }
    }

    public override void OnAttack()
    {
        base.OnAttack();
        // Passing itself as the attacker lets a bitten dragon that was walking to an archer turn
        // on this one.
        TargetUnit?.OnDamage(Atk, this);
        if (FxAttackHit != null)
        {
            FxAttackHit.Stop();
            FxAttackHit.Play();
        }
    }

    public override void OnAttackEnd()
    {
        if (TargetUnit == null || TargetUnit.CurrHp <= 0)
        {
            // UpdateMove then looks for the next enemy. If this dragon has died meanwhile,
            // SetState ignores the call, since no state follows death.
            SetState(eCharState.Move);
            return;
        }
        float reach = GameDataManager.Instance?.DragonAttachDistance ?? 0f;
        // Within reach the state stays Attack, and OnUpdate restarts the motion once the animator
        // has left it. With a reach of 0.5, a gap of 0.7 sends the dragon walking again.
        if (GetTargetClosestDistance() > reach)
        {
            SetState(eCharState.Move);
        }
    }
}
