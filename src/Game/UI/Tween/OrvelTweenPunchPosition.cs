/*
 * Supplies the start placement and punch tween that the inherited RunTween uses in that order, so
 * each run begins from StartPosition.
 */
using System.Numerics;
using Engine.Tweening;

namespace OrvelLab;

/// <summary>Punches its object's position along <see cref="OrvelTweenPunchBase.Punch"/>; it oscillates back to <see cref="StartPosition"/>.</summary>
public class OrvelTweenPunchPosition : OrvelTweenPunchBase
{
    public Vector3 StartPosition = Vector3.Zero;
    public bool IsLocal = true;

    protected override Tween? MakeTween(TweenEngine tweens) => Transform.DoPunchPosition(Punch, Duration, Vibrato, Elasticity, IsLocal);

    /// <summary>
    /// Stopping a punch midway does not call this; Init(true) stops it and puts the position back.
    /// </summary>
    protected override void SetStart()
    {
        if (IsLocal)
        {
            Transform.LocalPosition = StartPosition;
        }
        else
        {
            Transform.Position = StartPosition;
        }
    }
}
