using System.Globalization;
using Engine;

namespace Orvel28;

// The player's deck: one unit code per slot in the store, no copy in memory.
public partial class GameDataManager
{
    private const string DeckKeyPrefix = "ov28deck_";
    private const int FirstSlot = (int)ePosType.R1C1;
    private const int LastSlot = (int)ePosType.R3C5;

    private static readonly string[] s_deckKeys = BuildDeckKeys();

    private static string[] BuildDeckKeys()
    {
        var keys = new string[LastSlot + 1];
        for (int i = FirstSlot; i <= LastSlot; i++)
        {
            keys[i] = DeckKeyPrefix + ((ePosType)i).ToString();
        }
        return keys;
    }

    private static string GetDeckPfKey(ePosType posType) => s_deckKeys[(int)posType];

    private static bool IsSlot(ePosType posType) => posType >= ePosType.R1C1 && posType <= ePosType.R3C5;

    /// <summary>The slot's stored code when it is a valid unit code, otherwise the empty text.</summary>
    public string GetMyDeck(ePosType posType)
    {
        if (!IsSlot(posType))
        {
            return "";
        }
        string code = Prefs.GetString(GetDeckPfKey(posType), "");
        return IsValidDeck(code) ? code : "";
    }

    public bool IsEmptyDeck(ePosType posType) => GetMyDeck(posType).Length == 0;

    public bool IsFullDeck()
    {
        for (int i = FirstSlot; i <= LastSlot; i++)
        {
            if (IsEmptyDeck((ePosType)i))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Every occupied slot with its code in slot order; none when the deck is empty.</summary>
    public Dictionary<ePosType, string>? GetAllMyDeckDict()
    {
        Dictionary<ePosType, string>? result = null;
        for (int i = FirstSlot; i <= LastSlot; i++)
        {
            string code = GetMyDeck((ePosType)i);
            if (code.Length > 0)
            {
                result ??= new Dictionary<ePosType, string>();
                result[(ePosType)i] = code;
            }
        }
        return result;
    }

    /// <summary>The stage's enemy formation: every slot whose cell is a valid unit code, upper-cased.</summary>
    public Dictionary<ePosType, string>? GetAllEnemyDeckDict(TableStage? tData)
    {
        if (tData == null)
        {
            return null;
        }
        var result = new Dictionary<ePosType, string>();
        for (int i = FirstSlot; i <= LastSlot; i++)
        {
            string cell = tData.GetCell((ePosType)i);
            if (IsValidDeck(cell))
            {
                result[(ePosType)i] = cell.ToUpperInvariant();
            }
        }
        return result;
    }

    /// <summary>Put a bought level-1 unit into an empty slot; an occupied slot is left as it is.</summary>
    public void OnAddMyDeck(ePosType posType, bool addDragon)
    {
        if (!IsSlot(posType) || !IsEmptyDeck(posType))
        {
            return;
        }
        Prefs.SetString(GetDeckPfKey(posType), addDragon ? "D1" : "A1");
    }

    /// <summary>Move the unit of <paramref name="start"/> onto an empty <paramref name="end"/>, or merge two equal units into the next level.</summary>
    public void OnChangeMyDeck(ePosType start, ePosType end)
    {
        if (!IsSlot(start) || !IsSlot(end) || start == end)
        {
            return;
        }
        if (IsEmptyDeck(end))
        {
            Prefs.SetString(GetDeckPfKey(end), GetMyDeck(start));
            Prefs.SetString(GetDeckPfKey(start), "");
            return;
        }

        string startCode = GetMyDeck(start);
        if (startCode != GetMyDeck(end))
        {
            return;
        }
        // Codes are compared as stored, but read upper-cased so a stray lower-case code cannot break the merge.
        if (!TryReadUnitCode(startCode, out bool isDragon, out bool levelRead, out int level) || !levelRead)
        {
            return;
        }
        string letter = isDragon ? "D" : "A";
        int finalLevel = isDragon ? DragonFinalLevel : ArcherFinalLevel;
        if (level >= finalLevel)
        {
            return;
        }
        Prefs.SetString(GetDeckPfKey(start), "");
        Prefs.SetString(GetDeckPfKey(end), string.Format(CultureInfo.InvariantCulture, "{0}{1}", letter, level + 1));
    }

    /// <summary>Where a newly bought unit goes: the back row first, from its centre outwards; None when the deck is full.</summary>
    public ePosType GetEmptyDeckByPriority()
    {
        var empty = GetEmptyDeckList();
        return GameUtility.OutOfRange(0, empty) ? ePosType.None : empty![0];
    }

    private void ClearAllMyDeck()
    {
        for (int i = FirstSlot; i <= LastSlot; i++)
        {
            Prefs.SetString(GetDeckPfKey((ePosType)i), "");
        }
    }

    /// <summary>A unit code names a kind letter and a level within that kind's table.</summary>
    private bool IsValidDeck(string? deckStr)
    {
        if (string.IsNullOrEmpty(deckStr))
        {
            return false;
        }
        if (!TryReadUnitCode(deckStr, out bool isDragon, out bool levelRead, out int level))
        {
            return false;
        }
        if (!levelRead)
        {
            Log.Error(isDragon ? "Invalid Dragon Level Data!!" : "Invalid Archer Level Data!!");
            return false;
        }
        return level >= 1 && level <= (isDragon ? DragonFinalLevel : ArcherFinalLevel);
    }

    /// <summary>
    /// Reads a unit code as the deck does: case-insensitive, a D (dragon) taken before an A (archer), the rest of the
    /// text the level. False when the code names neither kind; <paramref name="levelRead"/> is false when the rest is
    /// not a number.
    /// </summary>
    internal static bool TryReadUnitCode(string code, out bool isDragon, out bool levelRead, out int level)
    {
        string upper = code.ToUpperInvariant();
        isDragon = upper.Contains('D');
        if (!isDragon && !upper.Contains('A'))
        {
            levelRead = false;
            level = 0;
            return false;
        }
        levelRead = int.TryParse(upper.Replace(isDragon ? "D" : "A", "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out level);
        return true;
    }

    private List<ePosType>? GetEmptyDeckList()
    {
        List<ePosType>? list = null;
        for (int i = FirstSlot; i <= LastSlot; i++)
        {
            if (IsEmptyDeck((ePosType)i))
            {
                list ??= new List<ePosType>();
                list.Add((ePosType)i);
            }
        }
        list?.Sort(CompareEmptyDeck);
        return list;
    }

    /// <summary>Higher row first, then the column closer to the centre, then the walking order (the sort is not stable by itself).</summary>
    private static int CompareEmptyDeck(ePosType a, ePosType b)
    {
        int byRow = GetRow(b).CompareTo(GetRow(a));
        if (byRow != 0)
        {
            return byRow;
        }
        int byCentre = Math.Abs(GetColumn(a) - 3).CompareTo(Math.Abs(GetColumn(b) - 3));
        return byCentre != 0 ? byCentre : ((int)a).CompareTo((int)b);
    }
}
