namespace Orvel28;

/// <summary>Every rule that decides what something costs or pays in gold, in one place for the battle and the screens.</summary>
public static class Economy
{
    /// <summary>Gold dragon reward as a multiple of the dearer unit price.</summary>
    public const float ExtraCashPriceMultiplier = 5f;

    /// <summary>Price of the next unit of a kind on the shown stage; 0 without a stage row.</summary>
    public static float UnitPrice(TableStage? stage, int boughtCount) =>
        stage == null ? 0f : stage.INIT_PRICE + stage.ADD_PRICE_PER_BUYCNT * boughtCount;

    /// <summary>The gold the result window shows as earned: the stage reward on a win (ten times on a tenfold stage), the damage gold on a loss.</summary>
    public static float StageReward(TableStage? stage, bool isWin, float earnGoldOnBattle)
    {
        if (!isWin)
        {
            return earnGoldOnBattle;
        }
        if (stage == null)
        {
            return 0f;
        }
        return stage.IS_X10 == 1 ? 10f * stage.REWARD : stage.REWARD;
    }

    /// <summary>The gold added when the reward is taken with multiplier <paramref name="multiplier"/>; the damage gold was already paid during the fight.</summary>
    public static float RoulettePayout(float earned, float multiplier, float earnGoldOnBattle) =>
        MathF.Max(0f, earned * multiplier - earnGoldOnBattle);

    /// <summary>Gold per hit point of enemy damage: the stage reward spread over the enemies' total hit points.</summary>
    public static float GoldPerDamage(float reward, float totalEnemyMaxHp) =>
        totalEnemyMaxHp > 0f ? reward / totalEnemyMaxHp : 0f;

    /// <summary>Gold for one hit on an enemy: overkill beyond its remaining hit points pays nothing.</summary>
    public static float DamageGold(float earnGoldPerDamage, float damage, float remainingHp)
    {
        float paid = MathF.Min(damage, remainingHp);
        return paid > 0f ? MathF.Floor(earnGoldPerDamage * paid) : 0f;
    }

    public static float OfflineEarningReward(float archerPrice, float dragonPrice, float ratio) =>
        MathF.Max(dragonPrice, archerPrice) * ratio;

    public static float ExtraCashReward(float archerPrice, float dragonPrice) =>
        MathF.Max(dragonPrice, archerPrice) * ExtraCashPriceMultiplier;
}
