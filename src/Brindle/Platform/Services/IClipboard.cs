namespace Brindle.Platform.Services;

/// <summary>The system clipboard.</summary>
public interface IClipboard
{
    /// <summary>False when the text could not be placed on the clipboard.</summary>
    bool SetText(string text);
}

/// <summary>A clipboard that only remembers (hosts without a window).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }
    public bool SetText(string text) { Text = text; return true; }
}
