using Brindle.Desktop.Audio;
using Brindle.Desktop.Services;
using Brindle.Facades;
using Brindle.Desktop.Tests.Host;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Tests.Audio;

/// <summary>The desktop output with the bank loaded, whether or not this machine has a sound device.</summary>
public sealed class RaylibAudioTests
{
    [Fact]
    public void The_loaded_bank_knows_every_clip_and_an_unknown_one_plays_nothing()
    {
        var log = new ListLog();
        using var audio = new RaylibAudio(log);
        var (clips, _) = SoundBank.Build();
        audio.AddBank(clips, Synth.SampleRate);

        foreach (var name in SoundNames.All)
        {
            Assert.True(audio.HasClip(name), name);
            Assert.Equal(clips[name].Length / (float)Synth.SampleRate, audio.ClipLength(name), 4);
        }
        Assert.Equal(-1, audio.Play("No Such Clip", 1f, 1f, false));
        Assert.Equal(0f, audio.ClipLength("No Such Clip"));

        // Playing and pausing works (or quietly does nothing without a device); without one there is one warning.
        int music = audio.Play(SoundNames.Music, 0.5f, 1f, true);
        int pop = audio.Play("Pop 3", 1f, 1f, false);
        audio.Update();
        audio.Pause(music);
        audio.GlobalPause = true;
        audio.GlobalPause = false;
        audio.Resume(music);
        audio.Stop(pop);
        Assert.Equal(audio.IsAvailable, music > 0);
        Assert.Equal(audio.IsAvailable ? 0 : 1, log.At(LogLevel.Warning).Count);
    }
}
