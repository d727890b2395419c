using System.Numerics;
using Engine.Tweening;

namespace OrvelLab;

/// <summary>Punches its object's local scale by <see cref="Punch"/>; it oscillates back to <see cref="StartScale"/>. Never runs by itself.</summary>
public class OrvelTweenPunchScale : OrvelTweenBase
{
    public Vector3 StartScale = Vector3.One;
    public Vector3 Punch = Vector3.Zero;
    public float Delay = 0f;
    public float Duration = 1f;
    public int Loop = 1;
    public LoopType LoopType = LoopType.Incremental;
    public bool UseAnimationCurve = false;
    public Ease EaseType = Ease.Linear;
    public Curve? Curve;
    public int Vibrato = 10;
    public float Elasticity = 1f;

    /// <summary>Start (or restart) the punch from the start scale; <paramref name="callback"/> runs when it completes.</summary>
    public void RunTween(Action? callback)
    {
        KillTween();
        if (Tweens == null)
        {
            return;
        }
        var tween = Transform.DoPunchScale(Punch, Duration, Vibrato, Elasticity);
        Setup(tween, EaseType, UseAnimationCurve ? Curve : null, Loop, LoopType, Delay, callback);
    }

    /// <summary>Stop the punch and put the scale back to the start scale, whether or not a punch was running.</summary>
    public override void KillTween()
    {
        base.KillTween();
        Transform.LocalScale = StartScale;
    }

    /// <summary>Put the object at its start scale, stopping the punch first when asked.</summary>
    public void Init(bool beKillTween)
    {
        if (beKillTween)
        {
            KillTween();
        }
        Transform.LocalScale = StartScale;
    }
}
