using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Desktop.Hosting;

/// <summary>
/// How the portrait canvas sits in the window: scaled uniformly to the largest size that fits, centred, with
/// black bars on the two spare sides. The window has y down with the origin at the top left; the game's screen
/// space has y up with the origin at the bottom left. This is the one place where the flip happens.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    public static Letterbox For(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float scale = MathF.Min(w / Canvas.ReferenceWidth, h / Canvas.ReferenceHeight);
        float drawnW = Canvas.ReferenceWidth * scale, drawnH = Canvas.ReferenceHeight * scale;
        return new Letterbox(scale, (w - drawnW) * 0.5f, (h - drawnH) * 0.5f, w, h);
    }

    public float CanvasWidthPixels => Canvas.ReferenceWidth * Scale;
    public float CanvasHeightPixels => Canvas.ReferenceHeight * Scale;

    /// <summary>A window pixel as a screen point (canvas units, origin bottom left); Inside is false over the bars.
    /// The point is clamped onto the canvas edge, so a press that wanders into a bar still has somewhere to end.</summary>
    public (Vector2 Screen, bool Inside) WindowToScreen(Vector2 pixel)
    {
        float x = (pixel.X - OffsetX) / Scale;
        float y = Canvas.ReferenceHeight - (pixel.Y - OffsetY) / Scale;
        bool inside = x >= 0 && x <= Canvas.ReferenceWidth && y >= 0 && y <= Canvas.ReferenceHeight;
        var clamped = new Vector2(Math.Clamp(x, 0, Canvas.ReferenceWidth), Math.Clamp(y, 0, Canvas.ReferenceHeight));
        return (clamped, inside);
    }

    public Vector2 ScreenToWindow(Vector2 screen) =>
        new(OffsetX + screen.X * Scale, OffsetY + (Canvas.ReferenceHeight - screen.Y) * Scale);

    /// <summary>Screen space (canvas units, y up) to window pixels (y down), as a matrix for the renderer.</summary>
    public Matrix3x2 ScreenToWindowMatrix =>
        new(Scale, 0, 0, -Scale, OffsetX, OffsetY + Canvas.ReferenceHeight * Scale);

    /// <summary>World units to window pixels through the camera: world → screen (canvas units) → window.</summary>
    public Matrix3x2 WorldToWindowMatrix(Camera camera)
    {
        float perUnit = 1f / camera.WorldUnitsPerCanvasUnit;
        var worldToScreen = Matrix3x2.CreateTranslation(-camera.Position) * Matrix3x2.CreateScale(perUnit) *
                            Matrix3x2.CreateTranslation(Canvas.ReferenceSize * 0.5f);
        return worldToScreen * ScreenToWindowMatrix;
    }

    /// <summary>The canvas area in whole window pixels (for the scissor that keeps drawing out of the bars).</summary>
    public (int X, int Y, int Width, int Height) PixelRect
    {
        get
        {
            int x0 = (int)MathF.Round(OffsetX), y0 = (int)MathF.Round(OffsetY);
            int x1 = (int)MathF.Round(OffsetX + CanvasWidthPixels), y1 = (int)MathF.Round(OffsetY + CanvasHeightPixels);
            return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }
}
