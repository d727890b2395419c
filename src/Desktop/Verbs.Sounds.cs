/*
 * Renders the game's sounds, hands them with their table rows to SoundCheck.Run for measuring, and
 * turns the entries and group-level misses that come back into a console table, a summary and an
 * exit code. Rows and clips are matched by index, so both must keep the same order. A miss can
 * belong to one sound or to a group, and both kinds count toward the verdict. With an output
 * folder, the same entries are also written as JSON beside one WAV per clip, whether or not
 * targets were missed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine.Audio;
using Orvel28;

namespace Desktop;

public static partial class Verbs
{
    /// <summary>
    /// Render every sound of the table, measure it and print its figures and every target it misses; with
    /// <paramref name="outDir"/> also the WAVs and a report.json. Exit 1 on any miss.
    /// </summary>
    public static int SoundsCheck(string? outDir, TextWriter? output = null)
    {
        var clock = Stopwatch.StartNew();
        var rows = SoundTable.Rows;
        var clips = SoundSynth.All.ToArray();
        // Read after ToArray has enumerated the clips, so rendering done during enumeration is
        // counted and the measuring below is not.
        double renderSeconds = clock.Elapsed.TotalSeconds;
        var (entries, groupMisses) = SoundCheck.Run(rows, clips);
        var inv = CultureInfo.InvariantCulture;
        var o = output ?? Console.Out;
        o.WriteLine(string.Format(inv, "{0,-18} {1,-14} {2,6} {3,7} {4,7} {5,7} {6,7} {7,6} {8,6} {9,7} {10,7}  {11}",
            "sound", "group", "sec", "heard", "TP", "DC", "HF%", "HPloss", "tail", "fades", "seam", "misses"));
        int misses = 0;
        foreach (var e in entries)
        {
            var f = e.Figures;
            // Fades and seam are shown for loops and the tail for one-shots; the column that does
            // not apply stays blank so the rest keep their alignment.
            string fades = e.Row.Loop ? string.Format(inv, "{0:0}/{1:0}", e.FadeInMs, e.FadeOutMs) : "";
            string seam = e.Row.Loop ? f.SeamRatio.ToString("0.00", inv) : "";
            string tail = e.Row.Loop ? "" : Db(f.TailDb);
            o.WriteLine(string.Format(inv, "{0,-18} {1,-14} {2,6:0.00} {3,7:0.0} {4,7:0.00} {5,7} {6,7:0.0} {7,6:0.0} {8,6} {9,7} {10,7}  {11}",
                e.Row.Type, e.Category, f.Seconds, e.HeardLufs, f.TruePeakDb, Db(f.DcDb), f.HighShare * 100, f.HighPassLoss,
                tail, fades, seam, string.Join("; ", e.Misses)));
            misses += e.Misses.Count;
        }
        o.WriteLine();
        foreach (var group in entries.GroupBy(e => e.Category))
        {
            var heard = group.Select(e => e.HeardLufs).ToList();
            o.WriteLine(string.Format(inv, "{0,-15} heard min {1,6:0.0}  median {2,6:0.0}  max {3,6:0.0} LUFS  ({4} sounds)",
                group.Key, heard.Min(), SoundCheck.Median(heard), heard.Max(), heard.Count));
        }
        // Needs at least one entry, and the next lookup at least one unit voice: the summary line
        // reads the figures and the name of both winners.
        var worstPeak = entries.MaxBy(e => e.Figures.TruePeakDb)!;
        var voices = entries.Where(e => GameSoundManager.IsUnitVoiceSound(e.Row.Type)).ToList();
        var worstLoss = voices.MaxBy(e => e.Figures.HighPassLoss)!;
        o.WriteLine(string.Format(inv, "worst true peak {0:0.00} dBTP ({1}); worst small-speaker loss {2:0.0} LU ({3}); worst HF share {4:0.0} %",
            worstPeak.Figures.TruePeakDb, worstPeak.Row.Type, worstLoss.Figures.HighPassLoss, worstLoss.Row.Type,
            entries.Max(e => e.Figures.HighShare) * 100));
        long bytes = clips.Sum(c => c.SampleBytes);
        o.WriteLine(string.Format(inv, "rendered {0} sounds in {1:0.00} s; samples hold {2:0.0} MB", clips.Length, renderSeconds, bytes / 1e6));
        foreach (string m in groupMisses)
        {
            o.WriteLine($"miss: {m}");
        }
        // Group misses join the total only here, so two sound misses and one group miss report 3
        // and exit 1.
        misses += groupMisses.Count;
        if (outDir != null)
        {
            Directory.CreateDirectory(outDir);
            for (int i = 0; i < clips.Length; i++)
            {
                // The name comes from the row and the audio from the clip at the same index; a
                // table in another order would mislabel the files.
                File.WriteAllBytes(Path.Combine(outDir, $"{rows[i].Type}.wav"), WavWriter.ToBytes(clips[i]));
            }
            File.WriteAllText(Path.Combine(outDir, "report.json"), Report(entries, groupMisses));
            o.WriteLine($"wrote {clips.Length} WAV files and report.json to {outDir}");
        }
        o.WriteLine(misses == 0 ? "sounds check: every target met." : $"sounds check: {misses} miss{(misses == 1 ? "" : "es")}.");
        return misses == 0 ? 0 : 1;
    }

    /// <summary>
    /// Negative infinity, the decibel value of a zero level, prints as plain "-inf".
    /// </summary>
    private static string Db(double db) =>
        double.IsNegativeInfinity(db) ? "-inf" : db.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// JSON has no infinity or NaN and the serializer throws on them by default, so they become
    /// null; -23.45678 becomes -23.457.
    /// </summary>
    private static double? Finite(double v) => double.IsFinite(v) ? Math.Round(v, 3) : null;

    private static string Report(List<SoundCheckEntry> entries, List<string> groupMisses)
    {
        // The property names here become the JSON keys, so renaming one, or the groupMisses
        // parameter, changes the report's format. Figures rounded without Finite must already be
        // finite. highShare stays a fraction, where the console prints a percentage: 0.25 here is
        // 25.0 there.
        var report = new
        {
            sounds = entries.Select(e => new
            {
                name = e.Row.Type.ToString(),
                group = e.Category,
                loop = e.Row.Loop,
                seconds = Math.Round(e.Figures.Seconds, 4),
                volume = e.Row.Volume,
                clipLufs = Finite(e.Figures.Lufs),
                heardLufs = Finite(e.HeardLufs),
                targetLufs = e.Row.Loudness,
                samplePeakDb = Finite(e.Figures.SamplePeakDb),
                truePeakDb = Finite(e.Figures.TruePeakDb),
                clipped = e.Figures.Clipped,
                dcDb = Finite(e.Figures.DcDb),
                highShare = Math.Round(e.Figures.HighShare, 4),
                smallSpeakerLossLu = Finite(e.Figures.HighPassLoss),
                tailDb = e.Row.Loop ? null : Finite(e.Figures.TailDb),
                fadeInMs = e.Row.Loop ? Math.Round(e.FadeInMs, 2) : (double?)null,
                fadeOutMs = e.Row.Loop ? Math.Round(e.FadeOutMs, 2) : (double?)null,
                seamRatio = e.Row.Loop ? Finite(e.Figures.SeamRatio) : null,
                misses = e.Misses,
            }),
            groupMisses,
            passed = groupMisses.Count == 0 && entries.All(e => e.Misses.Count == 0),
        };
        // Nulls are written out under these options, so loops and one-shots carry the same keys.
        return JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true });
    }
}
