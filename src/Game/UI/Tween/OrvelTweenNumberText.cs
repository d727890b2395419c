using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace OrvelLab;

/// <summary>A text that counts from one integer to another after a delay, each value shown comma-grouped in its format.</summary>
public class OrvelTweenNumberText : Component
{
    public Text? TxtValue;

    /// <summary>How a value is written into the format; comma-grouped when left empty.</summary>
    public Func<int, string>? ValueFormatter;

    private int Value;
    private string StrFormat = "{0}";
    private string? mKey;
    private Func<int>? mGetValue;
    private Action<int>? mSetValue;
    private Action? mOnWaitDone;
    // The count that follows the wait, kept here so that starting one allocates no closure.
    private int mTarget;
    private float mDuration;
    private Action? mDelayStart;
    private Action? mEnd;
    // The value the text last showed from the count, so an unchanged value is not formatted again.
    private int? mShownValue;

    private string Key => mKey ??= string.Format(CultureInfo.InvariantCulture, "{0}_OrvelTweenNumberText", InstanceId);

    private TweenEngine? Tweens => (GameObject.Scene ?? Scene.Active) is { } scene ? TweenEngine.Get(scene) : null;

    protected override void OnUpdate()
    {
        if (TxtValue != null && Tweens is { } tweens && tweens.IsActiveById(Key) && mShownValue != Value)
        {
            ShowValue();
        }
    }

    public void InitStrFormat(string format) => StrFormat = format;

    /// <summary>The value shown.</summary>
    public int GetValue() => Value;

    /// <summary>Show <paramref name="value"/> at once.</summary>
    public void SetValueText(int value)
    {
        Value = value;
        ShowValue();
    }

    /// <summary>Show any text at once; the value is not changed.</summary>
    public void SetValueText(string str)
    {
        if (TxtValue != null)
        {
            TxtValue.Content = str;
        }
        mShownValue = null;
    }

    /// <summary>
    /// Count from <paramref name="initVal"/> to <paramref name="targetVal"/> over <paramref name="duration"/> after waiting
    /// <paramref name="delay"/>; equal values run <paramref name="endCallback"/> at once and leave the text alone.
    /// </summary>
    /// <param name="playSfx">Accepted for callers; no sound is played.</param>
    public void TweenValueChange(int initVal, int targetVal, float duration, float delay, Action? delayStartCallback, Action? endCallback, bool playSfx)
    {
        if (initVal == targetVal)
        {
            endCallback?.Invoke();
            return;
        }
        var tweens = Tweens;
        tweens?.KillById(Key);
        SetValueText(initVal);
        if (tweens == null)
        {
            return;
        }
        mGetValue ??= () => Value;
        mSetValue ??= v => Value = v;
        mOnWaitDone ??= OnWaitDone;
        mTarget = targetVal;
        mDuration = duration;
        mDelayStart = delayStartCallback;
        mEnd = endCallback;
        // The wait is a tween of the value to itself, so that killing the key cancels it like the count.
        tweens.To(mGetValue, mSetValue, initVal, delay).SetId(Key).OnComplete(mOnWaitDone);
    }

    /// <summary>Stop a wait or count in progress where it is; its actions do not run.</summary>
    public void KillTween() => Tweens?.KillById(Key);

    private void OnWaitDone()
    {
        var start = mDelayStart;
        mDelayStart = null;
        start?.Invoke();
        if (Tweens is { } tweens)
        {
            tweens.To(mGetValue!, mSetValue!, mTarget, mDuration).SetId(Key).OnComplete(mEnd);
        }
    }

    private void ShowValue()
    {
        mShownValue = Value;
        if (TxtValue != null)
        {
            string number = ValueFormatter != null ? ValueFormatter(Value) : OrvelNumberFormat.CommaThreeDigits(Value);
            TxtValue.Content = StrFormat == "{0}" ? number : string.Format(CultureInfo.InvariantCulture, StrFormat, number);
        }
    }
}
