namespace Orvel28;

/// <summary>A deck slot. The enumerator names are part of the saved format: slot keys and stage table columns use them.</summary>
public enum ePosType
{
    None = 0,
    R1C1 = 1,
    R1C2 = 2,
    R1C3 = 3,
    R1C4 = 4,
    R1C5 = 5,
    R2C1 = 6,
    R2C2 = 7,
    R2C3 = 8,
    R2C4 = 9,
    R2C5 = 10,
    R3C1 = 11,
    R3C2 = 12,
    R3C3 = 13,
    R3C4 = 14,
    R3C5 = 15,
}

/// <summary>The lessons, in the order they are cleared; the store keeps the highest cleared value.</summary>
public enum eTutorialType
{
    None = 0,
    Fight = 1,
    Spawn = 2,
    Merge = 3,
    GoldDragon = 4,
}

public enum eCharState
{
    None = 0,
    Idle = 1,
    Move = 2,
    Attack = 3,
    Death = 4,
    Victory = 5,
}

public enum eRewardType
{
    None = 0,
    ExtraCash = 1,
    OfflineEarning = 2,
}
