using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;

namespace Orvel28;

/// <summary>
/// What every unit on the field has: side, level, slot, health, state, target, health bar, animator and collider;
/// the state machine, placement, target search and the damage rule (which pays gold and ends the fight).
/// </summary>
public abstract class CharUnit : Component
{
    protected eCharState CurrState;

    /// <summary>Unit level, 1-based; each level's template carries its own value.</summary>
    public int Level = 1;

    public Transform? TransHudPos;
    public Transform? TransAtkPoint;
    public Transform? TransChestPoint;

    public bool IsAlly { get; protected set; }
    public virtual bool IsDragon => false;
    public virtual bool IsMaxLevel => false;
    public virtual int Atk => 0;

    public ePosType CurrPos { get; protected set; }
    public int CurrHp { get; protected set; }
    public int MaxHp { get; protected set; }

    protected CharHPBar? HpBar;

    /// <summary>The health bar over this unit while it lives (it also carries the level badge).</summary>
    public CharHPBar? Bar => HpBar;

    /// <summary>Show or clear the merge-partner mark on this unit's badge.</summary>
    public void SetMergeMark(bool marked) => HpBar?.Badge?.SetMarked(marked);
    protected Animator? CharAnimator;
    protected CapsuleCollider? Coll;
    protected CharUnit? TargetUnit;

    public bool IsDied => CurrHp <= 0;
    public float CurrHpRatio => MaxHp == 0 ? 0f : (float)CurrHp / MaxHp;

    /// <summary>The current state, for the renderer and tests.</summary>
    public eCharState State => CurrState;

    /// <summary>The unit it attacks, for the renderer and tests.</summary>
    public CharUnit? Target => TargetUnit;

    public Animator? UnitAnimator => CharAnimator;

    protected override void OnCreate()
    {
        CharAnimator = GetComponent<Animator>();
        Coll = GetComponent<CapsuleCollider>();
    }

    // ---- points ----------------------------------------------------------------------------------

    public Vector3 GetHudPosition() => TransHudPos != null ? TransHudPos.Position : Transform.Position;
    public Vector3 GetAttackPoint() => TransAtkPoint != null ? TransAtkPoint.Position : Transform.Position;
    public Vector3 GetChestPosition() => TransChestPoint != null ? TransChestPoint.Position : Transform.Position;

    public Vector3 GetGroundPosition()
    {
        var p = Transform.Position;
        return new Vector3(p.X, 0f, p.Z);
    }

    public Vector3 GetCollCenter() => Coll != null ? Coll.WorldCenter : Transform.Position;

    public bool ContainCollisionPoint(Vector3 point) => Coll != null && Coll.Bounds.Contains(point);

    // ---- set-up ----------------------------------------------------------------------------------

    /// <summary>Prepare for a stage slot; the kinds set <see cref="CurrHp"/> and <see cref="MaxHp"/> first.</summary>
    public virtual void Init(bool isAlly, ePosType pos)
    {
        IsAlly = isAlly;
        var pool = ResourceManager.Instance;
        if (HpBar != null)
        {
            pool?.ReleaseCharHpBar(HpBar);
            HpBar = null;
        }
        HpBar = pool?.GetPooledCharHpBar();
        HpBar?.Init(this);
        SetPosition(pos);
        CurrState = eCharState.None;
        GameObject.SetActive(true);
        SetState(eCharState.Idle);
        if (Coll != null)
        {
            Coll.Enabled = true;
        }
    }

    public void SetPosition(ePosType pos)
    {
        CurrPos = pos;
        if (pos == ePosType.None)
        {
            return;
        }
        Transform.Position = GameConfig.GetDeckPosition(pos, IsAlly);
        Transform.Rotation = IsAlly ? Quaternion.Identity : MathUtil.Euler(0f, 180f, 0f);
    }

    public void SetState(eCharState state)
    {
        if (CurrState == state || CurrState == eCharState.Death)
        {
            return;
        }
        CurrState = state;
        if (state == eCharState.Death)
        {
            if (Coll != null)
            {
                Coll.Enabled = false;
            }
            GameSoundManager.Instance?.PlayDeathSound(IsDragon, Level);
        }
        PlayCurrStateMotion();
    }

    protected void PlayCurrStateMotion()
    {
        if (CharAnimator == null)
        {
            return;
        }
        string? name = MotionName(CurrState);
        if (name != null)
        {
            CharAnimator.Play(name);
        }
    }

    protected virtual string? MotionName(eCharState state) => state switch
    {
        eCharState.Idle => "idle",
        eCharState.Move => "run",
        eCharState.Attack => "attack",
        eCharState.Death => "death",
        eCharState.Victory => "victory",
        _ => null,
    };

    // ---- targeting -------------------------------------------------------------------------------

    /// <summary>The gap between the two colliders: small values mean contact; −1 without a target.</summary>
    protected float GetTargetClosestDistance()
    {
        if (TargetUnit == null)
        {
            return -1f;
        }
        Vector3 mine = Coll != null ? Coll.ClosestPoint(TargetUnit.GetCollCenter()) : Transform.Position;
        Vector3 theirs = TargetUnit.Coll != null ? TargetUnit.Coll.ClosestPoint(GetCollCenter()) : TargetUnit.Transform.Position;
        return Vector3.Distance(mine, theirs);
    }

    protected virtual void FindTarget()
    {
        TargetUnit = MapUnit.Instance?.GetNearestAttackTarget(GetGroundPosition(), !IsAlly);
        FaceTarget();
    }

    protected void FaceTarget()
    {
        if (TargetUnit != null)
        {
            FaceFlat(TargetUnit.GetCollCenter());
        }
    }

    /// <summary>Turn toward a point. Units stand upright: only the heading changes, so a taller target does not tip them over.</summary>
    protected void FaceFlat(Vector3 point)
    {
        var dir = point - Transform.Position;
        dir.Y = 0f;
        if (dir.LengthSquared() > 1e-8f)
        {
            Transform.Rotation = MathUtil.LookRotation(dir, MathUtil.Up);
        }
    }

    // ---- attack events (called by the attack animation) -------------------------------------------

    public virtual void OnAttackStart() => FaceTarget();

    public virtual void OnAttack() => GameSoundManager.Instance?.PlayAttackSound(IsDragon, Level);

    public virtual void OnAttackEnd()
    {
    }

    // ---- damage ----------------------------------------------------------------------------------

    /// <summary>Apply a hit; <paramref name="attacker"/> is the biting dragon, or none for a bullet.</summary>
    public void OnDamage(int damage, CharUnit? attacker)
    {
        var main = GameMainManager.Instance;
        if (CurrHp <= 0 || main == null || !main.IsBattlePlaying)
        {
            return;
        }
        var map = MapUnit.Instance;

        // The first lesson's fight cannot be won and the second's cannot be lost.
        if (main.CurrTutorial == eTutorialType.Fight && !IsAlly && map != null)
        {
            if (map.CountSurvivors(false) == 1 && damage >= CurrHp)
            {
                damage = 0;
            }
        }
        else if (main.CurrTutorial == eTutorialType.Spawn && IsAlly && map != null)
        {
            if (map.CountSurvivors(true) == 1 && damage >= CurrHp)
            {
                damage = 0;
            }
        }

        if (!IsAlly)
        {
            int dealt = Math.Min(damage, CurrHp);
            if (dealt > 0 && map != null)
            {
                float gold = MathF.Floor(map.EarnGoldPerDamage * dealt);
                var data = GameDataManager.Instance;
                if (data != null)
                {
                    data.Gold += gold;
                }
                map.EarnGoldOnBattle += gold;
                map.PayingHits++;
                var txt = ResourceManager.Instance?.GetPooledCharDamageGold();
                txt?.Init(this, gold);
            }
        }

        CurrHp = Math.Max(0, CurrHp - damage);
        if (CurrHp == 0)
        {
            TargetUnit = null;
            if (HpBar != null)
            {
                ResourceManager.Instance?.ReleaseCharHpBar(HpBar);
                HpBar = null;
            }
            SetState(eCharState.Death);
            if (map != null && !map.AnyAlive(IsAlly))
            {
                main.OnResultGame(!IsAlly);
            }
            return;
        }

        GameSoundManager.Instance?.PlayHurtSound(IsDragon, Level);
        HpBar?.OnChangeHp();
        if (CurrState == eCharState.Move && attacker != null && TargetUnit != null && !TargetUnit.IsDragon && attacker != TargetUnit)
        {
            // A dragon walking to an archer turns on the dragon that bites it.
            TargetUnit = attacker;
            FaceTarget();
        }
    }

    /// <summary>Reset when the unit goes back to its pool.</summary>
    public virtual void OnRelease()
    {
        if (HpBar != null)
        {
            ResourceManager.Instance?.ReleaseCharHpBar(HpBar);
            HpBar = null;
        }
        TargetUnit = null;
        CurrState = eCharState.None;
        CurrPos = ePosType.None;
        GameObject.SetActive(false);
    }
}
