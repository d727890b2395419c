using OrvelLab;

namespace Orvel28;

// Raw rows are read from the table text; the field names are the column names.
// Game rows are what the registries hand out. Rows stay read-only after load.

[Serializable]
public class TableStageJson
{
    public int STAGE_INDEX;
    public float REWARD;
    public int IS_X10;
    public float INIT_PRICE;
    public float ADD_PRICE_PER_BUYCNT;
    public string R1C1 = "";
    public string R1C2 = "";
    public string R1C3 = "";
    public string R1C4 = "";
    public string R1C5 = "";
    public string R2C1 = "";
    public string R2C2 = "";
    public string R2C3 = "";
    public string R2C4 = "";
    public string R2C5 = "";
    public string R3C1 = "";
    public string R3C2 = "";
    public string R3C3 = "";
    public string R3C4 = "";
    public string R3C5 = "";
}

[Serializable]
public class TableArcherJson
{
    public int ARCHER_INDEX;
    public string NICKNAME = "";
    public int HP;
    public int ATK;
}

[Serializable]
public class TableDragonJson
{
    public int DRAGON_INDEX;
    public string NICKNAME = "";
    public int HP;
    public int ATK;
}

[Serializable]
public class TableConfigJson
{
    public int CONFIG_INDEX;
    public int ADS_ON_SUCC_CNT;
    public int ADS_ON_FAIL_CNT;
    public int FAIL_CNT_FOR_GOLD_DRAGON;
    public float BULLET_SPEED;
    public float DRAGON_SPEED;
    public float DRAGON_ATTACK_DIST;
    public float OFFLINE_EARNING_INTERVAL;
    public float OFFLINE_EARNING_REWARD_RATIO;
}

/// <summary>One stage: reward, unit prices and the enemy formation (one unit code per slot).</summary>
public class TableStage : IAbstractData<TableStageJson, int>
{
    public int STAGE_INDEX;
    public float REWARD;
    public int IS_X10;
    public float INIT_PRICE;
    public float ADD_PRICE_PER_BUYCNT;
    public string R1C1 = "";
    public string R1C2 = "";
    public string R1C3 = "";
    public string R1C4 = "";
    public string R1C5 = "";
    public string R2C1 = "";
    public string R2C2 = "";
    public string R2C3 = "";
    public string R2C4 = "";
    public string R2C5 = "";
    public string R3C1 = "";
    public string R3C2 = "";
    public string R3C3 = "";
    public string R3C4 = "";
    public string R3C5 = "";

    public void Initialization(TableStageJson source)
    {
        STAGE_INDEX = source.STAGE_INDEX;
        REWARD = source.REWARD;
        IS_X10 = source.IS_X10;
        INIT_PRICE = source.INIT_PRICE;
        ADD_PRICE_PER_BUYCNT = source.ADD_PRICE_PER_BUYCNT;
        R1C1 = source.R1C1;
        R1C2 = source.R1C2;
        R1C3 = source.R1C3;
        R1C4 = source.R1C4;
        R1C5 = source.R1C5;
        R2C1 = source.R2C1;
        R2C2 = source.R2C2;
        R2C3 = source.R2C3;
        R2C4 = source.R2C4;
        R2C5 = source.R2C5;
        R3C1 = source.R3C1;
        R3C2 = source.R3C2;
        R3C3 = source.R3C3;
        R3C4 = source.R3C4;
        R3C5 = source.R3C5;
    }

    public int GetDataID() => STAGE_INDEX;

    /// <summary>The enemy cell of a slot; the empty text for <see cref="ePosType.None"/>.</summary>
    public string GetCell(ePosType pos) => pos switch
    {
        ePosType.R1C1 => R1C1,
        ePosType.R1C2 => R1C2,
        ePosType.R1C3 => R1C3,
        ePosType.R1C4 => R1C4,
        ePosType.R1C5 => R1C5,
        ePosType.R2C1 => R2C1,
        ePosType.R2C2 => R2C2,
        ePosType.R2C3 => R2C3,
        ePosType.R2C4 => R2C4,
        ePosType.R2C5 => R2C5,
        ePosType.R3C1 => R3C1,
        ePosType.R3C2 => R3C2,
        ePosType.R3C3 => R3C3,
        ePosType.R3C4 => R3C4,
        ePosType.R3C5 => R3C5,
        _ => "",
    };
}

/// <summary>One archer level.</summary>
public class TableArcher : IAbstractData<TableArcherJson, int>
{
    public int ARCHER_INDEX;
    public string NICKNAME = "";
    public int HP;
    public int ATK;

    public void Initialization(TableArcherJson source)
    {
        ARCHER_INDEX = source.ARCHER_INDEX;
        NICKNAME = source.NICKNAME;
        HP = source.HP;
        ATK = source.ATK;
    }

    public int GetDataID() => ARCHER_INDEX;
}

/// <summary>One dragon level.</summary>
public class TableDragon : IAbstractData<TableDragonJson, int>
{
    public int DRAGON_INDEX;
    public string NICKNAME = "";
    public int HP;
    public int ATK;

    public void Initialization(TableDragonJson source)
    {
        DRAGON_INDEX = source.DRAGON_INDEX;
        NICKNAME = source.NICKNAME;
        HP = source.HP;
        ATK = source.ATK;
    }

    public int GetDataID() => DRAGON_INDEX;
}

/// <summary>Global tuning; the game reads the first row only.</summary>
public class TableConfig : IAbstractData<TableConfigJson, int>
{
    public int CONFIG_INDEX;
    public int ADS_ON_SUCC_CNT;
    public int ADS_ON_FAIL_CNT;
    public int FAIL_CNT_FOR_GOLD_DRAGON;
    public float BULLET_SPEED;
    public float DRAGON_SPEED;
    public float DRAGON_ATTACK_DIST;
    public float OFFLINE_EARNING_INTERVAL;
    public float OFFLINE_EARNING_REWARD_RATIO;

    public void Initialization(TableConfigJson source)
    {
        CONFIG_INDEX = source.CONFIG_INDEX;
        ADS_ON_SUCC_CNT = source.ADS_ON_SUCC_CNT;
        ADS_ON_FAIL_CNT = source.ADS_ON_FAIL_CNT;
        FAIL_CNT_FOR_GOLD_DRAGON = source.FAIL_CNT_FOR_GOLD_DRAGON;
        BULLET_SPEED = source.BULLET_SPEED;
        DRAGON_SPEED = source.DRAGON_SPEED;
        DRAGON_ATTACK_DIST = source.DRAGON_ATTACK_DIST;
        OFFLINE_EARNING_INTERVAL = source.OFFLINE_EARNING_INTERVAL;
        OFFLINE_EARNING_REWARD_RATIO = source.OFFLINE_EARNING_REWARD_RATIO;
    }

    public int GetDataID() => CONFIG_INDEX;
}

public sealed class TableStageAsset : DataAsset<TableStageJson>
{
}

public sealed class TableArcherAsset : DataAsset<TableArcherJson>
{
}

public sealed class TableDragonAsset : DataAsset<TableDragonJson>
{
}

public sealed class TableConfigAsset : DataAsset<TableConfigJson>
{
}

public sealed class TableStageManager : AbstractDataManager<TableStageManager, TableStageJson, TableStage, int>
{
}

public sealed class TableArcherManager : AbstractDataManager<TableArcherManager, TableArcherJson, TableArcher, int>
{
}

public sealed class TableDragonManager : AbstractDataManager<TableDragonManager, TableDragonJson, TableDragon, int>
{
}

public sealed class TableConfigManager : AbstractDataManager<TableConfigManager, TableConfigJson, TableConfig, int>
{
}
