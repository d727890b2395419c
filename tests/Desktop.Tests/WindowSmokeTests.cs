namespace Desktop.Tests;

public class WindowSmokeTests
{
    [WindowFact(DisplayName = "The window opens, plays the requested frames and saves a real PNG of itself")]
    public void ScreenshotIsARealPng()
    {
        string dir = Directory.CreateTempSubdirectory("orvel-shot").FullName;
        string png = Path.Combine(dir, "frame.png");
        var (code, _, err) = DesktopRunner.Run(TimeSpan.FromMinutes(2),
            "--screenshot", png, "--frames", "30", "--data-dir", Path.Combine(dir, "data"), "--seed", "1");
        Assert.True(code == 0, err);
        var bytes = File.ReadAllBytes(png);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // IHDR width and height, big-endian, right after the signature and chunk header.
        int width = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
        int height = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
        Assert.Equal((540, 960), (width, height));
    }

    [WindowFact(DisplayName = "With ORVEL_RENDER_STATS the window fills the enemy formation on request and prints the draw, whole-frame and start-up figures")]
    public void RenderStatsArePrinted()
    {
        string dir = Directory.CreateTempSubdirectory("orvel-stats").FullName;
        var env = new Dictionary<string, string>
        {
            ["ORVEL_RENDER_STATS"] = "1",
            ["ORVEL_RENDER_STATS_ENEMIES"] = "A1,D1",
            ["ORVEL_RENDER_STATS_SKIP"] = "10",
        };
        var (code, _, err) = DesktopRunner.Run(TimeSpan.FromMinutes(2), env,
            "--screenshot", Path.Combine(dir, "frame.png"), "--frames", "40", "--data-dir", Path.Combine(dir, "data"), "--seed", "1", "--msaa", "off");
        Assert.True(code == 0, err);
        // The start-up steps come once the first game frame is drawn, the loading screen before the slow ones.
        Assert.Matches(@"startup: window open \(no MSAA\)", err);
        Assert.Matches(@"startup: first picture at [\d.]+ ms, first game frame at [\d.]+ ms", err);
        Assert.True(err.IndexOf("startup: loading screen", StringComparison.Ordinal) < err.IndexOf("startup: store, tables and scene", StringComparison.Ordinal), err);
        // 300 empty frames are the reference; whole frames are measured after the skipped ones; the ratio ends the report.
        Assert.Matches(@"render stats: empty frame \(300 frames\) median [\d.]+ ms", err);
        Assert.Matches(@"render stats: whole frame \(30 frames\) median [\d.]+ ms p99 [\d.]+ ms", err);
        var last = err.TrimEnd().Split('\n')[^1];
        Assert.Matches(@"^frame p99 / empty median: \d+\.\d\d$", last.Trim());
        var m = System.Text.RegularExpressions.Regex.Match(err,
            @"render stats: (\d+) frames, draw ms median [\d.]+ p99 [\d.]+ .*allocated bytes/frame: draw [\d.]+ .*units max (\d+)");
        Assert.True(m.Success, err);
        Assert.Equal(30, int.Parse(m.Groups[1].Value));
        // A new player has one dragon on the deck; the filled formation adds fifteen enemies.
        Assert.True(int.Parse(m.Groups[2].Value) >= 16, err);
    }
}
