using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Profile;

namespace Brindle.Facades;

/// <summary>One sound effect as it was asked for: the clip name and its volume.</summary>
public readonly record struct PlayedEffect(string Name, float Volume);

/// <summary>
/// Sound effects and the background music, by clip name, honouring the player's sound and music switches. The
/// clips themselves belong to the host's audio output. The last effects played are kept, newest last, so a
/// script dump or a test can hear what the game asked for even on a machine without sound.
/// </summary>
public sealed class AudioSystem : Node
{
    public const int RecentCapacity = 20;

    private readonly PlayedEffect[] _recent = new PlayedEffect[RecentCapacity];
    private int _recentStart, _recentCount;
    private int _musicVoice = -1;
    private float _musicVolume;
    private Node? _sfxGo;

    public AudioSystem() : base("AudioSystem") { }

    /// <summary>The root of the sound objects. Sounds here are voices of the host, so it stays empty.</summary>
    public Node? sfxGo => _sfxGo;

    public void Init()
    {
        _sfxGo ??= Add(new Node("sfx"));
        _recentStart = _recentCount = 0;
    }

    public void playEffect(string sound, float volume)
    {
        if (World == null || !GameData.GetIsSound(World)) return;
        World.Services.Audio.Play(sound, volume, 1f, false);
        Remember(new PlayedEffect(sound, volume));
    }

    public void PlayOneShotEffect(string sound) => playEffect(sound, 1f);

    public void playEffectRandomPitch(string sound, float volume)
    {
        if (World == null || !GameData.GetIsSound(World)) return;
        World.Services.Audio.Play(sound, volume, World.Services.Random.Range(0.9f, 1.1f), false);
        Remember(new PlayedEffect(sound, volume));
    }

    /// <summary>Starts the looping music, fading it in over 0.4 s; a running music is faded out and swapped first.</summary>
    public void PlayBackgroundMusic(string audioClip, float volume)
    {
        if (World == null || !GameData.GetIsMusic(World)) return;
        World.Routines.Start(this, C_PlayMusic(audioClip, volume));
    }

    public void ResumeBackgroundMusic(string audioClip, float volume) => PlayBackgroundMusic(audioClip, volume);

    public void PauseBackgroundMusic()
    {
        if (World == null || _musicVoice < 0) return;
        World.Routines.Start(this, C_FadeOut());
    }

    public void InstantPause()
    {
        if (World == null || _musicVoice < 0) return;
        World.Services.Audio.Pause(_musicVoice);
    }

    /// <summary>The effects played lately, oldest first.</summary>
    public IReadOnlyList<PlayedEffect> RecentEffects
    {
        get
        {
            var list = new List<PlayedEffect>(_recentCount);
            for (int i = 0; i < _recentCount; i++) list.Add(_recent[(_recentStart + i) % RecentCapacity]);
            return list;
        }
    }

    private void Remember(PlayedEffect e)
    {
        if (_recentCount < RecentCapacity) { _recent[(_recentStart + _recentCount) % RecentCapacity] = e; _recentCount++; return; }
        _recent[_recentStart] = e;
        _recentStart = (_recentStart + 1) % RecentCapacity;
    }

    private const float MusicFade = 0.4f;

    private void SetMusicVolume(float v)
    {
        _musicVolume = v;
        World!.Services.Audio.SetVolume(_musicVoice, v);
    }

    private System.Collections.IEnumerator C_PlayMusic(string clip, float target)
    {
        var audio = World!.Services.Audio;
        if (_musicVoice >= 0)
        {
            yield return C_FadeOut();
            audio.Stop(_musicVoice);
            _musicVoice = -1;
        }
        yield return new WaitForSeconds(0.1f);
        if (!GameData.GetIsMusic(World)) yield break;
        _musicVoice = audio.Play(clip, 0f, 1f, true);
        _musicVolume = 0f;
        if (_musicVoice < 0) yield break;
        for (float t = 0; t < MusicFade; t += World.Time.UnscaledDeltaTime)
        {
            SetMusicVolume(target * t / MusicFade);
            yield return null;
        }
    }

    private System.Collections.IEnumerator C_FadeOut()
    {
        var audio = World!.Services.Audio;
        int voice = _musicVoice;
        float start = _musicVolume;
        for (float t = 0; t < MusicFade; t += World.Time.UnscaledDeltaTime)
        {
            SetMusicVolume(start + (0f - start) * t / MusicFade);
            yield return null;
        }
        audio.Pause(voice);
    }
}
