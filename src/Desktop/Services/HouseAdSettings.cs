/*
 * Builds the immutable configuration that decides how often house ads fill, how long they take to
 * load and which stage fails. From comes first and is lenient: it replaces unusable settings
 * values and at worst logs a warning. Override is then applied to its result and is strict: bad
 * option text throws a UsageException. Neither changes an existing instance, so a caller has to
 * keep the returned record.
 */
using System.Globalization;
using OrvelLab;

namespace Desktop.Services;

public enum HouseAdFailure
{
    /// <summary>Loads fill by the fill rate, shows work.</summary>
    None,
    /// <summary>Every load fails with a network error.</summary>
    Load,
    /// <summary>Loads work, every show fails.</summary>
    Show,
}

/// <summary>Fill rate, load delay and failure mode of the house ad network.</summary>
public sealed record HouseAdConfig(float FillRate = 1f, float LoadDelaySeconds = 1.5f, HouseAdFailure Failure = HouseAdFailure.None)
{
    /// <summary>The HouseAds section of the settings file.</summary>
    public static HouseAdConfig From(HouseAdsSettings? s)
    {
        if (s == null)
        {
            return new HouseAdConfig();
        }
        var failure = HouseAdFailure.None;
        float fill = s.FillRate;
        // Null counts as empty, and trimming and lower-casing let " Load " match "load". The
        // HouseAdsSettings constants are compared with lower-cased text, so they have to be lower
        // case themselves.
        switch ((s.FailMode ?? "").Trim().ToLowerInvariant())
        {
            case "" or "none":
                break;
            case "load" or HouseAdsSettings.FailLoadError:
                failure = HouseAdFailure.Load;
                break;
            case "show" or HouseAdsSettings.FailShowError:
                failure = HouseAdFailure.Show;
                break;
            case HouseAdsSettings.FailNoFill:
                // No-fill is expressed as a rate of 0, not as a failure mode: the network fills
                // only when its draw is below the rate, so loads end as NoFill instead of
                // NetworkError. On the command line "fill=1" lifts this, while "fail=none" does
                // not.
                fill = 0f;
                break;
            default:
                Engine.Log.Warning($"HouseAds: unknown FailMode '{s.FailMode}'; ads work normally.");
                break;
        }
        // A rate of 1.7 becomes 1 and -0.2 becomes 0, but NaN or infinity becomes 1. A negative or
        // non-finite delay becomes 0, so a load finishes on the network's next step.
        return new HouseAdConfig(Clamp01(fill), Math.Max(0f, Finite(s.LoadDelaySeconds, 0f)), failure);
    }

    /// <summary>Override values from the command-line option text such as "fill=0.5,delay=2,fail=load".</summary>
    public HouseAdConfig Override(string? options)
    {
        if (string.IsNullOrWhiteSpace(options))
        {
            return this;
        }
        var result = this;
        // Entries apply left to right, so "fill=0.2,fill=0.8" ends at 0.8. Empty entries are
        // dropped, which lets a trailing comma pass.
        foreach (var part in options.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            // Catches both a missing "=" (-1) and an empty key (0). An empty value such as "fill="
            // gets past this and is refused by Number.
            if (eq <= 0)
            {
                throw new UsageException($"--ads: expected key=value, not '{part}'.");
            }
            string key = part[..eq].Trim().ToLowerInvariant();
            string value = part[(eq + 1)..].Trim();
            switch (key)
            {
                case "fill":
                    float fill = Number(key, value);
                    if (fill < 0f || fill > 1f)
                    {
                        throw new UsageException($"--ads: fill must be between 0 and 1, not '{value}'.");
                    }
                    result = result with { FillRate = fill };
                    break;
                case "delay":
                    float delay = Number(key, value);
                    if (delay < 0f)
                    {
                        throw new UsageException($"--ads: delay must not be negative, not '{value}'.");
                    }
                    result = result with { LoadDelaySeconds = delay };
                    break;
                case "fail":
                    result = result with
                    {
                        Failure = value.ToLowerInvariant() switch
                        {
                            "none" => HouseAdFailure.None,
                            "load" => HouseAdFailure.Load,
                            "show" => HouseAdFailure.Show,
                            _ => throw new UsageException($"--ads: fail must be none, load or show, not '{value}'."),
                        },
                    };
                    break;
                default:
                    throw new UsageException($"--ads: unknown key '{key}' (fill, delay, fail).");
            }
        }
        return result;
    }

    private static float Number(string key, string value)
    {
        // The invariant culture keeps the point as decimal sign on every machine. NaN has to be
        // refused here, because the callers' range comparisons are false for it and would let it
        // through.
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
        {
            throw new UsageException($"--ads: {key} expects a number, not '{value}'.");
        }
        return v;
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
