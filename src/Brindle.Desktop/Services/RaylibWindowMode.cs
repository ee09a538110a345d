using Brindle.Platform.Services;
using Raylib_cs;

namespace Brindle.Desktop.Services;

/// <summary>
/// Full screen as the desktop does it: a borderless window over the whole monitor (no video mode change, so
/// switching is quick and the other windows stay where they are).
/// </summary>
public sealed class RaylibWindowMode : IWindowMode
{
    private readonly ILog _log;
    private readonly Action? _switched;

    /// <param name="switched">Told after every switch (the host drops the keys a switch can make up).</param>
    public RaylibWindowMode(ILog log, Action? switched = null) { _log = log; _switched = switched; }

    public bool IsFullscreen => Raylib.IsWindowReady() && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetFullscreen(bool on)
    {
        if (!Raylib.IsWindowReady() || IsFullscreen == on) return;
        Raylib.ToggleBorderlessWindowed();
        _switched?.Invoke();
        _log.Info(on ? "Full screen" : "Windowed");
    }
}
