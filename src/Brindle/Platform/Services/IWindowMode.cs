namespace Brindle.Platform.Services;

/// <summary>
/// The window's full-screen mode. The host changes it only when asked (the setting, its key), so what the game
/// stored and what the window shows stay the same. Hosts without a window keep a plain flag.
/// </summary>
public interface IWindowMode
{
    bool IsFullscreen { get; }
    void SetFullscreen(bool on);
}

/// <summary>No window: the mode is only remembered.</summary>
public sealed class NoWindowMode : IWindowMode
{
    public bool IsFullscreen { get; private set; }
    public void SetFullscreen(bool on) => IsFullscreen = on;
}
