using Brindle.Platform.Services;
using Raylib_cs;

namespace Brindle.Desktop.Services;

/// <summary>
/// Sound output through the system's audio device. Clips are kept by name; every voice is an alias of its
/// clip's sound, so one clip can play several times at once. Without a device the game runs silently: one
/// warning at start, clips still report their lengths, and nothing plays.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private const int MaxVoices = 32;

    private sealed class Clip
    {
        public Sound Sound;
        public bool HasSound;
        public float Length;
    }

    private sealed class Voice
    {
        public Sound Sound;
        public bool Loop;
        public bool Paused;
        public long Started;
        public Clip Clip = null!;
    }

    private readonly ILog _log;
    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _scratch = new(MaxVoices);
    private int _nextVoice = 1;
    private long _playCount;
    private bool _globalPause;
    private bool _disposed;

    public RaylibAudio(ILog log)
    {
        _log = log;
        Raylib.InitAudioDevice();
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (!IsAvailable) _log.Warning("No audio device: the game runs silently");
        else _log.Info("Audio device ready");
    }

    public bool IsAvailable { get; }

    public bool HasClip(string clip) => clip != null && _clips.ContainsKey(clip);
    public float ClipLength(string clip) => clip != null && _clips.TryGetValue(clip, out var c) ? c.Length : 0f;

    /// <summary>Adds (or replaces) a clip from 16-bit samples, interleaved when there are two channels.</summary>
    public void AddClip(string name, ReadOnlySpan<short> samples, int sampleRate, int channels = 1)
    {
        if (string.IsNullOrEmpty(name) || sampleRate <= 0 || channels is < 1 or > 2) { _log.Warning($"Clip '{name}' refused: bad format"); return; }
        int frames = samples.Length / channels;
        RemoveClip(name);
        var clip = new Clip { Length = frames / (float)sampleRate };
        if (IsAvailable && frames > 0)
        {
            fixed (short* data = samples)
            {
                var wave = new Wave { SampleCount = (uint)frames /* raylib: frames */, SampleRate = (uint)sampleRate, SampleSize = 16, Channels = (uint)channels, Data = data };
                clip.Sound = Raylib.LoadSoundFromWave(wave); // copies the samples
                clip.HasSound = Raylib.IsSoundValid(clip.Sound);
            }
        }
        _clips[name] = clip;
    }

    /// <summary>Adds a clip from a sound file (wav, ogg, mp3, flac); false when it cannot be read.</summary>
    public bool LoadClip(string name, string path)
    {
        if (!File.Exists(path)) { _log.Warning($"Clip '{name}': no file '{path}'"); return false; }
        var wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave)) { _log.Warning($"Clip '{name}': cannot read '{path}'"); return false; }
        RemoveClip(name);
        var clip = new Clip { Length = wave.SampleRate == 0 ? 0 : wave.SampleCount / (float)wave.SampleRate };
        if (IsAvailable)
        {
            clip.Sound = Raylib.LoadSoundFromWave(wave);
            clip.HasSound = Raylib.IsSoundValid(clip.Sound);
        }
        Raylib.UnloadWave(wave);
        _clips[name] = clip;
        return true;
    }

    public void RemoveClip(string name)
    {
        if (!_clips.Remove(name, out var old)) return;
        // Voices of the old clip share its samples: they stop with it.
        _scratch.Clear();
        foreach (var (id, v) in _voices) if (v.Clip == old) _scratch.Add(id);
        foreach (var id in _scratch) Stop(id);
        if (old.HasSound) Raylib.UnloadSound(old.Sound);
    }

    public int Play(string clip, float volume, float pitch, bool loop)
    {
        if (clip == null || !_clips.TryGetValue(clip, out var c) || !c.HasSound) return -1;
        if (_voices.Count >= MaxVoices) StopOldest();
        var alias = Raylib.LoadSoundAlias(c.Sound);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(alias, Math.Clamp(pitch, 0.05f, 8f));
        int id = _nextVoice++;
        var voice = new Voice { Sound = alias, Loop = loop, Started = _playCount++, Clip = c };
        _voices[id] = voice;
        Raylib.PlaySound(alias);
        if (_globalPause) Raylib.PauseSound(alias);
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        Raylib.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (!_globalPause) Raylib.ResumeSound(v.Sound);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && !v.Paused && !_globalPause && (v.Loop || Raylib.IsSoundPlaying(v.Sound));

    public bool GlobalPause
    {
        get => _globalPause;
        set
        {
            if (_globalPause == value) return;
            _globalPause = value;
            foreach (var v in _voices.Values)
            {
                if (v.Paused) continue;
                if (value) Raylib.PauseSound(v.Sound); else Raylib.ResumeSound(v.Sound);
            }
        }
    }

    /// <summary>Once a frame: loops restart, finished voices are let go.</summary>
    public void Update()
    {
        if (_voices.Count == 0 || _globalPause) return;
        _scratch.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Paused || Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else _scratch.Add(id);
        }
        foreach (var id in _scratch) Stop(id);
    }

    private void StopOldest()
    {
        int oldest = -1; long started = long.MaxValue;
        foreach (var (id, v) in _voices) if (v.Started < started) { started = v.Started; oldest = id; }
        if (oldest >= 0) Stop(oldest);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _scratch.Clear();
        _scratch.AddRange(_voices.Keys);
        foreach (var id in _scratch) Stop(id);
        foreach (var c in _clips.Values) if (c.HasSound) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
        if (IsAvailable) Raylib.CloseAudioDevice();
    }
}
