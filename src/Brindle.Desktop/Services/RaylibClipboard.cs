using Brindle.Platform.Services;
using Raylib_cs;

namespace Brindle.Desktop.Services;

/// <summary>The system clipboard through the window (call on the window's thread, after it opened).</summary>
public sealed class RaylibClipboard : IClipboard
{
    private readonly ILog _log;
    public RaylibClipboard(ILog log) { _log = log; }

    public bool SetText(string text)
    {
        try
        {
            Raylib.SetClipboardText(text);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Warning($"Cannot copy to the clipboard: {e.Message}");
            return false;
        }
    }
}
