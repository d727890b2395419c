/*
 * Runs the built game in situations where it has to refuse or adapt, and checks exit code,
 * messages and what is left on disk. One-shot cases go through DesktopRunner.Run, which returns
 * after the exit. The cases of a folder in use need a game that is still playing, so RunningGame
 * starts one in the background and collects its lines while a second game is started on the same
 * folder. TempFolder gives the tests data folders of their own, and Listing records a folder
 * before and after to find files that were added.
 */
using System.Diagnostics;
using System.Text.Json;
using Engine;

namespace Desktop.Tests;

/// <summary>The executable's hard edges: no display, a size no screen has, a screenshot it cannot write, a folder in use.</summary>
public class HardEdgeTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [Theory(DisplayName = "--help and -h print the usage on stdout and exit 0")]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpExitsZero(params string[] args)
    {
        var (code, stdout, _) = DesktopRunner.Run(Timeout, args);
        Assert.Equal(0, code);
        Assert.Contains("Usage:", stdout);
    }

    [Fact(DisplayName = "balance is no verb of the game: it names the designer tool and exits 2")]
    public void BalancePointsToTheTool()
    {
        var (code, _, err) = DesktopRunner.Run(Timeout, "balance", "--runs", "2");
        Assert.Equal(2, code);
        Assert.Contains("tools/Balance", err);
    }

    /// <summary>
    /// The headless cases are valid runs but for the blank folder or the stray --size, so that
    /// alone must cause the refusal.
    /// </summary>
    [Theory(DisplayName = "A blank data folder or screenshot name, and --frames or --size without --screenshot, are refused with the usage and exit 2")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "   ")]
    [InlineData("--headless", "--stages", "1", "--data-dir", "")]
    [InlineData("--screenshot", "")]
    [InlineData("--frames", "10")]
    [InlineData("--size", "540x960")]
    [InlineData("--headless", "--stages", "1", "--size", "540x960")]
    public void BlankOrStrayOptionsExitTwo(params string[] args)
    {
        var (code, _, err) = DesktopRunner.Run(Timeout, args);
        Assert.Equal(2, code);
        Assert.Contains("Usage:", err);
    }

    [Theory(DisplayName = "Without a display the window says so and exits 1 instead of crashing")]
    [InlineData("")]
    [InlineData("unused")]
    public void NoDisplayExitsOne(string display)
    {
        // Attribute arguments must be constants, so "unused" only marks the case and a free number
        // is looked up at run time. The empty string is passed on as it is.
        if (display == "unused")
        {
            display = UnusedDisplay();
        }
        using var dir = new TempFolder();
        // Set for the child process only; it replaces a DISPLAY the test run itself may have.
        var env = new Dictionary<string, string> { ["DISPLAY"] = display };
        var (code, _, err) = DesktopRunner.Run(Timeout, env, "--screenshot", Path.Combine(dir.Path, "x.png"), "--data-dir", dir.Path);
        Assert.Equal(1, code);
        Assert.Contains("Could not open a window: ", err);
        // Nothing was started in the data folder.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    // A display number no X server listens on here (CI runs its own virtual screen on a low number).
    private static string UnusedDisplay()
    {
        for (int n = 400; n < 1000; n++)
        {
            // An X server with number n has a socket Xn and a lock file .Xn-lock under /tmp; a
            // number with either one is passed over. With no trace of 400 the result is ":400".
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
            {
                return ":" + n;
            }
        }
        throw new InvalidOperationException("no free display number");
    }

    [Fact(DisplayName = "A screenshot into a folder that takes no files says why and exits 1")]
    public void UnwritableScreenshotExitsOne()
    {
        using var dir = new TempFolder();
        // /proc refuses new files even for root, unlike a folder without write permission.
        var (code, _, err) = DesktopRunner.Run(Timeout, "--screenshot", "/proc/orvel-shot.png", "--data-dir", dir.Path);
        Assert.Equal(1, code);
        Assert.Contains("Could not write the screenshot to /proc/orvel-shot.png", err);
    }

    [WindowFact(DisplayName = "A size larger than any screen opens a window fitted to the screen and saves its picture")]
    public void HugeSizeIsFitted()
    {
        using var dir = new TempFolder();
        string shot = Path.Combine(dir.Path, "big.png");
        var (code, _, err) = DesktopRunner.Run(Timeout, "--screenshot", shot, "--frames", "3", "--size", "30000x30000", "--data-dir", dir.Path);
        Assert.True(code == 0, err);
        // The note goes to stderr although the run succeeds, so text there does not mean failure.
        Assert.Contains("larger than the screen", err);
        Assert.True(new FileInfo(shot).Length > 0);
    }

    /// <summary>A headless game playing on <paramref name="dataDir"/>, read line by line while it runs.</summary>
    private sealed class RunningGame : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Filled by the output callback on another thread and read by the test, so access goes
        /// through a lock on the list.
        /// </summary>
        private readonly List<string> _lines = new();

        public RunningGame(string dataDir, int stages)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                ArgumentList = { DesktopRunner.GameDll, "--headless", "--stages", stages.ToString(), "--data-dir", dataDir, "--seed", "4" },
            };
            _process = Process.Start(psi)!;
            _process.OutputDataReceived += (_, e) =>
            {
                // A null Data marks the end of the output and is no line.
                if (e.Data != null)
                {
                    lock (_lines)
                    {
                        _lines.Add(e.Data);
                    }
                }
            };
            // The handler is attached before reading begins, or the first lines could be missed.
            // Stderr is read too, only to keep its pipe from filling up and blocking the game.
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int LineCount
        {
            get
            {
                lock (_lines)
                {
                    return _lines.Count;
                }
            }
        }

        public string LastLine
        {
            get
            {
                lock (_lines)
                {
                    // Throws when nothing has been printed. It is the game's final line only after
                    // WaitForExit has returned.
                    return _lines[^1];
                }
            }
        }

        public bool WaitForLines(int n, TimeSpan timeout)
        {
            var sw = Stopwatch.StartNew();
            // Ends at whichever comes first: enough lines, the game's exit or the timeout. The
            // count is then read once more, as a game that has ended may still have printed
            // enough.
            while (LineCount < n && !_process.HasExited && sw.Elapsed < timeout)
            {
                Thread.Sleep(20);
            }
            return LineCount >= n;
        }

        public int WaitForExit(TimeSpan timeout)
        {
            Assert.True(_process.WaitForExit((int)timeout.TotalMilliseconds), "the first game did not finish");
            // The wait with a timeout can return while output is still being delivered; the one
            // without also waits for the output to end. LineCount and LastLine depend on that.
            _process.WaitForExit();
            return _process.ExitCode;
        }

        public bool HasExited => _process.HasExited;

        public void Dispose()
        {
            // Kills a game that a failed assertion left running.
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
            _process.Dispose();
        }
    }

    [Fact(DisplayName = "A second game on a folder in use exits 1 naming the folder, touches nothing there, and the first one's progress is whole")]
    public void SecondGameOnAFolderInUse()
    {
        using var dir = new TempFolder();
        const int stages = 6;
        // Declared after the folder and so disposed before it: the game is gone when its folder is
        // deleted.
        using var first = new RunningGame(dir.Path, stages);
        // A printed stage shows that the first game is up and playing in the folder before the
        // second one starts.
        Assert.True(first.WaitForLines(1, Timeout), "the first game printed no stage");
        Assert.False(first.HasExited);

        var before = Listing(dir.Path);
        var (code, stdout, err) = DesktopRunner.Run(Timeout, "--headless", "--stages", "1", "--data-dir", dir.Path);
        Assert.Equal(1, code);
        Assert.Contains($"Another game is using the data folder {dir.Path}", err);
        // Nothing on stdout means that the second game got as far as no stage at all.
        Assert.Equal("", stdout);
        // Only the first game's own files, none added by the second (the first may have written to its own meanwhile).
        var added = Listing(dir.Path).Keys.Except(before.Keys).ToList();
        Assert.DoesNotContain(Directory.GetFileSystemEntries(dir.Path), f => f.Contains(".corrupt-"));

        Assert.Equal(0, first.WaitForExit(Timeout));
        // A short run may end while the second one starts: then its quit backup, the newest of all (caught whole or
        // still being written), is the one new file it may have made. A backup the second game took would be another one.
        string backups = DataFolder.PrefsFileName + ".backup-";
        // Max compares the names as text. With no finished backup it gives null, and then no added
        // file is excused.
        string? newest = Directory.GetFiles(dir.Path, backups + "*").Select(Path.GetFileName).Where(n => !n!.Contains(".tmp")).Max();
        added.RemoveAll(n => newest != null && (n == newest || n.StartsWith(newest + ".tmp", StringComparison.Ordinal)));
        Assert.Empty(added);
        // One line per stage and the summary: six stages make seven lines.
        Assert.True(first.LineCount == stages + 1, "the first game did not play all its stages");
        using var summary = JsonDocument.Parse(first.LastLine);
        var s = summary.RootElement.GetProperty("summary");
        Assert.Equal(stages, s.GetProperty("stagesPlayed").GetInt32());

        // The first game's progress, whole: the store opens clean and holds the stage and gold it ended with.
        using var store = SqlitePreferenceStore.Open(Path.Combine(dir.Path, DataFolder.PrefsFileName));
        Assert.Empty(store.Notices);
        Assert.Equal(s.GetProperty("finalStage").GetInt32(), store.GetInt("ov28stage"));
        // The store holds the gold as a float, so it is compared at two decimals and not exactly.
        Assert.Equal(s.GetProperty("gold").GetDouble(), Math.Round(store.GetFloat("ov28gold"), 2), 2);
    }

    [WindowFact(DisplayName = "A second window on a folder in use shows why, exits 1 and touches nothing there")]
    public void SecondWindowOnAFolderInUse()
    {
        using var dir = new TempFolder();
        // The picture gets its own folder, so it cannot show up as a new file in the data folder.
        using var shots = new TempFolder();
        using var first = new RunningGame(dir.Path, 8);
        Assert.True(first.WaitForLines(1, Timeout), "the first game printed no stage");
        var before = Listing(dir.Path);
        string shot = Path.Combine(shots.Path, "refused.png");
        var (code, _, err) = DesktopRunner.Run(Timeout, "--screenshot", shot, "--frames", "5", "--data-dir", dir.Path);
        Assert.Equal(1, code);
        Assert.Contains($"Another game is using the data folder {dir.Path}", err);
        // The refusal is drawn in the window, so the picture must exist even though the exit code
        // is 1.
        Assert.True(new FileInfo(shot).Length > 0, "the refusal was not shown");
        // Looks for log.txt alone, since the first game is still free to add files of its own.
        Assert.DoesNotContain("log.txt", Listing(dir.Path).Keys.Except(before.Keys));
    }

    /// <summary>
    /// Maps each name to its size, with -1 for a folder or an entry that vanished after it was
    /// listed.
    /// </summary>
    private static Dictionary<string, long> Listing(string dir) =>
        Directory.GetFileSystemEntries(dir).ToDictionary(Path.GetFileName, f => File.Exists(f) ? new FileInfo(f).Length : -1)!;

    private sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// Inside this class the name hides System.IO.Path, whose methods would need their full
        /// name here.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("orvel-edge").FullName;

        public void Dispose()
        {
            // A folder that cannot be deleted is left behind, so that the cleanup does not hide
            // the test's own result.
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
