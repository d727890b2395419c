using Engine;
using Engine.Tweening;
using Engine.UI;

namespace OrvelLab;

/// <summary>
/// Fades the colour of its object's image or text from <see cref="StartColor"/> to <see cref="EndColor"/>. Both sit at the
/// start colour while it runs; an object with both fades the text, as the two would share one key.
/// </summary>
public class OrvelTweenColor : OrvelTweenAutoPlayBase
{
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;

    private Image? Img;
    private Text? Txt;
    // A copy makes its own setters: these would point at the original.
    [NonCloned] private Func<Color>? mGetImg;
    [NonCloned] private Action<Color>? mSetImg;
    [NonCloned] private Func<Color>? mGetTxt;
    [NonCloned] private Action<Color>? mSetTxt;

    public OrvelTweenColor()
        : base(-1, LoopType.Yoyo)
    {
    }

    protected override void OnCreate()
    {
        Img = GetComponent<Image>();
        Txt = GetComponent<Text>();
    }

    protected override Tween? MakeTween(TweenEngine tweens)
    {
        // PERF: the lambdas read the fields, so no closure object is made on each run.
        if (Txt != null)
        {
            mGetTxt ??= () => Txt!.Color;
            mSetTxt ??= c => Txt!.Color = c;
            return tweens.To(mGetTxt, mSetTxt, EndColor, Duration);
        }
        if (Img != null)
        {
            mGetImg ??= () => Img!.Color;
            mSetImg ??= c => Img!.Color = c;
            return tweens.To(mGetImg, mSetImg, EndColor, Duration);
        }
        return null;
    }

    protected override void SetStart()
    {
        if (Img != null)
        {
            Img.Color = StartColor;
        }
        if (Txt != null)
        {
            Txt.Color = StartColor;
        }
    }
}
