using System.Text.Json;
using Brindle.Desktop.Services;
using Brindle.Desktop.Store;
using Brindle.Platform.Hosting;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Raylib_cs;

namespace Brindle.Desktop.Hosting;

/// <summary>
/// Writes the state dump a script asks for: a JSON object that starts with the frame number and the game time,
/// followed by whatever the game reports about itself, and last what the host itself knows: whether the profile's
/// writes and the event log's lines are still on their way to the disk, and, while a window is open, the window's
/// size. A game that fails
/// half way still leaves a readable file (frame, time and the error).
/// </summary>
public static class DumpWriter
{
    public static byte[] Build(World world, IGameHooks hooks, ILog log)
    {
        try
        {
            return Write(world, json =>
            {
                hooks.WriteDump(json);
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error($"The game's dump failed: {e.Message}");
            return Write(world, json => json.WriteString("dumpError", e.Message));
        }
    }

    private static byte[] Write(World world, Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("frame", world.Time.FrameCount);
            json.WriteNumber("time", world.Time.Time);
            body(json);
            // A kill while this is true could lose the last writes; a script that kills waits for it first.
            if (world.Services.Preferences is SqlitePreferenceStore store) json.WriteBoolean("storeWriting", store.IsWriting);
            if (world.Services.Events is DesktopEvents events) json.WriteBoolean("eventsWriting", events.IsWriting);
            WriteWindow(json);
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// "window": the size frames are drawn at now, whether that is the whole monitor, and whether the window is
    /// minimised. A switch to or from full screen, a minimise or a restore reaches the window a few frames after it
    /// is asked for (the display server answers in its own time), so a script waits for these rather than for the
    /// stored switch or a number of seconds.
    /// </summary>
    private static void WriteWindow(Utf8JsonWriter json)
    {
        if (!Raylib.IsWindowReady()) return;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        int monitor = Raylib.GetCurrentMonitor();
        json.WriteStartObject("window");
        json.WriteNumber("width", width);
        json.WriteNumber("height", height);
        json.WriteBoolean("fillsMonitor", width == Raylib.GetMonitorWidth(monitor) && height == Raylib.GetMonitorHeight(monitor));
        json.WriteBoolean("minimised", Raylib.IsWindowMinimized());
        json.WriteEndObject();
    }

    /// <summary>Writes the dump to a path (folders made as needed); false, logged, when it cannot.</summary>
    public static bool WriteFile(string path, World world, IGameHooks hooks, ILog log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = full + ".tmp";
            File.WriteAllBytes(temp, Build(world, hooks, log));
            File.Move(temp, full, overwrite: true);
            log.Info($"Dump written to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"Cannot write dump '{path}': {e.Message}");
            return false;
        }
    }
}
