using Brindle.Art;
using Raylib_cs;

namespace Brindle.Desktop.Hosting;

/// <summary>
/// The window's icon, painted at start-up from the game's own shapes: the ring of six slices in the first six
/// circle colours on a round slate face, with soft edges.
/// </summary>
public static class WindowIcon
{
    public const int Size = 64;

    /// <summary>RGBA pixels of the icon, row by row from the top.</summary>
    public static byte[] Pixels()
    {
        var px = new byte[Size * Size * 4];
        float c = (Size - 1) / 2f;
        float face = Size * 0.5f, outer = Size * 0.45f, inner = Size * 0.24f;
        var slate = Palette.CentreFace;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float dx = x - c, dy = c - y;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float faceCover = Math.Clamp(face - r, 0f, 1f);
            if (faceCover <= 0f) continue;
            float cr = slate.R, cg = slate.G, cb = slate.B;

            // One slice for each sixth, with a small gap between neighbours, as on the board.
            float angle = MathF.Atan2(dy, dx) * 180f / MathF.PI;
            if (angle < 0) angle += 360f;
            int slice = (int)(angle / 60f) % 6;
            float fromEdge = MathF.Min(angle - slice * 60f, (slice + 1) * 60f - angle) * MathF.PI / 180f * r;
            float ring = Math.Clamp(MathF.Min(outer - r, r - inner), 0f, 1f) * Math.Clamp(fromEdge - 1.2f, 0f, 1f);
            if (ring > 0f)
            {
                var s = BoardArt.Skins[slice % BoardArt.Skins.Length];
                cr += (s.R - cr) * ring;
                cg += (s.G - cg) * ring;
                cb += (s.B - cb) * ring;
            }
            int i = (y * Size + x) * 4;
            px[i] = ToByte(cr);
            px[i + 1] = ToByte(cg);
            px[i + 2] = ToByte(cb);
            px[i + 3] = ToByte(faceCover);
        }
        return px;
    }

    /// <summary>Gives the open window its icon; a desktop that takes no icons just keeps its own.</summary>
    public static void Apply() => Apply(Pixels());

    /// <summary>The same with the pixels painted beforehand (they need no window, so they are made while it opens).</summary>
    public static unsafe void Apply(byte[] px)
    {
        if (px.Length != Size * Size * 4) return;
        fixed (byte* p = px)
        {
            var image = new Image
            {
                Data = p,
                Width = Size,
                Height = Size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.SetWindowIcon(image);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
