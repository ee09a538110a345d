namespace Brindle.Platform.Services;

/// <summary>
/// Sound playback by clip name. A voice is one playing instance; ids are never reused within a run.
/// Methods given an unknown voice do nothing.
/// </summary>
public interface IAudioOutput
{
    /// <summary>False on a machine without an audio device: everything else still works, silently.</summary>
    bool IsAvailable { get; }
    bool HasClip(string clip);
    /// <summary>Length of the clip in seconds, 0 for an unknown clip.</summary>
    float ClipLength(string clip);
    /// <summary>Starts a voice; returns its id, or -1 when the clip is unknown.</summary>
    int Play(string clip, float volume, float pitch, bool loop);
    void SetVolume(int voice, float volume);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);
    bool IsPlaying(int voice);
    /// <summary>The global pause (while a rewarded video plays): every voice holds still.</summary>
    bool GlobalPause { get; set; }
}
