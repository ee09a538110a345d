using Brindle.Desktop.Services;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Hosting;

/// <summary>
/// The sound device as the game sees it when its scene may be built on a worker before the device is open. The
/// clips and their lengths are known from the sound bank, so the scene asks for them without waiting; anything
/// that reaches the device runs on the window's thread (see <see cref="WindowThreadCalls"/>), once the device is
/// <see cref="Attach"/>ed. On the window's thread every call goes straight to the device.
/// </summary>
public sealed class WindowThreadAudio : IAudioOutput
{
    private readonly WindowThreadCalls _calls;
    private readonly Task<IReadOnlyDictionary<string, float>> _bank;
    private IAudioOutput? _device;

    /// <param name="bank">Every clip the device will hold, with its length in seconds, once the bank is read.</param>
    public WindowThreadAudio(WindowThreadCalls calls, Task<IReadOnlyDictionary<string, float>> bank)
    {
        _calls = calls;
        _bank = bank;
    }

    /// <summary>On the window's thread, with the bank loaded into <paramref name="device"/>.</summary>
    public void Attach(IAudioOutput device) => _device = device;

    private IReadOnlyDictionary<string, float> Bank => _bank.GetAwaiter().GetResult();

    private IAudioOutput Device => _device ?? throw new InvalidOperationException("The sound device is not open yet");

    // Each call that reaches the device goes straight to it on the window's thread; the hand-over (and its closure)
    // lives in a method of its own, so a call on the window's thread allocates nothing.
    public bool IsAvailable => _calls.OnWindowThread ? Device.IsAvailable : _calls.Run(() => Device.IsAvailable);

    public bool HasClip(string clip) => _calls.OnWindowThread ? Device.HasClip(clip) : clip != null && Bank.ContainsKey(clip);

    public float ClipLength(string clip) =>
        _calls.OnWindowThread ? Device.ClipLength(clip) : clip != null && Bank.TryGetValue(clip, out var s) ? s : 0f;

    public int Play(string clip, float volume, float pitch, bool loop) =>
        _calls.OnWindowThread ? Device.Play(clip, volume, pitch, loop) : PlayHandedOver(clip, volume, pitch, loop);

    private int PlayHandedOver(string clip, float volume, float pitch, bool loop) => _calls.Run(() => Device.Play(clip, volume, pitch, loop));

    public void SetVolume(int voice, float volume)
    {
        if (_calls.OnWindowThread) Device.SetVolume(voice, volume);
        else HandOver(voice, volume, static (d, v, x) => d.SetVolume(v, x));
    }

    public void Pause(int voice)
    {
        if (_calls.OnWindowThread) Device.Pause(voice);
        else HandOver(voice, 0f, static (d, v, _) => d.Pause(v));
    }

    public void Resume(int voice)
    {
        if (_calls.OnWindowThread) Device.Resume(voice);
        else HandOver(voice, 0f, static (d, v, _) => d.Resume(v));
    }

    public void Stop(int voice)
    {
        if (_calls.OnWindowThread) Device.Stop(voice);
        else HandOver(voice, 0f, static (d, v, _) => d.Stop(v));
    }

    public bool IsPlaying(int voice) => _calls.OnWindowThread ? Device.IsPlaying(voice) : IsPlayingHandedOver(voice);

    private bool IsPlayingHandedOver(int voice) => _calls.Run(() => Device.IsPlaying(voice));

    public bool GlobalPause
    {
        get => _calls.OnWindowThread ? Device.GlobalPause : _calls.Run(() => Device.GlobalPause);
        set
        {
            if (_calls.OnWindowThread) Device.GlobalPause = value;
            else HandOver(value ? 1 : 0, 0f, static (d, on, _) => d.GlobalPause = on != 0);
        }
    }

    private void HandOver(int voice, float value, Action<IAudioOutput, int, float> call) => _calls.Run(() => call(Device, voice, value));
}

/// <summary>
/// Full screen or windowed, switched on the window's thread whichever thread asks. The window always opens
/// windowed, so a worker is told so without waiting for it, until a switch it asked for has been made.
/// </summary>
public sealed class WindowThreadWindowMode(WindowThreadCalls calls, IWindowMode window) : IWindowMode
{
    private volatile bool _switchedFromWorker;
    private volatile bool _fullscreenFromWorker;

    public bool IsFullscreen => calls.OnWindowThread ? window.IsFullscreen : _switchedFromWorker && _fullscreenFromWorker;

    public void SetFullscreen(bool on)
    {
        if (calls.OnWindowThread) window.SetFullscreen(on);
        else HandOver(on);
    }

    private void HandOver(bool on)
    {
        calls.Run(() => window.SetFullscreen(on));
        _fullscreenFromWorker = on;
        _switchedFromWorker = true;
    }
}

/// <summary>The clipboard, reached on the window's thread whichever thread asks.</summary>
public sealed class WindowThreadClipboard(WindowThreadCalls calls, IClipboard clipboard) : IClipboard
{
    public bool SetText(string text) => calls.OnWindowThread ? clipboard.SetText(text) : HandOver(text);

    private bool HandOver(string text) => calls.Run(() => clipboard.SetText(text));
}
