namespace Brindle.Desktop.Audio;

/// <summary>
/// The building blocks of the game's sounds: plain functions that mix tones, glides and filtered noise into a
/// sample buffer (mono, <see cref="SampleRate"/>), with their own envelopes. Oscillators run by recurrence, so
/// a whole bank renders in a few milliseconds. A buffer may be circular: samples past its end wrap to its start.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * SampleRate)];

    public static int At(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>
    /// Adds a sine of a fixed frequency from <paramref name="start"/> s: a linear attack, then an exponential decay
    /// with the given time constant (seconds), cut when it has fallen 50 dB (with a short release) or after
    /// <paramref name="length"/> s. With <paramref name="wrap"/> the tone continues from the buffer's start.
    /// </summary>
    public static void Tone(float[] buf, double start, double freq, double amp, double decay, double attack = 0.003,
        double length = double.PositiveInfinity, bool wrap = false, double release = 0.01)
    {
        if (freq <= 0 || freq >= SampleRate / 2.0) return;
        int s0 = At(start);
        double maxLen = Math.Min(length, attack + decay * 5.8); // 5.8 time constants: -50 dB
        int n = At(maxLen);
        int att = Math.Max(1, At(attack));
        int rel = Math.Max(1, At(release));
        double w = 2 * Math.PI * freq / SampleRate;
        double c = 2 * Math.Cos(w);
        double y1 = Math.Sin(-w), y2 = Math.Sin(-2 * w);
        double fall = Math.Exp(-1.0 / (decay * SampleRate));
        double env = 1;
        for (int i = 0; i < n; i++)
        {
            double y = c * y1 - y2;
            y2 = y1; y1 = y;
            double e = i < att ? (double)i / att : (env *= fall);
            if (n - i < rel) e *= (double)(n - i) / rel;
            int k = s0 + i;
            if (k >= buf.Length) { if (!wrap) break; k %= buf.Length; }
            buf[k] += (float)(amp * e * y);
        }
    }

    /// <summary>A bell-like note: a tone with a few partials, the higher ones fading sooner.</summary>
    public static void Bell(float[] buf, double start, double freq, double amp, double decay, bool wrap = false)
    {
        Tone(buf, start, freq, amp, decay, 0.002, wrap: wrap);
        Tone(buf, start, freq * 2.0, amp * 0.35, decay * 0.5, 0.002, wrap: wrap);
        Tone(buf, start, freq * 3.01, amp * 0.12, decay * 0.3, 0.002, wrap: wrap);
    }

    /// <summary>A soft plucked note: fundamental with a little of its octave, short attack, gentle decay.</summary>
    public static void Pluck(float[] buf, double start, double freq, double amp, double decay, bool wrap = false)
    {
        Tone(buf, start, freq, amp, decay, 0.006, wrap: wrap);
        Tone(buf, start, freq * 2, amp * 0.18, decay * 0.45, 0.006, wrap: wrap);
    }

    /// <summary>
    /// Adds a glide from <paramref name="f0"/> to <paramref name="f1"/> (exponential in pitch) over
    /// <paramref name="length"/> s, shaped by a raised-sine envelope whose peak sits at <paramref name="peakAt"/> (0..1).
    /// </summary>
    public static void Glide(float[] buf, double start, double f0, double f1, double length, double amp, double peakAt = 0.1,
        double second = 0)
    {
        int s0 = At(start), n = At(length);
        double phase = 0, phase2 = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double x = (double)i / n;
            double f = f0 * Math.Pow(f1 / f0, x);
            phase += 2 * Math.PI * f / SampleRate;
            phase2 += 4 * Math.PI * f / SampleRate;
            buf[s0 + i] += (float)(amp * Envelope(x, peakAt) * (Math.Sin(phase) + second * Math.Sin(phase2)));
        }
    }

    /// <summary>
    /// Adds noise through a one-pole low-pass whose corner moves from <paramref name="cut0"/> to
    /// <paramref name="cut1"/> Hz, with the raised-sine envelope of <see cref="Glide"/>. The seed fixes the noise.
    /// </summary>
    public static void Noise(float[] buf, double start, double length, double amp, double cut0, double cut1, double peakAt = 0.1,
        int seed = 1, bool highPass = false)
    {
        var random = new Random(seed);
        int s0 = At(start), n = At(length);
        double low = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double x = (double)i / n;
            double cut = cut0 * Math.Pow(cut1 / cut0, x);
            double a = 1 - Math.Exp(-2 * Math.PI * cut / SampleRate);
            double white = random.NextDouble() * 2 - 1;
            low += a * (white - low);
            double v = highPass ? white - low : low;
            buf[s0 + i] += (float)(amp * Envelope(x, peakAt) * v);
        }
    }

    /// <summary>Rises as a quarter sine to 1 at <paramref name="peakAt"/>, then falls as a squared cosine to 0 at 1.</summary>
    public static double Envelope(double x, double peakAt)
    {
        if (x < peakAt) return Math.Sin(0.5 * Math.PI * x / peakAt);
        double y = (x - peakAt) / (1 - peakAt);
        double c = Math.Cos(0.5 * Math.PI * y);
        return c * c;
    }

    /// <summary>Short linear fades at both ends, so a clip never starts or stops on a step.</summary>
    public static void FadeEnds(float[] buf, double fadeIn = 0.002, double fadeOut = 0.008)
    {
        int a = Math.Min(buf.Length / 2, At(fadeIn)), b = Math.Min(buf.Length / 2, At(fadeOut));
        for (int i = 0; i < a; i++) buf[i] *= (float)i / a;
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= (float)i / b;
    }

    /// <summary>Scales the buffer so its largest sample sits at <paramref name="peakDb"/> dB below full scale.</summary>
    public static void Normalise(float[] buf, double peakDb)
    {
        float peak = Peak(buf);
        if (peak <= 0) return;
        float k = (float)(Math.Pow(10, peakDb / 20) / peak);
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    public static double Rms(ReadOnlySpan<float> buf)
    {
        double sum = 0;
        foreach (var v in buf) sum += (double)v * v;
        return buf.Length == 0 ? 0 : Math.Sqrt(sum / buf.Length);
    }

    public static void Scale(float[] buf, double gain)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] = (float)(buf[i] * gain);
    }

    public static float Peak(ReadOnlySpan<float> buf)
    {
        float peak = 0;
        foreach (var v in buf) peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    /// <summary>16-bit samples, clamped (after normalising nothing reaches the clamp).</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> buf)
    {
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(buf[i], -1f, 1f) * 32767f);
        return pcm;
    }

    /// <summary>A note's frequency by its MIDI number (69 = A4 = 440 Hz).</summary>
    public static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}
