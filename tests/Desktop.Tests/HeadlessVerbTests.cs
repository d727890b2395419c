using System.Text.Json;

namespace Desktop.Tests;

public class HeadlessVerbTests
{
    [Fact(DisplayName = "--headless --stages 5 on an empty folder prints five stage lines and a summary and exits 0")]
    public void FiveStagesOnANewPlayer()
    {
        string dir = Directory.CreateTempSubdirectory("orvel-headless").FullName;
        try
        {
            var (code, stdout, stderr) = DesktopRunner.Run(TimeSpan.FromMinutes(5), "--headless", "--stages", "5", "--seed", "4", "--data-dir", dir);
            Assert.True(code == 0, stdout + stderr);
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(6, lines.Length);
            for (int i = 0; i < 5; i++)
            {
                using var doc = JsonDocument.Parse(lines[i]);
                var r = doc.RootElement;
                Assert.True(r.GetProperty("stage").GetInt32() >= 1);
                Assert.Contains(r.GetProperty("result").GetString(), new[] { "win", "loss" });
                foreach (var key in new[] { "goldBefore", "goldAfter", "unitsBought", "merges", "frames", "seconds" })
                {
                    Assert.True(r.TryGetProperty(key, out _), $"line {i + 1} lacks {key}: {lines[i]}");
                }
            }
            // The first lesson's fight is lost, the second wins stage 1.
            using (var first = JsonDocument.Parse(lines[0]))
            {
                Assert.Equal("loss", first.RootElement.GetProperty("result").GetString());
            }
            using var summaryDoc = JsonDocument.Parse(lines[5]);
            var s = summaryDoc.RootElement.GetProperty("summary");
            Assert.Equal(5, s.GetProperty("stagesPlayed").GetInt32());
            Assert.Equal(5, s.GetProperty("wins").GetInt32() + s.GetProperty("losses").GetInt32());
            Assert.True(s.GetProperty("finalStage").GetInt32() >= 3);
            Assert.True(File.Exists(Path.Combine(dir, "prefs.db")) || Directory.GetFiles(dir).Length > 0);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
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
        Assert.Equal("", stdout);
    }
}
