/*
 * Pins down the gold arithmetic: unit prices, offline and gold dragon rewards, stage rewards,
 * roulette payouts and gold per damage. The tests of the static Economy methods pass plain numbers
 * and need no scene. The last two tests go through GameDataManager on a DataFixture, where the
 * result also depends on stored progress, configuration and whether a battlefield exists.
 */
using Engine;
using Orvel28;

namespace Game.Tests.State;

public class EconomyTests
{
    /// <summary>
    /// Shared by several tests, so none may change it. It gives a price of 100 + 20 * bought, for
    /// example 340 after 12 purchases.
    /// </summary>
    private static readonly TableStage Stage = new() { INIT_PRICE = 100, ADD_PRICE_PER_BUYCNT = 20, REWARD = 50, IS_X10 = 1 };

    [Theory(DisplayName = "Unit price grows by the per-purchase step from the stage's base; no row, no price")]
    [InlineData(0, 100f)]
    [InlineData(5, 200f)]
    [InlineData(12, 340f)]
    public void UnitPrice(int bought, float price)
    {
        Assert.Equal(price, Economy.UnitPrice(Stage, bought));
        Assert.Equal(0f, Economy.UnitPrice(null, bought));
    }

    [Fact(DisplayName = "Offline and gold dragon rewards follow the dearer price")]
    public void Rewards()
    {
        float archer = Economy.UnitPrice(Stage, 5);
        float dragon = Economy.UnitPrice(Stage, 0);
        // The archer costs 200 and the dragon 100, so 200 is the base: times the factor 2 it gives
        // 400, and the gold dragon pays five times it, 1000.
        Assert.Equal(400f, Economy.OfflineEarningReward(archer, dragon, 2f));
        Assert.Equal(1000f, Economy.ExtraCashReward(archer, dragon));
        Assert.Equal(0f, Economy.OfflineEarningReward(0, 0, 3f));
        Assert.Equal(0f, Economy.ExtraCashReward(0, 0));
    }

    /// <summary>
    /// Only an IS_X10 of exactly 1 multiplies the reward; 2 pays the plain 50. On a loss the row's
    /// reward is ignored and the damage gold is returned unchanged.
    /// </summary>
    [Theory(DisplayName = "Stage reward: ten times on a tenfold win, once on another win, the damage gold on a loss")]
    [InlineData(1, true, 40f, 500f)]
    [InlineData(0, true, 40f, 50f)]
    [InlineData(2, true, 40f, 50f)]
    [InlineData(1, false, 40f, 40f)]
    public void StageReward(int isX10, bool win, float damageGold, float earned)
    {
        var row = new TableStage { REWARD = 50, IS_X10 = isX10 };
        Assert.Equal(earned, Economy.StageReward(row, win, damageGold));
    }

    /// <summary>
    /// The payout is earned * multiplier - damageGold, cut off at 0: 500 * 2 - 40 = 960, while 10 *
    /// 1 - 40 = -30 pays 0.
    /// </summary>
    [Theory(DisplayName = "The roulette pays the multiplied reward less the damage gold already paid, never below zero")]
    [InlineData(500f, 2f, 40f, 960f)]
    [InlineData(40f, 1f, 40f, 0f)] // a loss declined adds nothing more
    [InlineData(40f, 3f, 40f, 80f)] // a loss at x3 adds twice the damage gold
    [InlineData(10f, 1f, 40f, 0f)]
    public void Roulette(float earned, float multiplier, float damageGold, float paid)
    {
        Assert.Equal(paid, Economy.RoulettePayout(earned, multiplier, damageGold));
    }

    /// <summary>
    /// Damage is capped at the remaining hit points before the rate applies, and the product is
    /// rounded down: 0.5 * 3 = 1.5 pays 1, and 30 damage against 10 remaining pays 0.5 * 10 = 5.
    /// </summary>
    [Theory(DisplayName = "Damage gold: floor of rate times the paid part; overkill and misses pay nothing")]
    [InlineData(0.5f, 3f, 10f, 1f)]
    [InlineData(0.5f, 30f, 10f, 5f)] // only the remaining hit points are paid
    [InlineData(0.5f, 3f, 0f, 0f)] // already dead
    [InlineData(0.5f, 0f, 10f, 0f)]
    [InlineData(2f, 1.5f, 10f, 3f)]
    public void DamageGold(float rate, float damage, float remaining, float gold)
    {
        Assert.Equal(gold, Economy.DamageGold(rate, damage, remaining));
    }

    [Fact(DisplayName = "Gold per damage spreads the reward over the enemies' hit points; no enemies, no rate")]
    public void GoldPerDamage()
    {
        Assert.Equal(0.25f, Economy.GoldPerDamage(50, 200));
        // Zero hit points must give 0, since a float division by zero would yield infinity and
        // spread into later gold sums.
        Assert.Equal(0f, Economy.GoldPerDamage(50, 0));
    }

    [Theory(DisplayName = "The gold dragon needs the merge lesson cleared and enough recorded losses")]
    [InlineData(2, 10, 3, false)]
    [InlineData(3, 2, 3, false)]
    [InlineData(3, 3, 3, true)]
    [InlineData(4, 7, 3, true)]
    [InlineData(3, 0, 0, true)]
    [InlineData(2, 0, 0, false)]
    public void GoldDragonCondition(int cleared, int fails, int needed, bool offered)
    {
        using var f = new DataFixture();
        f.Data.OnClearTutorial((eTutorialType)cleared);
        // The count is set directly, without playing losses. A needed count of 0 leaves the
        // cleared lesson, 3 or higher, as the only condition.
        f.Data.CurrFailCountForGoldDragon = fails;
        f.Data.EditConfig(c => c.FAIL_CNT_FOR_GOLD_DRAGON = needed);
        Assert.Equal(offered, f.Data.IsGoldDragonCondition);
    }

    [Fact(DisplayName = "Without a battlefield the offline and gold dragon rewards are 0")]
    public void RewardsWithoutField()
    {
        // The fixture's scene is built with the data manager alone, so there is no current stage
        // to take unit prices from.
        using var f = new DataFixture();
        Assert.Equal(0f, f.Data.GetOfflineEarningRewardPrice());
        Assert.Equal(0f, f.Data.GetExtraCashRewardPrice());
    }
}
