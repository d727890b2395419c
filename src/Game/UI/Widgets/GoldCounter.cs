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

    private static readonly Func<int, string> s_format = static v => GameUtility.GetConvertNumber(v);
    private Action? mShowTarget;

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
                dct.ValueFormatter = s_format;
                dct.SetValueText((int)MathF.Floor(gold));
            }
            ShowTarget();
            return;
        }
        dct.ValueFormatter = s_format;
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

    // The exact resting text, also for a fraction below the counted whole number.
    private void ShowTarget()
    {
        if (TxtGold != null)
        {
            TxtGold.Content = GameUtility.GetConvertNumber(Target);
        }
    }
}
