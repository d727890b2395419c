/*
 * Checks that committed preference frames survive the sudden death of the process writing them.
 * Each round starts a separate probe process on the same database, kills it after a random delay,
 * then opens the store here and compares the stored frame with the last number the probe printed.
 * The database is kept between rounds, so each one also starts from what the previous kill left
 * behind.
 */
using System.Diagnostics;
using System.Reflection;
using Xunit.Abstractions;

namespace Engine.Tests.Storage;

[Trait("Category", "Long")]
public class KillDurabilityTests
{
    private readonly ITestOutputHelper _out;

    public KillDurabilityTests(ITestOutputHelper output) => _out = output;

    [Fact(DisplayName = "A process killed at random moments keeps the last frame it committed, whole, and nothing of a torn frame")]
    public void KilledProcessKeepsWholeFrames()
    {
        string probe = ProbeDll();
        using var dir = new TempDir();
        var rng = new Random();
        int seen = 0;
        for (int round = 0; round < 6; round++)
        {
            int delay = rng.Next(20, 300);
            int printed = RunAndKill(probe, dir.Db, delay);
            // The probe has to carry on from the stored frame. Starting again from a lower number
            // could let old data pass for new.
            Assert.True(printed > seen, $"round {round}: the probe printed no new frame");

            // Declared inside the loop so that the store is closed before the next round's probe
            // opens the same file.
            using var store = new SqlitePreferenceStore(dir.Db);
            int frame = KillProbeFrame.ReadWholeFrame(store, out string? mismatch);
            _out.WriteLine($"round {round}: killed {delay} ms in, last printed {printed}, stored {frame}");
            Assert.True(mismatch == null, $"round {round}: a torn frame was stored: {mismatch}");
            // The kill may land after a commit and before its print, so one frame past the print is fine too.
            Assert.InRange(frame, printed, printed + 1);
            seen = frame;
        }
    }

    // Starts the probe, lets it commit frames for a while after its first one, kills it (SIGKILL on Unix) and
    // returns the last frame number it printed.
    private static int RunAndKill(string probe, string db, int delayMs)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(db);

        int last = 0;
        // Set by the first number printed, so the random delay counts from a committed frame and
        // not from the runtime's start-up.
        using var firstFrame = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            // The end of the stream arrives as null, which does not parse and is passed over like
            // other text that is not a number.
            if (int.TryParse(e.Data, out int n))
            {
                // Written before the event is set, so the waiting thread finds a number once it
                // wakes.
                Volatile.Write(ref last, n);
                firstFrame.Set();
            }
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
        // Both streams are read all the time; a full pipe would block the probe in the middle of
        // its work.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!firstFrame.Wait(TimeSpan.FromSeconds(60)))
            {
                Assert.Fail($"the probe committed no frame: {errors}");
            }
            Thread.Sleep(delayMs);
            // A probe that ended by itself would have closed its store normally and proved nothing
            // about being killed.
            Assert.False(p.HasExited, $"the probe stopped by itself: {errors}");
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            // Also drains the output the probe wrote before it died.
            p.WaitForExit();
        }
        return Volatile.Read(ref last);
    }

    /// <summary>
    /// Finds the probe built in the same configuration as this test assembly, or builds it when its
    /// file is missing. The search climbs from the output folder until it meets the solution file.
    /// </summary>
    private static string ProbeDll()
    {
        string config = typeof(KillDurabilityTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        string? root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Orvel28.sln")))
        {
            // The base directory may end in a separator, which would cost a pass without climbing.
            // At the Unix root the trimmed path is empty, GetDirectoryName gives null and the loop
            // ends.
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar));
        }
        Assert.True(root != null, "repository root not found above " + AppContext.BaseDirectory);
        string project = Path.Combine(root!, "tests", "StoreKillProbe");
        string dll = Path.Combine(project, "bin", config, "net10.0", "StoreKillProbe.dll");
        if (!File.Exists(dll))
        {
            // The test project builds it as a dependency; this covers a test run from a different output layout.
            var build = Process.Start(new ProcessStartInfo("dotnet", ["build", project, "-c", config, "--nologo", "-v", "q"])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // Read before waiting: a build that filled the pipe would otherwise never exit.
            string output = build.StandardOutput.ReadToEnd();
            build.WaitForExit();
            Assert.True(build.ExitCode == 0 && File.Exists(dll), "building the probe failed: " + output);
        }
        return dll;
    }
}
