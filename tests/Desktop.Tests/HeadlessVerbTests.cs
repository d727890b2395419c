/*
 * Runs the headless verb and checks its exit code and the JSON it prints: one object per stage,
 * then one holding the summary. Two tests go through DesktopRunner with command-line arguments and
 * read stdout and stderr; the other two call the verb in this process through RunInProcess, which
 * lets them choose the attempt cap. Each run that plays stages gets a fresh temporary data folder,
 * deleted in a finally block, so no progress carries over from one test to the next. Summary
 * totals are compared with sums taken over the stage lines.
 */
using System.Text.Json;

namespace Desktop.Tests;

public class HeadlessVerbTests
{
    /// <summary>
    /// Checked for presence only, on each line of the five-stage run. The stage and result keys are
    /// not listed because their values are asserted directly.
    /// </summary>
    private static readonly string[] LineKeys = ["attempts", "goldBefore", "goldAfter", "unitsBought", "merges", "frames", "seconds"];

    [Fact(DisplayName = "--headless --stages 5 on an empty folder prints five won stages in order and a summary and exits 0")]
    public void FiveStagesOnANewPlayer()
    {
        string dir = Directory.CreateTempSubdirectory("orvel-headless").FullName;
        try
        {
            var (code, stdout, stderr) = DesktopRunner.Run(TimeSpan.FromMinutes(5), "--headless", "--stages", "5", "--seed", "4", "--data-dir", dir);
            Assert.True(code == 0, stdout + stderr);
            // TrimEntries strips the carriage return of Windows line ends and RemoveEmptyEntries
            // drops the piece after the last newline, so the count is five stage lines plus the
            // summary.
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(6, lines.Length);
            var stages = lines[..5].Select(l => JsonDocument.Parse(l).RootElement).ToArray();
            int fights = 0;
            for (int i = 0; i < 5; i++)
            {
                var r = stages[i];
                Assert.Equal(i + 1, r.GetProperty("stage").GetInt32());
                Assert.Equal("win", r.GetProperty("result").GetString());
                foreach (var key in LineKeys)
                {
                    Assert.True(r.TryGetProperty(key, out _), $"line {i + 1} lacks {key}: {lines[i]}");
                }
                // A won stage ends with its only win, so losses are fights minus stages: attempts
                // of 2, 1, 1, 1, 1 give 6 fights, 5 wins and 1 loss.
                fights += r.GetProperty("attempts").GetInt32();
            }
            var s = JsonDocument.Parse(lines[5]).RootElement.GetProperty("summary");
            Assert.Equal(5, s.GetProperty("stagesPlayed").GetInt32());
            Assert.Equal(fights, s.GetProperty("fights").GetInt32());
            Assert.Equal((5, fights - 5), (s.GetProperty("wins").GetInt32(), s.GetProperty("losses").GetInt32()));
            // The final stage is the one to be played next, so five wins from stage 1 leave it at
            // 6.
            Assert.Equal(6, s.GetProperty("finalStage").GetInt32());
            Assert.False(s.GetProperty("stuck").GetBoolean());
            Assert.False(s.GetProperty("blocked").GetBoolean());
            // The run must have saved something in the folder named by --data-dir.
            Assert.True(Directory.GetFiles(dir).Length > 0);
        }
        finally
        {
            // The folder has files in it by now, and a non-recursive delete would throw on them.
            // In the finally block it also runs when an assertion fails.
            Directory.Delete(dir, recursive: true);
        }
    }

    // Guards against counting fights as stages: the first lesson's fight cannot be won, so stage 1 takes two fights
    // and a run of twelve fights would stop on stage 12.
    [Fact(DisplayName = "A new player's twelve-stage run finishes stages 1 to 12, stage 1 in two fights, each stage's gold following on")]
    public void TwelveStagesCountStagesNotFights()
    {
        // The verb's own cap leaves room for the second fight that stage 1 needs, unlike the cap
        // of 1 in WallStopsTheRunBlocked.
        var (code, lines, summary) = RunInProcess(stages: 12, seed: 4, Verbs.StageAttemptCap);
        Assert.Equal(0, code);
        Assert.Equal(Enumerable.Range(1, 12), lines.Select(l => l.GetProperty("stage").GetInt32()));
        Assert.All(lines, l => Assert.Equal("win", l.GetProperty("result").GetString()));
        Assert.Equal(2, lines[0].GetProperty("attempts").GetInt32());
        Assert.Equal(0, lines[0].GetProperty("goldBefore").GetDouble());
        // Gold after a stage is taken when the next stage is prepared, which is where the next line's gold begins.
        for (int i = 1; i < lines.Count; i++)
        {
            Assert.Equal(lines[i - 1].GetProperty("goldAfter").GetDouble(), lines[i].GetProperty("goldBefore").GetDouble());
        }
        int fights = lines.Sum(l => l.GetProperty("attempts").GetInt32());
        Assert.Equal(12, summary.GetProperty("stagesPlayed").GetInt32());
        // With stage 1 taking two fights and the others one each, this would be 13 fights, 12 wins
        // and 1 loss.
        Assert.Equal((fights, 12, fights - 12), (summary.GetProperty("fights").GetInt32(), summary.GetProperty("wins").GetInt32(), summary.GetProperty("losses").GetInt32()));
        Assert.Equal(13, summary.GetProperty("finalStage").GetInt32());
        Assert.Equal(lines.Sum(l => l.GetProperty("frames").GetInt64()), summary.GetProperty("frames").GetInt64());
        Assert.Equal(lines.Sum(l => l.GetProperty("merges").GetInt32()), summary.GetProperty("merges").GetInt32());
        Assert.True(summary.GetProperty("tutorialCleared").GetInt32() >= 3);
        Assert.False(summary.GetProperty("blocked").GetBoolean());
    }

    [Fact(DisplayName = "A stage not won within the attempt cap prints one loss line, and the run stops blocked with exit 0")]
    public void WallStopsTheRunBlocked()
    {
        // With a cap of one fight, the first lesson's unwinnable fight is a wall.
        var (code, lines, summary) = RunInProcess(stages: 3, seed: 2, attemptCap: 1);
        Assert.Equal(0, code);
        var line = Assert.Single(lines);
        Assert.Equal((1, "loss", 1), (line.GetProperty("stage").GetInt32(), line.GetProperty("result").GetString(), line.GetProperty("attempts").GetInt32()));
        // A stage that ends in a loss is not counted as played, though its fight is counted, and
        // the final stage stays where the player stands.
        Assert.Equal((0, 1, 0, 1), (summary.GetProperty("stagesPlayed").GetInt32(), summary.GetProperty("fights").GetInt32(),
            summary.GetProperty("wins").GetInt32(), summary.GetProperty("losses").GetInt32()));
        Assert.Equal(1, summary.GetProperty("finalStage").GetInt32());
        Assert.True(summary.GetProperty("blocked").GetBoolean());
        Assert.False(summary.GetProperty("stuck").GetBoolean());
    }

    [Theory(DisplayName = "Bad headless arguments print the usage and exit 2")]
    [InlineData("--headless", "--stages", "-3")]
    [InlineData("--headless", "--stages", "2", "--seed", "x")]
    [InlineData("--headless", "--stages", "2", "--screenshot", "a.png")]
    public void BadArgumentsExitTwo(params string[] args)
    {
        var (code, stdout, stderr) = DesktopRunner.Run(TimeSpan.FromMinutes(1), args);
        Assert.Equal(2, code);
        Assert.Contains("Usage:", stderr);
        // Usage text goes to stderr alone, so a program reading stdout as JSON lines gets nothing
        // it cannot parse.
        Assert.Equal("", stdout);
    }

    /// <summary>The verb in this process on a new player's folder: its exit code, its stage lines and its summary.</summary>
    private static (int Code, List<JsonElement> Lines, JsonElement Summary) RunInProcess(int stages, int seed, int attemptCap)
    {
        string dir = Directory.CreateTempSubdirectory("orvel-headless").FullName;
        try
        {
            var o = Options.Parse(["--headless", "--stages", stages.ToString(), "--seed", seed.ToString(), "--data-dir", dir]);
            var stdout = new StringWriter();
            int code = Verbs.Headless(o, stdout, attemptCap);
            var all = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // The count is tested first because indexing the last item of an empty list would
            // throw and hide the message, which shows the whole output.
            Assert.True(all.Count >= 1 && all[^1].TryGetProperty("summary", out _), stdout.ToString());
            // The returned elements read from their JsonDocuments, which are therefore left
            // undisposed; disposing them here would make later GetProperty calls throw.
            return (code, all[..^1], all[^1].GetProperty("summary"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
