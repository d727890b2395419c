using System.Numerics;
using Engine.Tweening;

namespace OrvelLab;

/// <summary>Punches its object's local scale by <see cref="OrvelTweenPunchBase.Punch"/>; it oscillates back to <see cref="StartScale"/>.</summary>
public class OrvelTweenPunchScale : OrvelTweenPunchBase
{
    public Vector3 StartScale = Vector3.One;

    /// <summary>Stop the punch and put the scale back to the start scale, whether or not a punch was running.</summary>
    public override void KillTween()
    {
        base.KillTween();
        SetStart();
    }

    protected override Tween? MakeTween(TweenEngine tweens) => Transform.DoPunchScale(Punch, Duration, Vibrato, Elasticity);

    protected override void SetStart() => Transform.LocalScale = StartScale;
}
