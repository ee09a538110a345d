using Brindle.Platform.Scene;

namespace Brindle.Platform.Services;

public enum CaptureStatus { Pending, Done, Failed }

/// <summary>
/// A picture asked of the host: the rectangle of a UI subtree drawn offscreen at exactly
/// <see cref="Width"/> x <see cref="Height"/> pixels, encoded as PNG. The host answers it once, on its own time
/// (the desktop at the end of the frame it was asked in); the game polls <see cref="Status"/> on its own frames.
/// </summary>
public sealed class CaptureRequest
{
    public CaptureRequest(RectNode root, int width, int height)
    {
        Root = root;
        Width = width;
        Height = height;
    }

    public RectNode Root { get; }
    public int Width { get; }
    public int Height { get; }
    public CaptureStatus Status { get; private set; }
    /// <summary>The PNG file's bytes once done.</summary>
    public byte[]? Png { get; private set; }
    /// <summary>Why it failed, once failed.</summary>
    public string? Error { get; private set; }

    /// <summary>The first answer counts; a later one is ignored.</summary>
    public void Complete(byte[] png)
    {
        if (Status != CaptureStatus.Pending) return;
        Png = png;
        Status = CaptureStatus.Done;
    }

    public void Fail(string why)
    {
        if (Status != CaptureStatus.Pending) return;
        Error = why;
        Status = CaptureStatus.Failed;
    }
}

/// <summary>Draws pictures that are not the screen: a UI subtree rendered offscreen (the share card).</summary>
public interface IScreenCapture
{
    /// <summary>
    /// Asks for a picture of <paramref name="root"/>'s rectangle and its live children as the screen would draw
    /// them (whether or not their canvas is on screen), scaled to exactly <paramref name="width"/> x
    /// <paramref name="height"/> pixels. The root must stay in the scene and unchanged until the request answers.
    /// </summary>
    CaptureRequest Capture(RectNode root, int width, int height);
}

/// <summary>A host that cannot draw offscreen (headless): every request fails at once.</summary>
public sealed class NoScreenCapture : IScreenCapture
{
    public static readonly NoScreenCapture Instance = new();

    public CaptureRequest Capture(RectNode root, int width, int height)
    {
        var r = new CaptureRequest(root, width, height);
        r.Fail("this host cannot draw pictures");
        return r;
    }
}
