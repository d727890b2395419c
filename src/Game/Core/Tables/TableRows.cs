/*
 * Holds the row types of the stage, archer, dragon and config tables, each table built from the
 * same four parts. A raw row has one public field per column, and a game row copies it through
 * Initialization and gives its int key through GetDataID. An asset type and a manager type then
 * close the generic bases over those rows. A new column therefore needs a raw field, a private
 * field, a property and a line in Initialization. Stage rows also offer changed copies, which
 * leave the row they were made from as it was.
 */
using OrvelLab;

namespace Orvel28;

// Raw rows are read from the table text; the field names are the column names.
// Game rows are what the registries hand out: read-only once loaded (a changed copy is a new row).

[Serializable]
public class TableStageJson
{
    /// <summary>
    /// TableShape.Fields finds these by reflection as public instance fields, and Check compares
    /// their names with the header by exact, case-sensitive text. Renaming or adding a field thus
    /// changes the header the table text must have, and turning one into a property hides it from
    /// the check.
    /// </summary>
    public int STAGE_INDEX;
    public float REWARD;
    public int IS_X10;
    public float INIT_PRICE;
    public float ADD_PRICE_PER_BUYCNT;
    /// <summary>
    /// A slot left empty on purpose is written as TableShape.EmptyMarker, not as a blank cell. With
    /// the header in field order, a blank R1C2 followed by filled cells is reported at column 7,
    /// after the five number columns and R1C1.
    /// </summary>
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

/// <summary>
/// The header check asks for these four names once each but sets no order, so the columns of the
/// text may stand in another order than the fields.
/// </summary>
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

/// <summary>
/// Nine columns, with the same header rule as the other tables, so a tuning value added here makes
/// older table text fail with a missing column.
/// </summary>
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
    /// <summary>
    /// The private fields are not readonly because they are written after construction: by
    /// Initialization, and by WithEnemies and WithReward on their fresh copies.
    /// </summary>
    private int _stageIndex;
    private float _reward;
    private int _isX10;
    private float _initPrice;
    private float _addPricePerBuycnt;
    private string _r1c1 = "";
    private string _r1c2 = "";
    private string _r1c3 = "";
    private string _r1c4 = "";
    private string _r1c5 = "";
    private string _r2c1 = "";
    private string _r2c2 = "";
    private string _r2c3 = "";
    private string _r2c4 = "";
    private string _r2c5 = "";
    private string _r3c1 = "";
    private string _r3c2 = "";
    private string _r3c3 = "";
    private string _r3c4 = "";
    private string _r3c5 = "";

    /// <summary>
    /// The init accessors let a row be built with an object initializer, without a raw row; after
    /// that the properties cannot be assigned.
    /// </summary>
    public int STAGE_INDEX { get => _stageIndex; init => _stageIndex = value; }
    public float REWARD { get => _reward; init => _reward = value; }
    public int IS_X10 { get => _isX10; init => _isX10 = value; }
    public float INIT_PRICE { get => _initPrice; init => _initPrice = value; }
    public float ADD_PRICE_PER_BUYCNT { get => _addPricePerBuycnt; init => _addPricePerBuycnt = value; }
    public string R1C1 { get => _r1c1; init => _r1c1 = value; }
    public string R1C2 { get => _r1c2; init => _r1c2 = value; }
    public string R1C3 { get => _r1c3; init => _r1c3 = value; }
    public string R1C4 { get => _r1c4; init => _r1c4 = value; }
    public string R1C5 { get => _r1c5; init => _r1c5 = value; }
    public string R2C1 { get => _r2c1; init => _r2c1 = value; }
    public string R2C2 { get => _r2c2; init => _r2c2 = value; }
    public string R2C3 { get => _r2c3; init => _r2c3 = value; }
    public string R2C4 { get => _r2c4; init => _r2c4 = value; }
    public string R2C5 { get => _r2c5; init => _r2c5 = value; }
    public string R3C1 { get => _r3c1; init => _r3c1 = value; }
    public string R3C2 { get => _r3c2; init => _r3c2 = value; }
    public string R3C3 { get => _r3c3; init => _r3c3 = value; }
    public string R3C4 { get => _r3c4; init => _r3c4 = value; }
    public string R3C5 { get => _r3c5; init => _r3c5 = value; }

    /// <summary>
    /// Copies the columns one by one with no check or conversion. A column left out here would
    /// silently keep its default, 0 or the empty text. A second call overwrites the row in place,
    /// so code already holding it would see the new values.
    /// </summary>
    public void Initialization(TableStageJson source)
    {
        _stageIndex = source.STAGE_INDEX;
        _reward = source.REWARD;
        _isX10 = source.IS_X10;
        _initPrice = source.INIT_PRICE;
        _addPricePerBuycnt = source.ADD_PRICE_PER_BUYCNT;
        _r1c1 = source.R1C1;
        _r1c2 = source.R1C2;
        _r1c3 = source.R1C3;
        _r1c4 = source.R1C4;
        _r1c5 = source.R1C5;
        _r2c1 = source.R2C1;
        _r2c2 = source.R2C2;
        _r2c3 = source.R2C3;
        _r2c4 = source.R2C4;
        _r2c5 = source.R2C5;
        _r3c1 = source.R3C1;
        _r3c2 = source.R3C2;
        _r3c3 = source.R3C3;
        _r3c4 = source.R3C4;
        _r3c5 = source.R3C5;
    }

    /// <summary>
    /// The key is the stage number taken from the row itself, so it is 0 until Initialization or an
    /// object initializer has set it.
    /// </summary>
    public int GetDataID() => STAGE_INDEX;

    /// <summary>A copy of this row whose every enemy slot holds the given codes, cycled in slot order (R1C1 … R3C5).</summary>
    public TableStage WithEnemies(IReadOnlyList<string> codes)
    {
        // A shallow copy is enough, as the fields are numbers and immutable strings; writing to
        // the copy cannot reach this row.
        var copy = (TableStage)MemberwiseClone();
        // With no codes the copy keeps the present formation. Returning here also keeps the
        // remainder below from dividing by zero.
        if (codes.Count == 0)
        {
            return copy;
        }
        // Three rows of five slots make 15. With two codes A and B, i = 0 puts A in R1C1, i = 1
        // puts B in R1C2, and i = 14 gives 14 % 2 = 0, so R3C5 gets A. Codes past the fifteenth
        // are not used.
        for (int i = 0; i < 15; i++)
        {
            // The cast relies on ePosType numbering the slots 1 to 15 in the order R1C1 to R3C5;
            // renumbering or reordering the enum would put codes in the wrong slots.
            copy.SetCell((ePosType)(i + 1), codes[i % codes.Count]);
        }
        return copy;
    }

    /// <summary>A copy of this row with another reward.</summary>
    public TableStage WithReward(float reward)
    {
        // The private field of the copy is written directly, since the init accessor of REWARD
        // cannot be used once the object exists.
        var copy = (TableStage)MemberwiseClone();
        copy._reward = reward;
        return copy;
    }

    /// <summary>
    /// Changes the row in place, so call it only on a fresh copy, as WithEnemies does; on a loaded
    /// row it would break the read-only rule.
    /// </summary>
    private void SetCell(ePosType pos, string code)
    {
        // A position outside the fifteen slots matches no case and changes nothing. The cases must
        // stay in step with GetCell, or a code written to one slot would be read back from
        // another.
        switch (pos)
        {
            case ePosType.R1C1: _r1c1 = code; break;
            case ePosType.R1C2: _r1c2 = code; break;
            case ePosType.R1C3: _r1c3 = code; break;
            case ePosType.R1C4: _r1c4 = code; break;
            case ePosType.R1C5: _r1c5 = code; break;
            case ePosType.R2C1: _r2c1 = code; break;
            case ePosType.R2C2: _r2c2 = code; break;
            case ePosType.R2C3: _r2c3 = code; break;
            case ePosType.R2C4: _r2c4 = code; break;
            case ePosType.R2C5: _r2c5 = code; break;
            case ePosType.R3C1: _r3c1 = code; break;
            case ePosType.R3C2: _r3c2 = code; break;
            case ePosType.R3C3: _r3c3 = code; break;
            case ePosType.R3C4: _r3c4 = code; break;
            case ePosType.R3C5: _r3c5 = code; break;
        }
    }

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
    /// <summary>
    /// Written by Initialization after construction, so these fields cannot be readonly.
    /// </summary>
    private int _archerIndex;
    private string _nickname = "";
    private int _hp;
    private int _atk;

    public int ARCHER_INDEX { get => _archerIndex; init => _archerIndex = value; }
    public string NICKNAME { get => _nickname; init => _nickname = value; }
    public int HP { get => _hp; init => _hp = value; }
    public int ATK { get => _atk; init => _atk = value; }

    /// <summary>
    /// Overwrites the four values from the raw row; a null source throws on the first line.
    /// </summary>
    public void Initialization(TableArcherJson source)
    {
        _archerIndex = source.ARCHER_INDEX;
        _nickname = source.NICKNAME;
        _hp = source.HP;
        _atk = source.ATK;
    }

    /// <summary>
    /// The level's index is its key, and it has to be set before the row is filed under it.
    /// </summary>
    public int GetDataID() => ARCHER_INDEX;
}

/// <summary>One dragon level.</summary>
public class TableDragon : IAbstractData<TableDragonJson, int>
{
    private int _dragonIndex;
    private string _nickname = "";
    private int _hp;
    private int _atk;

    public int DRAGON_INDEX { get => _dragonIndex; init => _dragonIndex = value; }
    public string NICKNAME { get => _nickname; init => _nickname = value; }
    public int HP { get => _hp; init => _hp = value; }
    public int ATK { get => _atk; init => _atk = value; }

    /// <summary>
    /// Follows the archer copy field for field, but from its own raw type, so a column added to one
    /// table does not reach the other.
    /// </summary>
    public void Initialization(TableDragonJson source)
    {
        _dragonIndex = source.DRAGON_INDEX;
        _nickname = source.NICKNAME;
        _hp = source.HP;
        _atk = source.ATK;
    }

    /// <summary>
    /// Dragon keys come from their own column, so a dragon and an archer may share a number without
    /// being the same row.
    /// </summary>
    public int GetDataID() => DRAGON_INDEX;
}

/// <summary>Global tuning; the game reads the first row only.</summary>
public class TableConfig : IAbstractData<TableConfigJson, int>
{
    /// <summary>
    /// Counts are kept as int and speeds, distances, intervals and ratios as float, matching the
    /// raw row, so the copy loses no precision.
    /// </summary>
    private int _configIndex;
    private int _adsOnSuccCnt;
    private int _adsOnFailCnt;
    private int _failCntForGoldDragon;
    private float _bulletSpeed;
    private float _dragonSpeed;
    private float _dragonAttackDist;
    private float _offlineEarningInterval;
    private float _offlineEarningRewardRatio;

    public int CONFIG_INDEX { get => _configIndex; init => _configIndex = value; }
    public int ADS_ON_SUCC_CNT { get => _adsOnSuccCnt; init => _adsOnSuccCnt = value; }
    public int ADS_ON_FAIL_CNT { get => _adsOnFailCnt; init => _adsOnFailCnt = value; }
    public int FAIL_CNT_FOR_GOLD_DRAGON { get => _failCntForGoldDragon; init => _failCntForGoldDragon = value; }
    public float BULLET_SPEED { get => _bulletSpeed; init => _bulletSpeed = value; }
    public float DRAGON_SPEED { get => _dragonSpeed; init => _dragonSpeed = value; }
    public float DRAGON_ATTACK_DIST { get => _dragonAttackDist; init => _dragonAttackDist = value; }
    public float OFFLINE_EARNING_INTERVAL { get => _offlineEarningInterval; init => _offlineEarningInterval = value; }
    public float OFFLINE_EARNING_REWARD_RATIO { get => _offlineEarningRewardRatio; init => _offlineEarningRewardRatio = value; }

    /// <summary>
    /// Values are taken as they stand, with no range check: a zero or negative count or interval in
    /// the table reaches the game unchanged.
    /// </summary>
    public void Initialization(TableConfigJson source)
    {
        _configIndex = source.CONFIG_INDEX;
        _adsOnSuccCnt = source.ADS_ON_SUCC_CNT;
        _adsOnFailCnt = source.ADS_ON_FAIL_CNT;
        _failCntForGoldDragon = source.FAIL_CNT_FOR_GOLD_DRAGON;
        _bulletSpeed = source.BULLET_SPEED;
        _dragonSpeed = source.DRAGON_SPEED;
        _dragonAttackDist = source.DRAGON_ATTACK_DIST;
        _offlineEarningInterval = source.OFFLINE_EARNING_INTERVAL;
        _offlineEarningRewardRatio = source.OFFLINE_EARNING_REWARD_RATIO;
    }

    /// <summary>
    /// The config row has a key like the others because IAbstractData asks for one, even though
    /// only the first row is read.
    /// </summary>
    public int GetDataID() => CONFIG_INDEX;
}

/// <summary>
/// Adds nothing of its own: it gives the stage table a concrete, non-generic asset type, and the
/// behaviour comes from DataAsset.
/// </summary>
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

/// <summary>
/// The type arguments are the manager itself, the raw row, the game row and the key type. The last
/// three must agree with the interface TableStage declares, IAbstractData&lt;TableStageJson,
/// int&gt;.
/// </summary>
public sealed class TableStageManager : AbstractDataManager<TableStageManager, TableStageJson, TableStage, int>
{
}

public sealed class TableArcherManager : AbstractDataManager<TableArcherManager, TableArcherJson, TableArcher, int>
{
}

public sealed class TableDragonManager : AbstractDataManager<TableDragonManager, TableDragonJson, TableDragon, int>
{
}

/// <summary>
/// Gives the config table a registry type of its own, separate from the other three, so its keys
/// cannot collide with theirs.
/// </summary>
public sealed class TableConfigManager : AbstractDataManager<TableConfigManager, TableConfigJson, TableConfig, int>
{
}
