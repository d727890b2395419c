/*
 * Tests the balance report from raw output lines to written files, plus the runner, tuner and
 * options around it. The report tests build JSON stage lines with Line, pass them through Parse,
 * which hands each to StageLineParser, and give the runs to BalanceReport.Build before checking
 * figures, Markdown, JSON or the exit code. The runner tests get their lines from actual runs
 * instead: a shell script posing as the game, or game runs on threads compared with solo ones.
 * Files go to a TempFolder, which is deleted on dispose.
 */
using Balance;
using Desktop;

namespace Desktop.Tests.Balance;

public class BalanceReportTests
{
    /// <summary>
    /// The seconds cover all attempts of the line together, so 2 attempts with 30 s mean 15 s per
    /// fight; frames are derived at 60 a second, here 1800.
    /// </summary>
    private static string Line(int stage, string result, int attempts, double before, double after, int bought, int merges, double seconds = 15) =>
        $"{{\"stage\":{stage},\"result\":\"{result}\",\"attempts\":{attempts},\"goldBefore\":{before},\"goldAfter\":{after},\"unitsBought\":{bought},\"merges\":{merges},\"frames\":{(int)(seconds * 60)},\"seconds\":{seconds}}}";

    /// <summary>
    /// Ends a run: a run counts as completed once a summary line has been read. Its totals are
    /// fixed and need not match the stage lines of the run it is added to.
    /// </summary>
    private const string Summary = "{\"summary\":{\"stagesPlayed\":2,\"fights\":3,\"wins\":2,\"losses\":1,\"stuck\":false,\"blocked\":false}}";

    /// <summary>
    /// Feeds the lines in order, as if read from a run's output. No process is involved, so the
    /// exit code and error keep their defaults unless a test sets them.
    /// </summary>
    private static RunResult Parse(int seed, params string[] lines)
    {
        var run = new RunResult { Seed = seed };
        foreach (var l in lines)
        {
            StageLineParser.Accept(run, l);
        }
        return run;
    }

    [Fact(DisplayName = "Stage lines aggregate per stage: win rate over all fights, first-try share, fights needed by the runs that cleared, gold and deck strength")]
    public void AggregatesPerStage()
    {
        var a = Parse(1,
            Line(1, "win", 2, 0, 60, 2, 1, seconds: 30),
            Line(2, "win", 1, 60, 90, 3, 1),
            Summary);
        var b = Parse(2,
            Line(1, "win", 1, 0, 50, 2, 1),
            Line(2, "win", 3, 50, 30, 1, 0, seconds: 45),
            Line(3, "loss", 40, 30, 25, 6, 2, seconds: 600),
            Summary);
        var report = BalanceReport.Build([a, b], 3);

        var s1 = report.Stages[0];
        // Fights add up the attempts (2 + 1), while a first try needs a win in a single attempt,
        // which only seed 2 managed here.
        Assert.Equal((1, 2, 2, 3, 2, 1), (s1.Stage, s1.RunsReached, s1.RunsCleared, s1.Fights, s1.Wins, s1.FirstTry));
        Assert.Equal(2.0 / 3, s1.WinRate, 6);
        Assert.Equal(1.5, s1.FightsToClear, 6); // two fights for seed 1, one for seed 2
        Assert.Equal(0, s1.GoldBefore);
        Assert.Equal(55, s1.GoldAfter);
        Assert.Equal(15, s1.SecondsPerFight, 6); // 45 s over three fights
        // Both runs bought two units on stage 1: strength 1 (the lesson's dragon) + 2.
        Assert.Equal(3, s1.DeckStrength);

        var s2 = report.Stages[1];
        Assert.Equal((2, 2, 2, 4, 2, 1), (s2.Stage, s2.RunsReached, s2.RunsCleared, s2.Fights, s2.Wins, s2.FirstTry));
        Assert.Equal(2.0, s2.FightsToClear, 6);
        // The mean of what the two runs held on arrival: (60 + 50) / 2.
        Assert.Equal(55, s2.GoldBefore);
        // Strength carries over from stage to stage: each run enters with 3 from stage 1 and adds
        // the units bought here, 3 and 1, for a mean of 5. Merges leave it unchanged.
        Assert.Equal(((3 + 3) + (3 + 1)) / 2.0, s2.DeckStrength, 6);

        // Seed 2 hit the attempt cap on stage 3: forty fights, none won, and the run is blocked.
        var s3 = report.Stages[2];
        Assert.Equal((3, 1, 0, 40, 0, 1), (s3.Stage, s3.RunsReached, s3.RunsCleared, s3.Fights, s3.Wins, s3.Blocked));
        // No run cleared the stage, so there is nothing to average; the Markdown table shows this
        // NaN as a dash.
        Assert.True(double.IsNaN(s3.FightsToClear));
        // The summary line says blocked is false, so the flag has to come from the stage 3 loss
        // line. A blocked run still completes, because its summary arrived.
        Assert.True(b.Blocked && b.Completed && !b.Stuck);
        Assert.False(a.Blocked);

        string md = report.ToMarkdown("balance.png");
        // The 47 fights are 3 + 4 + 40 over the three stages.
        Assert.Contains("2 bot runs of 3 stages each (seeds 1–2), 2 completed, 1 blocked, 0 stuck, 47 fights in all.", md);
        Assert.Contains("| 1 | 2 | 2 | 3 | 67% | 50% | 1.5 | 0 | 55 | 3.0 |", md);
        Assert.Contains("| 2 | 2 | 2 | 4 | 50% | 50% | 2.0 | 55 |", md);
        Assert.Contains("| 3 | 1 | 0 | 40 | 0% | 0% | – | 30 |", md);
        Assert.Contains("![Win rate, gold and deck strength per stage](balance.png)", md);
        // Sorted by win rate, lowest first, so the order runs against the stage numbers here.
        Assert.Contains("Hardest stages: 3 (0% of 40 fights won), 2 (50% of 4 fights won), 1 (67% of 3 fights won).", md);
        Assert.Contains("- seed 2: stage 3, 40 fights lost", md);
        Assert.DoesNotContain("did not finish", md);

        // A wall is a finding of the report, not a failed run.
        using var dir = new TempFolder();
        Assert.Equal(0, BalanceVerb.Write(report, dir.Path));
    }

    [Fact(DisplayName = "A stuck run, a run that died before its summary and unreadable lines are reported, not counted as fights")]
    public void StuckAndBrokenRuns()
    {
        var stuck = Parse(1, Line(1, "win", 2, 0, 40, 1, 0), Line(2, "stuck", 3, 40, 40, 0, 0), "{\"summary\":{\"stuck\":true}}");
        // Three kinds of unreadable output: plain text, JSON cut off midway, and valid JSON that
        // is not an object. The parser has to pass over each without throwing or adding a stage.
        var died = Parse(2, Line(1, "win", 2, 0, 10, 1, 0), "Unhandled exception. System.Exception: boom", "{\"stage\":", "[1,2]");
        died.ExitCode = 134;
        died.Error = "boom";
        var report = BalanceReport.Build([stuck, died], 5);

        Assert.True(stuck.Stuck && stuck.Completed);
        Assert.False(died.Completed);
        Assert.Single(died.Stages);
        // The stuck line's third fight never ended: two fights count, none won.
        var s2 = report.Stages.Single(s => s.Stage == 2);
        // A stuck line counts one fight fewer than its attempts: 3 attempts give 2 fights.
        Assert.Equal((2, 0, 1), (s2.Fights, s2.Wins, s2.Stuck));
        string md = report.ToMarkdown("balance.png");
        Assert.Contains("- seed 1: stuck (a fight never reached a result), on stage 2", md);
        // The stage named is the last one the run printed a line for, since it died before
        // reporting another.
        Assert.Contains("- seed 2: exit code 134: boom, on stage 1", md);

        using var dir = new TempFolder();
        // Unlike a blocked run, a stuck or crashed one makes the verb return 1, although the
        // report is still built.
        Assert.Equal(1, BalanceVerb.Write(report, dir.Path));
    }

    [Fact(DisplayName = "Replays of the final stage after it was won count once per run")]
    public void FinalStageReplaysCountOnce()
    {
        // Three wins on stage 2 in one run: only the first may count. Adding the replays would
        // give 5 fights, and taking the last line would give 95 gold instead of 70.
        var run = Parse(1, Line(1, "win", 2, 0, 40, 1, 0), Line(2, "win", 1, 40, 70, 2, 1), Line(2, "win", 1, 70, 90, 1, 0), Line(2, "win", 3, 90, 95, 0, 0), Summary);
        var s2 = BalanceReport.Build([run], 4).Stages.Single(s => s.Stage == 2);
        Assert.Equal((1, 1, 1, 1.0, 70.0), (s2.RunsReached, s2.RunsCleared, s2.Fights, s2.FightsToClear, s2.GoldAfter));
    }

    [Fact(DisplayName = "report.json carries the run totals and, per stage, the rates, gold against the price, gold per paying hit and battle seconds")]
    public void WritesJsonFigures()
    {
        // Cuts the closing brace off a plain stage line, appends the extra fields and closes the
        // object again. Gold stays level across the stage, and the line's seconds (20 per attempt)
        // are separate from the battle seconds passed in.
        static string Full(int stage, string result, int attempts, double before, double price, int hits, double hitGold, double battle, bool boss, int zero) =>
            Line(stage, result, attempts, before, before, 1, 0, seconds: 20 * attempts).TrimEnd('}')
            + $",\"boss\":{(boss ? "true" : "false")},\"priceBefore\":{price},\"fightSeconds\":{battle},\"payingHits\":{hits},\"hitGold\":{hitGold},\"zeroGoldLosses\":{zero}}}";
        var a = Parse(1, Full(1, "win", 1, 100, 50, 10, 30, 12, false, 0), Full(2, "win", 2, 300, 100, 40, 20, 30, true, 1), Summary);
        var b = Parse(2, Full(1, "win", 2, 200, 50, 30, 90, 24, false, 0), Full(2, "loss", 40, 100, 100, 0, 0, 400, true, 40), Summary);
        var report = BalanceReport.Build([a, b], 2);

        using var doc = System.Text.Json.JsonDocument.Parse(report.ToJson());
        var root = doc.RootElement;
        Assert.Equal((2, 2, 1, 0), (root.GetProperty("runs").GetInt32(), root.GetProperty("stages").GetInt32(),
            root.GetProperty("blockedRuns").GetInt32(), root.GetProperty("stuckRuns").GetInt32()));
        // Seed 1: 20 + 40 s; seed 2: 40 + 800 s; a mean of 450 s.
        Assert.Equal(7.5, root.GetProperty("meanRunFightMinutes").GetDouble(), 3);
        var s1 = root.GetProperty("perStage")[0];
        Assert.False(s1.GetProperty("boss").GetBoolean());
        Assert.Equal(2.0 / 3, s1.GetProperty("winRate").GetDouble(), 3);
        Assert.Equal(0.5, s1.GetProperty("firstTryRate").GetDouble(), 3);
        Assert.Equal(1.5, s1.GetProperty("meanFights").GetDouble(), 3);
        Assert.Equal(150, s1.GetProperty("meanGoldBefore").GetDouble(), 3);
        Assert.Equal(50, s1.GetProperty("cheaperUnitPrice").GetDouble(), 3);
        // Mean gold on arrival against the unit price: 150 / 50.
        Assert.Equal(3.0, s1.GetProperty("goldToPrice").GetDouble(), 3);
        Assert.Equal(120.0 / 40, s1.GetProperty("meanGoldPerPayingHit").GetDouble(), 3); // pooled over hits, not a mean of means
        Assert.Equal(12, s1.GetProperty("meanFightSeconds").GetDouble(), 3); // 36 battle seconds over three fights
        var s2 = root.GetProperty("perStage")[1];
        Assert.True(s2.GetProperty("boss").GetBoolean());
        // One win in 2 + 40 fights. The 41 losses are seed 1's single lost attempt plus all 40 of
        // seed 2, and every one of them paid nothing.
        Assert.Equal(1.0 / 42, s2.GetProperty("winRate").GetDouble(), 3);
        Assert.Equal((41, 41), (s2.GetProperty("lostFights").GetInt32(), s2.GetProperty("zeroGoldLosses").GetInt32()));

        var misses = Tuner.Misses(report, new TuneTargets { LessonStages = 0 }, runs: 2);
        Assert.Contains("1 blocked and 0 stuck runs", misses);
        Assert.Contains("stage 2 41 losses at +0", misses);
        Assert.Contains(misses, m => m.StartsWith("stage 2 win rate", StringComparison.Ordinal));
        // The trailing space ties the prefix to stage 1 alone, so a message about stage 10 would
        // not match.
        Assert.DoesNotContain(misses, m => m.StartsWith("stage 1 ", StringComparison.Ordinal));
    }

    [Theory(DisplayName = "The finishing pass moves one stage's back-row archers a level: the lowest up, the highest down, other rows untouched")]
    [InlineData(true, 1, "A3\tA3\tA3\tA3\tA3\t-\tA2\tD3\tA3\t-")]
    [InlineData(true, 2, "A3\tA3\tA3\tA3\tA3\t-\tA3\tD3\tA3\t-")]
    [InlineData(false, 1, "A3\tA3\tA3\tA3\tA2\t-\tA2\tD3\tA2\t-")]
    public void NudgesArchers(bool up, int count, string expectedRowOne)
    {
        string header = "STAGE_INDEX\tREWARD\tIS_X10\tINIT_PRICE\tADD_PRICE_PER_BUYCNT\tR1C1\tR1C2\tR1C3\tR1C4\tR1C5\tR2C1\tR2C2\tR2C3\tR2C4\tR2C5\tR3C1\tR3C2\tR3C3\tR3C4\tR3C5";
        // The ten cells of rows R1 and R2. Both A2 cells tie for lowest and five A3 cells tie for
        // highest; the expected rows show that a tie goes to the later cell, so one step up
        // changes R2C4 and one step down changes R1C5.
        string rowOne = "A3\tA3\tA3\tA3\tA3\t-\tA2\tD3\tA2\t-";
        string front = "\tD3\tD3\tD4\tD3\tD3";
        string text = "types\n" + header + "\n10\t5\t1\t8\t1\t" + rowOne + front + "\n11\t5\t0\t8\t1\t" + rowOne + front;
        var lines = Tuner.NudgeArchers(text, 10, up, count).Split('\n');
        Assert.Equal("10\t5\t1\t8\t1\t" + expectedRowOne + front, lines[2]);
        Assert.Equal("11\t5\t0\t8\t1\t" + rowOne + front, lines[3]);
    }

    [Fact(DisplayName = "The report folder gets report.md and a PNG chart")]
    public void WritesReportAndChart()
    {
        var run = Parse(1, Line(1, "win", 2, 0, 40, 1, 0), Line(2, "win", 1, 40, 70, 2, 1), Line(3, "win", 3, 70, 80, 1, 1), Summary);
        using var dir = new TempFolder();
        // Neither folder level exists yet, so Write has to create the whole path itself.
        string outDir = Path.Combine(dir.Path, "nested", "report");
        Assert.Equal(0, BalanceVerb.Write(BalanceReport.Build([run], 3), outDir));
        Assert.StartsWith("# Balance report", File.ReadAllText(Path.Combine(outDir, BalanceVerb.ReportFile)));
        Assert.StartsWith("{", File.ReadAllText(Path.Combine(outDir, BalanceVerb.JsonFile)));
        byte[] png = File.ReadAllBytes(Path.Combine(outDir, BalanceVerb.ChartFile));
        Assert.True(png.Length > 1000);
        // The first four bytes of the PNG signature; together with the size check this rules out
        // an empty or wrongly encoded file without comparing pixels.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }

    // Runs a shell in place of the game: it prints canned lines for its seed, so the runner's spawning, arguments,
    // parallel collection and ordering are tested without the game.
    [Fact(DisplayName = "The runner starts one process per seed with the headless options and collects each run's lines in seed order")]
    public void RunnerCollectsProcesses()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        // With sh -c, the argument after the script becomes $0, so the runner's own options start
        // at $1, with the seed at $5 and the data folder at $7. The script exits with 3 if that
        // folder does not exist, so the runner must create it first. Seed 3 prints one stage and
        // then fails with code 7.
        string script = """
            seed=$5; dir=$7
            [ "$1" = "--headless" ] && [ "$2" = "--stages" ] && [ "$3" = "2" ] && [ -d "$dir" ] || { echo "bad args: $*" >&2; exit 3; }
            echo "log line that is not JSON"
            echo "{\"stage\":1,\"result\":\"win\",\"attempts\":2,\"goldBefore\":$seed,\"goldAfter\":10,\"unitsBought\":1,\"merges\":0,\"frames\":60,\"seconds\":1}"
            if [ "$seed" = 3 ]; then echo "crashed" >&2; exit 7; fi
            echo "{\"stage\":2,\"result\":\"win\",\"attempts\":1,\"goldBefore\":10,\"goldAfter\":12,\"unitsBought\":0,\"merges\":0,\"frames\":60,\"seconds\":1}"
            echo "{\"summary\":{\"stagesPlayed\":2}}"
            """;
        var progress = new StringWriter();
        var runner = new BalanceRunner("/bin/sh", ["-c", script, "game"], progress, progressInPlace: true);
        var runs = runner.Run(runs: 4, stages: 2, parallel: 3);

        Assert.Equal([1, 2, 3, 4], runs.Select(r => r.Seed));
        Assert.All(runs.Where(r => r.Seed != 3), r => Assert.Equal((2, true, 0), (r.Stages.Count, r.Completed, r.ExitCode)));
        // The script prints its seed as the starting gold, so this catches lines that ended up in
        // another run's result while three processes were read at once.
        Assert.Equal(runs.Select(r => (double)r.Seed), runs.Select(r => r.Stages[0].GoldBefore));
        var crashed = runs[2];
        // The stage printed before the crash is kept, and the error text is what the process wrote
        // to standard error.
        Assert.Equal((1, false, 7, "crashed"), (crashed.Stages.Count, crashed.Completed, crashed.ExitCode, crashed.Error));
        Assert.Contains("\r[", progress.ToString());
        // Eight stages were asked for, but seed 3 never prints its second one; its run still
        // counts as done.
        Assert.Contains("7/8 stages, 4/4 runs done", progress.ToString());

        // Redirected output: no carriage returns, one line per finished run.
        var log = new StringWriter();
        new BalanceRunner("/bin/sh", ["-c", script, "game"], log).Run(runs: 4, stages: 2, parallel: 2);
        string text = log.ToString();
        Assert.DoesNotContain("\r", text);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        // Runs finish in no fixed order, so the lines are looked up by content and not by
        // position.
        Assert.Contains(lines, l => l.Contains("(seed 3): failed (exit 7), stage 1"));
        Assert.Contains(lines, l => l.StartsWith("run 4/4", StringComparison.Ordinal));
        // The 3 fights are the attempts of both stages, 2 + 1.
        Assert.Equal(3, lines.Count(l => l.Contains("done, stage 2, 3 fights")));
    }

    [Fact(DisplayName = "Runs on threads of one process play exactly what the headless verb plays alone for the same seeds")]
    public void ThreadRunsMatchSoloRuns()
    {
        var runs = BalanceRunner.InProcess(null, progressInPlace: false).Run(runs: 3, stages: 4, parallel: 3);
        foreach (var run in runs)
        {
            using var dir = new TempFolder();
            var solo = new StringWriter();
            // Each solo run gets a new data folder, so no save from an earlier seed can change how
            // it plays.
            var o = Options.Parse(["--headless", "--stages", "4", "--seed", run.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir.Path]);
            Assert.Equal(0, Verbs.Headless(o, solo, Verbs.StageAttemptCap));
            // The verb's whole output goes through the same parser, including the empty text after
            // the last line break, which must add nothing.
            var alone = Parse(run.Seed, solo.ToString().Split('\n'));
            Assert.True(run.Completed, run.Error);
            // Compares the stages one by one in order, so a single differing figure in any stage
            // fails the test; state shared between the threads could show up here.
            Assert.Equal(alone.Stages, run.Stages);
        }
    }

    [Theory(DisplayName = "The balance options parse, and a bad one is a usage error")]
    [InlineData(new[] { "--stages", "5", "--runs", "3", "--out", "r", "--tables", "t" }, 5, 3, "r", "t")]
    [InlineData(new string[0], 200, 16, "balance-report", null)]
    public void ParsesOptions(string[] args, int stages, int runs, string outDir, string? tables)
    {
        var o = BalanceOptions.Parse(args);
        Assert.Equal((stages, runs, outDir, tables), (o.Stages, o.Runs, o.Out, o.Tables));
        Assert.Throws<UsageException>(() => BalanceOptions.Parse(["--runs", "0"]));
        // The headless verb's own parser accepts this option, but the balance parser must refuse
        // it and not ignore it.
        Assert.Throws<UsageException>(() => BalanceOptions.Parse(["--headless"]));
    }

    private sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// Each instance gets a newly created folder with a unique name, so tests cannot meet each
        /// other's files. Inside this class Path means this property and hides System.IO.Path.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("orvel-balance-test").FullName;

        /// <summary>
        /// Recursive, because the tests leave files inside and a plain delete fails on a folder
        /// that is not empty.
        /// </summary>
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
