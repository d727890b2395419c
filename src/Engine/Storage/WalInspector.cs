using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads a write-ahead log the way SQLite will replay it, to find committed transactions that the replay would drop
/// without a word: SQLite stops at the first frame whose checksum fails, so a damaged frame hides every commit after it.
/// </summary>
internal static class WalInspector
{
    private const int HeaderSize = 32;
    private const int FrameHeaderSize = 24;

    internal readonly record struct Report(long Length, int Frames, int ReplayedCommits, int LostCommits, bool HeaderDamaged, bool Cut = false)
    {
        /// <summary>Committed data that the replay will not bring back.</summary>
        public bool LosesCommits => LostCommits > 0 || (HeaderDamaged && Frames > 0) || Cut;
    }

    /// <summary>Inspect the log at <paramref name="path"/>; <paramref name="pageSizeHint"/> sizes frames when its header is unreadable.</summary>
    public static Report Inspect(string path, int pageSizeHint)
    {
        byte[] wal = File.ReadAllBytes(path);
        return Inspect(wal, pageSizeHint);
    }

    internal static Report Inspect(ReadOnlySpan<byte> wal, int pageSizeHint)
    {
        if (wal.Length < HeaderSize)
        {
            // SQLite writes the header with the first frame: a log shorter than it was cut.
            return new Report(wal.Length, 0, 0, 0, HeaderDamaged: wal.Length > 0, Cut: wal.Length > 0);
        }
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(wal);
        int pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(wal[8..]);
        bool headerOk = magic is 0x377f0682 or 0x377f0683 && IsPageSize(pageSize);
        bool bigEndian = (magic & 1) == 1;
        uint s0 = 0, s1 = 0;
        if (headerOk)
        {
            Checksum(wal[..24], bigEndian, ref s0, ref s1);
            headerOk = s0 == BinaryPrimitives.ReadUInt32BigEndian(wal[24..]) && s1 == BinaryPrimitives.ReadUInt32BigEndian(wal[28..]);
        }
        if (!IsPageSize(pageSize))
        {
            pageSize = IsPageSize(pageSizeHint) ? pageSizeHint : 4096;
        }
        int frameSize = FrameHeaderSize + pageSize;
        int frames = (wal.Length - HeaderSize) / frameSize;
        // A killed process leaves whole frames (each is one write); a part of a frame at the end means the log was cut,
        // and whatever was committed after the cut is gone.
        bool cut = (wal.Length - HeaderSize) % frameSize != 0;
        if (!headerOk)
        {
            return new Report(wal.Length, frames, 0, 0, HeaderDamaged: true, Cut: cut);
        }

        uint salt1 = BinaryPrimitives.ReadUInt32BigEndian(wal[16..]);
        uint salt2 = BinaryPrimitives.ReadUInt32BigEndian(wal[20..]);
        int replayed = 0;
        int lost = 0;
        bool broken = false;
        for (int i = 0; i < frames; i++)
        {
            var frame = wal.Slice(HeaderSize + i * frameSize, frameSize);
            bool salted = BinaryPrimitives.ReadUInt32BigEndian(frame[8..]) == salt1 && BinaryPrimitives.ReadUInt32BigEndian(frame[12..]) == salt2;
            bool commit = BinaryPrimitives.ReadUInt32BigEndian(frame[4..]) != 0;
            if (!broken)
            {
                uint c0 = s0, c1 = s1;
                Checksum(frame[..8], bigEndian, ref c0, ref c1);
                Checksum(frame[FrameHeaderSize..], bigEndian, ref c0, ref c1);
                bool valid = salted && BinaryPrimitives.ReadUInt32BigEndian(frame) != 0
                    && c0 == BinaryPrimitives.ReadUInt32BigEndian(frame[16..]) && c1 == BinaryPrimitives.ReadUInt32BigEndian(frame[20..]);
                if (valid)
                {
                    s0 = c0;
                    s1 = c1;
                    if (commit)
                    {
                        replayed++;
                    }
                    continue;
                }
                broken = true;
            }
            // Past the break: a complete frame of this log's generation that ends a transaction was a real commit.
            // Frames of an older generation carry other salts; a torn last write is never a complete frame.
            if (salted && commit)
            {
                lost++;
            }
        }
        return new Report(wal.Length, frames, replayed, lost, HeaderDamaged: false, Cut: cut);
    }

    private static bool IsPageSize(int n) => n >= 512 && n <= 65536 && (n & (n - 1)) == 0;

    private static void Checksum(ReadOnlySpan<byte> data, bool bigEndian, ref uint s0, ref uint s1)
    {
        for (int i = 0; i + 8 <= data.Length; i += 8)
        {
            uint x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            s0 += x0 + s1;
            s1 += x1 + s0;
        }
    }
}
