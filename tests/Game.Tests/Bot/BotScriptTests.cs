using Orvel28;

namespace Game.Tests.Bot;

public class BotScriptTests
{
    [Fact(DisplayName = "A named script buys through the real button and drags through the real field")]
    public void BuysAndDrags()
    {
        using var game = new GameFixture(seed: 1, seedStore: s =>
        {
            s.SetInt("ov28tutorial", 4);
            s.SetInt("ov28stage", 2);
            s.SetFloat("ov28gold", 1000f);
            s.SetInt("ov28unlockdragon", 11); // no new-unit card in the way
        });
        var script = BotScript.Parse("wait 90; buy dragon; wait 10; drag R3C3 R1C1; wait 5");
        game.Host.InputSource = script.Next;
        Assert.True(game.Host.StepUntil(() => script.IsIdle, 600));
        game.Step(2);
        Assert.Equal(1, game.Data.DragonBoughtCount);
        Assert.Equal("D1", game.Data.GetMyDeck(ePosType.R1C1));
        Assert.Equal("", game.Data.GetMyDeck(ePosType.R3C3));
        Assert.Equal(1, game.Data.DragonBoughtCount);
    }

    [Fact(DisplayName = "A held drag stays in progress over its second slot until the release step")]
    public void HoldsAndReleases()
    {
        using var game = new GameFixture(seed: 1, seedStore: s =>
        {
            s.SetInt("ov28tutorial", 4);
            s.SetInt("ov28stage", 2);
            s.SetString("ov28deck_R3C3", "D2");
            s.SetString("ov28deck_R3C1", "D2");
        });
        var script = BotScript.Parse("wait 60; hold R3C3 R2C4; wait 30");
        game.Host.InputSource = script.Next;
        Assert.True(game.Host.StepUntil(() => script.IsIdle, 600));
        game.Step(5);
        var touch = TouchInputManager.Instance!;
        Assert.Equal(ePosType.R2C4, touch.SelectPosType);
        Assert.Equal(ePosType.R3C1, Assert.Single(game.Map.MergePartnerList).CurrPos);
        var release = BotScript.Parse("release");
        game.Host.InputSource = release.Next;
        Assert.True(game.Host.StepUntil(() => release.IsIdle, 60));
        game.Step(2);
        Assert.Null(touch.SelectUnit);
        Assert.Equal("D2", game.Data.GetMyDeck(ePosType.R2C4));
    }

    [Theory(DisplayName = "A step that cannot be read is refused up front, naming it")]
    [InlineData("jump", "jump")]
    [InlineData("hold", "hold")]
    [InlineData("wait x", "wait x")]
    [InlineData("drag R3C3 R4C1", "R4C1")]
    [InlineData("tap 10", "tap 10")]
    [InlineData("key jump", "jump")]
    public void RefusesBadSteps(string text, string named)
    {
        var e = Assert.Throws<FormatException>(() => BotScript.Parse(text));
        Assert.Contains(named, e.Message);
    }
}
