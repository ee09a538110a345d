using Brindle.Platform.Scene;

namespace Brindle.Facades;

/// <summary>
/// The readiness gate of the outside services (analytics, remote values): everything that needs them hands a
/// set-up step here. The desktop has nothing to wait for, so the gate opens on the first ask and every step runs
/// at once, in the order asked. The gate is one per run, so two games in one process each open their own.
/// </summary>
public static class AppTokenService
{
    private sealed class Gate
    {
        public bool Ready;
    }

    public static bool HasInstance(World w) => w.Context<Gate>().Ready;

    /// <summary>Runs the set-up step now. A failing step is logged and does not keep the others from running.</summary>
    public static void ChecAndTryInit(World w, Action callback)
    {
        var gate = w.Context<Gate>();
        if (!gate.Ready)
        {
            gate.Ready = true;
            w.Services.Log.Info("Outside services ready: nothing to wait for on this host");
        }
        try { callback(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            w.Services.Log.Error($"A set-up step behind the readiness gate failed: {e}");
        }
    }
}
