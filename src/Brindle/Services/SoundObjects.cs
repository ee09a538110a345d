using Brindle.Platform.Scene;
using Brindle.Platform.Services;

namespace Brindle.Facades;

/// <summary>A clip of the host's bank: its name and its length in seconds.</summary>
public sealed record AudioClip(string Name, float Length)
{
    public float length => Length;
}

/// <summary>
/// One player of clips on the host's audio output, the way a sound object uses it: a clip, a volume, a pitch, a
/// loop flag, and at most one voice at a time. Play starts the clip from its beginning.
/// </summary>
public sealed class AudioSource
{
    private readonly IAudioOutput _output;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _gain = 1f;
    private int _voice = -1;

    public AudioSource(IAudioOutput output) { _output = output; }

    public float pitch { get; set; } = 1f;
    public bool loop { get; set; }
    /// <summary>The host's voice, -1 when nothing has been started (or there is no device).</summary>
    public int Voice => _voice;

    /// <summary>Setting a clip stops what was playing; the new one starts with the next Play.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set { if (_clip == value) return; Stop(); _clip = value; }
    }

    /// <summary>The volume the game asks for (a fade's step, an effect's level), 0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (_voice >= 0) _output.SetVolume(_voice, Heard); }
    }

    /// <summary>The player's volume setting for this kind of sound, 0 to 1: what is heard is volume times gain.</summary>
    public float gain
    {
        get => _gain;
        set
        {
            float g = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (g == _gain) return;
            _gain = g;
            if (_voice >= 0) _output.SetVolume(_voice, Heard);
        }
    }

    private float Heard => _volume * _gain;

    public bool isPlaying => _voice >= 0 && _output.IsPlaying(_voice);

    public void Play()
    {
        Stop();
        if (_clip != null) _voice = _output.Play(_clip.Name, Heard, pitch, loop);
    }

    public void Pause() { if (_voice >= 0) _output.Pause(_voice); }
    public void UnPause() { if (_voice >= 0) _output.Resume(_voice); }

    public void Stop()
    {
        if (_voice < 0) return;
        _output.Stop(_voice);
        _voice = -1;
    }
}

/// <summary>
/// One sound object's step: on its first frame it plays its clip; then it counts scaled game time while not
/// paused and, unless it loops, removes itself once twice the clip's length has passed.
/// </summary>
public sealed class sfxCtrl : Node, IUpdatable
{
    private readonly AudioSystem _owner;
    private bool _started;

    public sfxCtrl(AudioSystem owner, AudioClip? clip, float volume, bool loop = false, float pitch = 1f) : base("")
    {
        _owner = owner;
        Reset(clip, volume, loop, pitch);
    }

    /// <summary>Makes a finished effect a new one, its source kept: it plays the clip on its next first step.</summary>
    internal void Reset(AudioClip? clip, float volume, bool loop, float pitch)
    {
        _started = false;
        sfx = clip;
        this.volume = volume;
        isLoop = loop;
        this.pitch = pitch;
        isPause = false;
        totalTime = curTime = 0f;
    }

    public AudioClip? sfx;
    public AudioSource? AS;
    public float volume;
    public float pitch = 1f;
    public bool isLoop;
    public bool isPause;
    public float totalTime;
    public float curTime;

    public AudioSource? As => AS;
    public bool Started => _started;

    public int UpdateOrder => Platform.Scene.UpdateOrder.Effects;

    public void OnUpdate(in FrameTime time)
    {
        if (!_started && !Start()) return;
        if (isPause) return;
        curTime += time.DeltaTime;
        if (curTime >= totalTime && !isLoop)
        {
            _owner.RemoveEffect(this);
            Finish();
        }
    }

    /// <summary>The first step: without a clip the object goes; otherwise the source plays it.</summary>
    private bool Start()
    {
        _started = true;
        if (sfx == null)
        {
            _owner.RemoveEffect(this);
            Finish();
            return false;
        }
        AS ??= new AudioSource(World!.Services.Audio);
        AS.clip = sfx;
        totalTime = sfx.Length * 2f;
        AS.volume = volume;
        AS.gain = _owner.GainOf(this);
        AS.loop = isLoop;
        AS.pitch = pitch;
        AS.Play();
        // Paused before its first frame (a rewarded video, the window going to the background): it waits too.
        if (isPause) AS.Pause();
        return true;
    }

    private void Finish()
    {
        AS?.Stop();
        // An effect that has played goes back to the owner for the next one (a move plays several); only when it
        // keeps no more is the object let go of.
        if (!_owner.TakeBack(this)) Destroy();
    }

    public void PauseSfx()
    {
        if (isPause) return;
        AS?.Pause();
        isPause = true;
    }

    public void ResumeSfx()
    {
        if (!isPause) return;
        AS?.UnPause();
        isPause = false;
    }

    public void ChangeSfx(AudioClip? a)
    {
        sfx = a;
        if (AS != null) AS.clip = a;
    }
}
