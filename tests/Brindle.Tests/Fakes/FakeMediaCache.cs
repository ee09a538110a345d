using Brindle.Platform.Services;

namespace Brindle.Tests.Fakes;

/// <summary>Pictures the test hands over by hand: a source is there once <see cref="Ready"/> names its file; every request is recorded.</summary>
public sealed class FakeMediaCache : IMediaCache
{
    public readonly Dictionary<string, string> Ready = new();
    public readonly List<string> Requested = new();

    public bool TryGetPicture(string source, out string path)
    {
        if (!Requested.Contains(source)) Requested.Add(source);
        if (Ready.TryGetValue(source, out var ready)) { path = ready; return true; }
        path = "";
        return false;
    }
}
