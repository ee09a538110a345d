using System.Text.Json;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// The game's footprint holds still through a long session: the runtime's young generation is kept small (its
/// default budget grows with the processor's cache, and the process grew by that much before its first
/// collection), hot methods are not compiled a second time with counters in them, and the start-up's dead
/// buffers are collected before the first frame.
/// </summary>
[Collection(WindowCollection.Name)]
public class MemoryFootprintTests
{
    private const long MaxGenZeroBudget = 2 << 20;
    private readonly DisplayServer _x;

    public MemoryFootprintTests(DisplayServer x) { _x = x; }

    [Fact]
    public void The_built_game_starts_its_runtime_with_a_small_young_generation()
    {
        var config = Path.ChangeExtension(Game.Dll, ".runtimeconfig.json");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(config));
        var properties = doc.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        Assert.True(properties.TryGetProperty("System.GC.Gen0MaxBudget", out var budget), $"no gen0 budget in {config}");
        Assert.InRange(budget.GetInt64(), 1, MaxGenZeroBudget);
        // Profile-guided tiering's second, instrumented compilation of every hot method stays in memory too.
        Assert.True(properties.TryGetProperty("System.Runtime.TieredPGO", out var pgo) && !pgo.GetBoolean(), "profile-guided tiering is on");
    }

    [SkippableFact]
    public void The_running_game_has_the_small_budget_and_has_let_go_of_the_start_up_garbage()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var r = Game.Run(_x.Display, "--verbose", "--frames", "3", "--data-dir", dir.File("data"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // The game reads the budget back from its own runtime, so a setting the runtime ignores shows here.
        Assert.Contains("Start-up garbage collected", r.Stderr);
        Assert.Contains("gen0 budget at most 2 MB", r.Stderr);
        // The C library's heaps were set up and trimmed through calls that fail quietly when they do not bind.
        if (OperatingSystem.IsLinux() && !System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier.Contains("musl", StringComparison.Ordinal)) Assert.Contains("native heap trimmed", r.Stderr);
    }
}
