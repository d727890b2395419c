using System.Globalization;
using Engine;

namespace Desktop.Rendering;

/// <summary>
/// The renderer's own measurement, on when ORVEL_RENDER_STATS is set (not "0"): the CPU time and managed allocations of
/// every draw, and the allocations of the whole frame (game step included), printed to stderr when the window closes.
/// ORVEL_RENDER_STATS_ENEMIES="A6,D6" asks the window host for a launch option that fills every stage's enemy formation
/// with those codes (cycled) so a fight shows a full field; ORVEL_RENDER_STATS_SKIP=N leaves out the first N frames (default 30: fonts and caches warm up).
/// </summary>
internal sealed class RenderStats
{
    private readonly List<double> _drawMs = new(16384);
    private readonly List<long> _drawBytes = new(16384);
    private readonly List<long> _frameBytes = new(16384);
    private readonly List<int> _units = new(16384);
    private readonly List<int> _effects = new(16384);
    private readonly List<double> _wholeMs = new(16384);
    private double[] _emptyMs = [];
    private int _wholeFrame;
    private readonly int _skip;
    private int _frame;
    private long _lastTotal = -1;

    private RenderStats(int skip)
    {
        _skip = skip;
    }

    /// <summary>Whether ORVEL_RENDER_STATS asks for the measurement.</summary>
    public static bool IsOn
    {
        get
        {
            string? on = Environment.GetEnvironmentVariable("ORVEL_RENDER_STATS");
            return !string.IsNullOrWhiteSpace(on) && on.Trim() != "0";
        }
    }

    /// <summary>The full-field codes of ORVEL_RENDER_STATS_ENEMIES while the measurement is on; null otherwise.</summary>
    public static string[]? EnemyFormationFromEnvironment()
    {
        string? enemies = Environment.GetEnvironmentVariable("ORVEL_RENDER_STATS_ENEMIES");
        return !IsOn || string.IsNullOrWhiteSpace(enemies)
            ? null
            : enemies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public static RenderStats? FromEnvironment()
    {
        if (!IsOn)
        {
            return null;
        }
        int skip = int.TryParse(Environment.GetEnvironmentVariable("ORVEL_RENDER_STATS_SKIP"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)
            ? Math.Max(0, s)
            : 30;
        return new RenderStats(skip);
    }

    public void Record(double drawMs, long drawBytes, FieldFrame frame)
    {
        long total = GC.GetTotalAllocatedBytes(true);
        _frame++;
        if (_frame > _skip && _lastTotal >= 0)
        {
            _drawMs.Add(drawMs);
            _drawBytes.Add(drawBytes);
            _frameBytes.Add(total - _lastTotal);
            _units.Add(frame.Units.Count);
            _effects.Add(frame.Bullets.Count + frame.Particles.Count);
        }
        // Read again after the lists grew, so their own growth is not charged to the next frame.
        _lastTotal = GC.GetTotalAllocatedBytes(true);
    }

    /// <summary>
    /// The reference: <paramref name="count"/> frames that only clear the window, in the same window with the same
    /// settings, timed like a game frame (begin, clear, end with its buffer swap and input poll).
    /// </summary>
    public void MeasureEmptyFrames(int count = 300)
    {
        var clear = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)255);
        _emptyMs = new double[count];
        for (int i = 0; i < count; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(clear);
            Raylib_cs.Raylib.EndDrawing();
            _emptyMs[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(_emptyMs);
    }

    /// <summary>A whole frame of the window loop: input, game steps, draw and buffer swap.</summary>
    public void RecordFrame(double ms)
    {
        _wholeFrame++;
        if (_wholeFrame > _skip)
        {
            _wholeMs.Add(ms);
        }
    }

    public void Print(TextWriter to)
    {
        PrintDraw(to);
        var c = CultureInfo.InvariantCulture;
        if (_emptyMs.Length > 0)
        {
            to.WriteLine(string.Format(c, "render stats: empty frame ({0} frames) median {1:0.000} ms p99 {2:0.000} ms",
                _emptyMs.Length, Percentile(_emptyMs, 0.5), Percentile(_emptyMs, 0.99)));
        }
        if (_wholeMs.Count > 0)
        {
            var whole = _wholeMs.ToArray();
            Array.Sort(whole);
            to.WriteLine(string.Format(c, "render stats: whole frame ({0} frames) median {1:0.000} ms p99 {2:0.000} ms max {3:0.000} ms",
                whole.Length, Percentile(whole, 0.5), Percentile(whole, 0.99), whole[^1]));
            if (_emptyMs.Length > 0)
            {
                to.WriteLine(string.Format(c, "frame p99 / empty median: {0:0.00}", Percentile(whole, 0.99) / Percentile(_emptyMs, 0.5)));
            }
        }
    }

    private void PrintDraw(TextWriter to)
    {
        int n = _drawMs.Count;
        if (n == 0)
        {
            to.WriteLine("render stats: no frames recorded");
            return;
        }
        var ms = _drawMs.ToArray();
        Array.Sort(ms);
        double mean = 0;
        for (int i = 0; i < n; i++)
        {
            mean += ms[i];
        }
        mean /= n;
        long drawBytes = 0;
        long frameBytes = 0;
        int maxUnits = 0;
        int maxEffects = 0;
        long unitSum = 0;
        int allocating = 0;
        long maxDrawBytes = 0;
        for (int i = 0; i < n; i++)
        {
            allocating += _drawBytes[i] > 0 ? 1 : 0;
            maxDrawBytes = Math.Max(maxDrawBytes, _drawBytes[i]);
            drawBytes += _drawBytes[i];
            frameBytes += _frameBytes[i];
            maxUnits = Math.Max(maxUnits, _units[i]);
            maxEffects = Math.Max(maxEffects, _effects[i]);
            unitSum += _units[i];
        }
        var c = CultureInfo.InvariantCulture;
        to.WriteLine(string.Format(c,
            "render stats: {0} frames, draw ms median {1:0.000} p99 {2:0.000} max {3:0.000} mean {4:0.000}; " +
            "allocated bytes/frame: draw {5:0.0} ({10} frames allocated, at most {11} B), whole frame {6:0.0}; " +
            "units max {7} (mean {8:0.0}), bullets+particle systems max {9}",
            n, Percentile(ms, 0.5), Percentile(ms, 0.99), ms[n - 1], mean, (double)drawBytes / n, (double)frameBytes / n,
            maxUnits, (double)unitSum / n, maxEffects, allocating, maxDrawBytes));
    }

    private static double Percentile(double[] sorted, double p)
    {
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }
}
