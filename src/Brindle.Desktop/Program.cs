using Brindle.Desktop;
using Brindle.Desktop.Hosting;
using Brindle.Desktop.Scripting;
using Brindle.Desktop.Services;
using Brindle.Platform.Services;

// Everything that can be wrong with the command line or the script is reported before a window opens.
var parsed = OptionsParser.Parse(args);
if (!parsed.Ok)
{
    Console.Error.WriteLine($"brindle: {parsed.Error}");
    Console.Error.WriteLine("Try --help.");
    return 2;
}
var options = parsed.Options!;
if (options.ShowHelp)
{
    Console.WriteLine(HostOptions.Usage);
    return 0;
}

IReadOnlyList<ScriptCommand>? script = null;
if (options.ScriptPath != null)
{
    if (!File.Exists(options.ScriptPath))
    {
        Console.Error.WriteLine($"brindle: no script file '{options.ScriptPath}'");
        return 2;
    }
    try { script = ScriptParser.ParseFile(options.ScriptPath); }
    catch (ScriptParseException e)
    {
        Console.Error.WriteLine($"brindle: {e.Message}");
        return 2;
    }
}

string dataDir;
try
{
    dataDir = DataDirectory.Resolve(options.DataDir);
    Directory.CreateDirectory(dataDir);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine($"brindle: cannot use the data directory: {e.Message}");
    return 2;
}

// One copy per data directory, decided before anything there is opened or written (the log file included).
// The gallery takes it too: it opens the same store, log and window record.
var locked = DataDirectoryLock.TryTake(dataDir, out var dirLock, out var lockProblem);
if (locked == LockOutcome.HeldByAnother)
{
    Console.Error.WriteLine($"Brindle is already running with this data directory ({dataDir})");
    return 1;
}
using (dirLock)
{
    using var log = new DesktopLog(options.Verbose);
    log.OpenFile(dataDir);
    // A directory that cannot hold the lock file (read-only, someone else's file in the way) is no reason to
    // refuse to play: the game runs unguarded and says so.
    if (locked == LockOutcome.Unavailable) ((ILog)log).Warning($"Cannot lock the data directory, a second copy would not be stopped: {lockProblem}");
    return new DesktopHost(options, dataDir, script, log).Run();
}
