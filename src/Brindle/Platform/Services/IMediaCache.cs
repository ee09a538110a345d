namespace Brindle.Platform.Services;

/// <summary>
/// Pictures the game shows from outside its own art (the icons of promoted games), as local files the host has
/// checked are pictures. A source is a file name in the data directory or an https address; an address is
/// downloaded in the background and kept on disk, so it shows again without the network.
/// </summary>
public interface IMediaCache
{
    /// <summary>
    /// The local file of the picture once it is there and known to be one. The first call for a source starts
    /// the work (a check, a download) in the background and returns false; later calls are cheap, see the result,
    /// and start another try once one is due. Called on the game's thread, as often as every frame.
    /// </summary>
    bool TryGetPicture(string source, out string path);
}

/// <summary>A host without outside pictures: nothing is ever there, so pictures keep their placeholder.</summary>
public sealed class NoMediaCache : IMediaCache
{
    public static readonly NoMediaCache Instance = new();
    public bool TryGetPicture(string source, out string path) { path = ""; return false; }
}
