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

    [Theory(DisplayName = "A step that cannot be read is refused up front, naming it")]
    [InlineData("jump", "jump")]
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
