using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Brindle.Desktop.Services;
using Brindle.Facades;
using Brindle.StoreCrashChild;
using Xunit.Abstractions;

namespace Brindle.Desktop.Tests.Store;

/// <summary>
/// A child process saves the registry in a loop on real files, generation after generation, and is killed with
/// SIGKILL at a different point each time, many times over the same data directory. After every kill a load must
/// find, in each registry, the last generation whose save returned or the one under way; the main file itself must
/// hold it, whole, and the backup must hold it or the generation before it, whole.
/// </summary>
public sealed class RegistryCrashTests : IDisposable
{
    private const int Kills = 200;

    private readonly TempDir _dir = new();
    private readonly ITestOutputHelper _out;
    public RegistryCrashTests(ITestOutputHelper output) { _out = output; }
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Killing_a_registry_save_loop_again_and_again_never_loses_the_last_save_or_the_one_before()
    {
        var random = new Random(20240611);
        // Per registry, every generation whose main file is known to have landed, in order.
        var landed = new[] { new List<int>(), new List<int>() };
        int lastReturned = 0, underWayLanded = 0, backupCaughtUp = 0, losses = 0;
        var previous = (0, 0); // what the last load found
        var found = new HashSet<int>();

        for (int kill = 0; kill < Kills; kill++)
        {
            // Kill while the first save is under way, or a few saves in, after up to two milliseconds more.
            int savesFirst = random.Next(0, 6);
            int extraMicros = random.Next(0, 2000);
            var (loaded, reported) = RunChildAndKill(savesFirst, extraMicros);
            Assert.True(loaded == null || loaded == previous, $"kill {kill}: the child loaded {loaded}, the test had found {previous}");
            int startedAfter = Math.Max(previous.Item1, previous.Item2); // the child goes on from the newer of the two
            for (int g = Math.Max(lastReturned, startedAfter) + 1; g <= reported; g++) { landed[0].Add(g); landed[1].Add(g); }
            lastReturned = Math.Max(lastReturned, reported);
            int under = loaded == null ? -1 : Math.Max(reported, startedAfter) + 1; // the save the kill may have cut

            var log = new StoreLog();
            var registry = new SaveGameManager(new DataFiles(_dir.Path, log), log);
            var records = new[] { new GenerationRecord(registry, optional: false), new GenerationRecord(registry, optional: true) };
            registry.Load(true, true);
            Assert.True(log.ToString().Length == 0, $"kill {kill}: the load logged {log}");

            for (int r = 0; r < 2; r++)
            {
                string file = r == 0 ? SaveGameManager.MANDATORY_SAVE_NAME : SaveGameManager.OPTIONAL_SAVE_NAME;
                int gen = records[r].Generation;
                found.Add(gen);
                if (gen == under) { landed[r].Add(gen); underWayLanded++; }
                else if (gen != landed[r].LastOrDefault())
                {
                    losses++;
                    Assert.Fail($"kill {kill}: '{file}' loaded generation {gen}; the last landed was {landed[r].LastOrDefault()}, the one under way {under}");
                }

                // Not only through the fallback: the main itself is always whole once a generation has landed.
                if (landed[r].Count > 0) Assert.Equal(gen, Generation(file));
                int? backup = Generation("_" + file);
                var lastTwo = landed[r].TakeLast(2).ToList();
                if (landed[r].Count >= 2)
                    Assert.True(backup != null && lastTwo.Contains(backup.Value),
                        $"kill {kill}: '_{file}' holds {backup?.ToString() ?? "nothing whole"}, the last two landed are [{string.Join(", ", lastTwo)}]");
                if (backup == gen) backupCaughtUp++;
            }
            previous = (records[0].Generation, records[1].Generation);
            if (lastReturned > 0) Assert.True(records[0].Generation > 0 && records[1].Generation > 0, $"kill {kill}: a load found nothing");
        }

        int leftTemps = Directory.GetFiles(_dir.Path, ".*.tmp").Length;
        _out.WriteLine($"kills {Kills}; saves returned {lastReturned}; generations found {found.Count}; " +
                       $"kills where the save under way had landed (per registry) {underWayLanded}; " +
                       $"backup already a copy of the main (kill between the two writes) {backupCaughtUp}; " +
                       $"temporary files left by kills {leftTemps}; losses {losses}");
        Assert.True(lastReturned > Kills, "the child hardly saved; the kills did not land in a save loop");
        Assert.Equal(0, losses);
    }

    /// <summary>The generation one registry file holds, read straight from the disk; null when there is no file.</summary>
    private int? Generation(string file)
    {
        var path = _dir.File(file);
        if (!File.Exists(path)) return null;
        if (!SaveFile.TryDecode(File.ReadAllBytes(path), out var records, out var fault))
            Assert.Fail($"'{file}' is damaged: {fault}");
        return GenerationRecord.ReadGeneration(records!.GetValueOrDefault(GenerationRecord.Name));
    }

    /// <summary>Runs the child until it has reported <paramref name="savesFirst"/> saves, then kills it.</summary>
    private ((int, int)? Loaded, int LastSaved) RunChildAndKill(int savesFirst, int extraMicros)
    {
        var psi = new ProcessStartInfo(CrashTests.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brindle.StoreCrashChild.dll"));
        psi.ArgumentList.Add("registry");
        psi.ArgumentList.Add(_dir.Path);

        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var lines = new ReportReader(child.StandardOutput.BaseStream);
        var reader = new Thread(lines.Run) { IsBackground = true };
        reader.Start();

        var deadline = Stopwatch.StartNew();
        bool Ready() => lines.Loaded != null && lines.Saves >= savesFirst;
        while (!Ready() && !child.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(0);
        if (child.HasExited) Assert.Fail($"the child ended early: {stderr.Result}");
        Assert.True(Ready(), "the child never got to the kill point");
        var spin = Stopwatch.StartNew();
        while (spin.Elapsed.TotalMicroseconds < extraMicros) { }

        child.Kill(); // SIGKILL on Unix: no finalisers, no flushing, no clean close
        child.WaitForExit();
        reader.Join();
        if (stderr.Result.Length > 0) _out.WriteLine(stderr.Result);
        return (lines.Loaded, lines.LastSaved);
    }

    /// <summary>Reads the child's report; only complete lines count, so a line cut by the kill is ignored.</summary>
    private sealed class ReportReader
    {
        private readonly Stream _stream;
        private readonly object _gate = new();
        private (int, int)? _loaded;
        private int _saves, _lastSaved;
        public ReportReader(Stream stream) { _stream = stream; }
        public (int, int)? Loaded { get { lock (_gate) return _loaded; } }
        public int Saves { get { lock (_gate) return _saves; } }
        public int LastSaved { get { lock (_gate) return _lastSaved; } }

        public void Run() => ChildReport.ReadLines(_stream, text =>
        {
            var parts = text.Split(' ');
            lock (_gate)
            {
                if (parts is ["loaded", var m, var o]) _loaded = (int.Parse(m), int.Parse(o));
                else if (parts is ["saved", var g]) { _saves++; _lastSaved = int.Parse(g); }
            }
        });
    }
}
