using System.Numerics;
using Engine.Tweening;

namespace OrvelLab;

/// <summary>Punches its object's position along <see cref="Punch"/>; it oscillates back to <see cref="StartPosition"/>. Never runs by itself.</summary>
public class OrvelTweenPunchPosition : OrvelTweenBase
{
    public Vector3 StartPosition = Vector3.Zero;
    public Vector3 Punch = Vector3.Zero;
    public bool IsLocal = true;
    public float Delay = 0f;
    public float Duration = 1f;
    public int Loop = 1;
    public LoopType LoopType = LoopType.Incremental;
    public bool UseAnimationCurve = false;
    public Ease EaseType = Ease.Linear;
    public Curve? Curve;
    public int Vibrato = 10;
    public float Elasticity = 1f;

    /// <summary>Start (or restart) the punch from the start position; <paramref name="callback"/> runs when it completes.</summary>
    public void RunTween(Action? callback)
    {
        KillTween();
        SetStart();
        if (Tweens == null)
        {
            return;
        }
        var tween = Transform.DoPunchPosition(Punch, Duration, Vibrato, Elasticity, IsLocal);
        Setup(tween, EaseType, UseAnimationCurve ? Curve : null, Loop, LoopType, Delay, callback);
    }

    /// <summary>Put the object at its start position, stopping the punch first when asked.</summary>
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
            Transform.LocalPosition = StartPosition;
        }
        else
        {
            Transform.Position = StartPosition;
        }
    }
}
