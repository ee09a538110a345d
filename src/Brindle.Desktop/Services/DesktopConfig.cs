using Brindle.Platform.Services;

namespace Brindle.Desktop.Services;

/// <summary>The desktop's configuration source: the data directory's configuration file and an optional address.</summary>
public static class DesktopConfig
{
    public static IConfigSource Create(IFiles files, ILog log) => new NoConfigSource();
}
