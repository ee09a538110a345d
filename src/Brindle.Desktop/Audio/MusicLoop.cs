using static Brindle.Desktop.Audio.Synth;

namespace Brindle.Desktop.Audio;

/// <summary>
/// The background music: a calm 36-second loop, twelve bars of 4/4 at 80 beats a minute over a soft progression
/// (C, A minor, F, G twice, then A minor, F, C, G). Pads, a plucked arpeggio and a quiet bass are mixed into a
/// circular buffer exactly twelve bars long: whatever rings past the end wraps onto the start, so the track joins
/// itself without a seam however often it repeats.
/// </summary>
public static class MusicLoop
{
    public const int Bpm = 80;
    public const int Bars = 12;
    public const double BeatSeconds = 60.0 / Bpm;
    public const double BarSeconds = BeatSeconds * 4;
    public static double LengthSeconds => Bars * BarSeconds;

    // Chord roots and tones as MIDI numbers, one chord a bar.
    private static readonly int[][] Chords =
    {
        new[] { 60, 64, 67, 71 }, new[] { 57, 60, 64, 67 }, new[] { 53, 57, 60, 64 }, new[] { 55, 59, 62, 67 },
        new[] { 60, 64, 67, 71 }, new[] { 57, 60, 64, 67 }, new[] { 53, 57, 60, 64 }, new[] { 55, 59, 62, 67 },
        new[] { 57, 60, 64, 69 }, new[] { 53, 57, 60, 65 }, new[] { 60, 64, 67, 72 }, new[] { 55, 59, 62, 66 },
    };

    // Which chord tone each eighth note of a bar plays (index into the chord, +4 = an octave up).
    private static readonly int[][] Patterns =
    {
        new[] { 0, 2, 4, 2, 3, 2, 4, 2 },
        new[] { 0, 2, 3, 5, 4, 3, 2, 1 },
        new[] { 0, 3, 4, 6, 5, 3, 4, 2 },
    };

    /// <summary>How long a bar's notes ring on after the bar, at most (the bass's tail is the longest).</summary>
    private const double TailSeconds = 6.5;

    /// <summary>
    /// The loop's samples before normalising; its length is exactly <see cref="Bars"/> bars. The bars are rendered
    /// a few side by side (each into its own window, bar plus tail), then mixed into the circular loop in bar order,
    /// so the result does not depend on the threads. A window is nearly two megabytes, and a dead one stays in the
    /// process until a full collection: the windows are used again for the next bars, where twelve fresh ones
    /// made the start of a first game twenty megabytes larger.
    /// </summary>
    public static float[] Render()
    {
        var loop = Buffer(LengthSeconds);
        var windows = new float[BarsAtOnce][];
        for (int k = 0; k < BarsAtOnce; k++) windows[k] = Buffer(BarSeconds + TailSeconds);
        for (int first = 0; first < Bars; first += BarsAtOnce)
        {
            int count = Math.Min(BarsAtOnce, Bars - first);
            Parallel.For(0, count, k => RenderBar(first + k, windows[k]));
            for (int k = 0; k < count; k++)
            {
                int at = At((first + k) * BarSeconds);
                var w = windows[k];
                for (int i = 0; i < w.Length; i++) loop[(at + i) % loop.Length] += w[i];
            }
        }
        return loop;
    }

    /// <summary>How many bars are rendered side by side.</summary>
    private const int BarsAtOnce = 4;

    /// <summary>One bar and its ringing tail, from the bar's first beat, into a window as long as both.</summary>
    private static void RenderBar(int bar, float[] b)
    {
        Array.Clear(b);
        var chord = Chords[bar];
        // Pad: the chord held through the bar, swelling in and dying away into the next.
        foreach (int n in chord)
        {
            Tone(b, 0, Note(n), 0.06, 1.6, attack: 0.9, length: BarSeconds + 1.2, release: 1.0);
            Tone(b, 0, Note(n) * 1.003, 0.04, 1.6, attack: 1.1, length: BarSeconds + 1.2, release: 1.0);
        }
        // Bass: the root on beats one and three.
        Pluck(b, 0, Note(chord[0] - 12), 0.16, 0.9);
        Pluck(b, 2 * BeatSeconds, Note(chord[0] - 12), 0.11, 0.8);
        // Arpeggio in eighths, a little softer off the beat.
        var pattern = Patterns[(bar / 4) % Patterns.Length];
        for (int e = 0; e < 8; e++)
        {
            int step = pattern[e];
            int note = chord[step % 4] + 12 * (step / 4) + 12;
            Pluck(b, e * BeatSeconds / 2, Note(note), e % 2 == 0 ? 0.09 : 0.065, 0.5);
        }
    }
}
