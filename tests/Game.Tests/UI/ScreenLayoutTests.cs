/*
 * Checks what a player sees on the game's screens: popup layout, matching unit names, and when the
 * review question appears. The tests start a game through Veteran and step two frames before
 * reading the screen objects under Ui. Layout is judged by comparing corner boxes from BoxOf with
 * Overlap. The other tests compare shown text or active flags around simulated taps.
 */
using System.Numerics;
using Orvel28;
using static Game.Tests.UI.ScreenDriver;
using RectTransform = Engine.UI.RectTransform;
using Text = Engine.UI.Text;

namespace Game.Tests.UI;

public class ScreenLayoutTests
{
    private static (Vector2 Min, Vector2 Max) BoxOf(Engine.Component c)
    {
        // Corners 0 and 2 are diagonally opposite, so they alone give the box. Taking Min and Max
        // keeps the box valid whichever of the two is lower or further left.
        Span<Vector3> k = stackalloc Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(k);
        var a = new Vector2(k[0].X, k[0].Y);
        var b = new Vector2(k[2].X, k[2].Y);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// Strict comparisons: boxes that only share an edge do not count as overlapping.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Theory(DisplayName = "A popup's title keeps clear of its close button")]
    [InlineData(eRewardType.OfflineEarning)]
    [InlineData(eRewardType.ExtraCash)]
    public void TitleClearOfClose(eRewardType type)
    {
        using var game = Veteran();
        game.Step(2);
        var popup = Ui.PopupReward!;
        popup.Init(type, 100f, null);
        game.Host.StepSeconds(0.5f);
        var title = type == eRewardType.OfflineEarning ? popup.GoTitleOfflineEarn! : popup.GoTitleExtraCash!;
        Assert.True(title.ActiveInHierarchy);
        Assert.False(Overlap(BoxOf(title.GetComponent<Text>()!), BoxOf(popup.BtnClose!)));
    }

    [Fact(DisplayName = "The buy button, the card book and the new-unit card call the archer kind by one name")]
    public void OneNameForTheArcher()
    {
        using var game = Veteran(5, 1000f, (ePosType.R3C3, "D1"));
        game.Step(2);
        string button = FindText(Ui.BuyBtnArcher!.Transform, "Kind").Content;
        string tab = Ui.WndCardBook!.TxtTabArcher!.Content;
        // With the unlocked level at 0, the tap below brings up the new-unit card whose title is
        // read next.
        game.Data.ArcherUnlockedLevel = 0;
        Tap(game, Ui.BuyBtnArcher.Button!);
        string card = Ui.PopupCard!.TxtTitle!.Content;
        Assert.Equal("WARRIOR", button);
        Assert.StartsWith(button, tab);
        Assert.EndsWith(button, card);
    }

    /// <summary>
    /// Searches direct children only and returns the first match. It throws when there is none, so
    /// a renamed object fails here and not as a null later.
    /// </summary>
    private static Text FindText(Engine.Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.GameObject.Name == name && child.GameObject.GetComponent<Text>() is { } text)
            {
                return text;
            }
        }
        throw new InvalidOperationException($"no text {name}");
    }

    [Fact(DisplayName = "A store-review question asked at a won stage waits for the next stage's screen instead of covering the result window")]
    public void ReviewWaitsForTheMainScreen()
    {
        using var game = Veteran(10, 0f, (ePosType.R3C3, "D1"));
        game.Step(2);
        var review = OrvelLab.OrvelRequestReviewController.Instance!.GoReqReviewPopup!;
        game.Main.OnResultGame(true);
        game.Step();
        Assert.True(review.ActiveSelf, "stage 10 asks for a review");
        // The popup's own flag is on but a parent is inactive, so the question is pending and not
        // yet drawn.
        Assert.False(review.ActiveInHierarchy);

        game.Host.StepSeconds(3.1f);
        Tap(game, Ui.WndResult!.BtnNoThanks!);
        Assert.True(Ui.IsRewardCompleted);
        // Waits at most 600 frames, ten seconds at 60 frames a second, for play to resume.
        Assert.True(game.Host.StepUntil(() => game.Main.IsGamePlaying, 10 * 60));
        Assert.True(review.ActiveInHierarchy);
    }
}
