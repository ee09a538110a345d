/*
 * Plays effects and music through an AudioSystem on a host whose time is moved by Step and
 * Advance, then compares the system's own lists with what the fake audio recorded. A play call
 * adds a sound object to sfxs at once, but its voice starts with a later step, so tests step
 * before looking at Started. An effect leaves when its age runs out and may be reused, whereas the
 * music is one looping object whose clip and level change. Clips must be in the fake's table
 * before Init, which reads them.
 */
using Brindle.Facades;
using Brindle.Platform.Hosting;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Audio;

/// <summary>Sound objects, the music's fades and the switches, on the headless host with the recording audio.</summary>
public sealed class AudioSystemTests
{
    private readonly FakeServices _fakes = new();
    private readonly HeadlessHost _host;
    private readonly AudioSystem _audio;

    public AudioSystemTests()
    {
        // Thirty seconds is longer than any test here runs, so no music clip reaches its end
        // during a fade.
        _fakes.Audio.Clips["calm"] = 30f;
        _fakes.Audio.Clips["bright"] = 30f;
        _host = new HeadlessHost(_fakes.Build());
        _audio = _host.World.Root.Add(new AudioSystem());
        _audio.Init();
    }

    /// <summary>
    /// Paused voices count as sounding; a voice drops out once it is stopped.
    /// </summary>
    private IEnumerable<int> Sounding() => _fakes.Audio.Voices.Where(v => !v.Value.Stopped).Select(v => v.Key);
    /// <summary>
    /// Spares are not children, so this falls to 0 even while a finished object is kept for reuse.
    /// </summary>
    private int Live => _audio.sfxGo!.Children.Count;
    private (float Volume, bool Paused, bool Stopped) Voice(int id) => _fakes.Audio.Voices[id];

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.2)]
    [InlineData(1.5)]
    public void A_one_shot_lives_twice_its_clip_length_then_goes(double length)
    {
        _fakes.Audio.Clips["Pop 3"] = (float)length;
        _audio.Init(); // the clip table is read at start
        _audio.playEffect("Pop 3", 1f);
        _host.Step(); // its first step plays it
        var voice = Assert.Single(_fakes.Audio.Started);
        Assert.Equal(("Pop 3", 1f, false), (voice.Clip, voice.Volume, voice.Loop));

        // For the 0.5 s clip the life is 1.0 s: the object is still there at about 0.9 s and gone
        // at about 1.05 s. The narrow window pins the factor of two.
        _host.Advance(2 * length - 0.1);
        Assert.Single(_audio.sfxs);
        Assert.Equal(1, Live);

        _host.Advance(0.15);
        Assert.Empty(_audio.sfxs);
        Assert.Equal(0, Live);
        Assert.True(Voice(voice.Voice).Stopped);
    }

    [Fact]
    public void A_finished_effect_serves_the_next_as_a_new_one_and_the_spares_stay_few()
    {
        _fakes.Audio.Clips["Pop 3"] = 0.2f;
        _fakes.Audio.Clips["Hint"] = 0.5f;
        _audio.Init();
        _audio.playEffect("Pop 3", 1f);
        _host.Step();
        var first = Assert.Single(_audio.sfxs);
        _host.Advance(0.5);
        Assert.Empty(_audio.sfxs);
        Assert.Equal(1, _audio.SpareCount);

        // The same object, started afresh: its own clip, level and lifetime, heard on a voice of its own.
        _audio.playEffectRandomPitch("Hint", 0.4f);
        Assert.Same(first, Assert.Single(_audio.sfxs));
        _host.Step();
        var voice = _fakes.Audio.Started[^1];
        Assert.Equal(("Hint", 0.4f, false), (voice.Clip, voice.Volume, voice.Loop));
        Assert.False(Voice(voice.Voice).Stopped);
        // 0.9 s is past the 0.4 s life the object had with its former clip but short of the 1.0 s
        // of "Hint", so a leftover age or lifetime would show here.
        _host.Advance(0.9);
        Assert.Single(_audio.sfxs);
        Assert.Equal(1, Live);
        _host.Advance(0.2);
        Assert.Empty(_audio.sfxs);
        Assert.Equal(0, Live);
        Assert.True(Voice(voice.Voice).Stopped);

        // A burst of effects builds what it needs; afterwards only a few are kept.
        for (int i = 0; i < AudioSystem.SpareCapacity + 5; i++) _audio.playEffect("Pop 3", 1f);
        _host.Step();
        Assert.Equal(AudioSystem.SpareCapacity + 5, _audio.sfxs.Count);
        _host.Advance(0.5);
        Assert.Empty(_audio.sfxs);
        Assert.Equal(AudioSystem.SpareCapacity, _audio.SpareCount);
    }

    [Fact]
    public void With_sound_off_nothing_is_made_and_switching_it_on_plays_Button3()
    {
        _audio.SwitchSound(false);
        _audio.playEffect("Pop 3", 1f);
        _audio.PlayOneShotEffect("Hint");
        _audio.playEffectRandomPitch("Clock", 0.7f);
        _host.Step(5);
        Assert.Empty(_audio.sfxs);
        Assert.Empty(_fakes.Audio.Started);
        Assert.Empty(_audio.RecentEffects);

        _audio.SwitchSound(true);
        _host.Step();
        Assert.Equal(1, _fakes.Preferences.GetInt("sound"));
        // A single start also shows that the three requests made while the sound was off are not
        // played late.
        Assert.Equal("Button3", Assert.Single(_fakes.Audio.Started).Clip);
        Assert.Equal(new PlayedEffect("Button3", 1f), Assert.Single(_audio.RecentEffects));
    }

    [Fact]
    public void A_paused_sound_holds_its_clock_and_PauseSound_takes_the_music_too()
    {
        _audio.PlayBackgroundMusic("calm", 1f);
        _audio.playEffect("Pop 3", 1f); // 0.5 s
        // The effect lives 1.0 s, so 0.4 s is left. The 2 s pause would outlast that if its clock
        // ran on, and the 0.5 s after resuming is enough to end it.
        _host.Advance(0.6);
        _audio.PauseSound();
        Assert.All(_audio.sfxs, s => Assert.True(s.isPause));
        Assert.All(Sounding(), v => Assert.True(Voice(v).Paused));
        // Assert.All passes on an empty sequence; this count proves that both voices were there to
        // be checked.
        Assert.Equal(2, Sounding().Count());

        _host.Advance(2);
        Assert.Equal(2, _audio.sfxs.Count); // the effect has not aged while paused

        _audio.ResumeSound();
        Assert.All(Sounding(), v => Assert.False(Voice(v).Paused));
        _host.Advance(0.5);
        Assert.Same(_audio.bgMusicControler, Assert.Single(_audio.sfxs));
    }

    [Fact]
    public void The_first_music_fades_in_from_silence_over_four_tenths_of_a_second()
    {
        _audio.PlayBackgroundMusic("calm", 0.8f);
        var music = _audio.bgMusicControler!;
        Assert.True(music.isLoop);
        Assert.Contains(music, _audio.sfxs);

        var volumes = new List<float>();
        // While AS is null, the object's own volume is sampled instead. Forty steps at 60 frames a
        // second cover about 0.67 s, enough for the 0.4 s fade and the few steps before it. At
        // index 21, 15 frames into the fade, a straight rise would have reached 0.8 × 0.25 / 0.4 =
        // 0.5.
        for (int i = 0; i < 40; i++) { _host.Step(); volumes.Add(music.AS?.volume ?? music.volume); }

        var voice = _fakes.Audio.Started[^1];
        Assert.Equal(("calm", true), (voice.Clip, voice.Loop));
        Assert.Equal(0f, volumes[0]);
        Assert.True(volumes.Zip(volumes.Skip(1)).All(p => p.Second >= p.First), "the fade-in never goes down");
        // Still short of the target a quarter second into the fade; exactly at it once done.
        Assert.InRange(volumes[6 + 15], 0.3f, 0.75f);
        Assert.Equal(0.8f, volumes[^1]);
        Assert.Equal(volumes[^1], Voice(voice.Voice).Volume);
    }

    /// <summary>
    /// At 7 frames a second a step is about 0.143 s, so a 0.4 s fade ends between two steps; the
    /// last one has to land on the target and not overshoot it.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(7f)]
    [InlineData(60f)]
    public void Every_fade_ends_exactly_on_its_target_at_any_frame_rate(float fps)
    {
        // This host shares the fakes with the one from the constructor, which is not stepped here,
        // so the newest start belongs to this audio.
        var host = new HeadlessHost(_fakes.Build(), framesPerSecond: fps);
        var audio = host.World.Root.Add(new AudioSystem());
        audio.Init();

        audio.PlayBackgroundMusic("calm", 0.6f);
        host.Advance(1);
        var voice = _fakes.Audio.Started[^1].Voice;
        Assert.Equal((0.6f, false), (Voice(voice).Volume, Voice(voice).Paused));

        // The fade-out: silent on the frame the voice pauses, never paused while still sounding.
        audio.PauseBackgroundMusic();
        // The loop stops at the first paused frame, so the volume checked below is from that very
        // frame. The bound of two seconds' worth of frames keeps a fade that never ends from
        // hanging the test.
        for (int i = 0; i < 2 * fps && !Voice(voice).Paused; i++) host.Step();
        Assert.Equal((0f, true), (Voice(voice).Volume, Voice(voice).Paused));

        audio.PlayBackgroundMusic("calm", 1f); // the same clip goes on from where it stopped
        host.Advance(1.2);
        Assert.Equal((1f, false, false), Voice(voice));
    }

    [Fact]
    public void A_second_music_fades_the_first_out_swaps_the_clip_and_fades_in_again()
    {
        _audio.PlayBackgroundMusic("calm", 1f);
        _host.Advance(1);
        var first = _fakes.Audio.Started[^1];
        var music = _audio.bgMusicControler!;

        _audio.PlayBackgroundMusic("bright", 1f);
        var volumes = new List<float>();
        // 22 steps are about 0.37 s, just short of the swap; the further 0.2 s below brings the
        // total to about 0.57 s, past it.
        for (int i = 0; i < 22; i++) { _host.Step(); volumes.Add(Voice(first.Voice).Volume); }
        Assert.Equal("calm", music.sfx!.Name); // not yet swapped while fading out
        Assert.True(volumes.Zip(volumes.Skip(1)).All(p => p.Second <= p.First), "the fade-out never goes up");
        Assert.InRange(volumes[^1], 0f, 0.15f);

        _host.Advance(0.2);
        Assert.Equal("bright", music.sfx!.Name);
        Assert.Same(music, _audio.bgMusicControler);
        var second = _fakes.Audio.Started[^1];
        Assert.Equal(("bright", true), (second.Clip, second.Loop));
        Assert.True(Voice(first.Voice).Stopped);

        _host.Advance(0.5);
        Assert.InRange(Voice(second.Voice).Volume, 0.9f, 1f);
        Assert.False(Voice(second.Voice).Paused);
        Assert.Single(_audio.sfxs); // still one music object
    }

    [Fact]
    public void Switching_music_off_pauses_at_once_and_on_resumes_the_music()
    {
        _audio.InstantPause(); // no music yet: nothing happens
        Assert.Null(_audio.bgMusicControler);

        _audio.PlayBackgroundMusic("calm", 1f);
        _host.Advance(1);
        var voice = _fakes.Audio.Started[^1].Voice;
        _audio.SwitchMusic(false, "calm");
        // No step lies between the switch and this check, so the pause cannot come from a fade.
        Assert.True(Voice(voice).Paused);
        Assert.Equal(0, _fakes.Preferences.GetInt("music"));

        _audio.PlayBackgroundMusic("calm", 1f); // the switch is off: no routine starts
        _host.Advance(1);
        Assert.True(Voice(voice).Paused);

        _audio.SwitchMusic(true, "calm");
        _host.Advance(1.2);
        var now = _fakes.Audio.Started[^1];
        Assert.Equal(voice, now.Voice); // the paused music goes on where it stopped, not from the top
        Assert.Equal("calm", now.Clip);
        Assert.False(Voice(now.Voice).Paused);
        Assert.InRange(Voice(now.Voice).Volume, 0.9f, 1f);
    }

    [Fact]
    public void Music_switched_off_while_starting_never_plays_aloud()
    {
        _audio.PlayBackgroundMusic("calm", 1f);
        // Written straight to the preferences, so no SwitchMusic call pauses anything: the start
        // already under way has to notice the change by itself.
        _fakes.Preferences.SetInt("music", 0);
        _host.Advance(1);
        Assert.All(_fakes.Audio.Voices.Values, v => Assert.Equal(0f, v.Volume));
    }

    [Fact]
    public void An_unknown_clip_is_logged_once_and_skipped()
    {
        _audio.playEffect("No Such Clip", 1f);
        _audio.playEffect("No Such Clip", 1f);
        _audio.PlayBackgroundMusic("no music", 1f);
        _host.Advance(1);

        Assert.Single(_fakes.Log.Errors, e => e.Contains("No Such Clip"));
        Assert.Single(_fakes.Log.Errors, e => e.Contains("no music"));
        Assert.Empty(_fakes.Audio.Started);
        Assert.Empty(_audio.RecentEffects);
        Assert.Empty(_audio.sfxs);
        Assert.Null(_audio.bgMusicControler);

        _audio.playEffect("Hint", 1f); // and the next known clip still plays
        _host.Step();
        Assert.Equal("Hint", Assert.Single(_fakes.Audio.Started).Clip);
    }

    [Fact]
    public void The_recent_names_keep_the_last_twenty_oldest_first()
    {
        // No step is taken, so the names are recorded by the call itself, before anything plays.
        // Calls 0 to 4 drop out and 5 to 24 stay; the remainder wraps the index if there are fewer
        // than 25 names.
        for (int i = 0; i < 25; i++) _audio.playEffect(SoundNames.Effects[i % SoundNames.Effects.Length], 1f);
        var names = _audio.RecentEffects.Select(e => e.Name).ToArray();
        Assert.Equal(Enumerable.Range(5, 20).Select(i => SoundNames.Effects[i % SoundNames.Effects.Length]), names);
    }
}
