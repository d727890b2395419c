/*
 * Writes a numbered frame as a set of keys whose values all derive from that number, and checks on
 * reading that they belong together. Write and ReadWholeFrame repeat the same i % 3 choice and
 * formulas, so both must change together. Write does not commit; its caller does.
 */
using Engine;

/// <summary>The 20 keys of one frame; the test reads them back with the same rules.</summary>
public static class KillProbeFrame
{
    public const string FrameKey = "k00";
    public const int KeyCount = 20;

    public static string Key(int i) => "k" + i.ToString("00");

    public static void Write(IPreferenceStore store, int frame)
    {
        store.SetInt(FrameKey, frame);
        for (int i = 1; i < KeyCount; i++)
        {
            switch (i % 3)
            {
                case 0:
                    store.SetInt(Key(i), frame * 31 + i);
                    break;
                case 1:
                    // Frame 5, key 1 gives 5.015625; the reader repeats the same float expression,
                    // so the bits can be compared exactly.
                    store.SetFloat(Key(i), frame + i / 64f);
                    break;
                default:
                    store.SetString(Key(i), $"frame {frame} key {i}");
                    break;
            }
        }
    }

    /// <summary>The frame all 20 keys agree on, or an explanation of the first key that does not.</summary>
    public static int ReadWholeFrame(IPreferenceStore store, out string? mismatch)
    {
        mismatch = null;
        int frame = store.GetInt(FrameKey, -1);
        for (int i = 1; i < KeyCount; i++)
        {
            bool ok = (i % 3) switch
            {
                0 => store.GetInt(Key(i), -1) == frame * 31 + i,
                1 => BitConverter.SingleToInt32Bits(store.GetFloat(Key(i), float.NaN)) == BitConverter.SingleToInt32Bits(frame + i / 64f),
                _ => store.GetString(Key(i), "") == $"frame {frame} key {i}",
            };
            if (!ok)
            {
                // Only the first mismatch is kept, and the frame number is returned even then, so
                // callers must check mismatch.
                mismatch ??= $"key {Key(i)} does not belong to frame {frame}";
            }
        }
        return frame;
    }
}
