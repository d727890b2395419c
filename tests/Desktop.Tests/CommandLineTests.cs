/*
 * Checks the command line from outside and from inside. Some tests start the built game through
 * DesktopRunner.Run and look at its exit code and output, which covers the whole path from
 * argument to exit. The others call Options.Parse, Graphics.SettingsMsaa or Verbs.SoundsCheck in
 * the test process, where the returned values themselves can be compared. Those that need files
 * make a temporary folder of their own, so the tests share no state.
 */
namespace Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The cases cover unknown names, missing values, values out of range and options without the
    /// one they depend on: `--stages 5` is refused here, while ParsesOptions accepts `--headless
    /// --stages 30`. If a bad option were accepted and the game kept running, Run would throw after
    /// its minute.
    /// </summary>
    [Theory(DisplayName = "A bad option prints the usage and exits with 2")]
    [InlineData("--bogus")]
    [InlineData("--stages", "5")]
    [InlineData("--headless")]
    [InlineData("--headless", "--stages", "0")]
    [InlineData("--headless", "--stages", "x")]
    [InlineData("--seed")]
    [InlineData("--screenshot", "a.png", "--frames", "-1")]
    [InlineData("tables", "check")]
    [InlineData("sounds")]
    [InlineData("sounds", "check", "--bogus")]
    [InlineData("sounds", "check", "--out")]
    [InlineData("--ads", "fill=2")]
    [InlineData("--ads", "speed=1")]
    [InlineData("--msaa", "8x")]
    [InlineData("--msaa")]
    public void BadOptionsExitTwo(params string[] args)
    {
        var (code, _, err) = DesktopRunner.Run(TimeSpan.FromMinutes(1), args);
        Assert.Equal(2, code);
        Assert.Contains("Usage:", err);
    }

    [Fact(DisplayName = "--version prints the game's name and the version the build stamped")]
    public void PrintsVersion()
    {
        var (code, stdout, _) = DesktopRunner.Run(TimeSpan.FromMinutes(1), "--version");
        Assert.Equal(0, code);
        Assert.Equal($"Dragon Merge Defence {Orvel28.GameVersion.Current}", stdout.Trim());
        // The anchors allow three dotted numbers and nothing else: 1.2.3 passes, 1.2 or 1.2.3-beta
        // fails.
        Assert.Matches(@"^\d+\.\d+\.\d+$", Orvel28.GameVersion.Current);
    }

    [Fact(DisplayName = "Option parsing reads every verb's values")]
    public void ParsesOptions()
    {
        // The -4 must be taken as the seed's value, although it starts with a dash like an option.
        var o = Options.Parse(new[] { "--headless", "--stages", "30", "--seed", "-4", "--data-dir", "/tmp/x" });
        Assert.True(o.Headless);
        Assert.Equal(30, o.Stages);
        Assert.Equal(-4, o.Seed);
        Assert.Equal("/tmp/x", o.DataDir);
        var s = Options.Parse(new[] { "--screenshot", "f.png", "--frames", "9", "--size", "720x1280" });
        Assert.Equal(("f.png", 9, 720, 1280), (s.Screenshot, s.Frames, s.Width, s.Height));
    }

    [Theory(DisplayName = "--msaa forces multisampling on or off, auto leaves it to the settings file and the renderer")]
    [InlineData("on", true)]
    [InlineData("off", false)]
    [InlineData("auto", null)]
    public void MsaaOption(string value, bool? expected)
    {
        var o = Options.Parse(new[] { "--msaa", value, "--startup-report" });
        // Null is a third answer, neither on nor off, so a caller can tell "auto" from a forced
        // "off".
        Assert.Equal(expected, o.Msaa);
        Assert.True(o.StartupReport);
    }

    [Theory(DisplayName = "The settings file's Graphics.Msaa is read as on, off or auto; anything else is auto")]
    [InlineData("""{ "Graphics": { "Msaa": "off" } }""", false)]
    [InlineData("""{ "Graphics": { "Msaa": "ON" } }""", true)]
    [InlineData("""{ "Graphics": { "Msaa": "auto" } }""", null)]
    [InlineData("""{ "Graphics": { "Msaa": "sometimes" } }""", null)]
    [InlineData("""{ "HouseAds": {} }""", null)]
    [InlineData("""{ not json""", null)]
    public void MsaaSetting(string json, bool? expected)
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("orvel-msaa").FullName, "GameSetting.json");
        File.WriteAllText(file, json);
        // "ON" must give true, so case does not count, and text that is no JSON must give null
        // instead of an exception.
        Assert.Equal(expected, Graphics.SettingsMsaa(file));
    }
}

public class SoundsCheckVerbTests
{
    [Fact(DisplayName = "sounds check --out writes a WAV per sound and a passing report, and exits 0 on the shipped table")]
    public void WritesWavsAndReport()
    {
        string dir = Directory.CreateTempSubdirectory("orvel-sounds").FullName;
        var output = new StringWriter();
        int code = Desktop.Verbs.SoundsCheck(dir, output);
        try
        {
            Assert.True(code == 0, output.ToString());
            // The number of sounds is fixed here and again in the report check below; a change to
            // the sound table has to change both.
            Assert.Equal(71, Directory.GetFiles(dir, "*.wav").Length);
            var wav = File.ReadAllBytes(Path.Combine(dir, "Click.wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
            using var report = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "report.json")));
            Assert.True(report.RootElement.GetProperty("passed").GetBoolean());
            Assert.Equal(71, report.RootElement.GetProperty("sounds").GetArrayLength());
            Assert.Contains("every target met", output.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
