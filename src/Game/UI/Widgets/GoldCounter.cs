using Engine;
using Engine.UI;
using OrvelLab;

namespace Orvel28;

/// <summary>
/// A gold counter that counts to a new amount instead of jumping, in the game's short number form throughout
/// (the resting text is exactly <see cref="GameUtility.GetConvertNumber"/> of the amount). A hidden counter, or an
/// amount beyond the counting text's range, is set at once.
/// </summary>
public sealed class GoldCounter : Component
{
    public const float CountSeconds = 0.45f;

    public Text? TxtGold;

    /// <summary>The counting text on <see cref="TxtGold"/>.</summary>
    public OrvelTweenNumberText? DctCount;

    private Func<int, string>? mFormat;
    private Action? mShowTarget;
    // The short form changes only every thousand (or million) once past 10,000: a count within one step keeps its text.
    private long mLastStep = long.MinValue;
    private string mLastText = "";

    /// <summary>The amount the counter shows, or is counting to.</summary>
    public float Target { get; private set; }

    /// <summary>Show <paramref name="gold"/>: counted to from what is shown when <paramref name="count"/>, else at once.</summary>
    public void Show(float gold, bool count)
    {
        Target = gold;
        if (TxtGold == null)
        {
            return;
        }
        var dct = DctCount;
        bool inRange = gold >= 0f && gold < int.MaxValue;
        if (dct == null || !count || !inRange || !GameObject.ActiveInHierarchy)
        {
            dct?.KillTween();
            if (dct != null && inRange)
            {
                dct.ValueFormatter = mFormat ??= Format;
                dct.SetValueText((int)MathF.Floor(gold));
            }
            ShowTarget();
            return;
        }
        dct.ValueFormatter = mFormat ??= Format;
        mShowTarget ??= ShowTarget;
        int to = (int)MathF.Floor(gold);
        int from = dct.GetValue();
        if (from == to)
        {
            dct.KillTween();
            ShowTarget();
            return;
        }
        dct.TweenValueChange(from, to, CountSeconds, 0f, null, mShowTarget, false);
    }

    private string Format(int value)
    {
        long step = value < 10_000 ? value : value < 10_000_000 ? (1L << 40) + value / 1_000 : (2L << 40) + value / 1_000_000;
        if (step != mLastStep)
        {
            mLastStep = step;
            mLastText = GameUtility.GetConvertNumber(value);
        }
        return mLastText;
    }

    // The exact resting text, also for a fraction below the counted whole number.
    private void ShowTarget()
    {
        if (TxtGold != null)
        {
            TxtGold.Content = GameUtility.GetConvertNumber(Target);
        }
    }
}
