using System.Text.Json;

namespace Brindle.Platform.Hosting;

/// <summary>
/// What a host tells the game about the application's life, and what it asks for scripts and smoke tests.
/// The desktop host calls <see cref="OnApplicationPause"/>(true) when the window is minimised and (false) when it
/// is restored; closing the window calls <see cref="OnApplicationPause"/>(true) and then <see cref="OnApplicationQuit"/>.
/// </summary>
public interface IGameHooks
{
    void OnApplicationPause(bool paused);
    void OnApplicationQuit();
    /// <summary>Writes the game's own fields into an open JSON object (the host has written the frame and time).</summary>
    void WriteDump(Utf8JsonWriter json);
}

/// <summary>Hooks for a scene that has nothing to save (the gallery).</summary>
public sealed class NoGameHooks : IGameHooks
{
    public static readonly NoGameHooks Instance = new();
    public void OnApplicationPause(bool paused) { }
    public void OnApplicationQuit() { }
    public void WriteDump(Utf8JsonWriter json) { }
}
