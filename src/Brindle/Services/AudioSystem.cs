using System.Collections;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Profile;

namespace Brindle.Facades;

/// <summary>One sound effect as it was asked for: the clip name and its volume.</summary>
public readonly record struct PlayedEffect(string Name, float Volume);

/// <summary>
/// Sound effects and the background music, by clip name, honouring the player's sound and music switches. Every
/// sound that plays is a small object of its own under "sfx" (an <see cref="sfxCtrl"/>) that plays its clip once
/// and goes after twice the clip's length (back to a few spares that serve the next effects); the music is one
/// such object that loops and fades in and out over 0.4 s. A clip the host's bank does not hold is logged once
/// as an error and skipped. The last effects played are kept, newest last, so a script dump or a test can hear
/// what the game played even without a device.
/// </summary>
public sealed class AudioSystem : Node
{
    public const int RecentCapacity = 20;
    public const float MusicFade = 0.4f;

    private readonly PlayedEffect[] _recent = new PlayedEffect[RecentCapacity];
    private int _recentStart, _recentCount;
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    /// <summary>Finished effects waiting to play the next ones, so a move's sounds build no objects.</summary>
    private readonly Stack<sfxCtrl> _spare = new();
    public const int SpareCapacity = 16;
    private Node? _sfxGo;

    public AudioSystem() : base("AudioSystem") { }

    /// <summary>Clips by name: every clip of the game the host holds, and any other asked for and found.</summary>
    public readonly Dictionary<string, AudioClip> allMusic = new(StringComparer.Ordinal);
    /// <summary>Every live sound object, the music's included.</summary>
    public readonly List<sfxCtrl> sfxs = new();
    public sfxCtrl? bgMusicControler;

    /// <summary>The root of the sound objects, at the world origin.</summary>
    public Node? sfxGo => _sfxGo;

    public void Init()
    {
        allMusic.Clear();
        if (World != null)
        {
            var output = World.Services.Audio;
            foreach (var name in SoundNames.All)
                if (output.HasClip(name)) allMusic[name] = new AudioClip(name, output.ClipLength(name));
        }
        if (_sfxGo == null) { _sfxGo = Add(new Node("sfx")); _sfxGo.LocalPosition = default; }
        sfxs.Clear();
        _recentStart = _recentCount = 0;
    }

    /// <summary>The clip of a name, or null (logged once as an error) when the host's bank does not hold it.</summary>
    public AudioClip? FindClip(string name)
    {
        if (name != null && allMusic.TryGetValue(name, out var clip)) return clip;
        var output = World?.Services.Audio;
        if (name != null && output != null && output.HasClip(name))
            return allMusic[name] = new AudioClip(name, output.ClipLength(name));
        if (World != null && _reportedMissing.Add(name ?? ""))
            World.Services.Log.Error($"No sound clip '{name}': skipped");
        return null;
    }

    // ---- effects ----

    public void playEffect(string sound, float volume) => StartEffect(sound, volume, 1f);

    public void PlayOneShotEffect(string sound) => StartEffect(sound, 1f, 1f);

    public void playEffectRandomPitch(string sound, float volume)
    {
        if (World == null || !GameData.GetIsSound(World)) return;
        StartEffect(sound, volume, 0.9f + 0.2f * World.LooksRandom.Value);
    }

    private void StartEffect(string sound, float volume, float pitch)
    {
        if (World == null || !GameData.GetIsSound(World)) return;
        var clip = FindClip(sound);
        if (clip == null) return;
        var go = NewSoundObject(clip, volume, loop: false, pitch);
        sfxs.Add(go);
        Remember(new PlayedEffect(sound, volume));
    }

    private sfxCtrl NewSoundObject(AudioClip? clip, float volume, bool loop, float pitch = 1f)
    {
        if (_sfxGo == null) Init();
        sfxCtrl go;
        if (!loop && _spare.Count > 0) { go = _spare.Pop(); go.Reset(clip, volume, loop, pitch); }
        else go = new sfxCtrl(this, clip, volume, loop, pitch);
        _sfxGo!.Add(go);
        go.LocalPosition = default;
        return go;
    }

    /// <summary>
    /// Takes a finished effect out of the scene to serve a later one; false when it is the music, or the spares
    /// are full (the most effects ever heard at once), and the caller lets it go.
    /// </summary>
    internal bool TakeBack(sfxCtrl go)
    {
        if (go.isLoop || ReferenceEquals(go, bgMusicControler) || _spare.Count >= SpareCapacity || go.Destroyed) return false;
        go.SetParent(null, false);
        _spare.Push(go);
        return true;
    }

    /// <summary>Finished effects kept for reuse, out of the scene.</summary>
    public int SpareCount => _spare.Count;

    public void RemoveEffect(sfxCtrl GO) => sfxs.Remove(GO);

    /// <summary>Pauses every sound object, the music included (when the sound switch is on).</summary>
    public void PauseSound()
    {
        if (World == null || !GameData.GetIsSound(World)) return;
        foreach (var s in sfxs) s.PauseSfx();
    }

    public void ResumeSound()
    {
        if (World == null || !GameData.GetIsSound(World)) return;
        foreach (var s in sfxs) s.ResumeSfx();
    }

    /// <summary>The host's global pause (while a rewarded video plays): every voice holds still.</summary>
    public bool GlobalPause
    {
        get => World?.Services.Audio.GlobalPause ?? false;
        set { if (World != null) World.Services.Audio.GlobalPause = value; }
    }

    // ---- the switches ----

    /// <summary>The sound switch of the settings: stored at once; switching it on plays "Button3" as feedback.</summary>
    public void SwitchSound(bool on)
    {
        if (World == null) return;
        GameData.SetIsSound(World, on);
        if (on) playEffect(SoundNames.Button3, 1f);
    }

    /// <summary>The music switch of the settings: off pauses the music at once; on resumes the given music at full volume.</summary>
    public void SwitchMusic(bool on, string music)
    {
        if (World == null) return;
        GameData.SetIsMusic(World, on);
        if (on) ResumeBackgroundMusic(music, 1f);
        else InstantPause();
    }

    // ---- the volume settings ----

    /// <summary>The music's share of full volume (the player's slider), 0 to 1.</summary>
    public float MusicGain { get; private set; } = 1f;
    /// <summary>The sound effects' share of full volume, 0 to 1.</summary>
    public float EffectsGain { get; private set; } = 1f;

    /// <summary>The gain for a sound object: the music's for the music, the effects' for the rest.</summary>
    public float GainOf(sfxCtrl s) => ReferenceEquals(s, bgMusicControler) || s.isLoop ? MusicGain : EffectsGain;

    /// <summary>Takes the stored volumes and applies them at once to every sound playing, the music included.</summary>
    public void ApplyVolumes()
    {
        if (World == null) return;
        MusicGain = GameData.GetMusicVolume(World) / 100f;
        EffectsGain = GameData.GetEffectsVolume(World) / 100f;
        foreach (var s in sfxs)
            if (s.AS != null) s.AS.gain = GainOf(s);
    }

    /// <summary>A level heard while a slider moves, before it is stored: the same as a stored one, for now.</summary>
    public void PreviewVolume(VolumeKind kind, float share)
    {
        share = float.IsFinite(share) ? Math.Clamp(share, 0f, 1f) : 1f;
        if (kind == VolumeKind.Music) MusicGain = share; else EffectsGain = share;
        foreach (var s in sfxs)
            if (s.AS != null) s.AS.gain = GainOf(s);
    }

    // ---- music ----

    /// <summary>Starts the looping music, fading it in over 0.4 s; a running music is faded out and swapped first.</summary>
    public void PlayBackgroundMusic(string audioClip, float volume)
    {
        if (World == null || !GameData.GetIsMusic(World)) return;
        var clip = FindClip(audioClip);
        if (clip == null) return; // logged; the music that plays (if any) goes on
        World.Routines.Start(this, C_PlayMusic(clip, volume));
    }

    public void ResumeBackgroundMusic(string audioClip, float volume) => PlayBackgroundMusic(audioClip, volume);

    public void PauseBackgroundMusic()
    {
        if (World == null || bgMusicControler == null) return;
        World.Routines.Start(this, C_FadeOut());
    }

    public void ChangeBackgroundMusic(string audioClip) => ChangeBackgroundMusic(FindClip(audioClip));

    private void ChangeBackgroundMusic(AudioClip? clip)
    {
        if (bgMusicControler == null) return;
        bgMusicControler.sfx = clip;
        if (bgMusicControler.AS != null) bgMusicControler.AS.clip = clip;
    }

    public void InstantPause() => bgMusicControler?.PauseSfx();

    public void InstantResume(string audioClip, float volume)
    {
        var m = bgMusicControler;
        if (m == null) return;
        var clip = FindClip(audioClip);
        m.sfx = clip;
        m.volume = volume;
        if (m.AS == null) return; // its first step plays it
        m.AS.clip = clip;
        m.AS.volume = volume;
        m.AS.Play();
        m.isPause = false;
    }

    private IEnumerator C_PlayMusic(AudioClip? clip, float target)
    {
        if (bgMusicControler != null)
        {
            World!.Routines.Start(this, C_FadeOut());
            yield return new WaitForSeconds(MusicFade);
            ChangeBackgroundMusic(clip);
            yield return new WaitForSeconds(0.1f);
        }
        else
        {
            bgMusicControler = NewSoundObject(clip, 0f, loop: true);
            sfxs.Add(bgMusicControler);
            yield return new WaitForSeconds(0.1f);
        }
        if (!GameData.GetIsMusic(World!)) yield break;
        var m = bgMusicControler;
        if (m == null || m.Destroyed) yield break;
        // A source held in pause (the music faded out or switched off, its clip unchanged) goes on from where it
        // stopped; one whose clip was swapped, or that never paused, plays from the top.
        if (m.AS != null && !(m.isPause && m.AS.Voice >= 0)) m.AS.Play();
        m.ResumeSfx();
        for (float t = 0; t < MusicFade; t += World!.Time.UnscaledDeltaTime)
        {
            SetMusicVolume(m, 0f + (target - 0f) * t / MusicFade);
            yield return null;
        }
        // The steps stop short of the end by up to a frame (a quarter of the way at 10 frames a second).
        SetMusicVolume(m, target);
    }

    private IEnumerator C_FadeOut()
    {
        var m = bgMusicControler;
        if (m == null) yield break;
        float start = m.AS?.volume ?? m.volume;
        for (float t = 0; t < MusicFade; t += World!.Time.UnscaledDeltaTime)
        {
            SetMusicVolume(m, start + (0f - start) * t / MusicFade);
            yield return null;
        }
        // Silent before it pauses: whatever resumes the voice later without a fade (ResumeSound) starts quiet,
        // not at the last step's volume.
        SetMusicVolume(m, 0f);
        m.PauseSfx();
    }

    private static void SetMusicVolume(sfxCtrl m, float v)
    {
        m.volume = v;
        if (m.AS != null) m.AS.volume = v;
    }

    // ---- what was played ----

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

    /// <summary>Writes the names of the effects played lately, oldest first, as a JSON array.</summary>
    public void WriteRecentNames(System.Text.Json.Utf8JsonWriter json, string property)
    {
        json.WriteStartArray(property);
        for (int i = 0; i < _recentCount; i++) json.WriteStringValue(_recent[(_recentStart + i) % RecentCapacity].Name);
        json.WriteEndArray();
    }

    private void Remember(PlayedEffect e)
    {
        if (_recentCount < RecentCapacity) { _recent[(_recentStart + _recentCount) % RecentCapacity] = e; _recentCount++; return; }
        _recent[_recentStart] = e;
        _recentStart = (_recentStart + 1) % RecentCapacity;
    }
}
