using System.Text;
using Brindle.Desktop.Store;
using Brindle.Platform.Services;

namespace Brindle.StoreCrashChild;

/// <summary>
/// Usage: Brindle.StoreCrashChild DATA_DIR [batches]
/// Prints "start" before opening the store, "open" once it is open, then "ok N" each time the N-th write (with
/// "batches": the N-th batch) of <see cref="CrashScript"/> has returned (so is committed), until it is killed.
/// It stops by itself after a while in case nobody kills it.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length is < 1 or > 2 || (args.Length == 2 && args[1] != "batches"))
        {
            Console.Error.WriteLine("usage: Brindle.StoreCrashChild DATA_DIR [batches]");
            return 2;
        }
        bool batches = args.Length == 2;
        using var stdout = Console.OpenStandardOutput();
        void Say(string line) { var b = Encoding.ASCII.GetBytes(line + "\n"); stdout.Write(b, 0, b.Length); stdout.Flush(); }

        Say("start");
        var log = new StderrLog();
        using var store = new SqlitePreferenceStore(args[0], log);
        Say("open");
        var until = DateTime.UtcNow.AddSeconds(30);
        for (int i = 0; DateTime.UtcNow < until; i++)
        {
            if (!batches) CrashScript.Apply(store, i);
            else if (!CrashScript.ApplyBatch(store, i)) { Console.Error.WriteLine($"batch {i} did not commit"); return 1; }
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
