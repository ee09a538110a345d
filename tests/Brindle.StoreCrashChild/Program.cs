using System.Text;
using Brindle.Desktop.Services;
using Brindle.Desktop.Store;
using Brindle.Facades;
using Brindle.Platform.Services;

namespace Brindle.StoreCrashChild;

/// <summary>
/// Usage: Brindle.StoreCrashChild DATA_DIR [batches | queued]
/// Prints "start" before opening the store, "open" once it is open, then "ok N" each time the N-th write (with
/// "batches": the N-th batch) of <see cref="CrashScript"/> is committed (the child waits for each write; a batch
/// waits by itself), until it is killed. With "queued" it does not wait: it makes the writes in bursts of
/// <see cref="Burst"/> as fast as they return, printing "queued N C" once the N-th has returned, C being how many
/// the store had committed by then, and "ok N" when a burst has been waited for; a kill then finds writes queued.
///
/// Usage: Brindle.StoreCrashChild registry DATA_DIR
/// Loads the save registry (one <see cref="GenerationRecord"/> in each of its two registries) and prints
/// "loaded M O" with the generations found, then saves generation after generation with a backup, printing
/// "saved N" each time the save of generation N has returned, until it is killed.
///
/// Usage: Brindle.StoreCrashChild game DATA_DIR SEED [MARKER N]
/// Plays Endless moves on a headless game scene over the real profile. Prints "loaded TEXT" once the game has
/// started (TEXT is the stored record, "-" for none), then for each move N: "click N CIRCLE POSITION" just before
/// the release that makes the move (POSITION is the board as a record, without the play time), "saved N TEXT" once
/// that release's frame has returned, "settled N TEXT" once the move has played out. A game that ends is followed
/// by the next one. With MARKER N ("click", "saved" or "settled" and a move number) it holds still for good right
/// after printing that line, so the test can kill it at exactly that point.
///
/// Usage: Brindle.StoreCrashChild look DATA_DIR
/// Opens the store and prints "problem TEXT" (or "problem -") and "value KEY=VALUE" for each value it reads,
/// then writes "probe" = 1 and prints the problem again, and closes the store. For tests that need another user
/// (one that a file's permissions stop, as they do not stop root).
///
/// Usage: Brindle.StoreCrashChild purchase DATA_DIR MARKER
/// Buys the gem shop's pack 2 over the real profile and local store, holding still at "confirmed" or "granted"
/// (see <see cref="PurchaseScript"/>); "restart" only starts the game and prints "gems G ledger L open O".
///
/// The first three modes stop by themselves after a while in case nobody kills them; look ends when it is done.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        using var stdout = Console.OpenStandardOutput();
        void Say(string line) { var b = Encoding.ASCII.GetBytes(line + "\n"); stdout.Write(b, 0, b.Length); stdout.Flush(); }
        if (args.Length == 2 && args[0] == "registry") return SaveRegistry(args[1], Say);
        if (args.Length is 3 or 5 && args[0] == "game" && int.TryParse(args[2], out int seed))
        {
            if (args.Length == 3) return PlayGame(args[1], seed, null, 0, Say);
            if (int.TryParse(args[4], out int holdAt)) return PlayGame(args[1], seed, args[3], holdAt, Say);
        }
        if (args.Length == 2 && args[0] == "look") return Look(args[1], Say);
        if (args.Length == 3 && args[0] == "purchase")
            return PurchaseScript.Run(args[1], args[2], new StderrLog { Least = LogLevel.Warning }, Say);
        if (args.Length is < 1 or > 2 || (args.Length == 2 && args[1] is not ("batches" or "queued")))
        {
            Console.Error.WriteLine("usage: Brindle.StoreCrashChild DATA_DIR [batches | queued] | registry DATA_DIR | game DATA_DIR SEED [MARKER N] | look DATA_DIR | purchase DATA_DIR MARKER");
            return 2;
        }
        bool batches = args.Length == 2 && args[1] == "batches";
        if (args.Length == 2 && args[1] == "queued") return Queued(args[0], Say);

        Say("start");
        var log = new StderrLog();
        using var store = new SqlitePreferenceStore(args[0], log);
        Say("open");
        var until = DateTime.UtcNow.AddSeconds(30);
        for (int i = 0; DateTime.UtcNow < until; i++)
        {
            if (!batches)
            {
                CrashScript.Apply(store, i);
                store.WaitForWrites();
            }
            else if (!CrashScript.ApplyBatch(store, i)) { Console.Error.WriteLine($"batch {i} did not commit"); return 1; }
            Say($"ok {i + 1}");
        }
        return 0;
    }

    public const int Burst = 400;

    private static int Queued(string dataDir, Action<string> say)
    {
        say("start");
        using var store = new SqlitePreferenceStore(dataDir, new StderrLog());
        say("open");
        var until = DateTime.UtcNow.AddSeconds(30);
        for (int i = 0; DateTime.UtcNow < until;)
        {
            for (int end = i + Burst; i < end; i++)
            {
                CrashScript.Apply(store, i);
                say($"queued {i + 1} {store.CommittedForTests}");
            }
            store.WaitForWrites();
            say($"ok {i}");
        }
        return 0;
    }

    private static int Look(string dataDir, Action<string> say)
    {
        using var store = new SqlitePreferenceStore(dataDir, new StderrLog());
        say($"problem {store.SaveProblem ?? "-"}");
        foreach (var (key, value) in store.ValuesForTests.OrderBy(kv => kv.Key, StringComparer.Ordinal)) say($"value {key}={value}");
        store.SetInt("probe", 1);
        say($"problem {store.SaveProblem ?? "-"}");
        return 0;
    }

    private static int SaveRegistry(string dataDir, Action<string> say)
    {
        var log = new StderrLog();
        var registry = new SaveGameManager(new DataFiles(dataDir, log), log);
        var mandatory = new GenerationRecord(registry, optional: false);
        var optional = new GenerationRecord(registry, optional: true);
        registry.Load(true, true);
        say($"loaded {mandatory.Generation} {optional.Generation}");
        var until = DateTime.UtcNow.AddSeconds(30);
        for (int gen = Math.Max(mandatory.Generation, optional.Generation) + 1; DateTime.UtcNow < until; gen++)
        {
            mandatory.Set(gen);
            optional.Set(gen);
            registry.Save(true, true, true);
            if (mandatory.DataChanged || optional.DataChanged) { Console.Error.WriteLine($"save {gen} did not land"); return 1; }
            say($"saved {gen}");
        }
        return 0;
    }

    private static int PlayGame(string dataDir, int seed, string? holdAfter, int holdAt, Action<string> report)
    {
        void say(string line)
        {
            report(line);
            if (holdAfter == null || !line.StartsWith(holdAfter + " " + holdAt + " ", StringComparison.Ordinal)) return;
            Thread.Sleep(TimeSpan.FromSeconds(30)); // the test kills it here
            Environment.Exit(3);
        }
        var log = new StderrLog { Least = LogLevel.Warning };
        say("start");
        using var store = new SqlitePreferenceStore(dataDir, log);
        say("open");
        var game = HeadlessGame.Start(dataDir, store, log, seed);
        say($"loaded {game.Stored()}");
        var pick = new Random(seed);
        var until = DateTime.UtcNow.AddSeconds(30);
        for (int n = 1; DateTime.UtcNow < until; n++)
        {
            // A game stored as it ended (killed during its continue offer) comes back to the offer: start afresh.
            if (game.Gm.State == Brindle.Session.State.End) game.NextGame();
            var fits = game.LegalCircles();
            if (fits.Count == 0) { Console.Error.WriteLine($"no move in state {game.Gm.State}"); return 1; }
            int circle = fits[pick.Next(fits.Count)];
            var at = game.ScreenOf(circle);
            game.Host.Down(at);
            say($"click {n} {circle} {game.Position()}");
            game.Host.Up(at);
            say($"saved {n} {game.Stored()}");
            game.Settle();
            say($"settled {n} {game.Stored()}");
            if (game.Gm.State == Brindle.Session.State.End) game.NextGame();
        }
        return 0;
    }

    private sealed class StderrLog : ILog
    {
        public bool Enabled { get; set; } = true;
        public LogLevel Least { get; init; } = LogLevel.Info;
        public void Write(LogLevel level, string message)
        {
            if (level >= Least) Console.Error.WriteLine($"{level}: {message}");
        }
    }
}
