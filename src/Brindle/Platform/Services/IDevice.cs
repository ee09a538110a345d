namespace Brindle.Platform.Services;

/// <summary>Facts about the device and the application.</summary>
public interface IDevice
{
    string DeviceId { get; }
    string PackageId { get; }
    string Version { get; }
    string Model { get; }
    /// <summary>The system language as an English name ("English", "French", …).</summary>
    string Language { get; }
    /// <summary>True when the screen has a cut-out, so the safe area is shorter than the screen.</summary>
    bool HasCutout => false;
}

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

public interface INetwork
{
    NetworkReachability Reachability { get; }
}

/// <summary>Opens a link in the system (browser, mail client).</summary>
public interface ILinkOpener
{
    /// <summary>Returns false when the link could not be handed to the system.</summary>
    bool Open(string url);
}
