using System.Numerics;
using Engine.Tweening;

namespace OrvelLab;

/// <summary>Turns its object from the Euler angles <see cref="StartAngle"/> to <see cref="EndAngle"/> (degrees), locally or in the world.</summary>
public class OrvelTweenRotation : OrvelTweenAutoPlayBase
{
    public Vector3 StartAngle = Vector3.Zero;
    public Vector3 EndAngle = Vector3.Zero;
    public RotateMode RotMode = RotateMode.Fast;
    public bool IsLocal = true;

    public OrvelTweenRotation()
        : base(-1, LoopType.Incremental)
    {
    }

    /// <summary>A tween with this component's key is active (the object's own active flag is not checked).</summary>
    public bool IsTweening => IsKeyActive;

    protected override Tween? MakeTween(TweenEngine tweens) => IsLocal
        ? Transform.DoLocalRotate(EndAngle, Duration, RotMode)
        : Transform.DoRotate(EndAngle, Duration, RotMode);

    protected override void SetStart()
    {
        if (IsLocal)
        {
            Transform.LocalEulerAngles = StartAngle;
        }
        else
        {
            Transform.EulerAngles = StartAngle;
        }
    }
}
