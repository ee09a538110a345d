using System.Globalization;
using System.Text;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Rendering;

/// <summary>
/// The font file the last start settled on, kept in the data directory as "font-choice.txt" (three lines: the
/// file's path, its size in bytes and its last change as UTC ticks), so a start does not ask fontconfig again.
/// It is believed only while that file is still there with the same size and time; anything else (missing,
/// unreadable, damaged, a font updated or removed) is logged and the lookup runs as on a first start.
/// </summary>
public static class FontChoice
{
    public const string FileName = "font-choice.txt";
    private const int MaxBytes = 4096;

    public static string? Read(IFiles files, ILog log)
    {
        if (!files.Exists(FileName)) return null;
        var bytes = files.ReadAtMost(FileName, MaxBytes, out bool tooLarge);
        if (bytes == null || tooLarge) { log.Info($"{FileName} unreadable; looking the font up"); return null; }
        var lines = Encoding.UTF8.GetString(bytes).Split('\n');
        if (lines.Length < 3
            || !long.TryParse(lines[1], NumberStyles.None, CultureInfo.InvariantCulture, out long size)
            || !long.TryParse(lines[2], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
            || lines[0].Length == 0)
        {
            log.Info($"{FileName} is not a font choice; looking the font up");
            return null;
        }
        var path = lines[0];
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length == size && info.LastWriteTimeUtc.Ticks == ticks) return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        log.Info($"The remembered font '{path}' is gone or has changed; looking the font up");
        return null;
    }

    public static void Remember(IFiles files, string path, ILog log)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return;
            var text = string.Create(CultureInfo.InvariantCulture, $"{path}\n{info.Length}\n{info.LastWriteTimeUtc.Ticks}\n");
            if (!files.WriteAtomic(FileName, Encoding.UTF8.GetBytes(text))) log.Info($"Cannot remember the font in {FileName}; the next start looks it up again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Info($"Cannot remember the font: {e.Message}");
        }
    }
}
