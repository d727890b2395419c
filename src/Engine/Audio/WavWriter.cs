/*
 * Builds a WAV file in memory: a 44-byte header with fields at fixed offsets, then the samples,
 * two bytes each. ToBytes allocates exactly SizeOf bytes and has Write fill them; Write also
 * accepts a larger buffer and leaves the rest untouched.
 */
namespace Engine.Audio;

/// <summary>Writes mono 16-bit samples as a PCM WAV file.</summary>
public static class WavWriter
{
    public const int HeaderSize = 44;

    public static int SizeOf(int sampleCount) => HeaderSize + sampleCount * 2;

    public static void Write(Span<byte> target, ReadOnlySpan<short> pcm, int sampleRate)
    {
        int dataBytes = pcm.Length * 2;
        if (target.Length < HeaderSize + dataBytes)
        {
            throw new ArgumentException("Target too small for the WAV file.", nameof(target));
        }
        "RIFF"u8.CopyTo(target);
        // The RIFF size leaves out its own first 8 bytes, so it is 44 − 8 = 36 plus the data: 100
        // samples give 236.
        BitConverter.TryWriteBytes(target[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(target[8..]);
        "fmt "u8.CopyTo(target[12..]);
        BitConverter.TryWriteBytes(target[16..], 16);
        BitConverter.TryWriteBytes(target[20..], (short)1);
        BitConverter.TryWriteBytes(target[22..], (short)1);
        BitConverter.TryWriteBytes(target[24..], sampleRate);
        // Bytes per second, then bytes per sample frame; both follow from one channel of two bytes
        // and must change with the format.
        BitConverter.TryWriteBytes(target[28..], sampleRate * 2);
        BitConverter.TryWriteBytes(target[32..], (short)2);
        BitConverter.TryWriteBytes(target[34..], (short)16);
        "data"u8.CopyTo(target[36..]);
        BitConverter.TryWriteBytes(target[40..], dataBytes);
        var data = target[HeaderSize..];
        for (int i = 0; i < pcm.Length; i++)
        {
            BitConverter.TryWriteBytes(data[(2 * i)..], pcm[i]);
        }
    }

    /// <summary>A clip as the bytes of a WAV file.</summary>
    public static byte[] ToBytes(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var bytes = new byte[SizeOf(clip.SampleCount)];
        Write(bytes, clip.Pcm, clip.SampleRate);
        return bytes;
    }
}
