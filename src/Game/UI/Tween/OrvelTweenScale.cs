/*
 * Supplies the auto-play base with a scale animation: the start scale is written straight to the
 * transform, the tween then runs to the end scale over Duration, and Curve counts only while
 * UseAnimationCurve is on.
 */
using System.Numerics;
using Engine.Tweening;

namespace OrvelLab;

/// <summary>Scales its object's local scale from <see cref="StartScale"/> to <see cref="EndScale"/>.</summary>
public class OrvelTweenScale : OrvelTweenAutoPlayBase
{
    public Vector3 StartScale = Vector3.One;
    public Vector3 EndScale = Vector3.One;
    public bool UseAnimationCurve = false;
    public Curve? Curve;

    public OrvelTweenScale()
        : base(1, LoopType.Incremental)
    {
    }

    protected override Curve? EaseCurve => UseAnimationCurve ? Curve : null;

    protected override Tween? MakeTween(TweenEngine tweens) => Transform.DoScale(EndScale, Duration);

    protected override void SetStart() => Transform.LocalScale = StartScale;
}
