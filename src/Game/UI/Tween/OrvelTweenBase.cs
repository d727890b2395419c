using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace OrvelLab;

/// <summary>
/// Shared plumbing of the tween components: the timing fields, the run/init sequence and a key unique to the component
/// ("{instance id}_{class name}"), so it only ever stops or asks about its own tween. A component says how to put its
/// property at the start value and how to tween it to the end value.
/// </summary>
public abstract class OrvelTweenBase : Component
{
    public float Delay = 0f;
    public float Duration = 1f;
    public int Loop;
    public LoopType LoopType;
    public Ease EaseType = Ease.Linear;

    // A copy of the object makes its own key; the original's would let the two stop each other.
    [NonCloned] private string? mKey;

    /// <summary>Each component has its own loop defaults.</summary>
    protected OrvelTweenBase(int loop, LoopType loopType)
    {
        Loop = loop;
        LoopType = loopType;
    }

    /// <summary>The tween id of this component, such as "12345_OrvelTweenPosition".</summary>
    public string TweenKey => mKey ??= string.Format(CultureInfo.InvariantCulture, "{0}_{1}", InstanceId, GetType().Name);

    /// <summary>The scene's tween engine, or none for an object outside any scene.</summary>
    protected TweenEngine? Tweens => (GameObject.Scene ?? Scene.Active) is { } scene ? TweenEngine.Get(scene) : null;

    /// <summary>A tween with this component's key is running or waiting out its delay.</summary>
    protected bool IsKeyActive => Tweens is { } t && t.IsActiveById(TweenKey);

    /// <summary>The designer curve that replaces <see cref="EaseType"/>, when the component has one in use.</summary>
    protected virtual Curve? EaseCurve => null;

    /// <summary>Start (or restart) from the start value; <paramref name="callback"/> runs when the tween completes.</summary>
    public void RunTween(Action? callback)
    {
        KillTween();
        SetStart();
        if (Tweens is { } tweens && MakeTween(tweens) is { } tween)
        {
            tween.SetId(TweenKey).SetEase(EaseType);
            if (EaseCurve is { } curve)
            {
                tween.SetEase(curve);
            }
            tween.SetLoops(Loop, LoopType).SetDelay(Delay).OnComplete(callback);
        }
    }

    /// <summary>Put the object at its start value without animating, stopping the tween first when asked.</summary>
    public void Init(bool beKillTween)
    {
        if (beKillTween)
        {
            KillTween();
        }
        SetStart();
    }

    /// <summary>Stop this component's tween, if one is active, without running its end action.</summary>
    public virtual void KillTween()
    {
        var tweens = Tweens;
        if (tweens != null && tweens.IsActiveById(TweenKey))
        {
            tweens.KillById(TweenKey);
        }
    }

    protected override void OnDisable() => KillTween();

    /// <summary>Put the animated property at the start value.</summary>
    protected abstract void SetStart();

    /// <summary>Make the tween from the current value to the end value, or none when there is nothing to animate.</summary>
    protected abstract Tween? MakeTween(TweenEngine tweens);
}

/// <summary>A tween component that can run by itself whenever it starts or is enabled.</summary>
public abstract class OrvelTweenAutoPlayBase : OrvelTweenBase
{
    public bool IsAlwaysPlay = false;

    protected OrvelTweenAutoPlayBase(int loop, LoopType loopType)
        : base(loop, loopType)
    {
    }

    // On the first enabling both run; the second restarts the first.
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
}

/// <summary>A punch: the property is pushed along <see cref="Punch"/> and oscillates back to its start. Never runs by itself.</summary>
public abstract class OrvelTweenPunchBase : OrvelTweenBase
{
    public Vector3 Punch = Vector3.Zero;
    public bool UseAnimationCurve = false;
    public Curve? Curve;
    public int Vibrato = 10;
    public float Elasticity = 1f;

    protected OrvelTweenPunchBase()
        : base(1, LoopType.Incremental)
    {
    }

    protected override Curve? EaseCurve => UseAnimationCurve ? Curve : null;
}
