using System.Collections.Concurrent;

namespace Engine.Audio.Synthesis;

/// <summary>Helpers shared by every synthesised sound.</summary>
public static class Synth
{
    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float MidiHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Render every item in parallel, long ones first; entry i is item i.</summary>
    public static AudioClip[] RenderAll<T>(IReadOnlyList<T> items, Func<T, bool> isLong, Func<T, AudioClip> render)
    {
        ArgumentNullException.ThrowIfNull(items);
        var clips = new AudioClip[items.Count];
        // Long first so a long piece does not end up last on one core.
        var order = new int[items.Count];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        Array.Sort(order, (a, b) => (isLong(items[b]) ? 1 : 0).CompareTo(isLong(items[a]) ? 1 : 0));
        // One item at a time per worker: a range split would hand one core several long pieces.
        var partitioner = Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(partitioner, i => clips[i] = render(items[i]));
        return clips;
    }
}
