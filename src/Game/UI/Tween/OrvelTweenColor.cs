using Engine;
using Engine.Tweening;
using Engine.UI;

namespace OrvelLab;

/// <summary>Fades the colour of its object's image or text from <see cref="StartColor"/> to <see cref="EndColor"/>.</summary>
public class OrvelTweenColor : OrvelTweenBase
{
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    public bool IsAlwaysPlay = false;
    public float Delay = 0f;
    public float Duration = 1f;
    public int Loop = -1;
    public LoopType LoopType = LoopType.Yoyo;
    public Ease EaseType = Ease.Linear;

    private Image? Img;
    private Text? Txt;
    private Func<Color>? mGetImg;
    private Action<Color>? mSetImg;
    private Func<Color>? mGetTxt;
    private Action<Color>? mSetTxt;

    protected override void OnCreate()
    {
        Img = GetComponent<Image>();
        Txt = GetComponent<Text>();
    }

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

    /// <summary>
    /// Start (or restart) the fade; <paramref name="callback"/> runs when it completes. An object with both an image and a
    /// text fades the text: both tweens share the key, so the text's replaces the image's.
    /// </summary>
    public void RunTween(Action? callback)
    {
        var tweens = Tweens;
        if (Img != null)
        {
            KillTween();
            Img.Color = StartColor;
            if (tweens != null)
            {
                // PERF: the lambdas read the fields, so no closure object is made on each run.
                mGetImg ??= () => Img!.Color;
                mSetImg ??= c => Img!.Color = c;
                Setup(tweens.To(mGetImg, mSetImg, EndColor, Duration), EaseType, null, Loop, LoopType, Delay, callback);
            }
        }
        if (Txt != null)
        {
            KillTween();
            Txt.Color = StartColor;
            if (tweens != null)
            {
                mGetTxt ??= () => Txt!.Color;
                mSetTxt ??= c => Txt!.Color = c;
                Setup(tweens.To(mGetTxt, mSetTxt, EndColor, Duration), EaseType, null, Loop, LoopType, Delay, callback);
            }
        }
    }

    /// <summary>Set the image and text to the start colour without animating, stopping the tween first when asked.</summary>
    public void Init(bool beKillTween)
    {
        if (beKillTween)
        {
            KillTween();
        }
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
