using System.Globalization;
using Orvel28;

namespace Balance;

/// <summary>What the tuner aims for; the balance report checks the same figures.</summary>
public sealed class TuneTargets
{
    public double NormalFirstTry = 0.80;
    public double NormalFirstTryMin = 0.60;
    public double NormalFirstTryMax = 0.95;
    public double BossFirstTry = 0.5;
    public double BossFirstTryMin = 0.20;
    public double BossFirstTryMax = 0.70;
    public double WinRateMin = 0.30;

    /// <summary>Mean damage gold of a paying hit, with room above the floor of 1.</summary>
    public double GoldPerHit = 1.6;
    public double GoldPerHitMin = 1.0;

    /// <summary>Gold on hand at a stage start over the cheaper unit's price, from stage 10 on.</summary>
    public double GoldToPrice = 4.0;
    public double GoldToPriceMax = 5.0;

    /// <summary>Stages the lessons own: copied from the source table as they are.</summary>
    public int LessonStages = 2;
}

/// <summary>
/// Regenerates the stage table by measurement: draft the table, play it with the bot runs, move each stage's formation a
/// step up or down towards its first-try target, lift prices where hits pay too little, trim rewards where gold piles up,
/// and repeat. The unit, dragon and config tables and the lessons' stages are taken as they are.
/// </summary>
public static class Tuner
{
    public static int Run(BalanceOptions o, TuneTargets? targets = null)
    {
        var t = targets ?? new TuneTargets();
        string source = o.Tables ?? GameContentPaths.TablesFolder;
        var tables = GameContent.LoadTables(source);
        var stageRows = tables.Stage.GetDataArray();
        var ladder = new Ladder(
            tables.Archer.GetDataArray().Select(a => (a.HP, a.ATK)).ToList(),
            tables.Dragon.GetDataArray().Select(d => (d.HP, d.ATK)).ToList());
        int n = o.Stages;
        string outDir = Path.GetFullPath(o.Out);
        string draftDir = Path.Combine(outDir, "draft");
        Directory.CreateDirectory(draftDir);
        foreach (var f in new[] { GameContentPaths.ArcherFile, GameContentPaths.DragonFile, GameContentPaths.ConfigFile })
        {
            File.Copy(Path.Combine(source, f), Path.Combine(draftDir, f), overwrite: true);
        }

        if (o.FinishOnly)
        {
            File.Copy(Path.Combine(source, GameContentPaths.StageFile), Path.Combine(draftDir, GameContentPaths.StageFile), overwrite: true);
            return Finish(o, t, draftDir, outDir);
        }
        var state = TuneState.Start(stageRows, n, ladder, t);
        var runner = BalanceRunner.InProcess(Console.Error, progressInPlace: false);
        runner.Tables = draftDir;
        int bestScore = int.MaxValue;
        for (int round = 1; round <= o.Rounds; round++)
        {
            File.WriteAllText(Path.Combine(draftDir, GameContentPaths.StageFile), StageTableWriter.Write(state.Drafts(stageRows)));
            var faults = TableLint.Check(draftDir, simulateLessons: false);
            if (faults.Count > 0)
            {
                foreach (var f in faults.Take(10))
                {
                    Console.Error.WriteLine(f);
                }
                return 1;
            }
            // Early rounds move far and need fewer runs; the later ones measure with all of them.
            int runs = round <= 3 && stageRows.Length < n ? Math.Min(o.Runs, 8) : o.Runs;
            var report = BalanceReport.Build(runner.Run(runs, n, o.Parallel), n);
            var misses = Misses(report, t, o.Runs);
            int score = misses.Count;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round}: {score} misses, {report.MeanRunMinutes():0} simulated minutes a run; {string.Join("; ", misses)}"));
            if (score <= bestScore && runs == o.Runs)
            {
                bestScore = score;
                File.Copy(Path.Combine(draftDir, GameContentPaths.StageFile), Path.Combine(outDir, GameContentPaths.StageFile), overwrite: true);
                BalanceVerb.Write(report, outDir);
            }
            if (score == 0)
            {
                break;
            }
            state.Adjust(report, t, o.Runs, round);
        }
        Console.Error.WriteLine($"Best table of the rounds ({bestScore} misses); the finishing pass follows.");
        string best = Path.Combine(outDir, GameContentPaths.StageFile);
        if (File.Exists(best))
        {
            // Otherwise no round measured with every run, and the last draft goes on as it is.
            File.Copy(best, Path.Combine(draftDir, GameContentPaths.StageFile), overwrite: true);
        }
        int finish = Finish(o, t, draftDir, outDir);
        Console.Error.WriteLine($"Table: {Path.Combine(outDir, GameContentPaths.StageFile)}; copy it into src/Game/Content/Tables to ship it.");
        return finish;
    }

    /// <summary>
    /// The finishing pass, after the rounds: the formation steps are a few per cent apart, and a boss's first-try share can
    /// jump from none to all across one. Going up the ladder, the first boss (or stage) that misses gets one back-row
    /// archer a level up (too easy) or down (too hard), or two; a change is kept when it mends that stage without a new
    /// miss before it, or leaves fewer misses with none before it, and the pass moves on.
    /// </summary>
    public static int Finish(BalanceOptions o, TuneTargets t, string draftDir, string outDir)
    {
        var runner = BalanceRunner.InProcess(null, progressInPlace: false);
        runner.Tables = draftDir;
        string stagePath = Path.Combine(draftDir, GameContentPaths.StageFile);
        BalanceReport Measure() => BalanceReport.Build(runner.Run(o.Runs, o.Stages, o.Parallel), o.Stages);
        var report = Measure();
        var misses = Misses(report, t, o.Runs);
        File.Copy(stagePath, Path.Combine(outDir, GameContentPaths.StageFile), overwrite: true);
        BalanceVerb.Write(report, outDir);
        var skipped = new HashSet<int>();
        Console.Error.WriteLine($"finish: {misses.Count} misses to start with");
        while (true)
        {
            var target = FirstMendable(report, t, skipped);
            if (target == null)
            {
                break;
            }
            var (stage, harden) = target.Value;
            string before = File.ReadAllText(stagePath);
            bool kept = false;
            foreach (int archers in new[] { 1, 2 })
            {
                File.WriteAllText(stagePath, NudgeArchers(before, stage, harden, archers));
                var trial = Measure();
                var trialMisses = Misses(trial, t, o.Runs);
                var first = FirstMendable(trial, t, skipped);
                bool mended = first == null || first.Value.Stage > stage;
                bool nothingEarlier = first == null || first.Value.Stage >= stage;
                bool clean = trial.Runs.All(r => r.Completed && !r.Blocked && !r.Stuck);
                Console.Error.WriteLine($"finish: stage {stage} {(harden ? "harder" : "easier")} by {archers} archer level(s): {trialMisses.Count} misses{(mended ? ", mended" : "")}");
                // Kept when it mends the stage at no cost, or when it leaves fewer misses and none before the stage.
                if (clean && ((mended && trialMisses.Count <= misses.Count) || (nothingEarlier && trialMisses.Count < misses.Count)))
                {
                    report = trial;
                    misses = trialMisses;
                    kept = true;
                    File.Copy(stagePath, Path.Combine(outDir, GameContentPaths.StageFile), overwrite: true);
                    BalanceVerb.Write(report, outDir);
                    break;
                }
            }
            if (!kept)
            {
                File.WriteAllText(stagePath, before);
                skipped.Add(stage);
            }
        }
        File.Copy(stagePath, Path.Combine(outDir, GameContentPaths.StageFile), overwrite: true);
        BalanceVerb.Write(report, outDir);
        Console.Error.WriteLine($"finish: {misses.Count} misses left: {string.Join("; ", misses)}");
        return misses.Count == 0 ? 0 : 1;
    }

    /// <summary>The first stage past the lessons whose boss first-try share or win rate misses, and which way it must go.</summary>
    private static (int Stage, bool Harden)? FirstMendable(BalanceReport report, TuneTargets t, HashSet<int> skipped)
    {
        foreach (var s in report.Stages)
        {
            if (s.Stage <= t.LessonStages || skipped.Contains(s.Stage))
            {
                continue;
            }
            if (s.WinRate < t.WinRateMin || (s.Boss && s.FirstTryRate < t.BossFirstTryMin))
            {
                return (s.Stage, false);
            }
            if (s.Boss && s.FirstTryRate > t.BossFirstTryMax)
            {
                return (s.Stage, true);
            }
        }
        return null;
    }

    private static readonly string[] s_nudgeOrder = { "R2C4", "R2C2", "R1C5", "R1C1", "R1C4", "R1C2", "R1C3" };

    /// <summary>The stage table text with <paramref name="count"/> back-row archers of a stage one level up (the lowest first) or down (the highest first).</summary>
    internal static string NudgeArchers(string text, int stage, bool up, int count)
    {
        var lines = text.Split('\n');
        var header = lines.Length > 1 ? lines[1].Split('\t') : Array.Empty<string>();
        for (int i = 2; i < lines.Length; i++)
        {
            var cells = lines[i].Split('\t');
            if (cells.Length != header.Length || cells[0] != stage.ToString(CultureInfo.InvariantCulture))
            {
                continue;
            }
            for (int k = 0; k < count; k++)
            {
                int pick = -1;
                int pickLevel = up ? int.MaxValue : int.MinValue;
                foreach (string slot in s_nudgeOrder)
                {
                    int c = Array.IndexOf(header, slot);
                    string code = c < 0 ? "" : cells[c];
                    if (code.Length < 2 || code[0] != 'A' || !int.TryParse(code.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int level))
                    {
                        continue;
                    }
                    if (up ? level < pickLevel && level < GameSoundManager.VoiceLevels : level > pickLevel && level > 1)
                    {
                        pick = c;
                        pickLevel = level;
                    }
                }
                if (pick >= 0)
                {
                    cells[pick] = "A" + (pickLevel + (up ? 1 : -1)).ToString(CultureInfo.InvariantCulture);
                }
            }
            lines[i] = string.Join('\t', cells);
        }
        return string.Join('\n', lines);
    }

    /// <summary>Every figure of the targets the report misses, as short texts (none when the table is fit to ship).</summary>
    public static List<string> Misses(BalanceReport report, TuneTargets t, int runs)
    {
        var ci = CultureInfo.InvariantCulture;
        var misses = new List<string>();
        int blocked = report.Runs.Count(r => r.Blocked);
        int stuck = report.Runs.Count(r => r.Stuck || !r.Completed);
        if (blocked + stuck > 0)
        {
            misses.Add(string.Create(ci, $"{blocked} blocked and {stuck} stuck runs"));
        }
        foreach (var s in report.Stages)
        {
            if (s.Stage <= t.LessonStages)
            {
                continue;
            }
            if (s.WinRate < t.WinRateMin)
            {
                misses.Add(string.Create(ci, $"stage {s.Stage} win rate {s.WinRate:0.00}"));
            }
            if (s.Boss && (s.FirstTryRate < t.BossFirstTryMin || s.FirstTryRate > t.BossFirstTryMax))
            {
                misses.Add(string.Create(ci, $"boss {s.Stage} first try {s.FirstTryRate:0.00}"));
            }
            if (!(s.GoldPerPayingHit >= t.GoldPerHitMin))
            {
                misses.Add(string.Create(ci, $"stage {s.Stage} gold per hit {s.GoldPerPayingHit:0.00}"));
            }
            if (s.Stage >= 10 && s.GoldToPrice > t.GoldToPriceMax)
            {
                misses.Add(string.Create(ci, $"stage {s.Stage} gold {s.GoldToPrice:0.0}x price"));
            }
            if (s.ZeroGoldLosses > 0)
            {
                misses.Add(string.Create(ci, $"stage {s.Stage} {s.ZeroGoldLosses} losses at +0"));
            }
        }
        foreach (var block in report.Stages.Where(s => !s.Boss && s.Stage > t.LessonStages).GroupBy(s => (s.Stage - 1) / 10))
        {
            double mean = block.Average(s => s.FirstTryRate);
            if (mean < t.NormalFirstTryMin || mean > t.NormalFirstTryMax)
            {
                misses.Add(string.Create(ci, $"block {block.Key * 10 + 1}-{block.Key * 10 + 10} first try {mean:0.00}"));
            }
        }
        return misses;
    }
}

/// <summary>The tuner's knobs per stage: the enemy strength, the planned price, the reward as a share of it, the planned army.</summary>
public sealed class TuneState
{
    public int Stages;
    public Ladder Ladder = null!;

    /// <summary>ln S of each stage's formation (see <see cref="Ladder"/>).</summary>
    public double[] LogS = Array.Empty<double>();
    public double[] Price = Array.Empty<double>();
    public double[] RewardShare = Array.Empty<double>();
    public double[] Army = Array.Empty<double>();

    /// <summary>Per stage, the largest move of ln S in one round: halved when the stage overshoots (its move changes sign), grown when it moves the same way again.</summary>
    public double[] MoveCap = Array.Empty<double>();
    private double[] _lastMove = Array.Empty<double>();

    private bool _resumed;
    private TuneTargets _t = new();

    public static bool IsBoss(int stage) => stage % 10 == 0;

    /// <summary>Largest rise of the planned price from one stage to the next.</summary>
    public const double PriceGrowth = 1.03;

    /// <summary>
    /// A first draft: formations as strong as the deck of a planned army of about 1.2 units a stage (bosses 1.3 times),
    /// prices that grow 2.8 % a stage; or, for a table of this length, its own rows.
    /// </summary>
    public static TuneState Start(TableStageJson[] source, int stages, Ladder ladder, TuneTargets t)
    {
        var s = new TuneState
        {
            Stages = stages,
            Ladder = ladder,
            LogS = new double[stages + 1],
            Price = new double[stages + 1],
            RewardShare = new double[stages + 1],
            Army = new double[stages + 1],
            MoveCap = new double[stages + 1],
            _lastMove = new double[stages + 1],
            _t = t,
        };
        bool resume = source.Length >= stages;
        s._resumed = resume;
        for (int n = 1; n <= stages; n++)
        {
            double army = 1 + 1.2 * (n - 1) + 8 * (1 - Math.Exp(-(n - 1) / 6.0));
            s.Army[n] = army;
            s.Price[n] = 60 * Math.Pow(1.028, Math.Max(0, n - 3));
            s.RewardShare[n] = IsBoss(n) ? 0.2 : 0.5;
            s.LogS[n] = Math.Log(ladder.DeckStrength(army) * (IsBoss(n) ? 1.3 : 1.0));
            s.MoveCap[n] = resume ? (IsBoss(n) ? 0.03 : 0.06) : (IsBoss(n) ? 0.15 : 0.3);
            if (resume)
            {
                var row = source[n - 1];
                s.LogS[n] = Math.Log(Math.Max(1, ladder.Strength(Cells(row))));
                s.Price[n] = row.INIT_PRICE * 2;
                s.RewardShare[n] = s.Price[n] > 0 ? row.REWARD / s.Price[n] : s.RewardShare[n];
                s.Army[n] = row.ADD_PRICE_PER_BUYCNT > 0 ? Math.Max(1, 2 * row.INIT_PRICE / row.ADD_PRICE_PER_BUYCNT) : army;
            }
        }
        return s;
    }

    private static Dictionary<string, string> Cells(TableStageJson row)
    {
        var cells = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var c in StageTableWriter.SlotColumns)
        {
            cells[c] = (string)typeof(TableStageJson).GetField(c)!.GetValue(row)!;
        }
        return cells;
    }

    public IEnumerable<StageDraft> Drafts(TableStageJson[] source)
    {
        for (int n = 1; n <= Stages; n++)
        {
            if (n <= _t.LessonStages && n <= source.Length)
            {
                var row = source[n - 1];
                yield return new StageDraft { Stage = n, Boss = row.IS_X10 == 1, Reward = row.REWARD, InitPrice = row.INIT_PRICE, AddPrice = row.ADD_PRICE_PER_BUYCNT, Cells = Cells(row) };
                continue;
            }
            double init = Price[n] / 2;
            yield return new StageDraft
            {
                Stage = n,
                Boss = IsBoss(n),
                Reward = Price[n] * RewardShare[n],
                InitPrice = init,
                AddPrice = init / Math.Max(1, Army[n] / 2),
                Cells = Ladder.Formation(Ladder.StepFor(Math.Exp(LogS[n]))),
            };
        }
    }

    /// <summary>One round of corrections from what the runs measured.</summary>
    public void Adjust(BalanceReport report, TuneTargets t, int runs, int round)
    {
        var byStage = report.Stages.ToDictionary(s => s.Stage);
        var wall = new HashSet<int>(report.Runs.Where(r => r.Blocked || r.Stuck).Select(r => r.Stages[^1].Stage));
        double gain = _resumed ? 0.6 : round <= 3 ? 1.5 : round <= 8 ? 0.8 : 0.5;
        var need = (double[])Price.Clone();
        // Blocks whose normal stages already meet their target keep them: fewer moves, less drift under the bosses.
        var settled = new HashSet<int>();
        foreach (var block in report.Stages.Where(x => !IsBoss(x.Stage) && x.Stage > t.LessonStages).GroupBy(x => (x.Stage - 1) / 10))
        {
            double mean = block.Average(x => x.FirstTryRate);
            if (mean >= t.NormalFirstTryMin + 0.05 && mean <= t.NormalFirstTryMax - 0.05)
            {
                settled.Add(block.Key);
            }
        }
        for (int n = t.LessonStages + 1; n <= Stages; n++)
        {
            if (!byStage.TryGetValue(n, out var s))
            {
                continue;
            }
            bool hold = !IsBoss(n) && settled.Contains((n - 1) / 10) && s.WinRate >= t.WinRateMin + 0.05;
            // A first-try share 0.2 off its target moves the formation's strength by about 12 % (times the gain), within
            // the stage's own cap, which halves at every overshoot and grows again while the stage keeps missing the same way, so each
            // stage closes in on its target and follows it when the stages before it move the players' decks.
            double target = IsBoss(n) ? t.BossFirstTry : t.NormalFirstTry;
            double delta = gain * (s.FirstTryRate - target) / 0.2 * 0.12;
            if (s.WinRate < t.WinRateMin + 0.05)
            {
                delta = Math.Min(delta, 0) - 0.04;
            }
            if (wall.Contains(n))
            {
                delta = Math.Min(delta, 0) - 0.1;
            }
            if (delta * _lastMove[n] < 0)
            {
                MoveCap[n] = Math.Max(0.01, MoveCap[n] / 2);
            }
            else if (delta * _lastMove[n] > 0 && !IsBoss(n))
            {
                // The same way twice: the target is further off than one move, or has drifted; step out again.
                // Not for bosses: their first-try share flips between none and all within a few per cent.
                MoveCap[n] = Math.Min(0.12, MoveCap[n] * 1.5);
            }
            double move = hold ? 0 : Math.Clamp(delta, -MoveCap[n], MoveCap[n]);
            if (!hold)
            {
                _lastMove[n] = move;
            }
            LogS[n] += move;

            // Hits must pay: the price this stage needs (rewards are a share of it) where the floor eats the damage gold.
            if (s.PayingHits > 0 && s.GoldPerPayingHit < t.GoldPerHit)
            {
                need[n] = Price[n] * Math.Min(2.0, t.GoldPerHit / Math.Max(0.2, s.GoldPerPayingHit));
            }

            // Gold must not pile up: the stage before a pile pays less.
            if (n + 1 <= Stages && byStage.TryGetValue(n + 1, out var next) && n + 1 >= 10 && next.GoldToPrice > t.GoldToPrice)
            {
                RewardShare[n] *= Math.Max(0.7, t.GoldToPrice / next.GoldToPrice);
            }

            // The planned army follows the measured one, so the price of a unit stays near the planned price.
            double measured = Math.Max(1, s.DeckStrength - 1);
            Army[n] = 0.5 * Army[n] + 0.5 * measured;
        }
        // Prices: the lowest curve that meets every stage's need, never falls and grows at most 3 % a stage,
        // so a need on a boss is met by a ramp over the stages before it instead of a jump.
        for (int n = Stages; n > t.LessonStages; n--)
        {
            Price[n] = n == Stages ? need[n] : Math.Max(need[n], Price[n + 1] / PriceGrowth);
        }
        for (int n = t.LessonStages + 2; n <= Stages; n++)
        {
            Price[n] = Math.Max(Price[n], Price[n - 1]);
        }
        Smooth(t, settled);
    }

    /// <summary>Normal stages move a little with their neighbours so the curve has no lone spikes; bosses keep their own.</summary>
    private void Smooth(TuneTargets t, HashSet<int> settled)
    {
        var copy = (double[])LogS.Clone();
        for (int n = 11; n <= Stages; n++)
        {
            if (IsBoss(n) || settled.Contains((n - 1) / 10))
            {
                continue;
            }
            double sum = 4 * copy[n];
            double w = 4;
            foreach (int m in new[] { n - 1, n + 1 })
            {
                if (m > t.LessonStages && m <= Stages && !IsBoss(m))
                {
                    sum += copy[m];
                    w += 1;
                }
            }
            LogS[n] = sum / w;
        }
    }
}
