using Brindle.Platform.Services;
using Raylib_cs;

namespace Brindle.Desktop.Rendering;

/// <summary>
/// The GPU copies of the picture files the scene shows, by path, made on first draw and kept until the renderer
/// closes. A file that cannot be read or decoded is logged once and then left out, so a bad file costs one try.
/// Main thread only (textures belong to the window's context).
/// </summary>
public sealed unsafe class PictureTextures : IDisposable
{
    /// <summary>Larger files are not pictures the game made room for (the media cache keeps them far smaller).</summary>
    public const int MaxFileBytes = 2 * 1024 * 1024;

    private readonly ILog _log;
    private readonly Dictionary<string, Texture2D> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    public PictureTextures(ILog log) { _log = log; }

    public int Count => _loaded.Count;

    /// <summary>The texture of a file; false while there is none to draw.</summary>
    public bool TryGet(string path, out Texture2D texture)
    {
        if (_loaded.TryGetValue(path, out texture)) return true;
        if (path.Length == 0 || _failed.Contains(path)) return false;
        if (Load(path, out texture)) { _loaded[path] = texture; return true; }
        _failed.Add(path);
        return false;
    }

    private bool Load(string path, out Texture2D texture)
    {
        texture = default;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes)
            {
                _log.Warning($"Picture '{path}' is {(info.Exists ? "too large" : "missing")}; it is not drawn");
                return false;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Warning($"Picture '{path}' cannot be read: {e.Message}");
            return false;
        }
        // The file type is only a hint for the decoder, which looks at the bytes themselves.
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        if (!Raylib.IsImageValid(image))
        {
            _log.Warning($"Picture '{path}' is not a picture the game can show");
            return false;
        }
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(texture))
        {
            _log.Warning($"Picture '{path}' could not be put on the GPU");
            return false;
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return true;
    }

    public void Dispose()
    {
        foreach (var t in _loaded.Values) Raylib.UnloadTexture(t);
        _loaded.Clear();
    }
}
