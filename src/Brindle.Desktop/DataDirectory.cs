namespace Brindle.Desktop;

/// <summary>Where the player's profile, records and logs live.</summary>
public static class DataDirectory
{
    /// <summary>
    /// The data directory: the command line wins, then BRINDLE_DATA_DIR, then the platform's per-user data folder
    /// (XDG on Linux and the BSDs, where a relative XDG_DATA_HOME is ignored as the XDG rules say).
    /// </summary>
    public static string Resolve(string? fromCommandLine, Func<string, string?> env, bool isWindows, bool isMac,
        string home, string localAppData)
    {
        if (!string.IsNullOrWhiteSpace(fromCommandLine)) return Path.GetFullPath(fromCommandLine);
        var fromEnv = env("BRINDLE_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        if (isWindows || isMac) return Path.Combine(localAppData, "Brindle");
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "brindle");
        return Path.Combine(home, ".local", "share", "brindle");
    }

    public static string Resolve(string? fromCommandLine) => Resolve(fromCommandLine, Environment.GetEnvironmentVariable,
        OperatingSystem.IsWindows(), OperatingSystem.IsMacOS(),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
}
