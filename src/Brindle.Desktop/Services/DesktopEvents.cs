using Brindle.Platform.Services;

namespace Brindle.Desktop.Services;

/// <summary>The desktop's event log in the data directory.</summary>
public static class DesktopEvents
{
    public static IEventSink Create(string dataDir, ILog log) => NoEventSink.Instance;
}
