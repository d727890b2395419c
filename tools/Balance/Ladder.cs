using System.Globalization;
using System.Text;

namespace Balance;

/// <summary>
/// The enemy formations the stage table draws from, weakest first, each a few per cent stronger than the one before by
/// the measure S = ΣHP × ΣATK (a fight goes roughly by total health times total damage). First one level-1 unit more,
/// up to a full field of fifteen; then full fields of two or three neighbouring levels, the higher levels in the centre
/// and front first. Dragons stand in the front row, archers in the back row, the middle row mixes both.
/// </summary>
public sealed class Ladder
{
    public const int Slots = 15;

    /// <summary>Smallest rise of S from one step to the next.</summary>
    public const double StepRatio = 1.03;

    /// <summary>Fill order: the centre of the front row first, then the back row's centre, then outwards.</summary>
    public static readonly string[] FillOrder =
    {
        "R3C3", "R3C2", "R3C4", "R1C3", "R3C1", "R3C5", "R1C2", "R1C4", "R2C3", "R1C1", "R1C5", "R2C2", "R2C4", "R2C1", "R2C5",
    };

    private static readonly HashSet<string> s_archerSlots = new(StringComparer.Ordinal) { "R1C1", "R1C2", "R1C3", "R1C4", "R1C5", "R2C2", "R2C4" };

    private readonly List<(int[] Levels, double S)> _steps = new();

    public static string KindOf(string slot) => s_archerSlots.Contains(slot) ? "A" : "D";

    /// <summary>The ladder for unit tables of these hit points and damage per level (index 0 is level 1).</summary>
    public Ladder(IReadOnlyList<(int Hp, int Atk)> archer, IReadOnlyList<(int Hp, int Atk)> dragon)
    {
        _archer = archer;
        _dragon = dragon;
        int maxLevel = Math.Min(archer.Count, dragon.Count);
        var all = new List<int[]>();
        for (int c = 1; c <= Slots; c++)
        {
            var levels = new int[Slots];
            for (int i = 0; i < c; i++)
            {
                levels[i] = 1;
            }
            all.Add(levels);
        }
        for (int level = 1; level < maxLevel; level++)
        {
            for (int low = 0; low <= (level > 1 ? 4 : 0); low++)
            {
                for (int high = low == 0 ? 0 : 1; high + low <= Slots; high++)
                {
                    var levels = new int[Slots];
                    for (int i = 0; i < Slots; i++)
                    {
                        levels[i] = i < high ? level + 1 : i >= Slots - low ? level - 1 : level;
                    }
                    all.Add(levels);
                }
            }
        }
        var scored = all.Select(l => (Levels: l, S: Strength(l))).OrderBy(x => x.S).ToList();
        double last = 0;
        foreach (var x in scored)
        {
            if (x.S >= last * StepRatio)
            {
                _steps.Add(x);
                last = x.S;
            }
        }
    }

    private readonly IReadOnlyList<(int Hp, int Atk)> _archer;
    private readonly IReadOnlyList<(int Hp, int Atk)> _dragon;

    /// <summary>
    /// S of a player's deck of <paramref name="bought"/> level-1 purchases, half of each kind, merged as far as they go
    /// (each kind's count in binary: 13 is levels 1, 3 and 4).
    /// </summary>
    public double DeckStrength(double bought)
    {
        double hp = 0;
        double atk = 0;
        foreach (var (table, count) in new[] { (_archer, (int)Math.Round(bought / 2)), (_dragon, (int)Math.Round(bought - Math.Round(bought / 2))) })
        {
            for (int level = 1; level <= table.Count; level++)
            {
                int units = level < table.Count ? (count >> (level - 1)) & 1 : count >> (level - 1);
                hp += units * table[level - 1].Hp;
                atk += units * table[level - 1].Atk;
            }
        }
        return hp * atk;
    }

    public int Count => _steps.Count;

    /// <summary>S of the formation with these levels (in <see cref="FillOrder"/>, 0 for an empty slot).</summary>
    public double Strength(int[] levels)
    {
        double hp = 0;
        double atk = 0;
        for (int i = 0; i < Slots; i++)
        {
            if (levels[i] == 0)
            {
                continue;
            }
            var stats = KindOf(FillOrder[i]) == "A" ? _archer[levels[i] - 1] : _dragon[levels[i] - 1];
            hp += stats.Hp;
            atk += stats.Atk;
        }
        return hp * atk;
    }

    public double StrengthAt(int k) => _steps[Math.Clamp(k, 0, Count - 1)].S;

    /// <summary>The step whose S is nearest <paramref name="s"/> on a log scale.</summary>
    public int StepFor(double s)
    {
        int best = 0;
        double bestGap = double.MaxValue;
        for (int k = 0; k < Count; k++)
        {
            double gap = Math.Abs(Math.Log(_steps[k].S / s));
            if (gap < bestGap)
            {
                bestGap = gap;
                best = k;
            }
        }
        return best;
    }

    /// <summary>Slot name to unit code ("-" for an empty slot) at step <paramref name="k"/>.</summary>
    public Dictionary<string, string> Formation(int k)
    {
        var levels = _steps[Math.Clamp(k, 0, Count - 1)].Levels;
        var cells = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < Slots; i++)
        {
            string slot = FillOrder[i];
            cells[slot] = levels[i] == 0 ? "-" : KindOf(slot) + levels[i].ToString(CultureInfo.InvariantCulture);
        }
        return cells;
    }

    /// <summary>S of a formation given as slot name to unit code.</summary>
    public double Strength(IReadOnlyDictionary<string, string> cells)
    {
        double hp = 0;
        double atk = 0;
        foreach (var (_, code) in cells)
        {
            if (code.Length < 2 || !int.TryParse(code.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int level))
            {
                continue;
            }
            var table = code[0] == 'A' ? _archer : _dragon;
            if (level < 1 || level > table.Count)
            {
                continue;
            }
            hp += table[level - 1].Hp;
            atk += table[level - 1].Atk;
        }
        return hp * atk;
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
