/*
 * Starts one child process per seed, reads what it prints, and returns the results in seed order.
 * Run spreads the seeds over parallel workers, each of which calls RunOne and blocks until its
 * child exits. The workers share the progress counters, which they raise with Interlocked, and
 * Draw takes a lock so that bars do not interleave. The counters are not reset, so use a new
 * instance for each Run.
 */
using System.Diagnostics;
using System.Globalization;

namespace Desktop.Balance;

/// <summary>
/// Runs the bot runs, each in its own process of the game's own executable (the scene is one per process), as many at
/// once as there are cores, and shows a progress bar on stderr.
/// </summary>
public sealed class BalanceRunner
{
    private readonly string _exe;
    private readonly IReadOnlyList<string> _prefixArgs;
    private readonly TextWriter? _progress;
    private readonly object _gate = new();
    private int _linesSeen;
    private int _runsDone;
    private int _total;
    private int _runs;

    /// <param name="exe">Program to start; <paramref name="prefixArgs"/> come before the headless options.</param>
    public BalanceRunner(string exe, IReadOnlyList<string> prefixArgs, TextWriter? progress)
    {
        _exe = exe;
        _prefixArgs = prefixArgs;
        _progress = progress;
    }

    /// <summary>The executable that is running now, started the same way (the apphost, or dotnet and the assembly).</summary>
    public static BalanceRunner ForThisExecutable(TextWriter? progress)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var prefix = new List<string>();
        // Under the dotnet host the process path names the host, which needs the assembly as its
        // first argument; an apphost needs no prefix.
        if (string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            prefix.Add(typeof(BalanceRunner).Assembly.Location);
        }
        return new BalanceRunner(exe, prefix, progress);
    }

    public List<RunResult> Run(int runs, int stages, int parallel)
    {
        _runs = runs;
        _total = runs * stages;
        var results = new RunResult[runs];
        var seeds = Enumerable.Range(1, runs).ToArray();
        Draw();
        // Each worker writes only its own slot, seed - 1, so the array needs no lock and keeps
        // seed order. The lower bound of 1 is there because a degree of 0 is rejected with an
        // exception.
        Parallel.ForEach(seeds, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallel) }, seed =>
        {
            results[seed - 1] = RunOne(seed, stages);
            Interlocked.Increment(ref _runsDone);
            Draw();
        });
        _progress?.WriteLine();
        return results.ToList();
    }

    private RunResult RunOne(int seed, int stages)
    {
        var run = new RunResult { Seed = seed };
        // Each child gets its own data folder, so runs going on at the same time do not share
        // files there.
        string dataDir = Directory.CreateTempSubdirectory("orvel-balance").FullName;
        var psi = new ProcessStartInfo(_exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in _prefixArgs)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var a in new[] { "--headless", "--stages", stages.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir })
        {
            psi.ArgumentList.Add(a);
        }
        var lastError = new System.Text.StringBuilder();
        try
        {
            using var p = new Process { StartInfo = psi };
            // The handler runs on another thread, hence the lock. It keeps only the latest
            // non-blank line, which becomes the run's error text.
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
            // Standard error must be drained while standard output is read below; otherwise a
            // child that fills the error pipe would block and both sides would wait forever.
            p.BeginErrorReadLine();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                int before = run.Stages.Count;
                StageLineParser.Accept(run, line);
                if (run.Stages.Count > before)
                {
                    Interlocked.Increment(ref _linesSeen);
                    Draw();
                }
            }
            // Without a timeout this also waits for the redirected error output to end, so the
            // last error line has arrived before it is read.
            p.WaitForExit();
            run.ExitCode = p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // A program that cannot be started becomes a failed run with code -1, so the exception
            // does not end the other runs.
            run.ExitCode = -1;
            lastError.Clear().Append(e.Message);
        }
        finally
        {
            try
            {
                // A folder that cannot be deleted is left behind, because failed cleanup should
                // not cost the run's result.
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

    private void Draw()
    {
        if (_progress == null)
        {
            return;
        }
        lock (_gate)
        {
            // The cap keeps the filled part within the width, as a negative repeat count would
            // throw. With 45 of 300 done, 45 * 30 / 300 gives 4 marks; a total of 0 draws a full
            // bar and avoids dividing by zero.
            int done = Math.Min(Volatile.Read(ref _linesSeen), _total);
            const int width = 30;
            int filled = _total == 0 ? width : done * width / _total;
            _progress.Write(string.Create(CultureInfo.InvariantCulture,
                $"\r[{new string('#', filled)}{new string('.', width - filled)}] {done}/{_total} stages, {Volatile.Read(ref _runsDone)}/{_runs} runs done"));
            _progress.Flush();
        }
    }
}
