using System.Numerics;
using Engine.Tweening;

namespace OrvelLab;

/// <summary>Turns its object from the Euler angles <see cref="StartAngle"/> to <see cref="EndAngle"/> (degrees), locally or in the world.</summary>
public class OrvelTweenRotation : OrvelTweenBase
{
    public Vector3 StartAngle = Vector3.Zero;
    public Vector3 EndAngle = Vector3.Zero;
    public RotateMode RotMode = RotateMode.Fast;
    public bool IsAlwaysPlay = false;
    public bool IsLocal = true;
    public float Delay = 0f;
    public float Duration = 1f;
    public int Loop = -1;
    public LoopType LoopType = LoopType.Incremental;
    public Ease EaseType = Ease.Linear;

    /// <summary>A tween with this component's key is active (the object's own active flag is not checked).</summary>
    public bool IsTweening => IsKeyActive;

    protected override void OnStart()
    {
        if (IsAlwaysPlay)
        {
            RunTween(null);
        }
    }

    protected override void OnEnable()
    {
        if (IsAlwaysPlay)
        {
            RunTween(null);
        }
    }

    /// <summary>Start (or restart) from the start angles; <paramref name="callback"/> runs when the tween completes.</summary>
    public void RunTween(Action? callback)
    {
        KillTween();
        SetStart();
        if (Tweens == null)
        {
            return;
        }
        var tween = IsLocal
            ? Transform.DoLocalRotate(EndAngle, Duration, RotMode)
            : Transform.DoRotate(EndAngle, Duration, RotMode);
        Setup(tween, EaseType, null, Loop, LoopType, Delay, callback);
    }

    /// <summary>Put the object at its start angles without animating, stopping the tween first when asked.</summary>
    public void Init(bool beKillTween)
    {
        if (beKillTween)
        {
            KillTween();
        }
        SetStart();
    }

    private void SetStart()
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
