using Desktop;
using Desktop.Balance;

namespace Desktop.Tests.Balance;

public class BalanceReportTests
{
    private static string Line(int stage, string result, double before, double after, int bought, int merges, double seconds = 15) =>
        $"{{\"stage\":{stage},\"result\":\"{result}\",\"goldBefore\":{before},\"goldAfter\":{after},\"unitsBought\":{bought},\"merges\":{merges},\"frames\":{(int)(seconds * 60)},\"seconds\":{seconds}}}";

    private const string Summary = "{\"summary\":{\"stagesPlayed\":3,\"wins\":2,\"losses\":1,\"stuck\":false}}";

    private static RunResult Parse(int seed, params string[] lines)
    {
        var run = new RunResult { Seed = seed };
        foreach (var l in lines)
        {
            FightLineParser.Accept(run, l);
        }
        return run;
    }

    [Fact(DisplayName = "Fight lines aggregate per stage: win rate over all fights, fights needed by the runs that cleared, gold and deck strength")]
    public void AggregatesPerStage()
    {
        var a = Parse(1,
            Line(1, "loss", 0, 20, 1, 0),
            Line(1, "win", 20, 60, 1, 1),
            Line(2, "win", 60, 90, 3, 1),
            Summary);
        var b = Parse(2,
            Line(1, "win", 0, 50, 2, 1),
            Line(2, "loss", 50, 40, 1, 0),
            Line(2, "loss", 40, 30, 0, 0),
            Summary);
        var report = BalanceReport.Build([a, b], 3);

        var s1 = report.Stages[0];
        Assert.Equal((1, 2, 2, 3, 2), (s1.Stage, s1.RunsReached, s1.RunsCleared, s1.Fights, s1.Wins));
        Assert.Equal(2.0 / 3, s1.WinRate, 6);
        Assert.Equal(1.5, s1.FightsToClear, 6); // two fights for seed 1, one for seed 2
        Assert.Equal(0, s1.GoldBefore);
        Assert.Equal(55, s1.GoldAfter);
        // Both runs bought two units on stage 1: strength 1 (the lesson's dragon) + 2.
        Assert.Equal(3, s1.DeckStrength);

        var s2 = report.Stages[1];
        Assert.Equal((2, 2, 1, 3, 1), (s2.Stage, s2.RunsReached, s2.RunsCleared, s2.Fights, s2.Wins));
        Assert.Equal(1.0, s2.FightsToClear, 6); // only seed 1 cleared it
        Assert.Equal(55, s2.GoldBefore);
        Assert.Equal(((3 + 3) + (3 + 1)) / 2.0, s2.DeckStrength, 6);

        string md = report.ToMarkdown("balance.png");
        Assert.Contains("| 1 | 2 | 2 | 3 | 67% | 1.5 | 0 | 55 | 3.0 |", md);
        Assert.Contains("| 2 | 2 | 1 | 3 | 33% | 1.0 | 55 |", md);
        Assert.Contains("![Win rate, gold and deck strength per stage](balance.png)", md);
        Assert.Contains("Hardest stages: 2 (33% of 3 fights won), 1 (67% of 3 fights won).", md);
        Assert.DoesNotContain("did not finish", md);
    }

    [Fact(DisplayName = "A stuck run, a run that died before its summary and unreadable lines are reported, not counted as fights")]
    public void StuckAndBrokenRuns()
    {
        var stuck = Parse(1, Line(1, "win", 0, 40, 1, 0), Line(2, "stuck", 40, 40, 0, 0), "{\"summary\":{\"stuck\":true}}");
        var died = Parse(2, Line(1, "loss", 0, 10, 1, 0), "Unhandled exception. System.Exception: boom", "{\"stage\":", "[1,2]");
        died.ExitCode = 134;
        died.Error = "boom";
        var report = BalanceReport.Build([stuck, died], 5);

        Assert.True(stuck.Stuck && stuck.Completed);
        Assert.False(died.Completed);
        Assert.Single(died.Fights);
        var s2 = report.Stages.Single(s => s.Stage == 2);
        Assert.Equal((0, 1), (s2.Fights, s2.Stuck));
        string md = report.ToMarkdown("balance.png");
        Assert.Contains("- seed 1: stuck (a stage never finished), on stage 2", md);
        Assert.Contains("- seed 2: exit code 134: boom, on stage 1", md);

        using var dir = new TempFolder();
        Assert.Equal(1, BalanceVerb.Write(report, dir.Path));
    }

    [Fact(DisplayName = "The report folder gets report.md and a PNG chart")]
    public void WritesReportAndChart()
    {
        var run = Parse(1, Line(1, "win", 0, 40, 1, 0), Line(2, "win", 40, 70, 2, 1), Line(3, "loss", 70, 80, 1, 1), Summary);
        using var dir = new TempFolder();
        string outDir = Path.Combine(dir.Path, "nested", "report");
        Assert.Equal(0, BalanceVerb.Write(BalanceReport.Build([run], 3), outDir));
        Assert.StartsWith("# Balance report", File.ReadAllText(Path.Combine(outDir, BalanceVerb.ReportFile)));
        byte[] png = File.ReadAllBytes(Path.Combine(outDir, BalanceVerb.ChartFile));
        Assert.True(png.Length > 1000);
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
        string script = """
            seed=$5; dir=$7
            [ "$1" = "--headless" ] && [ "$2" = "--stages" ] && [ "$3" = "2" ] && [ -d "$dir" ] || { echo "bad args: $*" >&2; exit 3; }
            echo "log line that is not JSON"
            echo "{\"stage\":1,\"result\":\"win\",\"goldBefore\":$seed,\"goldAfter\":10,\"unitsBought\":1,\"merges\":0,\"frames\":60,\"seconds\":1}"
            if [ "$seed" = 3 ]; then echo "crashed" >&2; exit 7; fi
            echo "{\"stage\":2,\"result\":\"loss\",\"goldBefore\":10,\"goldAfter\":12,\"unitsBought\":0,\"merges\":0,\"frames\":60,\"seconds\":1}"
            echo "{\"summary\":{\"stagesPlayed\":2}}"
            """;
        var progress = new StringWriter();
        var runner = new BalanceRunner("/bin/sh", ["-c", script, "game"], progress);
        var runs = runner.Run(runs: 4, stages: 2, parallel: 3);

        Assert.Equal([1, 2, 3, 4], runs.Select(r => r.Seed));
        Assert.All(runs.Where(r => r.Seed != 3), r => Assert.Equal((2, true, 0), (r.Fights.Count, r.Completed, r.ExitCode)));
        Assert.Equal(runs.Select(r => (double)r.Seed), runs.Select(r => r.Fights[0].GoldBefore));
        var crashed = runs[2];
        Assert.Equal((1, false, 7, "crashed"), (crashed.Fights.Count, crashed.Completed, crashed.ExitCode, crashed.Error));
        Assert.Contains("7/8 fights, 4/4 runs done", progress.ToString());
    }

    [Theory(DisplayName = "The balance options parse, and a bad one is a usage error")]
    [InlineData(new[] { "--stages", "5", "--runs", "3", "--out", "r" }, 5, 3, "r")]
    [InlineData(new string[0], null, 8, "balance-report")]
    public void ParsesOptions(string[] args, int? stages, int runs, string outDir)
    {
        var o = Options.Parse(args, allowBalance: true);
        Assert.Equal((stages, runs, outDir), (o.Stages, o.Runs, o.Out));
        Assert.Throws<UsageException>(() => Options.Parse(["--runs", "0"], allowBalance: true));
        Assert.Throws<UsageException>(() => Options.Parse(["--headless"], allowBalance: true));
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("orvel-balance-test").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
