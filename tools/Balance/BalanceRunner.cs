/*
 * Plays seeds 1 to N through the headless verb and returns one result per seed. Run spreads the
 * seeds over worker threads, and RunOne sends each to RunOnThread or RunProcess; both give the run
 * a temporary data folder and feed its output lines to StageLineParser. The workers share the
 * progress counters, which they raise with Interlocked, and take _gate to write progress. Set
 * Tables before calling Run, since the workers read it while they set up their runs.
 */
using System.Diagnostics;
using System.Globalization;

namespace Balance;

/// <summary>
/// Runs the bot runs of the game's headless verb, as many at once as asked: on threads of this process (each game owns
/// its scene), or each in a process of its own when given a program to start. Progress goes to <c>progress</c>: a bar
/// redrawn in place on a terminal, one line per finished run when the output is redirected.
/// </summary>
public sealed class BalanceRunner
{
    private readonly string _exe;
    private readonly IReadOnlyList<string> _prefixArgs;
    private readonly TextWriter? _progress;
    private readonly bool _inPlace;
    private readonly object _gate = new();
    private int _linesSeen;
    private int _runsDone;
    /// <summary>
    /// Full length of the bar in stages: 16 runs of 200 stages make 3200.
    /// </summary>
    private int _total;
    private int _runs;

    /// <param name="exe">Program to start for each run, empty for threads of this process; <paramref name="prefixArgs"/> come before the headless options.</param>
    public BalanceRunner(string exe, IReadOnlyList<string> prefixArgs, TextWriter? progress, bool progressInPlace = false)
    {
        _exe = exe;
        _prefixArgs = prefixArgs;
        _progress = progress;
        _inPlace = progressInPlace;
    }

    /// <summary>Table folder the runs play instead of the shipped tables (passed on as --tables).</summary>
    public string? Tables { get; set; }

    /// <summary>Runs on threads of this process.</summary>
    public static BalanceRunner InProcess(TextWriter? progress, bool progressInPlace) => new("", Array.Empty<string>(), progress, progressInPlace);

    /// <summary>
    /// Blocks until all the runs have ended. The list is in seed order, whatever order they finish
    /// in.
    /// </summary>
    public List<RunResult> Run(int runs, int stages, int parallel)
    {
        _runs = runs;
        _total = runs * stages;
        // Each worker writes only the slot of its own seed, so the array needs no lock.
        var results = new RunResult[runs];
        var seeds = Enumerable.Range(1, runs).ToArray();
        if (_inPlace)
        {
            Draw();
        }
        // ParallelOptions rejects 0 and takes -1 as no limit, so anything below 1 is raised to one
        // run at a time.
        Parallel.ForEach(seeds, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallel) }, seed =>
        {
            var run = RunOne(seed, stages);
            results[seed - 1] = run;
            // Counted before the progress output, so the line of a finished run includes that run.
            Interlocked.Increment(ref _runsDone);
            if (_inPlace)
            {
                Draw();
            }
            else
            {
                Finished(run);
            }
        });
        if (_inPlace)
        {
            // The bar ends without a newline; this one keeps later output off its line.
            _progress?.WriteLine();
        }
        return results.ToList();
    }

    private RunResult RunOne(int seed, int stages) => _exe.Length == 0 ? RunOnThread(seed, stages) : RunProcess(seed, stages);

    /// <summary>
    /// One copy per thread, so that runs side by side do not overwrite each other's message.
    /// </summary>
    [ThreadStatic]
    private static string? t_lastProblem;

    /// <summary>
    /// Keeps the latest message above or below Info in the slot of the thread that calls the sink.
    /// It is held in a field so that AddSink and RemoveSink get the same delegate.
    /// </summary>
    private static readonly Action<Engine.LogLevel, string> s_logSink = (level, message) =>
    {
        if (level != Engine.LogLevel.Info)
        {
            t_lastProblem = message;
        }
    };

    private RunResult RunOnThread(int seed, int stages)
    {
        var run = new RunResult { Seed = seed };
        string dataDir = Directory.CreateTempSubdirectory("orvel-balance").FullName;
        Engine.Log.AddSink(s_logSink);
        // Pool threads are reused, so a message left by an earlier run would otherwise be reported
        // for this one.
        t_lastProblem = null;
        try
        {
            var args = new List<string> { "--headless", "--stages", stages.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir };
            if (Tables != null)
            {
                args.Add("--tables");
                args.Add(Tables);
            }
            var options = Desktop.Options.Parse(args.ToArray());
            using var lines = new LineSink(line =>
            {
                // Growth of the stage list is the sign that the line completed a stage; other
                // lines do not move the bar.
                int before = run.Stages.Count;
                StageLineParser.Accept(run, line);
                if (run.Stages.Count > before)
                {
                    Interlocked.Increment(ref _linesSeen);
                    if (_inPlace)
                    {
                        Draw();
                    }
                }
            });
            run.ExitCode = Desktop.Verbs.Headless(options, lines, Desktop.Verbs.StageAttemptCap);
        }
        catch (Exception e)
        {
            // An exception becomes a failed result here, because one escaping the worker would
            // make Parallel.ForEach stop handing out seeds and throw.
            run.ExitCode = -1;
            t_lastProblem = e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            Engine.Log.RemoveSink(s_logSink);
            try
            {
                // Clean-up is best effort: a file still in use leaves the folder behind but does
                // not fail the run.
                Directory.Delete(dataDir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        // Warnings of a completed run are dropped; only an incomplete one carries its last
        // message.
        if (!run.Completed)
        {
            run.Error = t_lastProblem ?? "";
        }
        return run;
    }

    /// <summary>A writer that hands each finished line to a callback.</summary>
    private sealed class LineSink : TextWriter
    {
        private readonly Action<string> _line;
        private readonly System.Text.StringBuilder _buffer = new();

        public LineSink(Action<string> line)
        {
            _line = line;
        }

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value)
        {
            if (value == '\n')
            {
                // Called from within the write, so progress moves while the game plays. A line
                // ending in "\r\n" loses both characters.
                _line(_buffer.ToString().TrimEnd('\r'));
                _buffer.Clear();
            }
            else
            {
                _buffer.Append(value);
            }
        }

        /// <summary>
        /// Goes through the char overload so that lines are split in one place; null writes
        /// nothing.
        /// </summary>
        public override void Write(string? value)
        {
            foreach (char c in value ?? "")
            {
                Write(c);
            }
        }
    }

    private RunResult RunProcess(int seed, int stages)
    {
        var run = new RunResult { Seed = seed };
        string dataDir = Directory.CreateTempSubdirectory("orvel-balance").FullName;
        // The streams can be redirected only with UseShellExecute off.
        var psi = new ProcessStartInfo(_exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes each entry itself, so a path with spaces stays one argument.
        foreach (var a in _prefixArgs)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var a in new[] { "--headless", "--stages", stages.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir })
        {
            psi.ArgumentList.Add(a);
        }
        if (Tables != null)
        {
            psi.ArgumentList.Add("--tables");
            psi.ArgumentList.Add(Tables);
        }
        var lastError = new System.Text.StringBuilder();
        try
        {
            using var p = new Process { StartInfo = psi };
            // Runs on another thread, hence the lock. It keeps just the last non-blank error line;
            // Data is null at the end of the stream.
            p.ErrorDataReceived += (_, e) =>
            {
                if (!string.IsNullOrWhiteSpace(e.Data))
                {
                    lock (lastError)
                    {
                        lastError.Clear().Append(e.Data);
                    }
                }
            };
            p.Start();
            // Errors are read in the background while this thread reads the output. Otherwise a
            // child that fills the error pipe would wait for a reader while this loop waits for
            // the child.
            p.BeginErrorReadLine();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                int before = run.Stages.Count;
                StageLineParser.Accept(run, line);
                if (run.Stages.Count > before)
                {
                    Interlocked.Increment(ref _linesSeen);
                    if (_inPlace)
                    {
                        Draw();
                    }
                }
            }
            // Without a timeout this also waits for the remaining error lines to be handled, so
            // lastError is final below. ExitCode can be read only after the exit.
            p.WaitForExit();
            run.ExitCode = p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Start throws this when the program cannot be started, for example when it is
            // missing.
            run.ExitCode = -1;
            lastError.Clear().Append(e.Message);
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        if (!run.Completed)
        {
            lock (lastError)
            {
                run.Error = lastError.ToString();
            }
        }
        return run;
    }

    /// <summary>One line for a finished run, for output that is not a terminal (a log file or a pipe).</summary>
    private void Finished(RunResult run)
    {
        if (_progress == null)
        {
            return;
        }
        lock (_gate)
        {
            // The first match wins, so a stuck or blocked run is named as such even if it also
            // counts as completed.
            string how = run.Stuck ? "stuck" : run.Blocked ? "blocked" : run.Completed ? "done" : string.Create(CultureInfo.InvariantCulture, $"failed (exit {run.ExitCode})");
            // Max throws on an empty list, so a run without stages shows stage 0.
            int top = run.Stages.Count == 0 ? 0 : run.Stages.Max(l => l.Stage);
            _progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"run {Volatile.Read(ref _runsDone)}/{_runs} (seed {run.Seed}): {how}, stage {top}, {run.Stages.Sum(l => l.FightsDone)} fights"));
            _progress.Flush();
        }
    }

    private void Draw()
    {
        if (_progress == null)
        {
            return;
        }
        lock (_gate)
        {
            // Capped at the total, as a larger count would make the number of dots negative and
            // the string constructor throw.
            int done = Math.Min(Volatile.Read(ref _linesSeen), _total);
            const int width = 30;
            // Integer division rounds down: 800 of 3200 stages give 800 * 30 / 3200 = 7 marks and
            // 23 dots. A total of zero draws a full bar instead of dividing by zero.
            int filled = _total == 0 ? width : done * width / _total;
            _progress.Write(string.Create(CultureInfo.InvariantCulture,
                $"\r[{new string('#', filled)}{new string('.', width - filled)}] {done}/{_total} stages, {Volatile.Read(ref _runsDone)}/{_runs} runs done"));
            _progress.Flush();
        }
    }
}
