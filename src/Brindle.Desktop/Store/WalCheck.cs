using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Brindle.Desktop.Store;

/// <summary>
/// Looks at a write-ahead log (and its shared-memory index, when there is one) before SQLite does. SQLite replays
/// a log only up to its first frame that fails its checksum and ignores the rest without a word, so a damaged log
/// quietly turns the profile back to older values, or to an empty one. This check tells that apart from what a
/// kill leaves (a last transaction cut short, which SQLite is right to drop):
/// <list type="bullet">
/// <item>a header that fails its checksum in front of frames;</item>
/// <item>a frame that fails, followed by a sound commit of the same log (a kill only ever cuts the tail);</item>
/// <item>fewer committed frames than the shared-memory index of the process that wrote them counted, when those
/// were not yet copied into the database (a kill leaves that index as it was; SQLite updates it only after the
/// frames are written and synced).</item>
/// </list>
/// It reads only; it never opens SQLite. The layouts are those of SQLite's WAL and wal-index files.
/// </summary>
internal static class WalCheck
{
    public const int HeaderSize = 32;
    public const int FrameHeaderSize = 24;
    private const uint MagicLittle = 0x377f0682, MagicBig = 0x377f0683;
    private const uint Version = 3007000;

    /// <summary>What the log holds: the frames SQLite will replay, and why it is damaged (null when it is not).</summary>
    public readonly record struct Result(int CommittedFrames, string? Damage)
    {
        public bool Damaged => Damage != null;
    }

    public static Result Inspect(ReadOnlySpan<byte> wal, ReadOnlySpan<byte> shm)
    {
        var index = ReadIndex(shm);
        if (wal.Length < HeaderSize)
        {
            // Nothing SQLite could replay. A log this short is only damage when committed frames were counted in it.
            if (index is { } i0 && i0.MaxFrame > i0.Backfilled)
                return new(0, $"the log is {wal.Length} bytes long, yet {i0.MaxFrame} frames were committed to it");
            return new(0, null);
        }

        uint magic = BinaryPrimitives.ReadUInt32BigEndian(wal);
        uint pageSize = BinaryPrimitives.ReadUInt32BigEndian(wal[8..]);
        bool big = magic == MagicBig;
        bool headerOk = (magic == MagicLittle || magic == MagicBig)
                        && BinaryPrimitives.ReadUInt32BigEndian(wal[4..]) == Version
                        && pageSize >= 512 && pageSize <= 65536 && (pageSize & (pageSize - 1)) == 0;
        uint s1 = 0, s2 = 0;
        if (headerOk)
        {
            Checksum(wal[..24], big, ref s1, ref s2);
            headerOk = s1 == BinaryPrimitives.ReadUInt32BigEndian(wal[24..]) && s2 == BinaryPrimitives.ReadUInt32BigEndian(wal[28..]);
        }
        if (!headerOk)
        {
            if (wal.Length > HeaderSize) return new(0, "the log's header is damaged, so SQLite would ignore every change in it");
            return new(0, null);
        }

        var salts = wal.Slice(16, 8);
        int frameSize = FrameHeaderSize + (int)pageSize;
        int frames = (wal.Length - HeaderSize) / frameSize;
        int committed = 0, failedAt = 0;
        for (int f = 1; f <= frames; f++)
        {
            var frame = wal.Slice(HeaderSize + (f - 1) * frameSize, frameSize);
            if (!FrameValid(frame, salts, big, ref s1, ref s2)) { failedAt = f; break; }
            if (BinaryPrimitives.ReadUInt32BigEndian(frame[4..]) != 0) committed = f;
        }

        if (failedAt > 0)
        {
            // Past a failed frame SQLite stops. A later commit frame of this same log that checks out when seeded
            // from its predecessor's stored checksum shows the log went on being written after that point.
            for (int f = failedAt + 1; f <= frames; f++)
            {
                var prev = wal.Slice(HeaderSize + (f - 2) * frameSize, frameSize);
                uint p1 = BinaryPrimitives.ReadUInt32BigEndian(prev[16..]), p2 = BinaryPrimitives.ReadUInt32BigEndian(prev[20..]);
                var frame = wal.Slice(HeaderSize + (f - 1) * frameSize, frameSize);
                if (FrameValid(frame, salts, big, ref p1, ref p2) && BinaryPrimitives.ReadUInt32BigEndian(frame[4..]) != 0)
                    return new(committed, $"frame {failedAt} of the log is damaged, and SQLite would drop it and the {frames - failedAt} after it, " +
                                          $"which hold changes committed later (frame {f})");
            }
        }

        // Replayed frames shadow the database's pages, so once any are replayed every lost one counts, even one
        // already copied into the database; with none replayed, only those never copied are lost.
        if (index is { } idx && idx.Salts.AsSpan().SequenceEqual(salts) && idx.MaxFrame > committed
            && (committed > 0 || idx.MaxFrame > idx.Backfilled))
            return new(committed, $"the log holds {committed} committed frames, yet {idx.MaxFrame} were committed to it");
        return new(committed, null);
    }

    private static bool FrameValid(ReadOnlySpan<byte> frame, ReadOnlySpan<byte> salts, bool big, ref uint s1, ref uint s2)
    {
        if (BinaryPrimitives.ReadUInt32BigEndian(frame) == 0) return false; // page number 0 is never written
        if (!frame.Slice(8, 8).SequenceEqual(salts)) return false;
        uint c1 = s1, c2 = s2;
        Checksum(frame[..8], big, ref c1, ref c2);
        Checksum(frame[FrameHeaderSize..], big, ref c1, ref c2);
        if (c1 != BinaryPrimitives.ReadUInt32BigEndian(frame[16..]) || c2 != BinaryPrimitives.ReadUInt32BigEndian(frame[20..])) return false;
        s1 = c1;
        s2 = c2;
        return true;
    }

    /// <summary>SQLite's log checksum: two running sums over pairs of 32-bit words in the byte order the magic names.</summary>
    internal static void Checksum(ReadOnlySpan<byte> data, bool bigEndian, ref uint s1, ref uint s2)
    {
        for (int i = 0; i + 8 <= data.Length; i += 8)
        {
            uint a = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint b = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            s1 += a + s2;
            s2 += b + s1;
        }
    }

    private readonly record struct IndexHeader(uint MaxFrame, uint Backfilled, byte[] Salts);

    /// <summary>
    /// The wal-index header of the shared-memory file (written in the machine's own byte order), or null when it is
    /// missing or does not check out: both copies the same, initialised, and its checksum right.
    /// </summary>
    private static IndexHeader? ReadIndex(ReadOnlySpan<byte> shm)
    {
        const int hdr = 48;
        if (shm.Length < 2 * hdr + 4) return null;
        var a = shm[..hdr];
        if (!a.SequenceEqual(shm.Slice(hdr, hdr))) return null;
        if (MemoryMarshal.Read<uint>(a) != Version || a[12] == 0) return null;
        uint s1 = 0, s2 = 0;
        Checksum(a[..40], !BitConverter.IsLittleEndian, ref s1, ref s2);
        if (s1 != MemoryMarshal.Read<uint>(a[40..]) || s2 != MemoryMarshal.Read<uint>(a[44..])) return null;
        return new IndexHeader(MemoryMarshal.Read<uint>(a[16..]), MemoryMarshal.Read<uint>(shm[(2 * hdr)..]), a.Slice(32, 8).ToArray());
    }
}
