using System.Globalization;
using System.Text;

namespace Balance;

/// <summary>
/// The enemy formations the stage table draws from, weakest first. Each step makes the formation a little stronger than
/// the one before: first one more level-1 unit (up to a full field of fifteen), then one unit a level up, centre and front
/// first. Dragons stand in the front row, archers in the back row, the middle row mixes both.
/// </summary>
public static class Ladder
{
    public const int Slots = 15;

    /// <summary>Fill order: the centre of the front row first, then the back row's centre, then outwards.</summary>
    public static readonly string[] FillOrder =
    {
        "R3C3", "R3C2", "R3C4", "R1C3", "R3C1", "R3C5", "R1C2", "R1C4", "R2C3", "R1C1", "R1C5", "R2C2", "R2C4", "R2C1", "R2C5",
    };

    private static readonly HashSet<string> s_archerSlots = new(StringComparer.Ordinal) { "R1C1", "R1C2", "R1C3", "R1C4", "R1C5", "R2C2", "R2C4" };

    public static string KindOf(string slot) => s_archerSlots.Contains(slot) ? "A" : "D";

    /// <summary>Number of steps: fifteen level-1 formations, then fifteen upgrades for each level up to <paramref name="maxLevel"/>.</summary>
    public static int Count(int maxLevel) => Slots + (maxLevel - 1) * Slots;

    /// <summary>The level of each slot (in <see cref="FillOrder"/>) at step <paramref name="k"/>; 0 is an empty slot.</summary>
    public static int[] Levels(int k, int maxLevel)
    {
        k = Math.Clamp(k, 0, Count(maxLevel) - 1);
        var levels = new int[Slots];
        if (k < Slots)
        {
            for (int i = 0; i <= k; i++)
            {
                levels[i] = 1;
            }
            return levels;
        }
        int up = k - Slots + 1;                // upgrades past fifteen level-1 units
        int baseLevel = 1 + (up - 1) / Slots;  // the level every unit has at least
        int raised = (up - 1) % Slots + 1;     // units one level above it
        if (baseLevel >= maxLevel)
        {
            baseLevel = maxLevel;
            raised = 0;
        }
        for (int i = 0; i < Slots; i++)
        {
            levels[i] = baseLevel + (i < raised ? 1 : 0);
        }
        return levels;
    }

    /// <summary>Slot name to unit code ("-" for an empty slot) at step <paramref name="k"/>.</summary>
    public static Dictionary<string, string> Formation(int k, int maxLevel)
    {
        var levels = Levels(k, maxLevel);
        var cells = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < Slots; i++)
        {
            string slot = FillOrder[i];
            cells[slot] = levels[i] == 0 ? "-" : KindOf(slot) + levels[i].ToString(CultureInfo.InvariantCulture);
        }
        return cells;
    }
}

/// <summary>One stage row as the tuner writes it.</summary>
public sealed class StageDraft
{
    public int Stage;
    public bool Boss;
    public double Reward;
    public double InitPrice;
    public double AddPrice;

    /// <summary>Slot name to unit code; a row copied as it was (the lessons' stages) keeps its own cells.</summary>
    public Dictionary<string, string> Cells = new(StringComparer.Ordinal);
}

/// <summary>Writes the stage table in the form the game reads.</summary>
public static class StageTableWriter
{
    public static readonly string[] SlotColumns =
    {
        "R1C1", "R1C2", "R1C3", "R1C4", "R1C5", "R2C1", "R2C2", "R2C3", "R2C4", "R2C5", "R3C1", "R3C2", "R3C3", "R3C4", "R3C5",
    };

    public static string Write(IEnumerable<StageDraft> rows)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("int\tfloat\tint\tfloat\tfloat");
        foreach (var _ in SlotColumns)
        {
            sb.Append("\tstring");
        }
        sb.Append('\n');
        sb.Append("STAGE_INDEX\tREWARD\tIS_X10\tINIT_PRICE\tADD_PRICE_PER_BUYCNT");
        foreach (var c in SlotColumns)
        {
            sb.Append('\t').Append(c);
        }
        sb.Append('\n');
        foreach (var r in rows)
        {
            sb.Append(r.Stage.ToString(ci)).Append('\t').Append(Round(r.Reward).ToString(ci)).Append('\t').Append(r.Boss ? '1' : '0')
                .Append('\t').Append(Round(r.InitPrice).ToString(ci)).Append('\t').Append(Round(r.AddPrice).ToString(ci));
            foreach (var c in SlotColumns)
            {
                sb.Append('\t').Append(r.Cells.TryGetValue(c, out var v) ? v : "-");
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Two significant digits above 100, whole numbers below: numbers a designer can read.</summary>
    public static double Round(double v)
    {
        if (v < 1)
        {
            return Math.Max(0, Math.Round(v, 2));
        }
        if (v < 100)
        {
            return Math.Round(v);
        }
        double mag = Math.Pow(10, Math.Floor(Math.Log10(v)) - 1);
        return Math.Round(v / mag) * mag;
    }
}
