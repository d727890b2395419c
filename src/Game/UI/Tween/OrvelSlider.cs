using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace OrvelLab;

/// <summary>
/// A progress bar with a caption of the current and maximum value. One fill jumps to a new value at once,
/// the other follows it smoothly together with the caption.
/// </summary>
public class OrvelSlider : Component
{
    public Image? ImgFillInstant;
    public Image? ImgFillTween;
    public Text? TxtProgress;
    public Text? TxtRichProgress;

    public float Max { get; private set; } = 1f;
    public float Curr { get; private set; } = 1f;
    /// <summary>The animation time given at <see cref="Init"/>, kept for callers.</summary>
    public float Duration { get; private set; } = 0.4f;
    public string TxtFormat { get; private set; } = "{0}/{1}";

    private float DisplayCurr = 1f;
    private string? mTweenId;
    private Func<float>? mGetDisplay;
    private Action<float>? mSetDisplay;
    private Action? mOnDone;
    // The caption last written, so an unchanged caption is not rebuilt every frame.
    private double mShownValue = double.NaN;
    private double mShownMax = double.NaN;
    private string? mShownFormat;

    private string TweenId => mTweenId ??= InstanceId.ToString(CultureInfo.InvariantCulture);

    protected override void OnCreate()
    {
        SetFills(1f, 1f);
        if (TxtProgress != null)
        {
            TxtProgress.Content = "";
        }
        if (TxtRichProgress != null)
        {
            TxtRichProgress.Content = "";
        }
    }

    protected override void OnUpdate()
    {
        SetCaptions(DisplayCurr);
        if (ImgFillTween != null)
        {
            ImgFillTween.FillAmount = DisplayCurr / Max;
        }
    }

    /// <summary>Set the bar without animation. A maximum of 0 is refused and changes nothing.</summary>
    public void Init(float current, float max, float duration, string txtFormat)
    {
        if (max == 0f)
        {
            Log.Error("max value can't be zero!!");
            return;
        }
        KillAnimation();
        DisplayCurr = Curr = current;
        Duration = duration;
        TxtFormat = txtFormat;
        Max = max;
        SetFills(current / max, current / max);
        SetCaptions(Curr);
    }

    /// <summary>Move to <paramref name="value"/>: the instant fill jumps, the trailing fill and caption follow over <paramref name="duration"/>.</summary>
    public void SetValue(float value, float duration)
    {
        Curr = value;
        if (ImgFillInstant != null)
        {
            ImgFillInstant.FillAmount = Curr / Max;
        }
        KillAnimation();
        var scene = GameObject.Scene ?? Scene.Active;
        if (scene == null)
        {
            DisplayCurr = Curr;
            return;
        }
        mGetDisplay ??= () => DisplayCurr;
        mSetDisplay ??= v => DisplayCurr = v;
        mOnDone ??= () => DisplayCurr = Curr;
        TweenEngine.Get(scene).To(mGetDisplay, mSetDisplay, Curr, duration).SetId(TweenId).OnComplete(mOnDone);
    }

    private void KillAnimation()
    {
        if ((GameObject.Scene ?? Scene.Active) is { } scene)
        {
            TweenEngine.Get(scene).KillById(TweenId);
        }
    }

    private void SetFills(float instant, float trailing)
    {
        if (ImgFillInstant != null)
        {
            ImgFillInstant.FillAmount = instant;
        }
        if (ImgFillTween != null)
        {
            ImgFillTween.FillAmount = trailing;
        }
    }

    private void SetCaptions(float v)
    {
        if (TxtProgress == null && TxtRichProgress == null)
        {
            return;
        }
        double shown = Math.Round((double)v, MidpointRounding.ToEven);
        double max = Math.Round((double)Max, MidpointRounding.ToEven);
        if (shown == mShownValue && max == mShownMax && ReferenceEquals(TxtFormat, mShownFormat))
        {
            return;
        }
        mShownValue = shown;
        mShownMax = max;
        mShownFormat = TxtFormat;
        string caption = string.Format(CultureInfo.InvariantCulture, TxtFormat,
            OrvelNumberFormat.CommaThreeDigits((long)shown), OrvelNumberFormat.CommaThreeDigits((long)max));
        if (TxtProgress != null)
        {
            TxtProgress.Content = caption;
        }
        if (TxtRichProgress != null)
        {
            TxtRichProgress.Content = caption;
        }
    }
}
