using System.Diagnostics;
using System.Numerics;
using OrvelLab;

namespace Desktop.Audio;

/// <summary>
/// Vibration felt as a camera shake: while a vibration is on, <see cref="Amplitude"/> is above zero and
/// <see cref="Offset"/> gives the jitter the renderer adds to the camera. A new vibration replaces the running one;
/// <see cref="Cancel"/> stops it.
/// </summary>
public sealed class CameraShakeVibrator : IVibrator, Desktop.Rendering.ICameraShakeView
{
    private readonly Func<double> _now;
    private long[] _pattern = Array.Empty<long>();
    private int _repeat = -1;
    private double _start;

    /// <param name="now">Seconds on a steady clock (a stopwatch when null; tests pass their own).</param>
    /// <param name="maxAmplitude">Camera offset in world units at full strength.</param>
    public CameraShakeVibrator(Func<double>? now = null, float maxAmplitude = 0.06f)
    {
        if (now == null)
        {
            var sw = Stopwatch.StartNew();
            now = () => sw.Elapsed.TotalSeconds;
        }
        _now = now;
        MaxAmplitude = maxAmplitude;
    }

    public float MaxAmplitude { get; set; }

    public bool HasVibrator => true;

    public void Vibrate(long milliseconds) => Start(new long[] { 0, Math.Max(0, milliseconds) }, -1);

    public void Vibrate(long[] pattern, int repeat)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        Start((long[])pattern.Clone(), repeat);
    }

    public void Cancel()
    {
        _pattern = Array.Empty<long>();
        _repeat = -1;
    }

    /// <summary>True while the motor would be running now.</summary>
    public bool IsShaking => Amplitude > 0f;

    /// <summary>Shake strength now: full in an on time, easing out over its last 40 ms; 0 in off times and after the end.</summary>
    public float Amplitude
    {
        get
        {
            double ms = (_now() - _start) * 1000.0;
            if (!Locate(ms, out bool on, out double left) || !on)
            {
                return 0f;
            }
            return MaxAmplitude * (float)Math.Min(1.0, left / 40.0);
        }
    }

    /// <summary>Seconds until the vibration ends (0 when none runs; infinity for a repeating pattern).</summary>
    public float TimeLeft
    {
        get
        {
            if (_pattern.Length == 0)
            {
                return 0f;
            }
            if (_repeat >= 0 && _repeat < _pattern.Length)
            {
                return float.PositiveInfinity;
            }
            double total = 0;
            int lastOn = -1;
            for (int i = 0; i < _pattern.Length; i++)
            {
                total += Math.Max(0, _pattern[i]);
                if (i % 2 == 1 && _pattern[i] > 0)
                {
                    lastOn = i;
                }
            }
            if (lastOn < 0)
            {
                return 0f;
            }
            double end = 0;
            for (int i = 0; i <= lastOn; i++)
            {
                end += Math.Max(0, _pattern[i]);
            }
            double left = end / 1000.0 - (_now() - _start);
            return left > 0 ? (float)left : 0f;
        }
    }

    /// <summary>The camera jitter now: a smooth pseudo-random wobble scaled by <see cref="Amplitude"/>.</summary>
    public Vector3 Offset
    {
        get
        {
            float a = Amplitude;
            if (a <= 0f)
            {
                return Vector3.Zero;
            }
            float t = (float)(_now() - _start);
            return new Vector3(
                a * (MathF.Sin(t * 97f) * 0.6f + MathF.Sin(t * 151f) * 0.4f),
                a * (MathF.Sin(t * 113f + 1.3f) * 0.6f + MathF.Sin(t * 173f + 0.4f) * 0.4f),
                0f);
        }
    }

    private void Start(long[] pattern, int repeat)
    {
        _pattern = pattern;
        _repeat = repeat;
        _start = _now();
    }

    /// <summary>Where <paramref name="ms"/> falls in the pattern: in an on (odd index) or off time, and how long it still lasts.</summary>
    private bool Locate(double ms, out bool on, out double left)
    {
        on = false;
        left = 0;
        if (_pattern.Length == 0 || ms < 0)
        {
            return false;
        }
        double t = 0;
        for (int i = 0; i < _pattern.Length; i++)
        {
            double len = Math.Max(0, _pattern[i]);
            if (ms < t + len)
            {
                on = i % 2 == 1;
                left = t + len - ms;
                return true;
            }
            t += len;
        }
        if (_repeat < 0 || _repeat >= _pattern.Length)
        {
            return false;
        }
        double head = 0;
        for (int i = 0; i < _repeat; i++)
        {
            head += Math.Max(0, _pattern[i]);
        }
        double period = t - head;
        if (period <= 0)
        {
            return false;
        }
        double inCycle = (ms - head) % period;
        double u = 0;
        for (int i = _repeat; i < _pattern.Length; i++)
        {
            double len = Math.Max(0, _pattern[i]);
            if (inCycle < u + len)
            {
                on = i % 2 == 1;
                left = u + len - inCycle;
                return true;
            }
            u += len;
        }
        return false;
    }
}
