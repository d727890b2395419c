using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace OrvelLab;

/// <summary>Moves its object from <see cref="StartPosition"/> to <see cref="EndPosition"/>: the anchored position of an interface rectangle, else the local or world position.</summary>
public class OrvelTweenPosition : OrvelTweenAutoPlayBase
{
    public Vector3 StartPosition = Vector3.Zero;
    public Vector3 EndPosition = Vector3.Zero;
    public bool IsLocal = true;

    private RectTransform? RectTrans;
    // A copy makes its own setters: these would point at the original.
    [NonCloned] private Func<Vector2>? mGetAnchored;
    [NonCloned] private Action<Vector2>? mSetAnchored;

    public OrvelTweenPosition()
        : base(-1, LoopType.Incremental)
    {
    }

    protected override void OnCreate() => FindRectTransform();

    /// <summary>Remember the object's interface rectangle, if it has one and none is remembered yet.</summary>
    public void FindRectTransform()
    {
        if (RectTrans == null)
        {
            RectTrans = Transform as RectTransform;
        }
    }

    /// <summary>The object is active and its tween is running or waiting out its delay.</summary>
    public bool IsTweening() => GameObject.ActiveSelf && IsKeyActive;

    protected override Tween? MakeTween(TweenEngine tweens)
    {
        if (IsLocal && RectTrans != null)
        {
            // PERF: the lambdas read the field, so no closure object is made on each run.
            mGetAnchored ??= () => RectTrans!.AnchoredPosition;
            mSetAnchored ??= v => RectTrans!.AnchoredPosition = v;
            return tweens.To(mGetAnchored, mSetAnchored, new Vector2(EndPosition.X, EndPosition.Y), Duration);
        }
        return IsLocal ? Transform.DoLocalMove(EndPosition, Duration) : Transform.DoMove(EndPosition, Duration);
    }

    protected override void SetStart()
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
