using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace OrvelLab;

/// <summary>Moves its object from <see cref="StartPosition"/> to <see cref="EndPosition"/>: the anchored position of an interface rectangle, else the local or world position.</summary>
public class OrvelTweenPosition : OrvelTweenBase
{
    public Vector3 StartPosition = Vector3.Zero;
    public Vector3 EndPosition = Vector3.Zero;
    public bool IsAlwaysPlay = false;
    public bool IsLocal = true;
    public float Delay = 0f;
    public float Duration = 1f;
    public int Loop = -1;
    public LoopType LoopType = LoopType.Incremental;
    public Ease EaseType = Ease.Linear;

    private RectTransform? RectTrans;
    private Func<Vector2>? mGetAnchored;
    private Action<Vector2>? mSetAnchored;

    protected override void OnCreate() => FindRectTransform();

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

    /// <summary>Remember the object's interface rectangle, if it has one and none is remembered yet.</summary>
    public void FindRectTransform()
    {
        if (RectTrans == null)
        {
            RectTrans = Transform as RectTransform;
        }
    }

    /// <summary>Start (or restart) from the start position; <paramref name="callback"/> runs when the tween completes.</summary>
    public void RunTween(Action? callback)
    {
        KillTween();
        SetStart();
        var tweens = Tweens;
        if (tweens == null)
        {
            return;
        }
        Tween tween;
        if (IsLocal && RectTrans != null)
        {
            // PERF: the lambdas read the field, so no closure object is made on each run.
            mGetAnchored ??= () => RectTrans!.AnchoredPosition;
            mSetAnchored ??= v => RectTrans!.AnchoredPosition = v;
            tween = tweens.To(mGetAnchored, mSetAnchored, new Vector2(EndPosition.X, EndPosition.Y), Duration);
        }
        else if (IsLocal)
        {
            tween = Transform.DoLocalMove(EndPosition, Duration);
        }
        else
        {
            tween = Transform.DoMove(EndPosition, Duration);
        }
        Setup(tween, EaseType, null, Loop, LoopType, Delay, callback);
    }

    /// <summary>Put the object at its start position without animating, stopping the tween first when asked.</summary>
    public void Init(bool beKillTween)
    {
        if (beKillTween)
        {
            KillTween();
        }
        SetStart();
    }

    /// <summary>The object is active and its tween is running or waiting out its delay.</summary>
    public bool IsTweening() => GameObject.ActiveSelf && IsKeyActive;

    private void SetStart()
    {
        if (IsLocal && RectTrans != null)
        {
            RectTrans.AnchoredPosition = new Vector2(StartPosition.X, StartPosition.Y);
        }
        else if (IsLocal)
        {
            Transform.LocalPosition = StartPosition;
        }
        else
        {
            Transform.Position = StartPosition;
        }
    }
}
