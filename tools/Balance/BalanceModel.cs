/*
 * Turns the JSON lines of bot runs into statistics per stage and renders them as JSON or Markdown.
 * StageLineParser.Accept fills one RunResult line by line, and BalanceReport.Build then folds the
 * finished runs into one StageStats per stage number. StageStats holds raw sums, and its
 * properties divide them when read. The lines of a run must stay in play order, because deck
 * strength accumulates along them, only the first line of a repeated stage is counted, and the
 * last line decides whether a run is blocked or stuck.
 */
using System.Globalization;
using System.Text.Json;

namespace Balance;

/// <summary>One stage as the headless verb prints it: its result and the fights it took.</summary>
public sealed record StageRecord(int Stage, string Result, int Attempts, double GoldBefore, double GoldAfter, int UnitsBought, int Merges, long Frames, double Seconds)
{
    /// <summary>
    /// The parser fills these with false or zero when the printed line lacks the field, so zero can
    /// also mean not reported.
    /// </summary>
    public bool Boss { get; init; }
    public double PriceBefore { get; init; }
    public double FightSeconds { get; init; }
    public int PayingHits { get; init; }
    public double HitGold { get; init; }
    public int ZeroGoldLosses { get; init; }

    public bool Won => Result == "win";

    /// <summary>Fights that reached a result: a stuck line counts the fight that never ended among its attempts.</summary>
    public int FightsDone => Result == "stuck" ? Math.Max(0, Attempts - 1) : Attempts;
}

/// <summary>What one bot run printed: its stages in order, its summary, and how the process ended.</summary>
public sealed class RunResult
{
    public int Seed { get; init; }
    public List<StageRecord> Stages { get; } = new();
    /// <summary>
    /// Stays null until the summary line is accepted; Completed rests on that alone, not on the
    /// exit code.
    /// </summary>
    public Dictionary<string, JsonElement>? Summary { get; set; }
    public int ExitCode { get; set; }
    public string Error { get; set; } = "";

    /// <summary>
    /// Only the last line is examined, so a run with no stage lines is neither stuck nor blocked.
    /// </summary>
    public bool Stuck => Stages.Count > 0 && Stages[^1].Result == "stuck";

    /// <summary>The run stopped on a stage it lost every fight of, up to the verb's cap.</summary>
    public bool Blocked => Stages.Count > 0 && Stages[^1].Result == "loss";

    /// <summary>The run finished and printed its summary.</summary>
    public bool Completed => Summary != null;
}

/// <summary>Reads the JSON lines of the headless verb.</summary>
public static class StageLineParser
{
    /// <summary>Add what <paramref name="line"/> says to <paramref name="run"/>; false for a line that is neither a stage nor the summary.</summary>
    public static bool Accept(RunResult run, string? line)
    {
        // Other console output is turned away without the cost of a parse exception. Indexing the
        // trimmed text works because the blank check comes first.
        if (string.IsNullOrWhiteSpace(line) || line.TrimStart()[0] != '{')
        {
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return false;
            }
            // The summary is tested before the stage fields, so a line holding both counts as the
            // summary only.
            if (root.TryGetProperty("summary", out var summary) && summary.ValueKind == JsonValueKind.Object)
            {
                var dict = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                foreach (var p in summary.EnumerateObject())
                {
                    // The elements point into the document, which is disposed on return; Clone
                    // lets them outlive it. A repeated name keeps its last value.
                    dict[p.Name] = p.Value.Clone();
                }
                run.Summary = dict;
                return true;
            }
            if (!root.TryGetProperty("stage", out var stage) || !root.TryGetProperty("result", out var result))
            {
                return false;
            }
            // The record is complete before it is added, so a stage or result of the wrong JSON
            // type throws first and leaves the run unchanged. A null result becomes empty text,
            // and attempts are raised to at least 1, since a printed stage implies a fight.
            run.Stages.Add(new StageRecord(
                stage.GetInt32(),
                result.GetString() ?? "",
                Math.Max(1, (int)Number(root, "attempts")),
                Number(root, "goldBefore"),
                Number(root, "goldAfter"),
                (int)Number(root, "unitsBought"),
                (int)Number(root, "merges"),
                (long)Number(root, "frames"),
                Number(root, "seconds"))
            {
                Boss = root.TryGetProperty("boss", out var boss) && boss.ValueKind == JsonValueKind.True,
                PriceBefore = Number(root, "priceBefore"),
                FightSeconds = Number(root, "fightSeconds"),
                PayingHits = (int)Number(root, "payingHits"),
                HitGold = Number(root, "hitGold"),
                ZeroGoldLosses = (int)Number(root, "zeroGoldLosses"),
            });
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // GetInt32 throws InvalidOperationException for a text value and FormatException for
            // 1.5; both make the line unrecognised, just like broken JSON.
            return false;
        }
    }

    /// <summary>
    /// Lenient on purpose of the optional fields: a missing or non-numeric value reads as 0, so
    /// "12" in quotes gives 0 as well. Callers that cast to an integer drop the fraction.
    /// </summary>
    private static double Number(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : 0d;
}

/// <summary>Per stage, over every run that reached it.</summary>
public sealed class StageStats
{
    public int Stage;
    /// <summary>
    /// Counts a run once per stage, however often it replays it; it is the divisor of the per-run
    /// averages below.
    /// </summary>
    public int RunsReached;
    public int RunsCleared;
    public int FirstTry;
    public int Blocked;
    public int Fights;
    public int Wins;
    public int Stuck;
    /// <summary>
    /// Grows only with runs that won the stage, so it must be divided by RunsCleared and not by
    /// RunsReached.
    /// </summary>
    public double FightsToClearSum;
    public double GoldBeforeSum;
    public double GoldAfterSum;
    public double DeckStrengthSum;
    public double BoughtSum;
    public double MergesSum;
    public double SecondsSum;
    public bool Boss;
    public double PriceBeforeSum;
    public double FightSecondsSum;
    public long PayingHits;
    public double HitGold;
    public int ZeroGoldLosses;
    public int Losses;

    /// <summary>Fights won over fights fought, every run's fights pooled: the chance that one fight on the stage is won.</summary>
    public double WinRate => Fights == 0 ? 0 : (double)Wins / Fights;
    /// <summary>
    /// Counted per run, unlike WinRate. Two runs that win after 1 and 4 fights give a first-try
    /// rate of 1/2 but a win rate of 2/5.
    /// </summary>
    public double FirstTryRate => RunsReached == 0 ? 0 : (double)FirstTry / RunsReached;
    /// <summary>
    /// NaN marks a stage no run cleared, as 0 would read as a real mean; code that prints it has to
    /// test for NaN first.
    /// </summary>
    public double FightsToClear => RunsCleared == 0 ? double.NaN : FightsToClearSum / RunsCleared;
    public double GoldBefore => RunsReached == 0 ? 0 : GoldBeforeSum / RunsReached;
    public double GoldAfter => RunsReached == 0 ? 0 : GoldAfterSum / RunsReached;
    public double DeckStrength => RunsReached == 0 ? 0 : DeckStrengthSum / RunsReached;
    public double Bought => RunsReached == 0 ? 0 : BoughtSum / RunsReached;
    public double Merges => RunsReached == 0 ? 0 : MergesSum / RunsReached;
    public double SecondsPerFight => Fights == 0 ? 0 : SecondsSum / Fights;
    public double PriceBefore => RunsReached == 0 ? 0 : PriceBeforeSum / RunsReached;

    /// <summary>Gold on hand at the stage start over the cheaper unit's price then (each run's ratio, averaged).</summary>
    public double GoldToPriceSum;
    /// <summary>
    /// A mean of ratios, not a ratio of means: 100 gold at price 50 and 100 gold at price 200 give
    /// (2 + 0.5) / 2 = 1.25, while the pooled sums would give 0.8.
    /// </summary>
    public double GoldToPrice => RunsReached == 0 ? 0 : GoldToPriceSum / RunsReached;

    /// <summary>Battle seconds per fight (the preparation and the result window left out).</summary>
    public double FightSecondsPerFight => Fights == 0 ? 0 : FightSecondsSum / Fights;

    /// <summary>Damage gold over the hits that paid it; NaN when no hit paid.</summary>
    public double GoldPerPayingHit => PayingHits == 0 ? double.NaN : HitGold / PayingHits;
}

/// <summary>The aggregate of all runs, stage by stage.</summary>
public sealed class BalanceReport
{
    /// <summary>Deck strength of a new player before any purchase: the lesson's one level-1 dragon.</summary>
    public const double StartingDeckStrength = 1;

    /// <summary>
    /// The number requested, which may differ from the number of stages that appear in Stages.
    /// </summary>
    public int StagesAsked;
    public List<RunResult> Runs = new();
    public List<StageStats> Stages = new();

    public static BalanceReport Build(IReadOnlyList<RunResult> runs, int stagesAsked)
    {
        var report = new BalanceReport { StagesAsked = stagesAsked };
        report.Runs.AddRange(runs);
        // Sorted by stage number, so Stages comes out ascending; the chart limits and the block
        // labels depend on that order.
        var byStage = new SortedDictionary<int, StageStats>();
        foreach (var run in runs)
        {
            // Deck strength is Σ 2^(level-1) over the deck: merges keep it, each purchased unit adds one.
            double strength = StartingDeckStrength;
            // Kept per run: a stage repeated within one run is skipped, while the same stage in
            // another run still counts.
            var seen = new HashSet<int>();
            foreach (var line in run.Stages)
            {
                // Added before the duplicate check, so purchases made on a replayed stage still
                // carry forward. From a start of 1, purchases of 3 and then 2 give strengths 4 and
                // 6.
                strength += line.UnitsBought;
                // A run asked for more stages than the game has replays the final stage: it was reached once.
                if (!seen.Add(line.Stage))
                {
                    continue;
                }
                if (!byStage.TryGetValue(line.Stage, out var s))
                {
                    s = new StageStats { Stage = line.Stage };
                    byStage[line.Stage] = s;
                }
                s.RunsReached++;
                // One run reporting the stage as a boss stage is enough to mark it for all runs.
                s.Boss |= line.Boss;
                s.PriceBeforeSum += line.PriceBefore;
                // A missing or zero price adds 0 in place of an infinite ratio that would swamp
                // the sum; the run still counts in the divisor.
                s.GoldToPriceSum += line.PriceBefore > 0 ? line.GoldBefore / line.PriceBefore : 0;
                s.FightSecondsSum += line.FightSeconds;
                s.PayingHits += line.PayingHits;
                s.HitGold += line.HitGold;
                s.ZeroGoldLosses += line.ZeroGoldLosses;
                // A win after 4 attempts means 3 losses, and a loss after 5 means 5. A stuck line
                // with 3 attempts means 2, because its last fight had no result.
                s.Losses += line.Result == "win" ? line.Attempts - 1 : line.FightsDone;
                s.GoldBeforeSum += line.GoldBefore;
                s.GoldAfterSum += line.GoldAfter;
                s.Fights += line.FightsDone;
                s.SecondsSum += line.Seconds;
                s.BoughtSum += line.UnitsBought;
                s.MergesSum += line.Merges;
                s.DeckStrengthSum += strength;
                // A line yields at most one win, since a run leaves a stage once it is won. A
                // result outside these three has already entered the sums above but changes no
                // outcome count.
                switch (line.Result)
                {
                    case "win":
                        s.Wins++;
                        s.RunsCleared++;
                        s.FightsToClearSum += line.Attempts;
                        if (line.Attempts == 1)
                        {
                            s.FirstTry++;
                        }
                        break;
                    case "loss":
                        s.Blocked++;
                        break;
                    case "stuck":
                        s.Stuck++;
                        break;
                }
            }
        }
        report.Stages.AddRange(byStage.Values);
        return report;
    }

    /// <summary>Simulated minutes of one run up to its first win of the highest stage it reached (its fights with their result windows and preparations), averaged over the runs.</summary>
    public double MeanRunMinutes(bool battleOnly = false) => Runs.Count == 0 ? 0 : RunMinutes(battleOnly).Average();

    /// <summary>Each run's simulated minutes up to its first win of the highest stage it reached, in seed order.</summary>
    public List<double> RunMinutes(bool battleOnly = false)
    {
        var minutes = new List<double>();
        foreach (var run in Runs)
        {
            double sum = 0;
            // Max throws on an empty list, so a run without lines gets 0 here and contributes 0
            // minutes to the mean.
            int top = run.Stages.Count == 0 ? 0 : run.Stages.Max(l => l.Stage);
            foreach (var line in run.Stages)
            {
                sum += battleOnly ? line.FightSeconds : line.Seconds;
                // The top stage's own time is added before stopping, and its result is not
                // checked: a run blocked there includes the time of its lost fights. Later replays
                // of that stage are left out.
                if (line.Stage == top)
                {
                    break;
                }
            }
            minutes.Add(sum / 60);
        }
        return minutes;
    }

    /// <summary>
    /// Summarises the runs by order, so one very slow run moves the maximum but hardly the median.
    /// An even count averages the two middle values: 10, 20, 30, 40 gives 25. An empty list gives
    /// zeros.
    /// </summary>
    private static Dictionary<string, object> Spread(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        double median = sorted.Count == 0 ? 0 : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        return new Dictionary<string, object>
        {
            ["min"] = Round(sorted.Count == 0 ? 0 : sorted[0]),
            ["median"] = Round(median),
            ["max"] = Round(sorted.Count == 0 ? 0 : sorted[^1]),
        };
    }

    /// <summary>
    /// Means that can be NaN are written as 0, because the serializer's default settings refuse NaN
    /// and would throw. A reader of the JSON therefore sees 0 both for no data and for a true zero.
    /// </summary>
    public string ToJson()
    {
        var per = new List<Dictionary<string, object>>();
        foreach (var s in Stages)
        {
            per.Add(new Dictionary<string, object>
            {
                ["stage"] = s.Stage,
                ["boss"] = s.Boss,
                ["winRate"] = Round(s.WinRate),
                ["firstTryRate"] = Round(s.FirstTryRate),
                ["meanFights"] = Round(double.IsNaN(s.FightsToClear) ? 0 : s.FightsToClear),
                ["meanGoldBefore"] = Round(s.GoldBefore),
                ["cheaperUnitPrice"] = Round(s.PriceBefore),
                ["meanGoldPerPayingHit"] = Round(double.IsNaN(s.GoldPerPayingHit) ? 0 : s.GoldPerPayingHit),
                ["meanFightSeconds"] = Round(s.FightSecondsPerFight),
                ["goldToPrice"] = Round(s.GoldToPrice),
                ["lostFights"] = s.Losses,
                ["zeroGoldLosses"] = s.ZeroGoldLosses,
            });
        }
        // The stuckRuns value also includes runs that ended without a summary, so it can exceed
        // the stuck count in the Markdown text. The FightMinutes entries use the whole stage time,
        // the BattleMinutes entries the fights alone.
        var root = new Dictionary<string, object>
        {
            ["runs"] = Runs.Count,
            ["stages"] = StagesAsked,
            ["blockedRuns"] = Runs.Count(r => r.Blocked),
            ["stuckRuns"] = Runs.Count(r => r.Stuck || !r.Completed),
            ["meanRunFightMinutes"] = Round(MeanRunMinutes()),
            ["meanRunBattleMinutes"] = Round(MeanRunMinutes(battleOnly: true)),
            ["runFightMinutes"] = Spread(RunMinutes()),
            ["runBattleMinutes"] = Spread(RunMinutes(battleOnly: true)),
            ["perStage"] = per,
        };
        return JsonSerializer.Serialize(root, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Four decimals keep rates readable and the output compact: 2/3 becomes 0.6667.
    /// </summary>
    private static double Round(double v) => Math.Round(v, 4);

    /// <summary>The curve per block of ten stages: what the tables README shows.</summary>
    public string BlockTable()
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("| Stages | Normal first try | Boss first try | Lowest win rate | Gold / cheaper price (mean, highest) | Gold per paying hit (lowest) | Fight seconds | Lost fights at +0 |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        // Subtracting 1 before the integer division puts stages 1 to 10 in block 0 and stage 11 in
        // block 1; without it stage 10 would slide into the next block.
        foreach (var block in Stages.GroupBy(s => (s.Stage - 1) / 10).OrderBy(g => g.Key))
        {
            var list = block.ToList();
            // Boss stages are split off so that their rates do not blur the average of the normal
            // ones. Either list can be empty, and Average throws on an empty list, hence the dash
            // in the row.
            var normal = list.Where(s => !s.Boss).ToList();
            var boss = list.Where(s => s.Boss).ToList();
            string bossText = boss.Count == 0 ? "–" : string.Join(", ", boss.Select(b => string.Create(ci, $"{b.FirstTryRate * 100:0}%")));
            // Min returns NaN as soon as one value is NaN, so stages without a paying hit must be
            // removed first.
            var withHits = list.Where(s => !double.IsNaN(s.GoldPerPayingHit)).ToList();
            // Both joined pieces are interpolated strings, so the whole row is formatted with ci.
            // The nested ToString and string.Create calls return finished text and must be given
            // ci themselves. The label takes the first and last stage present, so a partly played
            // block shows its true range.
            sb.AppendLine(ci, $"| {list[0].Stage}–{list[^1].Stage} | {(normal.Count == 0 ? "–" : string.Create(ci, $"{normal.Average(s => s.FirstTryRate) * 100:0}%"))} | {bossText} | "
                + $"{list.Min(s => s.WinRate) * 100:0}% | {list.Average(s => s.GoldToPrice):0.0} ({list.Max(s => s.GoldToPrice):0.0}) | "
                + $"{(withHits.Count == 0 ? "–" : withHits.Min(s => s.GoldPerPayingHit).ToString("0.0", ci))} | {list.Average(s => s.FightSecondsPerFight):0.0} | {list.Sum(s => s.ZeroGoldLosses)} |");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Only refers to the chart by the given name; the image has to be saved separately, at a path
    /// that fits the link.
    /// </summary>
    public string ToMarkdown(string chartFile)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        int completed = Runs.Count(r => r.Completed);
        int stuck = Runs.Count(r => r.Stuck);
        int blocked = Runs.Count(r => r.Blocked);
        // Sums over all lines of each run, replayed stages included, so it can be higher than the
        // total of the Fights column.
        int fights = Runs.Sum(r => r.Stages.Sum(l => l.FightsDone));
        sb.AppendLine("# Balance report");
        sb.AppendLine();
        sb.AppendLine(ci, $"{Runs.Count} bot runs of {StagesAsked} stages each (seeds {Seeds()}), {completed} completed, {blocked} blocked, {stuck} stuck, {fights} fights in all.");
        sb.AppendLine();
        sb.AppendLine("A lost fight is fought again on the same stage, so a run clears stage after stage. Win rate: the fights won over");
        sb.AppendLine("the fights fought on the stage, every run's fights pooled (the chance that one fight there is won). First try: the");
        sb.AppendLine("share of the runs that reached the stage and won its first fight. Fights needed: the mean number of fights of the");
        sb.AppendLine("runs that cleared the stage. A run that loses every fight of a stage up to the headless verb's cap stops there");
        sb.AppendLine("(blocked). Gold: the mean gold on hand at the stage's first fight and when the next stage was prepared. Deck");
        sb.AppendLine("strength: the sum of 2^(level-1) over the deck after the stage's purchases (a level-n unit is worth 2^(n-1)");
        sb.AppendLine("level-1 units; units won by an advertisement count once).");
        sb.AppendLine();
        sb.AppendLine(ci, $"![Win rate, gold and deck strength per stage]({chartFile})");
        sb.AppendLine();
        sb.AppendLine(ci, $"A run takes {MeanRunMinutes():0} simulated minutes to its last stage ({MeanRunMinutes(battleOnly: true):0} of them in battle).");
        sb.AppendLine();
        sb.Append(BlockTable());
        sb.AppendLine();
        sb.AppendLine("| Stage | Runs | Cleared | Fights | Win rate | First try | Fights needed | Gold before | Gold after | Deck strength | Bought | Merges | Seconds / fight | Cheaper price | Gold / hit |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var s in Stages)
        {
            // Columns must stay in step with the header and alignment rows above. Fights needed
            // and gold per hit show a dash where their divisor was zero.
            sb.AppendLine(ci,
                $"| {s.Stage} | {s.RunsReached} | {s.RunsCleared} | {s.Fights} | {s.WinRate * 100:0}% | {s.FirstTryRate * 100:0}% | {(double.IsNaN(s.FightsToClear) ? "–" : s.FightsToClear.ToString("0.0", ci))} | "
                + $"{s.GoldBefore:0} | {s.GoldAfter:0} | {s.DeckStrength:0.0} | {s.Bought:0.0} | {s.Merges:0.0} | {s.SecondsPerFight:0.0} | {s.PriceBefore:0} | {(double.IsNaN(s.GoldPerPayingHit) ? "–" : s.GoldPerPayingHit.ToString("0.0", ci))} |");
        }
        // A single fight can only give 0% or 100%, so at least two are required, and stages never
        // lost are left out. Equal rates are listed by lower stage number first.
        var hard = Stages.Where(s => s.Fights >= 2 && s.WinRate < 1).OrderBy(s => s.WinRate).ThenBy(s => s.Stage).Take(3).ToList();
        if (hard.Count > 0)
        {
            sb.AppendLine();
            sb.AppendLine("Hardest stages: " + string.Join(", ", hard.Select(s => string.Create(ci, $"{s.Stage} ({s.WinRate * 100:0}% of {s.Fights} fights won)"))) + ".");
        }
        var walls = Runs.Where(r => r.Blocked).ToList();
        if (walls.Count > 0)
        {
            sb.AppendLine();
            sb.AppendLine("Runs stopped by a stage they could not win:");
            sb.AppendLine();
            foreach (var r in walls)
            {
                // A blocked run has at least one line by definition, so the last one exists; as
                // its result is a loss, all its attempts were lost fights.
                var last = r.Stages[^1];
                sb.AppendLine(ci, $"- seed {r.Seed}: stage {last.Stage}, {last.Attempts} fights lost");
            }
        }
        // Catches runs that ended without a summary as well as stuck ones. A blocked run that
        // printed no summary appears in this list and in the one above.
        var stuckRuns = Runs.Where(r => r.Stuck || !r.Completed).ToList();
        if (stuckRuns.Count > 0)
        {
            sb.AppendLine();
            sb.AppendLine("Runs that did not finish:");
            sb.AppendLine();
            foreach (var r in stuckRuns)
            {
                // Names the last stage that was printed; a process that ended during a later stage
                // is still reported at this one.
                string where = r.Stages.Count > 0 ? string.Create(ci, $"on stage {r.Stages[^1].Stage}") : "before its first stage";
                // Being stuck takes precedence over the exit code, which is shown only for runs
                // that ended some other way.
                string why = r.Stuck ? "stuck (a fight never reached a result)" : string.Create(ci, $"exit code {r.ExitCode}{(r.Error.Length > 0 ? ": " + r.Error : "")}");
                sb.AppendLine(ci, $"- seed {r.Seed}: {why}, {where}");
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Gives the lowest and highest seed, not a list: seeds 1, 2 and 5 read as 1–5. The empty case
    /// is handled first because Min and Max throw without elements.
    /// </summary>
    private string Seeds()
    {
        if (Runs.Count == 0)
        {
            return "none";
        }
        int lo = Runs.Min(r => r.Seed);
        int hi = Runs.Max(r => r.Seed);
        return lo == hi ? lo.ToString(CultureInfo.InvariantCulture) : string.Create(CultureInfo.InvariantCulture, $"{lo}–{hi}");
    }
}
