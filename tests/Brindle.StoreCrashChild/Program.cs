using System.Text;
using Brindle.Desktop.Store;
using Brindle.Platform.Services;

namespace Brindle.StoreCrashChild;

/// <summary>
/// Usage: Brindle.StoreCrashChild DATA_DIR
/// Prints "start" before opening the store, "open" once it is open, then "ok N" each time the N-th write of
/// <see cref="CrashScript"/> has returned (so is committed), until it is killed. It stops by itself after a while
/// in case nobody kills it.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1) { Console.Error.WriteLine("usage: Brindle.StoreCrashChild DATA_DIR"); return 2; }
        using var stdout = Console.OpenStandardOutput();
        void Say(string line) { var b = Encoding.ASCII.GetBytes(line + "\n"); stdout.Write(b, 0, b.Length); stdout.Flush(); }

        Say("start");
        var log = new StderrLog();
        using var store = new SqlitePreferenceStore(args[0], log);
        Say("open");
        var until = DateTime.UtcNow.AddSeconds(30);
        for (int i = 0; DateTime.UtcNow < until; i++)
        {
            CrashScript.Apply(store, i);
            Say($"ok {i + 1}");
        }
        return 0;
    }

    private sealed class StderrLog : ILog
    {
        public bool Enabled { get; set; } = true;
        public void Write(LogLevel level, string message) => Console.Error.WriteLine($"{level}: {message}");
    }
}
