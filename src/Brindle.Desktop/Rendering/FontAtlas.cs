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
/// that text stays crisp from small labels to titles at any window size.
/// </summary>
public sealed unsafe class FontAtlas : IGlyphMetrics, IDisposable
{
    public const int LoadSize = 96;
    private const int AtlasPadding = 8; // clean mip levels down to an eighth of the size

    private readonly Glyph[] _glyphs;
    private readonly Dictionary<int, int> _index;
    private readonly int _fallback;
    private readonly bool _owned;

    private FontAtlas(Texture2D texture, int baseSize, int padding, Glyph[] glyphs, int[] codepoints, bool owned, string source)
    {
        Texture = texture;
        BaseSize = baseSize;
        Padding = padding;
        _glyphs = glyphs;
        _owned = owned;
        Source = source;
        _index = new Dictionary<int, int>(codepoints.Length);
        for (int i = 0; i < codepoints.Length; i++) _index.TryAdd(codepoints[i], i);
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    public Texture2D Texture { get; }
    public float BaseSize { get; }
    /// <summary>Atlas pixels kept around each glyph; drawn quads include them so filtering has room.</summary>
    public int Padding { get; }
    public string Source { get; }

    public ref readonly Glyph Get(int codepoint) =>
        ref _glyphs[_index.TryGetValue(codepoint, out var i) ? i : _fallback];

    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    public float Advance(int codepoint) => Get(codepoint).Advance;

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
    public static FontAtlas Load(ILog log)
    {
        foreach (var path in Candidates(new FontLookup(log)))
        {
            var atlas = TryLoad(path, log);
            if (atlas != null) { log.Info($"Font: {path}"); return atlas; }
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

    private static FontAtlas? TryLoad(string path, ILog log)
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
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UnloadFontData(infos, codepoints.Length);
        Raylib.MemFree(recs);
        if (texture.Id == 0) { log.Warning($"Font '{path}': texture refused"); return null; }
        Raylib.GenTextureMipmaps(&texture);
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new FontAtlas(texture, LoadSize, AtlasPadding, glyphs, codepoints, owned: true, path);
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
