/*
 * Starts the probe as a child process, kills it after a random delay, and checks that the next
 * start on the same folder finds a state consistent with what was printed before. Each round calls
 * RunAndKill, which turns the child's output lines into State records; the first must be the
 * opening state, and the last is carried into the next round for comparison. The rounds therefore
 * have to run in order on one shared directory. ProbeDll finds the probe's build, or builds it,
 * before the first round.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Game.Tests.Soak;

[Trait("Category", "Long")]
public class KillTests
{
    /// <summary>
    /// Gold takes any run of non-blank characters, so NaN or Infinity still parses and reaches the
    /// finite check in the test. Output that does not fit the whole pattern is ignored.
    /// </summary>
    private static readonly Regex s_state = new(
        @"^(open|state) stage=(\d+) gold=(\S+) weight=(\d+) archers=(\d+) dragons=(\d+) deck=(\S+)$", RegexOptions.CultureInvariant);

    private readonly ITestOutputHelper _out;

    public KillTests(ITestOutputHelper output) => _out = output;

    private sealed record State(int Stage, float Gold, long Weight, int Archers, int Dragons, string Deck)
    {
        public int Bought => Archers + Dragons;
        public override string ToString() => $"stage {Stage}, gold {Gold}, weight {Weight}, bought {Archers}+{Dragons}, deck {Deck}";
    }

    // Guards against a torn purchase or merge (a unit lost or doubled), progress going backwards, or a store that
    // does not open after the process died in the middle of a frame.
    [Fact(DisplayName = "A playing game killed at random frames always reopens on a state it really passed through")]
    public void KilledGameReopensOnARealState()
    {
        int rounds = SoakEnv.Get("ORVEL_SOAK_KILLS", 8);
        string probe = ProbeDll();
        string dir = Directory.CreateTempSubdirectory("orvel-kill").FullName;
        var rng = new Random();
        try
        {
            State? lastPrinted = null;
            for (int round = 0; round < rounds; round++)
            {
                int delay = rng.Next(150, 1500);
                var lines = RunAndKill(probe, dir, round + 1, delay);
                Assert.True(lines.Count > 0 && lines[0].Kind == "open", $"round {round}: the probe printed no opening state");
                var opened = lines[0].State;
                _out.WriteLine($"round {round}: killed {delay} ms in after {lines.Count - 1} states; opened on {opened}");
                foreach (var (_, s) in lines)
                {
                    // Every level-n unit stands for 2^(n-1) purchases: merges keep the sum, purchases add one each.
                    Assert.True(s.Weight == s.Bought, $"round {round}: deck weight {s.Weight} but {s.Bought} bought: {s}");
                    Assert.True(s.Gold >= 0f && float.IsFinite(s.Gold), $"round {round}: gold {s.Gold}");
                }
                if (lastPrinted != null)
                {
                    // The kill may land after a commit and before its print: the store may be one state further, never behind.
                    bool same = opened == lastPrinted;
                    // With stage 3 and 7 bought last printed, stage 3 with 8 bought passes; 9
                    // bought passes here but fails the limit of one purchase below, and stage 2
                    // fails here. Gold is left out because a purchase lowers it.
                    bool further = opened.Stage >= lastPrinted.Stage && opened.Bought >= lastPrinted.Bought;
                    Assert.True(same || further, $"round {round}: reopened on {opened}, behind the last committed {lastPrinted}");
                    Assert.True(opened.Bought - lastPrinted.Bought <= 1, $"round {round}: reopened on {opened}, {opened.Bought - lastPrinted.Bought} purchases past {lastPrinted}");
                }
                // When the kill came before any further state was printed, this is the opening
                // state itself.
                lastPrinted = lines[^1].State;
            }
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static List<(string Kind, State State)> RunAndKill(string probe, string dir, int seed, int delayMs)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));

        var lines = new List<(string, State)>();
        var errors = new System.Text.StringBuilder();
        // Declared before the process, so it is disposed after it and stays usable for the output
        // callback.
        using var opened = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            var m = e.Data == null ? Match.Empty : s_state.Match(e.Data);
            if (!m.Success)
            {
                return;
            }
            var s = new State(
                int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
                long.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture),
                int.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture),
                int.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture),
                m.Groups[7].Value);
            lock (lines)
            {
                lines.Add((m.Groups[1].Value, s));
            }
            // Set after the add, so whoever wakes from the wait finds at least one line in the
            // list.
            opened.Set();
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            }
        };
        p.Start();
        // Both pipes are read in the background, since a child blocks once a pipe it writes to is
        // full.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!opened.Wait(TimeSpan.FromSeconds(60)))
            {
                Assert.Fail($"the probe did not open the game: {errors}");
            }
            // The delay counts from the opening line, so a slow process start does not use it up.
            Thread.Sleep(delayMs);
            Assert.False(p.HasExited, $"the probe stopped by itself: {errors}");
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            // Without a timeout this also waits for the redirected output to end, so the copy
            // below holds the last state printed before the kill.
            p.WaitForExit();
        }
        lock (lines)
        {
            return new List<(string, State)>(lines);
        }
    }

    private static string ProbeDll()
    {
        string config = typeof(KillTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        string project = Path.Combine(SoakEnv.RepoRoot(), "tests", "GameKillProbe");
        // The framework folder is part of the path and has to match the probe's target.
        string dll = Path.Combine(project, "bin", config, "net10.0", "GameKillProbe.dll");
        if (!File.Exists(dll))
        {
            // The test project builds it as a dependency; this covers a test run from a different output layout.
            var build = Process.Start(new ProcessStartInfo("dotnet", ["build", project, "-c", config, "--nologo", "-v", "q"])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // Read to the end before waiting: a build that fills the pipe would otherwise never
            // exit.
            string output = build.StandardOutput.ReadToEnd();
            build.WaitForExit();
            Assert.True(build.ExitCode == 0 && File.Exists(dll), "building the probe failed: " + output);
        }
        return dll;
    }
}
