using System.Globalization;
using Engine;
using Engine.Tweening;

namespace OrvelLab;

/// <summary>
/// Shared plumbing of the tween components: each tags its tween with a key unique to the component
/// ("{instance id}_{class name}"), so it only ever stops or asks about its own tween.
/// </summary>
public abstract class OrvelTweenBase : Component
{
    private string? mKey;

    /// <summary>The tween id of this component, such as "12345_OrvelTweenPosition".</summary>
    public string TweenKey => mKey ??= string.Format(CultureInfo.InvariantCulture, "{0}_{1}", InstanceId, GetType().Name);

    /// <summary>The scene's tween engine, or none for an object outside any scene.</summary>
    protected TweenEngine? Tweens => (GameObject.Scene ?? Scene.Active) is { } scene ? TweenEngine.Get(scene) : null;

    /// <summary>A tween with this component's key is running or waiting out its delay.</summary>
    protected bool IsKeyActive => Tweens is { } t && t.IsActiveById(TweenKey);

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

    /// <summary>Tag, ease, loop and delay a freshly made tween the way every component does.</summary>
    protected Tween Setup(Tween tween, Ease ease, Curve? curve, int loop, LoopType loopType, float delay, Action? callback)
    {
        tween.SetId(TweenKey).SetEase(ease);
        if (curve != null)
        {
            tween.SetEase(curve);
        }
        return tween.SetLoops(loop, loopType).SetDelay(delay).OnComplete(callback);
    }
}
