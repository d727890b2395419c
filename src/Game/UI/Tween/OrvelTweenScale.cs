using System.Numerics;
using Engine.Tweening;

namespace OrvelLab;

/// <summary>Scales its object's local scale from <see cref="StartScale"/> to <see cref="EndScale"/>.</summary>
public class OrvelTweenScale : OrvelTweenBase
{
    public Vector3 StartScale = Vector3.One;
    public Vector3 EndScale = Vector3.One;
    public bool IsAlwaysPlay = false;
    public float Delay = 0f;
    public float Duration = 1f;
    public int Loop = 1;
    public LoopType LoopType = LoopType.Incremental;
    public Ease EaseType = Ease.Linear;
    public bool UseAnimationCurve = false;
    public Curve? Curve;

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

    /// <summary>Start (or restart) from the start scale; <paramref name="callback"/> runs when the tween completes.</summary>
    public void RunTween(Action? callback)
    {
        KillTween();
        Transform.LocalScale = StartScale;
        if (Tweens == null)
        {
            return;
        }
        Setup(Transform.DoScale(EndScale, Duration), EaseType, UseAnimationCurve ? Curve : null, Loop, LoopType, Delay, callback);
    }

    /// <summary>Put the object at its start scale without animating, stopping the tween first when asked.</summary>
    public void Init(bool beKillTween)
    {
        if (beKillTween)
        {
            KillTween();
        }
        Transform.LocalScale = StartScale;
    }
}
