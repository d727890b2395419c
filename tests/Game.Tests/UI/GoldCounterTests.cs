/*
 * Checks how displayed gold follows the real amount, in the top bar and in the result window. The
 * tests change the gold or finish a stage, step the host through time and read the text between
 * and after the steps. A visible bar counts towards its target, while a hidden bar or a stage
 * start shows the amount at once.
 */
using System.Globalization;
using Orvel28;
using static Game.Tests.UI.ScreenDriver;

namespace Game.Tests.UI;

public class GoldCounterTests
{
    /// <summary>
    /// Throws when the text is not a plain number, so the final amount of 25,000.7 is compared as
    /// text through GetConvertNumber instead.
    /// </summary>
    private static float Shown(Engine.UI.Text text) => float.Parse(text.Content, CultureInfo.InvariantCulture);

    [Fact(DisplayName = "The bar's gold counts to a new amount, passing the values between, and rests on its short form")]
    public void BarCountsUp()
    {
        using var game = Veteran(5, 100f, (ePosType.R3C3, "D1"));
        game.Step(2);
        var text = Ui.TxtGold!;
        Assert.Equal("100", text.Content);

        game.Data.Gold = 900f;
        game.Host.StepSeconds(0.2f);
        float mid = Shown(text);
        Assert.InRange(mid, 101f, 899f);
        game.Host.StepSeconds(0.2f);
        // The earlier reading is the lower bound, so the count may not run backwards; it must
        // still be short of 900 after 0.4 seconds and be there after 0.6.
        Assert.InRange(Shown(text), mid, 899f);
        game.Host.StepSeconds(0.2f);
        Assert.Equal("900", text.Content);

        // Counting down works the same; a new amount mid-count carries on from what is shown.
        game.Data.Gold = 300f;
        game.Host.StepSeconds(0.15f);
        float before = Shown(text);
        Assert.InRange(before, 301f, 899f);
        game.Data.Gold = 25_000.7f;
        game.Step();
        // One frame may add at most a fifth of 25,000 to the last shown value, which rules out a
        // jump to the new target.
        Assert.InRange(Shown(text), 300f, before + 0.2f * 25_000f);
        game.Host.StepSeconds(0.5f);
        Assert.Equal(GameUtility.GetConvertNumber(25_000.7f), text.Content);
    }

    [Fact(DisplayName = "A stage start and a hidden bar set the gold at once")]
    public void SetAtOnceWhenNotCounting()
    {
        using var game = Veteran(5, 100f, (ePosType.R3C3, "D1"));
        game.Step(2);
        Ui.GoInGameUI!.SetActive(false);
        game.Data.Gold = 700f;
        Assert.Equal("700", Ui.TxtGold!.Content);
        Ui.GoInGameUI.SetActive(true);
        game.Data.Gold = 5000f;
        // No frame is stepped between setting 5000 and the check, so it is the stage start that
        // ends the count.
        game.Main.OnStartGame(false);
        Assert.Equal("5000", Ui.TxtGold.Content);
    }

    [Fact(DisplayName = "The result window's gold counts up as the reward's coins land")]
    public void ResultCountsUp()
    {
        using var game = Veteran(5, 50f, (ePosType.R3C3, "D1"));
        game.Step(2);
        game.Map.CurrStageData = new TableStage { STAGE_INDEX = 5, REWARD = 2000f, INIT_PRICE = 10 };
        game.Main.OnResultGame(true);
        game.Step();
        var text = Ui.WndResult!.TxtGold!;
        Assert.Equal("50", text.Content);
        game.Host.StepSeconds(3.1f);
        Tap(game, Ui.WndResult.BtnNoThanks!);
        // Collects the distinct texts over 90 frames. A direct jump would leave only 50 and 2050,
        // the 50 held plus the reward of 2000, so more than three entries prove values in between.
        var seen = new HashSet<string>();
        for (int i = 0; i < 90; i++)
        {
            game.Step();
            seen.Add(text.Content);
        }
        Assert.Contains("2050", seen);
        Assert.True(seen.Count > 3, $"the counter jumped: {string.Join(", ", seen)}");
    }
}
