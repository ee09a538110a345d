using System.Text.Json;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Hosting;

/// <summary>A window's place on the desktop: its size, and its position when one is known.</summary>
public readonly record struct WindowRect(int Width, int Height, int X = 0, int Y = 0, bool HasPosition = false);

/// <summary>
/// Where the window opens: where the player left it, when that still fits the screen; otherwise the default
/// portrait size, scaled down to fit a smaller screen. The place is kept in "window.json" in the data directory
/// and written when the game closes; a missing or damaged file just means the default.
/// </summary>
public static class WindowPlacement
{
    public const string FileName = "window.json";
    /// <summary>
    /// The smallest window: three tenths of the canvas, where the smallest labels (34 canvas units) still stand
    /// about 10 pixels high, and which still fits an 800 x 600 screen.
    /// </summary>
    public const int MinWidth = 324, MinHeight = 576;
    /// <summary>Room left for a title bar and a task bar when the default size is fitted to the screen.</summary>
    public const int ScreenMargin = 64;
    /// <summary>How much of the title bar must stay on the screen for a remembered position to be used.</summary>
    private const int Grip = 48;

    /// <summary>The window to open on a monitor of this size (0 when unknown: nothing is fitted).</summary>
    public static WindowRect Choose(WindowRect? saved, int monitorWidth, int monitorHeight, int defaultWidth, int defaultHeight)
    {
        bool known = monitorWidth > 0 && monitorHeight > 0;
        if (saved is { } s && s.Width >= MinWidth && s.Height >= MinHeight
            && (!known || (s.Width <= monitorWidth && s.Height <= monitorHeight)))
        {
            bool reachable = s.HasPosition && known
                && s.X + s.Width >= Grip && s.X <= monitorWidth - Grip && s.Y >= 0 && s.Y <= monitorHeight - Grip;
            return s with { HasPosition = reachable };
        }
        if (!known) return new WindowRect(defaultWidth, defaultHeight);
        float k = Math.Min(1f, Math.Min((monitorWidth - ScreenMargin) / (float)defaultWidth, (monitorHeight - ScreenMargin) / (float)defaultHeight));
        return new WindowRect(Math.Max(MinWidth, (int)(defaultWidth * k)), Math.Max(MinHeight, (int)(defaultHeight * k)));
    }

    public static WindowRect? Read(IFiles files, ILog log)
    {
        var bytes = files.Read(FileName);
        if (bytes == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            var r = new WindowRect(root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32(),
                root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32(), HasPosition: true);
            return r;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            log.Warning($"The window's place in '{FileName}' cannot be read ({e.Message}); the window opens at its default size");
            return null;
        }
    }

    public static void Write(IFiles files, WindowRect r)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(96);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("width", r.Width);
            json.WriteNumber("height", r.Height);
            json.WriteNumber("x", r.X);
            json.WriteNumber("y", r.Y);
            json.WriteEndObject();
        }
        files.WriteAtomic(FileName, buffer.WrittenSpan);
    }
}
