using Brindle.Platform.Services;
using Raylib_cs;

namespace Brindle.Desktop.Rendering;

/// <summary>One glyph: where it sits in the atlas (without padding) and how it sits on the line, in atlas pixels.</summary>
public readonly record struct Glyph(float X, float Y, float Width, float Height, float OffsetX, float OffsetY, float Advance);

/// <summary>What the text layout needs to know about a font.</summary>
public interface IGlyphMetrics
{
    /// <summary>The atlas pixel height of one line (ascender to descender).</summary>
    float BaseSize { get; }
    float Advance(int codepoint);
}

/// <summary>
/// The game's font: a rounded face when the system has one (Comfortaa, then Quicksand), else the system's bold
/// sans-serif, else raylib's built-in font. It is rendered once, large, with mipmaps and trilinear filtering, so
/// that text stays crisp from small labels to titles at any window size. The rasterising and the smaller levels
/// need no window (<see cref="Prepare"/>), so the host makes them while the window opens.
/// </summary>
public sealed unsafe class FontAtlas : IGlyphMetrics, IDisposable
{
    public const int LoadSize = 96;
    private const int AtlasPadding = 8; // clean mip levels down to an eighth of the size

    private readonly GlyphTable _table;
    private readonly bool _owned;

    private FontAtlas(Texture2D texture, int baseSize, int padding, Glyph[] glyphs, int[] codepoints, bool owned, string source)
    {
        Texture = texture;
        BaseSize = baseSize;
        Padding = padding;
        _table = new GlyphTable(baseSize, glyphs, codepoints);
        _owned = owned;
        Source = source;
    }

    public Texture2D Texture { get; }
    public float BaseSize { get; }
    /// <summary>Atlas pixels kept around each glyph; drawn quads include them so filtering has room.</summary>
    public int Padding { get; }
    public string Source { get; }

    public ref readonly Glyph Get(int codepoint) => ref _table.Get(codepoint);

    public bool Has(int codepoint) => _table.Has(codepoint);

    public float Advance(int codepoint) => _table.Advance(codepoint);

    /// <summary>ASCII, Latin-1 and the few symbols the game's labels use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192,
            0x2193, 0x2605, 0x2606, 0x2665, 0x2713, 0x2715, 0x2716, 0x221E, 0x25B6, 0x25C0, 0x25CF, 0x25CB, 0x266A,
        });
        return list.ToArray();
    }

    /// <summary>Needs the window (it makes a texture). Never fails: the built-in font is the last resort.</summary>
    public static FontAtlas Load(ILog log) => Load(log, Prepare(log, null));

    /// <summary>
    /// Finds the font and packs its glyphs into an image, without the window, so it can run on another thread
    /// while the window opens. A font remembered in <paramref name="files"/> (see <see cref="FontChoice"/>) is
    /// tried first, without asking fontconfig; the lookup runs only when there is none or it no longer loads, and
    /// what it finds is remembered for the next start. Null when no font file could be rasterised.
    /// </summary>
    public static PreparedFont? Prepare(ILog log, IFiles? files)
    {
        var remembered = files != null ? FontChoice.Read(files, log) : null;
        if (remembered != null && TryRasterise(remembered, log) is { } known) return known;
        foreach (var path in Candidates(new FontLookup(log)))
        {
            if (path == remembered) continue;
            var prepared = TryRasterise(path, log);
            if (prepared == null) continue;
            if (files != null) FontChoice.Remember(files, path, log);
            return prepared;
        }
        return null;
    }

    /// <summary>
    /// With the window open: the prepared glyphs become the atlas texture. When there are none, or the GPU
    /// refuses them, the other font files are tried here, and the built-in font is the last resort.
    /// </summary>
    public static FontAtlas Load(ILog log, PreparedFont? prepared)
    {
        if (prepared != null)
        {
            using (prepared)
            {
                var atlas = Upload(prepared, log);
                if (atlas != null) { log.Info($"Font: {prepared.Path}"); return atlas; }
            }
            foreach (var path in Candidates(new FontLookup(log)))
            {
                if (path == prepared.Path) continue;
                using var other = TryRasterise(path, log);
                if (other != null && Upload(other, log) is { } atlas) { log.Info($"Font: {path}"); return atlas; }
            }
        }
        log.Warning("No system font could be loaded; using raylib's built-in font");
        return FromDefault();
    }

    /// <summary>The font files to try, best first. Lazy: fontconfig is asked only until a file loads.</summary>
    public static IEnumerable<string> Candidates(FontLookup lookup)
    {
        // A rounded face only when fontconfig really has it (it substitutes silently otherwise).
        foreach (var family in new[] { "Comfortaa", "Quicksand", "Nunito" })
        {
            var (fam, file) = lookup.Match($"{family}:bold");
            if (file != null && fam != null && fam.Contains(family, StringComparison.OrdinalIgnoreCase)) yield return file;
        }
        var (_, sans) = lookup.Match("sans-serif:bold");
        if (sans != null) yield return sans;
        foreach (var known in new[]
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            @"C:\Windows\Fonts\segoeuib.ttf", @"C:\Windows\Fonts\arialbd.ttf",
            "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf",
        })
            if (File.Exists(known)) yield return known;
    }

    private static PreparedFont? TryRasterise(string path, ILog log)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"Font '{path}' unreadable: {e.Message}"); return null; }
        var codepoints = Codepoints();
        GlyphInfo* infos;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            infos = Raylib.LoadFontData(data, bytes.Length, LoadSize, cps, codepoints.Length, FontType.Default);
        if (infos == null) { log.Warning($"Font '{path}' could not be rasterised"); return null; }

        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(infos, &recs, codepoints.Length, LoadSize, AtlasPadding, 0);
        if (image.Data == null || recs == null)
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
            log.Warning($"Font '{path}': no atlas");
            return null;
        }
        var glyphs = new Glyph[codepoints.Length];
        for (int i = 0; i < glyphs.Length; i++)
        {
            var r = recs[i];
            var g = infos[i];
            glyphs[i] = new Glyph(r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX > 0 ? g.AdvanceX : r.Width);
        }
        Raylib.UnloadFontData(infos, codepoints.Length);
        Raylib.MemFree(recs);
        if (!ToCoverage(ref image)) { Raylib.UnloadImage(image); log.Warning($"Font '{path}': no memory for the atlas"); return null; }
        // The smaller levels are made here, with the rest, rather than by the GPU once the window is open: a
        // software GL takes longer over them than the upload of the whole chain.
        Raylib.ImageMipmaps(&image);
        return new PreparedFont(path, image, glyphs, codepoints);
    }

    /// <summary>
    /// Keeps only the coverage of an atlas raylib packs as grey and alpha (its grey is always white): one byte a
    /// pixel instead of two, in this image, its smaller levels and the texture the GPU keeps. False when there
    /// was no memory for it; the image is then as it was.
    /// </summary>
    internal static bool ToCoverage(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha) return true;
        int pixels = image.Width * image.Height;
        var coverage = (byte*)Raylib.MemAlloc((uint)pixels);
        if (coverage == null) return false;
        var greyAlpha = (byte*)image.Data;
        for (int i = 0; i < pixels; i++) coverage[i] = greyAlpha[2 * i + 1];
        Raylib.MemFree(image.Data);
        image.Data = coverage;
        image.Format = PixelFormat.UncompressedGrayscale;
        return true;
    }

    private static FontAtlas? Upload(PreparedFont prepared, ILog log)
    {
        var texture = Raylib.LoadTextureFromImage(prepared.Image);
        if (texture.Id == 0) { log.Warning($"Font '{prepared.Path}': texture refused"); return null; }
        if (texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(&texture);
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new FontAtlas(texture, LoadSize, AtlasPadding, prepared.Glyphs, prepared.Codepoints, owned: true, prepared.Path);
    }

    private static FontAtlas FromDefault()
    {
        var font = Raylib.GetFontDefault();
        var glyphs = new Glyph[font.GlyphCount];
        var codepoints = new int[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            var g = font.Glyphs[i];
            codepoints[i] = g.Value;
            glyphs[i] = new Glyph(r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX > 0 ? g.AdvanceX : r.Width + 1);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontAtlas(font.Texture, font.BaseSize, font.GlyphPadding, glyphs, codepoints, owned: false, "built-in");
    }

    public void Dispose()
    {
        if (_owned && Texture.Id != 0) Raylib.UnloadTexture(Texture);
    }
}

/// <summary>A font's glyphs packed into an image in memory, ready to become the atlas texture once the window is open.</summary>
public sealed unsafe class PreparedFont : IDisposable
{
    private Image _image;

    internal PreparedFont(string path, Image image, Glyph[] glyphs, int[] codepoints)
    {
        Path = path; _image = image; Glyphs = glyphs; Codepoints = codepoints;
    }

    public string Path { get; }
    internal Image Image => _image;
    internal Glyph[] Glyphs { get; }
    internal int[] Codepoints { get; }

    public void Dispose()
    {
        if (_image.Data != null) Raylib.UnloadImage(_image);
        _image = default;
    }
}
