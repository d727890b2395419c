/*
 * Checks two animated displays: a slider with an instant fill, a trailing fill and a caption, and
 * a text that counts from one number to another. Each test class builds a small scene on its own
 * GameHost in the constructor and disposes it afterwards. Time moves only through Step, at 60
 * steps a second, so the step counts place each check before, during or after an animation. Checks
 * made without a Step show what happens synchronously inside the call.
 */
using Engine;
using Engine.UI;
using OrvelLab;

namespace Game.Tests.UI;

public class SliderTests : IDisposable
{
    private readonly GameHost _host = new();
    private OrvelSlider _slider = null!;
    private Image _instant = null!, _trailing = null!;
    private Text _caption = null!;

    public SliderTests()
    {
        _host.Build(s =>
        {
            var root = s.CreateObject("slider", null, new RectTransform());
            _instant = s.CreateObject("instant", root.Transform, new RectTransform()).AddComponent<Image>();
            _trailing = s.CreateObject("trailing", root.Transform, new RectTransform()).AddComponent<Image>();
            _caption = s.CreateObject("caption", root.Transform, new RectTransform()).AddComponent<Text>();
            _instant.Type = _trailing.Type = ImageType.Sliced;
            // Deliberately unlike a new slider's state: the creation test passes only if the
            // component overwrites these fills and the caption below.
            _instant.FillAmount = _trailing.FillAmount = 0.3f;
            _caption.Content = "designer text";
            _slider = root.AddComponent<OrvelSlider>();
            _slider.ImgFillInstant = _instant;
            _slider.ImgFillTween = _trailing;
            _slider.TxtProgress = _caption;
        });
    }

    public void Dispose() => _host.Dispose();

    [Fact(DisplayName = "A new slider is full, of 1, with empty captions")]
    public void CreationState()
    {
        Assert.Equal(1f, _instant.FillAmount);
        Assert.Equal(1f, _trailing.FillAmount);
        Assert.Equal("", _caption.Content);
        Assert.Equal((1f, 1f, 0.4f, "{0}/{1}"), (_slider.Curr, _slider.Max, _slider.Duration, _slider.TxtFormat));
    }

    [Fact(DisplayName = "Init sets both fills and the caption at once")]
    public void InitShowsValue()
    {
        // 50 / 200 gives a fill of 0.25. No step follows, so both fills and the caption must be
        // set within the call.
        _slider.Init(50, 200, 0.4f, "{0}/{1}");
        Assert.Equal("50/200", _caption.Content);
        Assert.Equal(0.25f, _instant.FillAmount);
        Assert.Equal(0.25f, _trailing.FillAmount);
    }

    /// <summary>
    /// Halves go to the even neighbour: 1234.5 shows as 1,234 while 1235.5 shows as 1,236. Both
    /// halves are exact in a float, so these are true ties.
    /// </summary>
    [Theory(DisplayName = "The caption rounds to the nearest integer, halves to even, and groups digits by three")]
    [InlineData(1234.5f, 10000f, "1,234/10,000")]
    [InlineData(1235.5f, 10000f, "1,236/10,000")]
    [InlineData(0.4f, 1f, "0/1")]
    [InlineData(-1500f, 1_000_000f, "-1,500/1,000,000")]
    public void CaptionForm(float current, float max, string expected)
    {
        _slider.Init(current, max, 0.4f, "{0}/{1}");
        Assert.Equal(expected, _caption.Content);
    }

    [Fact(DisplayName = "SetValue jumps the instant fill and lets the trailing fill and caption follow, ending exactly on the value")]
    public void SetValueAnimates()
    {
        _slider.Init(50, 200, 0.4f, "{0}/{1}");
        _slider.SetValue(150, 1f);
        Assert.Equal(0.75f, _instant.FillAmount);
        Assert.Equal(0.25f, _trailing.FillAmount);
        // Half of the one-second animation: the trailing fill must be strictly between 0.25 and
        // 0.75.
        _host.Step(30);
        Assert.InRange(_trailing.FillAmount, 0.26f, 0.74f);
        Assert.NotEqual("150/200", _caption.Content);
        // 65 steps in total, a little past the 60 needed, so the exact end value can be required.
        _host.Step(35);
        Assert.Equal(0.75f, _trailing.FillAmount);
        Assert.Equal("150/200", _caption.Content);
    }

    [Fact(DisplayName = "Init cuts a running animation short; a maximum of 0 is refused with an error and changes nothing")]
    public void InitCutsAndRefusesZero()
    {
        _slider.Init(0, 100, 0.4f, "{0}/{1}");
        _slider.SetValue(100, 1f);
        _host.Step(10);
        _slider.Init(20, 100, 0.4f, "{0} of {1}");
        // 100 steps in total since SetValue, well past its 60. Had the old animation survived
        // Init, it would have pulled the fill to 1 and the caption to 100.
        _host.Step(90);
        Assert.Equal("20 of 100", _caption.Content);
        Assert.Equal(0.2f, _trailing.FillAmount, 4);

        using var log = new LogCapture();
        // A maximum of 0 cannot be divided by. The refusal comes before anything is stored, so the
        // value, maximum and format from the previous Init all remain.
        _slider.Init(5, 0, 1f, "{0}");
        Assert.True(log.Contains("max value can't be zero!!"));
        Assert.Equal((20f, 100f, "{0} of {1}"), (_slider.Curr, _slider.Max, _slider.TxtFormat));
        // One more frame shows that no later update writes the refused values.
        _host.Step();
        Assert.Equal("20 of 100", _caption.Content);
    }
}

public class NumberTextTests : IDisposable
{
    private readonly GameHost _host = new();
    private OrvelTweenNumberText _counter = null!;
    private Text _text = null!;

    public NumberTextTests()
    {
        _host.Build(s =>
        {
            var go = s.CreateObject("gold", null, new RectTransform());
            _text = go.AddComponent<Text>();
            _counter = go.AddComponent<OrvelTweenNumberText>();
            _counter.TxtValue = _text;
        });
    }

    public void Dispose() => _host.Dispose();

    [Fact(DisplayName = "Counting from a value to itself runs the end action at once and leaves the text alone")]
    public void SameValueEndsAtOnce()
    {
        _text.Content = "before";
        bool started = false, ended = false;
        // Start and end values are equal, so the end action runs inside this call, with no step,
        // and the start action is skipped.
        _counter.TweenValueChange(10, 10, 1f, 1f, () => started = true, () => ended = true, true);
        Assert.True(ended);
        Assert.False(started);
        Assert.Equal("before", _text.Content);
    }

    [Fact(DisplayName = "Counting waits its delay showing the first value, runs the start action, and ends on the target")]
    public void CountsAfterDelay()
    {
        _counter.InitStrFormat("{0} G");
        bool started = false;
        int valueAtEnd = -1;
        // The 0.5 is the counting time and the 1 is the delay. Counting therefore starts after
        // about 60 steps and ends after about 90.
        _counter.TweenValueChange(0, 1000, 0.5f, 1f, () => started = true, () =>
        {
            // The value is already on the target when the end action runs, so reading it here
            // gives 1000.
            valueAtEnd = _counter.GetValue();
            _counter.SetValueText(valueAtEnd);
        }, false);
        Assert.Equal("0 G", _text.Content);
        _host.Step(50);
        Assert.False(started);
        Assert.Equal("0 G", _text.Content);
        // Step 75 is about 15 steps into the count, so the value must lie strictly between the two
        // ends.
        _host.Step(25);
        Assert.True(started);
        Assert.InRange(_counter.GetValue(), 1, 999);
        _host.Step();
        Assert.Matches(@"^\d{1,3}(,\d{3})* G$", _text.Content);
        // Brings the total to 116 steps, past the end near step 90.
        _host.Step(40);
        Assert.Equal(1000, valueAtEnd);
        Assert.Equal("1,000 G", _text.Content);
    }

    [Fact(DisplayName = "A new count during the wait cancels the old one: its start and end actions never run")]
    public void NewCountCancelsOld()
    {
        int oldActions = 0;
        bool newEnded = false;
        _counter.TweenValueChange(0, 50, 0.5f, 1f, () => oldActions++, () => oldActions++, false);
        // Still inside the one-second delay, so the first count has not run its start action yet.
        _host.Step(30);
        _counter.TweenValueChange(100, 200, 0.2f, 0f, null, () => newEnded = true, false);
        // Long enough for the first count to have started and ended as well, had it not been
        // cancelled, so a count of 0 is meaningful.
        _host.Step(120);
        Assert.Equal(0, oldActions);
        Assert.True(newEnded);
        Assert.Equal(200, _counter.GetValue());
    }

    [Fact(DisplayName = "Shown text: values are comma-grouped; any text can be shown without changing the value")]
    public void SetValueTextForms()
    {
        // The number overload stores the value as well as showing it; the string overload below
        // changes only the text.
        _counter.SetValueText(1234567);
        Assert.Equal("1,234,567", _text.Content);
        _counter.SetValueText("MAX");
        Assert.Equal("MAX", _text.Content);
        Assert.Equal(1234567, _counter.GetValue());
    }
}
