using Brindle.Platform.Hosting;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Hosting;

/// <summary>
/// Turns what the window does into the game's life events: minimised is the game going to the background,
/// restored is its return, closing is the background path followed by the quit. Each event reaches the game once,
/// however often the window reports the same state, and a failing hook is logged, never fatal.
/// </summary>
public sealed class Lifecycle
{
    private readonly IGameHooks _hooks;
    private readonly ILog _log;

    public Lifecycle(IGameHooks hooks, ILog log) { _hooks = hooks; _log = log; }

    public bool Paused { get; private set; }
    public bool Closed { get; private set; }

    /// <summary>Called every frame with the window's minimised state.</summary>
    public void Observe(bool minimised)
    {
        if (Closed || minimised == Paused) return;
        Paused = minimised;
        _log.Info(minimised ? "Window minimised: the game goes to the background" : "Window restored: the game returns");
        Call(() => _hooks.OnApplicationPause(minimised), "OnApplicationPause");
    }

    /// <summary>The close path: background (unless already there), then quit. Only the first call does anything.</summary>
    public void Close()
    {
        if (Closed) return;
        if (!Paused)
        {
            Paused = true;
            Call(() => _hooks.OnApplicationPause(true), "OnApplicationPause");
        }
        Closed = true;
        _log.Info("Closing: the game quits");
        Call(_hooks.OnApplicationQuit, "OnApplicationQuit");
    }

    private void Call(Action hook, string name)
    {
        try { hook(); }
        catch (Exception e) { _log.Error($"{name} failed: {e}"); }
    }
}
