/*
 * Tests SoundBankCache by a round trip through DataFiles in a temporary directory, and by handing
 * Decode bytes damaged in memory. Both start from the Sample bank encoded under the Build id, and
 * reading succeeds only when the same id is given again. Cases aimed at a check other than the
 * checksum alter the bytes and then call Reseal, so that a stale checksum cannot be what refuses
 * them.
 */
using Brindle.Desktop.Audio;
using Brindle.Desktop.Services;
using Brindle.Desktop.Tests.Host;

namespace Brindle.Desktop.Tests.Audio;

/// <summary>The kept sound bank: it reads back exactly as made, and anything else is made again, never played.</summary>
public sealed class SoundBankCacheTests
{
    private static readonly Guid Build = new("0f1e2d3c-4b5a-6978-8796-a5b4c3d2e1f0");

    /// <summary>
    /// Covers values an encoding could lose: both extremes of short, an empty clip, and a ramp that
    /// wraps past 32767 at i = 886, where 32782 becomes -32754.
    /// </summary>
    private static Dictionary<string, short[]> Sample() => new(StringComparer.Ordinal)
    {
        ["Pop 3"] = new short[] { 0, 1, -1, short.MaxValue, short.MinValue },
        ["Clock"] = Array.Empty<short>(),
        ["07 Quick Bubble Pop-up"] = Enumerable.Range(0, 1000).Select(i => (short)(i * 37)).ToArray(),
    };

    [Fact]
    public void A_kept_bank_reads_back_clip_for_clip_through_the_data_directory()
    {
        var dir = Directory.CreateTempSubdirectory("brindle-sounds-");
        try
        {
            var log = new ListLog();
            var files = new DataFiles(dir.FullName, log);
            Assert.Null(SoundBankCache.Load(files, log, Build)); // nothing kept yet

            var made = Sample();
            Assert.True(files.WriteAtomic(SoundBankCache.FileName, SoundBankCache.Encode(made, Build)));
            var read = SoundBankCache.Load(files, log, Build);

            Assert.NotNull(read);
            // Both key sets are sorted, so the order in which clips come back does not matter.
            Assert.Equal(made.Keys.Order(), read!.Keys.Order());
            foreach (var (name, samples) in made) Assert.Equal(samples, read[name]);
            Assert.Null(SoundBankCache.Load(files, log, Guid.NewGuid())); // a new build makes its own
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// The first string selects a case in the test's switch and must match it exactly; an unmatched
    /// name would leave the bytes valid, and Decode would not return null.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "is too short" },
        { "cut after the header", "fails its checksum" },
        { "cut before its checksum", "fails its checksum" },
        { "one sample flipped", "fails its checksum" },
        { "another build", "was made by another build" },
        { "not a bank, checksum right", "is not a sound bank" },
        { "clip length past the end, checksum right", "holds a bad clip length" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_file_is_refused_with_its_reason(string damage, string reason)
    {
        var bytes = SoundBankCache.Encode(Sample(), Build);
        var build = Build;
        switch (damage)
        {
            case "empty": bytes = Array.Empty<byte>(); break;
            // Forty bytes are enough to get past the length check, so the refusal has to come from
            // the checksum.
            case "cut after the header": bytes = bytes[..40]; break;
            case "cut before its checksum": bytes = bytes[..^4]; break;
            // The checksum is the last 8 bytes, so this byte lies 12 before it, inside the data it
            // covers.
            case "one sample flipped": bytes[bytes.Length - 20] ^= 0x10; break;
            case "another build": build = Guid.NewGuid(); break;
            case "not a bank, checksum right": bytes[0] ^= 1; Reseal(bytes); break;
            case "clip length past the end, checksum right":
                // The first clip's length field sits after the header and its name.
                int at = 28 + 4 + BitConverter.ToInt32(bytes, 28);
                // With a five-byte name, at is 28 + 4 + 5 = 37. The length written there,
                // 268435456, is far beyond the roughly two thousand bytes of samples in the file.
                BitConverter.TryWriteBytes(bytes.AsSpan(at), 1 << 28);
                Reseal(bytes);
                break;
        }

        Assert.Null(SoundBankCache.Decode(bytes, build, out var problem));
        Assert.Equal(reason, problem);
    }

    /// <summary>Writes a right checksum over altered bytes, so the check behind it is the one tried.</summary>
    private static void Reseal(byte[] bytes) =>
        BitConverter.TryWriteBytes(bytes.AsSpan(bytes.Length - 8), System.IO.Hashing.XxHash64.HashToUInt64(bytes.AsSpan(0, bytes.Length - 8)));
}
