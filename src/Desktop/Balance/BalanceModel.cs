/*
 * Turns the JSON lines printed by bot runs into per-stage statistics and a Markdown report.
 * FightLineParser.Accept is given one line at a time and fills a RunResult; BalanceReport.Build
 * then walks the fights of the runs in printed order and adds them into one StageStats per stage.
 * StageStats holds raw sums, and its properties divide them only when read. ToMarkdown comes last
 * and reads both the stage figures and the runs themselves, because runs that did not finish are
 * listed one by one.
 */
using System.Globalization;
using System.Text.Json;

namespace Desktop.Balance;

/// <summary>One fight as the headless verb prints it.</summary>
public sealed record FightLine(int Stage, string Result, double GoldBefore, double GoldAfter, int UnitsBought, int Merges, long Frames, double Seconds)
{
    /// <summary>
    /// The match is exact and case-sensitive, so any other word, "stuck" included, counts as not
    /// won.
    /// </summary>
    public bool Won => Result == "win";
}

/// <summary>What one bot run printed: its fights in order, its summary, and how the process ended.</summary>
public sealed class RunResult
{
    public int Seed { get; init; }
    public List<FightLine> Fights { get; } = new();
    /// <summary>
    /// Stays null until a summary line is accepted, which is what Completed tests; a second summary
    /// replaces the first.
    /// </summary>
    public Dictionary<string, JsonElement>? Summary { get; set; }
    public int ExitCode { get; set; }
    public string Error { get; set; } = "";

    /// <summary>
    /// Looks at the last line only, so a run that printed no fights is not stuck, though it may
    /// still be incomplete.
    /// </summary>
    public bool Stuck => Fights.Count > 0 && Fights[^1].Result == "stuck";

    /// <summary>The run finished and printed its summary.</summary>
    public bool Completed => Summary != null;
}

/// <summary>Reads the JSON lines of the headless verb.</summary>
public static class FightLineParser
{
    /// <summary>Add what <paramref name="line"/> says to <paramref name="run"/>; false for a line that is neither a fight nor the summary.</summary>
    public static bool Accept(RunResult run, string? line)
    {
        // The blank test has to come first, because indexing the first character of a trimmed
        // blank line would throw. The brace test drops ordinary log text without the cost of a
        // parse exception.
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
            // The summary is tried before the fight, so a line carrying both is taken as a
            // summary. A "summary" that is not an object falls through to the fight test.
            if (root.TryGetProperty("summary", out var summary) && summary.ValueKind == JsonValueKind.Object)
            {
                var dict = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                foreach (var p in summary.EnumerateObject())
                {
                    // Cloning detaches the value from the document, which is disposed when this
                    // method returns; an uncloned element would throw when read later.
                    dict[p.Name] = p.Value.Clone();
                }
                run.Summary = dict;
                return true;
            }
            if (!root.TryGetProperty("stage", out var stage) || !root.TryGetProperty("result", out var result))
            {
                return false;
            }
            // The arguments are evaluated before Add, so a stage that is text or 1.5 throws into
            // the catch below and leaves the run's list unchanged.
            run.Fights.Add(new FightLine(
                stage.GetInt32(),
                result.GetString() ?? "",
                Number(root, "goldBefore"),
                Number(root, "goldAfter"),
                (int)Number(root, "unitsBought"),
                (int)Number(root, "merges"),
                (long)Number(root, "frames"),
                Number(root, "seconds")));
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// A missing or non-numeric field reads as 0 instead of rejecting the line. The casts at the
    /// call sites cut off fractions, so 2.9 merges become 2.
    /// </summary>
    private static double Number(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : 0d;
}

/// <summary>Per stage, over every run that reached it.</summary>
public sealed class StageStats
{
    public int Stage;
    public int RunsReached;
    public int RunsCleared;
    public int Fights;
    public int Wins;
    public int Stuck;
    /// <summary>
    /// Holds the fight counts of clearing runs only, so it is divided by RunsCleared and not by
    /// RunsReached.
    /// </summary>
    public double FightsToClearSum;
    public double GoldBeforeSum;
    public double GoldAfterSum;
    public double DeckStrengthSum;
    public double BoughtSum;
    public double MergesSum;
    public double SecondsSum;

    public double WinRate => Fights == 0 ? 0 : (double)Wins / Fights;
    /// <summary>
    /// NaN marks a stage that no run cleared, since 0 would read as clearing it without a fight;
    /// ToMarkdown prints a dash for it.
    /// </summary>
    public double FightsToClear => RunsCleared == 0 ? double.NaN : FightsToClearSum / RunsCleared;
    public double GoldBefore => RunsReached == 0 ? 0 : GoldBeforeSum / RunsReached;
    public double GoldAfter => RunsReached == 0 ? 0 : GoldAfterSum / RunsReached;
    public double DeckStrength => RunsReached == 0 ? 0 : DeckStrengthSum / RunsReached;
    public double Bought => RunsReached == 0 ? 0 : BoughtSum / RunsReached;
    public double Merges => RunsReached == 0 ? 0 : MergesSum / RunsReached;
    public double SecondsPerFight => Fights == 0 ? 0 : SecondsSum / Fights;
}

/// <summary>The aggregate of all runs, stage by stage.</summary>
public sealed class BalanceReport
{
    /// <summary>Deck strength of a new player before any purchase: the lesson's one level-1 dragon.</summary>
    public const double StartingDeckStrength = 1;

    public int StagesAsked;
    public List<RunResult> Runs = new();
    public List<StageStats> Stages = new();

    public static BalanceReport Build(IReadOnlyList<RunResult> runs, int stagesAsked)
    {
        var report = new BalanceReport { StagesAsked = stagesAsked };
        report.Runs.AddRange(runs);
        // Sorted by stage number, so the table rows and the chart's x values come out ascending
        // whatever order the runs reached the stages in.
        var byStage = new SortedDictionary<int, StageStats>();
        foreach (var run in runs)
        {
            // Deck strength is Σ 2^(level-1) over the deck: merges keep it, each purchased unit adds one.
            double strength = StartingDeckStrength;
            // Only the inner loop advances this index. Its first pass always matches the stage
            // just read, so each outer pass consumes at least one line.
            int i = 0;
            while (i < run.Fights.Count)
            {
                int stage = run.Fights[i].Stage;
                if (!byStage.TryGetValue(stage, out var s))
                {
                    s = new StageStats { Stage = stage };
                    byStage[stage] = s;
                }
                s.RunsReached++;
                s.GoldBeforeSum += run.Fights[i].GoldBefore;
                int attempts = 0;
                bool cleared = false;
                double bought = 0;
                double merges = 0;
                // Seeded from the first line so that a stage whose only line is "stuck" still
                // contributes a gold value.
                double goldAfter = run.Fights[i].GoldAfter;
                // One stage's fights are consecutive lines: every loss is fought again on the same stage.
                while (i < run.Fights.Count && run.Fights[i].Stage == stage)
                {
                    var f = run.Fights[i];
                    i++;
                    // A stuck line is counted apart and adds no attempt, time, purchase or merge,
                    // so it does not lower the win rate.
                    if (f.Result == "stuck")
                    {
                        s.Stuck++;
                        continue;
                    }
                    attempts++;
                    s.Fights++;
                    s.SecondsSum += f.Seconds;
                    bought += f.UnitsBought;
                    merges += f.Merges;
                    goldAfter = f.GoldAfter;
                    if (f.Won)
                    {
                        s.Wins++;
                        cleared = true;
                    }
                }
                // Strength carries over from stage to stage within a run: from 1, buying 2 units
                // on the first stage gives 3, and 1 more on the next gives 4. Merges are left out
                // because two level-1 units (1 + 1) become one level-2 unit worth 2.
                strength += bought;
                s.BoughtSum += bought;
                s.MergesSum += merges;
                s.DeckStrengthSum += strength;
                s.GoldAfterSum += goldAfter;
                if (cleared)
                {
                    s.RunsCleared++;
                    // Lost attempts count too: two losses and then a win add 3.
                    s.FightsToClearSum += attempts;
                }
            }
        }
        report.Stages.AddRange(byStage.Values);
        return report;
    }

    public string ToMarkdown(string chartFile)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        int completed = Runs.Count(r => r.Completed);
        int stuck = Runs.Count(r => r.Stuck);
        // Leaves out stuck lines, as Build does, so this total agrees with the Fights column.
        int fights = Runs.Sum(r => r.Fights.Count(f => f.Result != "stuck"));
        sb.AppendLine("# Balance report");
        sb.AppendLine();
        sb.AppendLine(ci, $"{Runs.Count} bot runs of {StagesAsked} fights each (seeds {Seeds()}), {completed} completed, {stuck} stuck, {fights} fights in all.");
        sb.AppendLine();
        sb.AppendLine("Fights needed: the mean number of fights of the runs that cleared the stage. Gold: the mean gold on hand at the");
        sb.AppendLine("first fight of the stage and after its last. Deck strength: the sum of 2^(level-1) over the deck after the stage's");
        sb.AppendLine("purchases (a level-n unit is worth 2^(n-1) level-1 units; units won by an advertisement count once).");
        sb.AppendLine();
        sb.AppendLine(ci, $"![Win rate, gold and deck strength per stage]({chartFile})");
        sb.AppendLine();
        sb.AppendLine("| Stage | Runs | Cleared | Fights | Win rate | Fights needed | Gold before | Gold after | Deck strength | Bought | Merges | Seconds / fight |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var s in Stages)
        {
            sb.AppendLine(ci,
                $"| {s.Stage} | {s.RunsReached} | {s.RunsCleared} | {s.Fights} | {s.WinRate * 100:0}% | {(double.IsNaN(s.FightsToClear) ? "–" : s.FightsToClear.ToString("0.0", ci))} | "
                + $"{s.GoldBefore:0} | {s.GoldAfter:0} | {s.DeckStrength:0.0} | {s.Bought:0.0} | {s.Merges:0.0} | {s.SecondsPerFight:0.0} |");
        }
        // A stage needs at least two fights and one loss to be listed, so a single lost fight does
        // not rank as the hardest at 0%. Ties go to the lower stage number.
        var hard = Stages.Where(s => s.Fights >= 2 && s.WinRate < 1).OrderBy(s => s.WinRate).ThenBy(s => s.Stage).Take(3).ToList();
        if (hard.Count > 0)
        {
            sb.AppendLine();
            sb.AppendLine("Hardest stages: " + string.Join(", ", hard.Select(s => string.Create(ci, $"{s.Stage} ({s.WinRate * 100:0}% of {s.Fights} fights won)"))) + ".");
        }
        // BalanceVerb.Write uses the same condition for its exit code, so keep the two in step or
        // the report and the exit code will disagree.
        var stuckRuns = Runs.Where(r => r.Stuck || !r.Completed).ToList();
        if (stuckRuns.Count > 0)
        {
            sb.AppendLine();
            sb.AppendLine("Runs that did not finish:");
            sb.AppendLine();
            foreach (var r in stuckRuns)
            {
                string where = r.Fights.Count > 0 ? string.Create(ci, $"on stage {r.Fights[^1].Stage}") : "before its first fight";
                // Being stuck takes precedence over the exit code, which is shown only for runs
                // that ended some other way without a summary.
                string why = r.Stuck ? "stuck (a stage never finished)" : string.Create(ci, $"exit code {r.ExitCode}{(r.Error.Length > 0 ? ": " + r.Error : "")}");
                sb.AppendLine(ci, $"- seed {r.Seed}: {why}, {where}");
            }
        }
        return sb.ToString();
    }

    private string Seeds()
    {
        if (Runs.Count == 0)
        {
            return "none";
        }
        // Prints only the lowest and highest seed, so seeds 1 to 8 appear as "1–8" and a gap
        // between them would not show.
        int lo = Runs.Min(r => r.Seed);
        int hi = Runs.Max(r => r.Seed);
        return lo == hi ? lo.ToString(CultureInfo.InvariantCulture) : string.Create(CultureInfo.InvariantCulture, $"{lo}–{hi}");
    }
}
