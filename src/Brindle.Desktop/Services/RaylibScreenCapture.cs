using Brindle.Desktop.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Raylib_cs;

namespace Brindle.Desktop.Services;

/// <summary>
/// Offscreen pictures through the window's GL context. A request is only queued when the game asks; the host
/// draws every queued one at the end of the frame, on the window's thread: the subtree goes through the game's
/// own renderer into a render texture of exactly the size asked (never a crop of the window), which is read back
/// and encoded as PNG. The request is answered there and then; the game takes the answer on its next frame.
/// </summary>
public sealed class RaylibScreenCapture : IScreenCapture
{
    public const int MaxSide = 4096;

    private readonly ILog _log;
    private readonly List<CaptureRequest> _queue = new();

    public RaylibScreenCapture(ILog log) { _log = log; }

    public CaptureRequest Capture(RectNode root, int width, int height)
    {
        var r = new CaptureRequest(root, width, height);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) r.Fail($"a picture of {width} x {height} pixels cannot be made");
        else _queue.Add(r);
        return r;
    }

    /// <summary>Draws the queued pictures; call between the frame's drawing and the swap of the buffers.</summary>
    public void RunQueued(Renderer renderer)
    {
        if (_queue.Count == 0) return;
        foreach (var r in _queue)
        {
            try { Draw(renderer, r); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.Error($"The offscreen picture failed: {e}");
                r.Fail(e.Message);
            }
        }
        _queue.Clear();
    }

    private unsafe void Draw(Renderer renderer, CaptureRequest r)
    {
        if (!r.Root.IsLive) { r.Fail("what was to be drawn is no longer in the scene"); return; }
        var target = Raylib.LoadRenderTexture(r.Width, r.Height);
        if (!Raylib.IsRenderTextureValid(target)) { r.Fail("no offscreen target could be made"); return; }
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            renderer.DrawSubtree(r.Root, r.Width, r.Height);
            Raylib.EndTextureMode();

            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                if (image.Width != r.Width || image.Height != r.Height) { r.Fail("the offscreen target could not be read back"); return; }
                Raylib.ImageFlipVertical(ref image); // GL keeps the rows bottom up
                // Blending writes coverage into the alpha channel too; the picture is opaque, as on screen.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
                int size = 0;
                byte* data = Raylib.ExportImageToMemory(image, type, &size);
                if (data == null || size <= 0) { r.Fail("the picture could not be encoded as PNG"); return; }
                try { r.Complete(new ReadOnlySpan<byte>(data, size).ToArray()); }
                finally { Raylib.MemFree(data); }
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }
}
