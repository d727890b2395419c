/*
 * Carries an archer's damage to its target. Init places and aims a pooled bullet, OnUpdate moves
 * it toward the target's chest each frame, and OnArriveTarget deals the damage, shows the hit
 * effect and gives the bullet back. IsFlying gates the movement, so a bullet at rest does nothing.
 */
using System.Numerics;
using Engine;
using Engine.Effects;

namespace Orvel28;

/// <summary>An archer's bullet: flies to its target's chest, re-aims when the target dies, hits and goes back to its pool.</summary>
public sealed class BulletUnit : Component
{
    public int Level = 1;
    private bool IsAlly = true;
    private int Damage;
    private bool IsFlying;
    private ParticleSystem? FxBullet;

    public CharUnit? TargetUnit { get; private set; }

    public bool Flying => IsFlying;

    protected override void OnCreate()
    {
        // Read once per bullet object: archer and bullet of one level deal the same damage.
        Damage = GameDataManager.Instance?.GetArcherData(Level)?.ATK ?? 0;
    }

    public void Init(CharUnit? ownerUnit, CharUnit? targetUnit, bool isAlly)
    {
        if (targetUnit == null || ownerUnit == null)
        {
            return;
        }
        IsFlying = true;
        IsAlly = isAlly;
        TargetUnit = targetUnit;
        // Position and heading come first because the shot effect below copies both from this
        // transform.
        Transform.Position = ownerUnit.GetAttackPoint();
        Transform.LookAt(targetUnit.GetChestPosition(), MathUtil.Up);
        var shot = ResourceManager.Instance?.GetPooledBulletShotParticle(Level);
        shot?.Init(Transform.Position, Transform.EulerAngles);
        GameObject.SetActive(true);
        FxBullet ??= GetComponentInChildren<ParticleSystem>(true);
        if (FxBullet != null)
        {
            FxBullet.Stop();
            // Clearing drops particles left over from the bullet's previous flight.
            FxBullet.Clear();
            FxBullet.Play();
        }
    }

    protected override void OnUpdate()
    {
        if (!IsFlying)
        {
            return;
        }
        if (TargetUnit != null && TargetUnit.CurrHp > 0)
        {
            Vector3 chest = TargetUnit.GetChestPosition();
            Transform.LookAt(chest, MathUtil.Up);
            Vector3 pos = Transform.Position;
            Vector3 dir = chest - pos;
            float len = dir.Length();
            // Dividing by a zero length would turn the position into NaN.
            if (len > 1e-6f)
            {
                dir /= len;
            }
            float speed = GameDataManager.Instance?.ArcherBulletSpeed ?? 0f;
            pos += dir * Time.DeltaTime * speed;
            Transform.Position = pos;
            // Tested after the step, so a bullet can land in the frame that brings it close
            // enough. At speed 20, a frame of 0.02 s moves it 0.4.
            if (Vector3.Distance(pos, chest) < GameConfig.BulletHitValidDistance)
            {
                OnArriveTarget();
            }
            return;
        }
        // The target is gone: fly on toward the nearest living unit of the other side from the next frame.
        TargetUnit = MapUnit.Instance?.GetNearestAttackTarget(GetGroundPosition(), !IsAlly);
        // With no enemy left the bullet ends where it is: the hit effect plays but nobody is
        // damaged.
        if (TargetUnit == null)
        {
            OnArriveTarget();
        }
    }

    public Vector3 GetGroundPosition()
    {
        var p = Transform.Position;
        return new Vector3(p.X, 0f, p.Z);
    }

    public void OnArriveTarget()
    {
        IsFlying = false;
        // The null attacker marks a bullet hit, so a walking dragon does not turn on the archer.
        // Damage comes before the release, since OnRelease clears the target.
        TargetUnit?.OnDamage(Damage, null);
        var hit = ResourceManager.Instance?.GetPooledBulletHitParticle(Level);
        hit?.Init(Transform.Position, Transform.EulerAngles);
        ResourceManager.Instance?.ReleaseBulletUnit(this);
    }

    public void OnRelease()
    {
        IsFlying = false;
        TargetUnit = null;
        GameObject.SetActive(false);
    }
}
