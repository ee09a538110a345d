using System.Diagnostics;
using static Brindle.Desktop.Audio.Synth;

namespace Brindle.Desktop.Audio;

/// <summary>
/// The game's sounds, made by our own code: one recipe per clip name. Every effect is normalised to a peak of
/// <see cref="EffectPeakDb"/> (or lower, to an RMS of <see cref="EffectRmsDb"/>) and the music to
/// <see cref="MusicPeakDb"/>, with short fades at the ends (a few bright effects are trimmed further); all is
/// mono 16-bit at <see cref="Synth.SampleRate"/>.
/// </summary>
public static class SoundBank
{
    public const double EffectPeakDb = -3;
    /// <summary>Effects whose energy is high for their peak are brought down to this RMS level, so that
    /// thuds and glides do not stand out over clicks and bells.</summary>
    public const double EffectRmsDb = -15;
    public const double MusicPeakDb = -9;

    /// <summary>The recipes by clip name; each returns the clip's samples before normalising.</summary>
    public static readonly IReadOnlyDictionary<string, Func<float[]>> Effects = new Dictionary<string, Func<float[]>>(StringComparer.Ordinal)
    {
        ["Button3"] = SoftClick,
        ["Button2"] = Tap,
        ["Button5"] = Tick,
        ["ui_decline"] = Thud,
        ["Pop-up"] = PopUp,
        ["Clock"] = ClockTick,
        ["ClockEnd"] = ClockEnd,
        ["13 Splat Pop-Up"] = Splat,
        ["Short_whoosh_2"] = () => Whoosh(rising: true),
        ["Short_Whoosh_3"] = () => Whoosh(rising: false),
        ["Update Cut"] = UpdateCut,
        ["Magic Bell"] = MagicBell,
        ["icon_drop_1"] = Drop,
        ["07 Quick Bubble Pop-up"] = Bubble,
        ["Combo Complete"] = ComboChord,
        ["Pop 3"] = BrightPop,
        ["OutOfLine"] = FallingTone,
        ["Hint"] = Chime,
        ["Diamond2"] = Sparkle,
        ["BuyDiamond"] = Coin,
        ["GetGift"] = GiftFanfare,
        ["Success_Logo"] = SuccessSwell,
        ["Decide"] = Decide,
        ["Sound -003"] = GiftJingle,
    };

    /// <summary>
    /// Bright, high effects sound louder than their level says (the ear is most sensitive up there); these are
    /// trimmed by ear-weighted measurement so that they sit with the rest of the bank.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, double> TrimDb = new Dictionary<string, double>(StringComparer.Ordinal)
    {
        ["Diamond2"] = -4.5,
        ["Hint"] = -3.5,
        ["Magic Bell"] = -2.3,
    };

    /// <summary>One effect, finished: rendered, faded at its ends and normalised.</summary>
    public static float[] RenderEffect(string name)
    {
        var buf = Effects[name]();
        FadeEnds(buf);
        Normalise(buf, EffectPeakDb);
        double rmsDb = 20 * Math.Log10(Rms(buf));
        if (rmsDb > EffectRmsDb) Scale(buf, Math.Pow(10, (EffectRmsDb - rmsDb) / 20));
        if (TrimDb.TryGetValue(name, out double trim)) Scale(buf, Math.Pow(10, trim / 20));
        return buf;
    }

    /// <summary>The music, finished: it loops seamlessly (see <see cref="MusicLoop"/>).</summary>
    public static float[] RenderMusic()
    {
        var buf = MusicLoop.Render();
        Normalise(buf, MusicPeakDb);
        return buf;
    }

    /// <summary>Every clip, rendered side by side (the music by bars); the time it took, in milliseconds.</summary>
    public static (Dictionary<string, short[]> Clips, double Milliseconds) Build()
    {
        var watch = Stopwatch.StartNew();
        var music = Task.Run(() => ToPcm16(RenderMusic()));
        var names = Effects.Keys.ToArray();
        var effects = new short[names.Length][];
        Parallel.For(0, names.Length, i => effects[i] = ToPcm16(RenderEffect(names[i])));
        var clips = new Dictionary<string, short[]>(StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++) clips[names[i]] = effects[i];
        clips[Brindle.Facades.SoundNames.Music] = music.Result;
        return (clips, watch.Elapsed.TotalMilliseconds);
    }

    // ---- the recipes ----

    private static float[] SoftClick()
    {
        var b = Buffer(0.07);
        Noise(b, 0, 0.012, 0.5, 5000, 1500, 0.08, seed: 3);
        Tone(b, 0, 1760, 0.6, 0.012, 0.001);
        Tone(b, 0, 880, 0.3, 0.02, 0.001);
        return b;
    }

    private static float[] Tap()
    {
        var b = Buffer(0.07);
        Noise(b, 0, 0.01, 0.4, 4000, 1200, 0.1, seed: 5);
        Tone(b, 0, 1320, 0.6, 0.015, 0.001);
        return b;
    }

    private static float[] Tick()
    {
        var b = Buffer(0.05);
        Tone(b, 0, 2640, 0.6, 0.006, 0.0005);
        Tone(b, 0, 1320, 0.3, 0.01, 0.0005);
        return b;
    }

    private static float[] Thud()
    {
        var b = Buffer(0.25);
        Glide(b, 0, 150, 60, 0.22, 0.8, 0.05);
        Noise(b, 0, 0.08, 0.4, 600, 150, 0.05, seed: 7);
        return b;
    }

    private static float[] PopUp()
    {
        var b = Buffer(0.22);
        Glide(b, 0, 380, 920, 0.16, 0.7, 0.3, second: 0.15);
        Tone(b, 0.12, 920, 0.3, 0.03);
        return b;
    }

    private static float[] ClockTick()
    {
        var b = Buffer(0.08);
        Noise(b, 0, 0.006, 0.4, 6000, 3000, 0.1, seed: 11, highPass: true);
        Tone(b, 0, 1900, 0.5, 0.008, 0.0005);
        Tone(b, 0, 3800, 0.2, 0.004, 0.0005);
        Tone(b, 0, 950, 0.25, 0.015, 0.0005);
        return b;
    }

    private static float[] ClockEnd()
    {
        var b = Buffer(0.7);
        Tone(b, 0, 700, 0.4, 0.03, 0.001);
        Bell(b, 0.04, Note(76), 0.5, 0.18);
        Bell(b, 0.04, Note(72), 0.35, 0.2);
        return b;
    }

    private static float[] Splat()
    {
        var b = Buffer(0.3);
        Noise(b, 0, 0.22, 0.7, 2500, 250, 0.06, seed: 13);
        Glide(b, 0, 520, 180, 0.18, 0.5, 0.08);
        return b;
    }

    private static float[] Whoosh(bool rising)
    {
        var b = Buffer(0.4);
        Noise(b, 0, 0.38, 0.9, rising ? 400 : 4000, rising ? 4000 : 400, rising ? 0.65 : 0.35, seed: rising ? 17 : 19);
        return b;
    }

    private static float[] UpdateCut()
    {
        var b = Buffer(0.3);
        Noise(b, 0, 0.16, 0.5, 800, 5000, 0.7, seed: 23);
        Glide(b, 0.02, 300, 1200, 0.14, 0.4, 0.8);
        Tone(b, 0.15, 1200, 0.5, 0.03, 0.001);
        return b;
    }

    private static float[] MagicBell()
    {
        var b = Buffer(1.3);
        Bell(b, 0, Note(84), 0.5, 0.35);
        Bell(b, 0.08, Note(88), 0.35, 0.32);
        Bell(b, 0.16, Note(91), 0.3, 0.3);
        Noise(b, 0, 0.5, 0.05, 9000, 6000, 0.2, seed: 29, highPass: true);
        return b;
    }

    private static float[] Drop()
    {
        var b = Buffer(0.14);
        Glide(b, 0, 950, 480, 0.1, 0.7, 0.1);
        return b;
    }

    private static float[] Bubble()
    {
        var b = Buffer(0.12);
        Glide(b, 0, 480, 1150, 0.08, 0.7, 0.35);
        return b;
    }

    private static float[] ComboChord()
    {
        var b = Buffer(0.9);
        int[] notes = { 72, 76, 79, 84 }; // C E G C, rising
        for (int i = 0; i < notes.Length; i++) Pluck(b, i * 0.07, Note(notes[i]), 0.32, 0.3);
        return b;
    }

    private static float[] BrightPop()
    {
        var b = Buffer(0.16);
        Glide(b, 0, 900, 2200, 0.05, 0.7, 0.2, second: 0.2);
        Tone(b, 0.03, 2200, 0.35, 0.03, 0.001);
        Noise(b, 0, 0.015, 0.3, 8000, 3000, 0.1, seed: 31);
        return b;
    }

    private static float[] FallingTone()
    {
        var b = Buffer(0.6);
        Glide(b, 0, Note(72), Note(60), 0.55, 0.6, 0.05, second: 0.25);
        return b;
    }

    private static float[] Chime()
    {
        var b = Buffer(0.8);
        Bell(b, 0, Note(88), 0.45, 0.22);
        Bell(b, 0.09, Note(95), 0.3, 0.2);
        return b;
    }

    private static float[] Sparkle()
    {
        var b = Buffer(0.55);
        int[] notes = { 96, 100, 103, 108, 103 };
        for (int i = 0; i < notes.Length; i++) Tone(b, i * 0.04, Note(notes[i]), 0.25, 0.08, 0.001);
        Noise(b, 0, 0.3, 0.06, 10000, 7000, 0.3, seed: 37, highPass: true);
        return b;
    }

    private static float[] Coin()
    {
        var b = Buffer(0.45);
        Tone(b, 0, Note(83), 0.35, 0.05, 0.001);
        Tone(b, 0, Note(95), 0.1, 0.03, 0.001);
        Tone(b, 0.07, Note(88), 0.4, 0.12, 0.001);
        Tone(b, 0.07, Note(100), 0.12, 0.06, 0.001);
        return b;
    }

    private static float[] GiftFanfare()
    {
        var b = Buffer(1.1);
        int[] notes = { 67, 72, 76, 79 };
        for (int i = 0; i < notes.Length; i++) Pluck(b, i * 0.1, Note(notes[i]), 0.3, i == notes.Length - 1 ? 0.3 : 0.18);
        Bell(b, 0.3, Note(84), 0.15, 0.25);
        return b;
    }

    private static float[] SuccessSwell()
    {
        var b = Buffer(1.1);
        foreach (int n in new[] { 60, 64, 67, 72 }) Tone(b, 0, Note(n), 0.22, 0.3, 0.06);
        Bell(b, 0.05, Note(84), 0.2, 0.25);
        return b;
    }

    private static float[] Decide()
    {
        var b = Buffer(0.3);
        Pluck(b, 0, Note(76), 0.4, 0.06);
        Pluck(b, 0.07, Note(83), 0.45, 0.08);
        return b;
    }

    private static float[] GiftJingle()
    {
        var b = Buffer(0.9);
        int[] notes = { 76, 79, 84, 88 };
        for (int i = 0; i < notes.Length; i++) Bell(b, i * 0.08, Note(notes[i]), 0.25, 0.2);
        Noise(b, 0.2, 0.4, 0.05, 10000, 8000, 0.3, seed: 41, highPass: true);
        return b;
    }
}
