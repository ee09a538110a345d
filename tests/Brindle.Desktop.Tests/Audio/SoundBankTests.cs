using Brindle.Desktop.Audio;
using Brindle.Facades;
using Xunit.Abstractions;

namespace Brindle.Desktop.Tests.Audio;

/// <summary>The synthesised bank: complete, and every clip clean — sane length, no clipping, audible, no clicks.</summary>
public sealed class SoundBankTests
{
    private static readonly Lazy<(Dictionary<string, short[]> Clips, double Ms)> Bank = new(SoundBank.Build);
    private readonly ITestOutputHelper _out;

    public SoundBankTests(ITestOutputHelper output) { _out = output; }

    public static IEnumerable<object[]> EffectNames => SoundNames.Effects.Select(n => new object[] { n });

    [Fact]
    public void The_bank_holds_every_clip_the_game_plays_and_the_music()
    {
        var (clips, ms) = Bank.Value;
        Assert.Equal(SoundNames.All.OrderBy(n => n, StringComparer.Ordinal), clips.Keys.OrderBy(n => n, StringComparer.Ordinal));
        _out.WriteLine($"{clips.Count} clips synthesised in {ms:0} ms (first run); again in {SoundBank.Build().Milliseconds:0} ms");
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void An_effect_is_short_unclipped_audible_and_starts_and_ends_quietly(string name)
    {
        var pcm = Bank.Value.Clips[name];
        double seconds = pcm.Length / (double)Synth.SampleRate;
        Assert.InRange(seconds, 0.03, 1.5);

        int peak = pcm.Max(s => Math.Abs((int)s));
        double peakDb = 20 * Math.Log10(peak / 32768.0);
        Assert.InRange(peakDb, -9, -2.5); // well below full scale
        Assert.True(pcm.Count(s => Math.Abs((int)s) >= 32767) == 0, "clipped samples");

        double rms = Math.Sqrt(pcm.Average(s => (double)s * s)) / 32768.0;
        Assert.True(20 * Math.Log10(rms) > -35, $"{name} is nearly silent");

        Assert.InRange(Math.Abs((int)pcm[0]), 0, 100);
        Assert.InRange(Math.Abs((int)pcm[^1]), 0, 100);
        _out.WriteLine($"{name}: {seconds:0.000} s, peak {peakDb:0.0} dBFS, rms {20 * Math.Log10(rms):0.0} dBFS");
    }

    [Fact]
    public void The_music_loops_whole_bars_of_at_least_thirty_seconds_and_joins_without_a_step()
    {
        var pcm = Bank.Value.Clips[SoundNames.Music];
        double seconds = pcm.Length / (double)Synth.SampleRate;
        Assert.True(seconds >= 30, $"only {seconds:0.0} s");
        double bars = seconds / MusicLoop.BarSeconds;
        Assert.Equal(Math.Round(bars), bars, 6);

        int peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(20 * Math.Log10(peak / 32768.0), -12, -6); // quieter than the effects

        // The step from the last sample back to the first is no bigger than the steps within the track.
        int seam = Math.Abs(pcm[0] - pcm[^1]);
        int largestStep = 0;
        for (int i = 1; i < pcm.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(pcm[i] - pcm[i - 1]));
        Assert.True(seam <= largestStep / 4 + 8, $"seam step {seam}, largest step {largestStep}");
        // And the sound goes on through the seam: neither end fades away to silence (no dip at each repeat).
        double Level(int from, int count) => Math.Sqrt(Enumerable.Range(from, count).Average(i => (double)pcm[i] * pcm[i]));
        double whole = Level(0, pcm.Length), end = Level(pcm.Length - 4410, 4410), start = Level(0, 4410);
        Assert.True(start > whole / 3 && end > whole / 3, $"levels: start {start:0}, end {end:0}, whole {whole:0}");
        _out.WriteLine($"music {seconds:0.00} s ({bars} bars), seam step {seam}, largest step {largestStep}, levels {start:0} / {end:0}");
    }

    /// <summary>Writes every clip as a WAV for listening and for sox; runs only when BRINDLE_EXPORT_SOUNDS names a folder.</summary>
    [SkippableFact]
    public void Export_the_bank_as_wav_files()
    {
        var dir = Environment.GetEnvironmentVariable("BRINDLE_EXPORT_SOUNDS");
        Skip.If(string.IsNullOrEmpty(dir), "set BRINDLE_EXPORT_SOUNDS to a folder to export the clips");
        WavFile.ExportAll(Bank.Value.Clips, dir!);
        Assert.Equal(Bank.Value.Clips.Count, Directory.GetFiles(dir!, "*.wav").Length);
    }
}
