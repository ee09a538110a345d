using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Audio;

/// <summary>
/// The synthesised sound bank kept in the data directory between runs. Making the bank keeps every core busy for
/// about a tenth of a second while the window opens, and the window then takes a third longer to come up; reading
/// it back costs a few milliseconds. The file belongs to one build of the recipes (the host assembly's version id):
/// a new build, a torn or altered file is simply made again, never trusted.
/// </summary>
public static class SoundBankCache
{
    public const string FileName = "sounds.cache";
    private const uint Magic = 0x42535242; // "BRSB"
    private const int Version = 1;
    private const int MaxBytes = 64 << 20;
    private const int MaxClips = 256;
    private const int MaxNameBytes = 256;

    /// <summary>The build whose recipes made a bank: a cache from any other build is stale.</summary>
    public static Guid CurrentBuild => typeof(SoundBank).Assembly.ManifestModule.ModuleVersionId;

    /// <summary>The kept bank, or null when there is none for this build or it does not read back whole.</summary>
    public static Dictionary<string, short[]>? Load(IFiles files, ILog log, Guid build)
    {
        if (!files.Exists(FileName)) return null;
        var bytes = files.ReadAtMost(FileName, MaxBytes, out bool tooLarge);
        if (bytes == null || tooLarge) { log.Info($"{FileName} unreadable; making the sounds again"); return null; }
        var clips = Decode(bytes, build, out string? problem);
        if (clips == null) log.Info($"{FileName} {problem}; making the sounds again");
        return clips;
    }

    /// <summary>The bank as the file holds it, ending in a checksum of everything before.</summary>
    public static byte[] Encode(IReadOnlyDictionary<string, short[]> clips, Guid build)
    {
        int size = 4 + 4 + 16 + 4;
        foreach (var (name, samples) in clips) size += 4 + Encoding.UTF8.GetByteCount(name) + 4 + samples.Length * 2;
        size += 8;
        var bytes = new byte[size];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], Version);
        build.TryWriteBytes(span[8..24]);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clips.Count);
        int at = 28;
        foreach (var (name, samples) in clips)
        {
            int n = Encoding.UTF8.GetBytes(name, span[(at + 4)..]);
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], n);
            at += 4 + n;
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], samples.Length);
            at += 4;
            var into = span.Slice(at, samples.Length * 2);
            if (BitConverter.IsLittleEndian) MemoryMarshal.AsBytes(samples.AsSpan()).CopyTo(into);
            else for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(into[(i * 2)..], samples[i]);
            at += into.Length;
        }
        BinaryPrimitives.WriteUInt64LittleEndian(span[at..], XxHash64.HashToUInt64(span[..at]));
        return bytes;
    }

    /// <summary>Reads a bank back; null with the reason when the bytes are not a whole bank of this build.</summary>
    public static Dictionary<string, short[]>? Decode(ReadOnlySpan<byte> bytes, Guid build, out string? problem)
    {
        problem = null;
        if (bytes.Length < 36) { problem = "is too short"; return null; }
        var body = bytes[..^8];
        if (XxHash64.HashToUInt64(body) != BinaryPrimitives.ReadUInt64LittleEndian(bytes[^8..])) { problem = "fails its checksum"; return null; }
        if (BinaryPrimitives.ReadUInt32LittleEndian(body) != Magic || BinaryPrimitives.ReadInt32LittleEndian(body[4..]) != Version)
        { problem = "is not a sound bank"; return null; }
        if (new Guid(body[8..24]) != build) { problem = "was made by another build"; return null; }
        int count = BinaryPrimitives.ReadInt32LittleEndian(body[24..]);
        if (count < 0 || count > MaxClips) { problem = "holds a bad clip count"; return null; }
        var clips = new Dictionary<string, short[]>(count, StringComparer.Ordinal);
        int at = 28;
        for (int c = 0; c < count; c++)
        {
            if (body.Length - at < 4) { problem = "ends early"; return null; }
            int n = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
            at += 4;
            if (n <= 0 || n > MaxNameBytes || body.Length - at < n + 4) { problem = "holds a bad clip name"; return null; }
            string name = Encoding.UTF8.GetString(body.Slice(at, n));
            at += n;
            int length = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
            at += 4;
            if (length < 0 || (body.Length - at) / 2 < length) { problem = "holds a bad clip length"; return null; }
            var samples = new short[length];
            var from = body.Slice(at, length * 2);
            if (BitConverter.IsLittleEndian) from.CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
            else for (int i = 0; i < length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(from[(i * 2)..]);
            at += from.Length;
            if (!clips.TryAdd(name, samples)) { problem = "names a clip twice"; return null; }
        }
        if (at != body.Length) { problem = "has bytes after its clips"; return null; }
        return clips;
    }
}
