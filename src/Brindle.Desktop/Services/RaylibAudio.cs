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
        // A streamed clip (the music) plays as one looping stream read from a WAV image in native memory.
        public bool IsStream;
        public Music Music;
        public byte* WavData;
    }

    private sealed class Voice
    {
        public Sound Sound;
        public bool Loop;
        public bool Paused;
        public long Started;
        public Clip Clip = null!;
        public bool IsStream => Clip.IsStream;
    }

    private readonly ILog _log;
    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _scratch = new(MaxVoices);
    private int _nextVoice = 1;
    private long _playCount;
    private bool _globalPause;
    private bool _disposed;

    /// <param name="quiet">Keep the native layers' own device messages off stderr (the one warning below says it).</param>
    public RaylibAudio(ILog log, bool quiet = false)
    {
        _log = log;
        if (quiet)
        {
            QuietAlsa();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }
        Raylib.InitAudioDevice();
        if (quiet) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (!IsAvailable) _log.Warning("No audio device: the game runs silently");
        else _log.Info("Audio device ready");
    }

    public bool IsAvailable { get; }

    // ALSA prints every failed probe of a missing sound card to stderr; a handler that ignores them keeps a
    // machine without sound down to the one warning. Only on Linux, and only when the library is there.
    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&IgnoreAlsa); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }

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

    /// <summary>
    /// Adds (or replaces) a streamed clip from mono 16-bit samples: it plays as one stream that loops without a gap
    /// (the music). One voice at a time: playing it again restarts it.
    /// </summary>
    public void AddStreamClip(string name, ReadOnlySpan<short> samples, int sampleRate)
    {
        if (string.IsNullOrEmpty(name) || sampleRate <= 0) { _log.Warning($"Clip '{name}' refused: bad format"); return; }
        RemoveClip(name);
        var clip = new Clip { Length = samples.Length / (float)sampleRate, IsStream = true };
        if (IsAvailable && samples.Length > 0)
        {
            var wav = Brindle.Desktop.Audio.WavFile.Encode(samples, sampleRate);
            // The stream reads from this memory while it plays: it lives until the clip is removed.
            clip.WavData = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(clip.WavData, wav.Length));
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            clip.Music = Raylib.LoadMusicStreamFromMemory(type, clip.WavData, wav.Length);
            clip.HasSound = Raylib.IsMusicValid(clip.Music);
            if (!clip.HasSound) { System.Runtime.InteropServices.NativeMemory.Free(clip.WavData); clip.WavData = null; }
        }
        _clips[name] = clip;
    }

    private static void Unload(Clip c)
    {
        if (!c.HasSound) return;
        if (c.IsStream)
        {
            Raylib.UnloadMusicStream(c.Music);
            System.Runtime.InteropServices.NativeMemory.Free(c.WavData);
            c.WavData = null;
        }
        else Raylib.UnloadSound(c.Sound);
        c.HasSound = false;
    }

    /// <summary>Loads the game's synthesised bank: every effect as a sound, the music as a looping stream.</summary>
    public void AddBank(IReadOnlyDictionary<string, short[]> clips, int sampleRate)
    {
        foreach (var (name, samples) in clips)
        {
            if (name == Brindle.Facades.SoundNames.Music) AddStreamClip(name, samples, sampleRate);
            else AddClip(name, samples, sampleRate);
        }
    }

    /// <summary>The clips <see cref="AddBank"/> makes of a bank and their lengths in seconds, known without the device.</summary>
    public static Dictionary<string, float> BankLengths(IReadOnlyDictionary<string, short[]> clips, int sampleRate)
    {
        var lengths = new Dictionary<string, float>(clips.Count, StringComparer.Ordinal);
        foreach (var (name, samples) in clips) lengths[name] = samples.Length / (float)sampleRate;
        return lengths;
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
        Unload(old);
    }

    public int Play(string clip, float volume, float pitch, bool loop)
    {
        if (clip == null || !_clips.TryGetValue(clip, out var c) || !c.HasSound) return -1;
        if (c.IsStream) return PlayStream(c, volume, pitch, loop);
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

    private int PlayStream(Clip c, float volume, float pitch, bool loop)
    {
        // One stream, one voice: a second start takes it over from the start.
        _scratch.Clear();
        foreach (var (vid, v) in _voices) if (v.Clip == c) _scratch.Add(vid);
        foreach (var vid in _scratch) Stop(vid);
        var music = c.Music;
        music.Looping = loop;
        c.Music = music;
        Raylib.SetMusicVolume(c.Music, Math.Clamp(volume, 0f, 1f));
        Raylib.SetMusicPitch(c.Music, Math.Clamp(pitch, 0.05f, 8f));
        int id = _nextVoice++;
        _voices[id] = new Voice { Loop = loop, Started = _playCount++, Clip = c };
        Raylib.PlayMusicStream(c.Music);
        if (_globalPause) Raylib.PauseMusicStream(c.Music);
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsStream) Raylib.SetMusicVolume(v.Clip.Music, Math.Clamp(volume, 0f, 1f));
        else Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        Hold(v, true);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (!_globalPause) Hold(v, false);
    }

    private static void Hold(Voice v, bool hold)
    {
        if (v.IsStream) { if (hold) Raylib.PauseMusicStream(v.Clip.Music); else Raylib.ResumeMusicStream(v.Clip.Music); }
        else if (hold) Raylib.PauseSound(v.Sound);
        else Raylib.ResumeSound(v.Sound);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        if (v.IsStream) { Raylib.StopMusicStream(v.Clip.Music); return; }
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && !v.Paused && !_globalPause && (v.Loop || Sounding(v));

    private static bool Sounding(Voice v) => v.IsStream ? Raylib.IsMusicStreamPlaying(v.Clip.Music) : Raylib.IsSoundPlaying(v.Sound);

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
                Hold(v, value);
            }
        }
    }

    /// <summary>Once a frame: streams are fed, loops restart, finished voices are let go.</summary>
    public void Update()
    {
        if (_voices.Count == 0 || _globalPause) return;
        _scratch.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.IsStream)
            {
                if (v.Paused) continue;
                Raylib.UpdateMusicStream(v.Clip.Music);
                if (!v.Loop && !Raylib.IsMusicStreamPlaying(v.Clip.Music)) _scratch.Add(id);
                continue;
            }
            if (v.Paused || Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else _scratch.Add(id);
        }
        foreach (var id in _scratch) Stop(id);
    }

    private void StopOldest()
    {
        int oldest = -1; long started = long.MaxValue;
        foreach (var (id, v) in _voices) if (!v.IsStream && v.Started < started) { started = v.Started; oldest = id; }
        if (oldest >= 0) Stop(oldest);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _scratch.Clear();
        _scratch.AddRange(_voices.Keys);
        foreach (var id in _scratch) Stop(id);
        foreach (var c in _clips.Values) Unload(c);
        _clips.Clear();
        if (IsAvailable) Raylib.CloseAudioDevice();
    }
}
