using System.Numerics;

namespace Engine.Tweening;

/// <summary>How the passes of a looping tween follow each other.</summary>
public enum LoopType
{
    /// <summary>Every pass starts again from the start value.</summary>
    Restart,
    /// <summary>Passes go back and forth: start to end, then end to start.</summary>
    Yoyo,
    /// <summary>Each pass continues from where the last ended, by the same change.</summary>
    Incremental,
}

/// <summary>How a rotation tween goes from the start angles to the end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end orientation (never more than half a turn).</summary>
    Fast,
    /// <summary>Each Euler angle goes literally from its start to its end value, so 0 → 720 turns twice.</summary>
    FastBeyond360,
    /// <summary>The end angles are added to the start orientation, about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>
/// Handle to a live tween. Setters return the handle so calls chain:
/// <c>transform.DoMove(end, 0.4f).SetEase(Ease.InOutSine).OnComplete(done)</c>.
/// </summary>
/// <remarks>
/// Tweens are pooled. Once a tween completes or is killed its handle goes inert: every setter and query
/// on it does nothing, even after the pooled object serves a new tween.
/// </remarks>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    private TweenCore? Live => _core != null && _core.Version == _version ? _core : null;

    /// <summary>The tween has neither completed nor been killed (it may still be waiting out its delay).</summary>
    public bool IsActive => Live != null;

    /// <summary>The tween is active and still waiting out its start delay.</summary>
    public bool IsDelayed => Live is { } c && !c.Started;

    /// <summary>Passes finished so far.</summary>
    public int CompletedLoops => Live?.CompletedLoops ?? 0;

    public string? Id => Live?.Id;

    /// <summary>Easing of every pass.</summary>
    public Tween SetEase(Ease ease)
    {
        if (Live is { } c)
        {
            c.Ease = ease;
            c.Curve = null;
        }
        return this;
    }

    /// <summary>Ease by a designer curve evaluated over the pass fraction 0…1.</summary>
    public Tween SetEase(Curve? curve)
    {
        if (Live is { } c)
        {
            c.Curve = curve;
        }
        return this;
    }

    /// <summary>Number of passes (−1 repeats without end; 0 and 1 both mean one pass) and how they follow each other.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } c)
        {
            c.Loops = loops;
            c.LoopType = type;
        }
        return this;
    }

    /// <summary>Seconds to wait before the first pass; the start value is read when the wait ends.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } c && !c.Started)
        {
            c.DelayLeft = MathF.Max(0f, seconds);
        }
        return this;
    }

    /// <summary>Tag for <see cref="TweenEngine.KillById"/> and <see cref="TweenEngine.IsActiveById"/>.</summary>
    public Tween SetId(string? id)
    {
        if (Live is { } c)
        {
            c.Id = id;
        }
        return this;
    }

    /// <summary>Advance by unscaled real time instead of the scene's frame time.</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        if (Live is { } c)
        {
            c.Unscaled = ignore;
        }
        return this;
    }

    /// <summary>Runs once when the last pass ends, on the main thread inside the tween phase. Never runs for a killed tween.</summary>
    public Tween OnComplete(Action? action)
    {
        if (Live is { } c)
        {
            c.Complete = action;
        }
        return this;
    }

    /// <summary>Runs after every step that wrote a value.</summary>
    public Tween OnUpdate(Action? action)
    {
        if (Live is { } c)
        {
            c.Update = action;
        }
        return this;
    }

    /// <summary>Stop the tween where it is. With <paramref name="complete"/> it jumps to its final value and runs its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c)
        {
            c.Owner.Kill(c, complete);
        }
    }

    public bool Equals(Tween other) => _core == other._core && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_core, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
