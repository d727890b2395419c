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
    private readonly int _skip;
    private int _frame;
    private long _lastTotal = -1;

    private RenderStats(int skip)
    {
        _skip = skip;
    }

    private static bool IsOn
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

    public void Print(TextWriter to)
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
