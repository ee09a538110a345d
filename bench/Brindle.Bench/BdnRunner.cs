using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Brindle.Bench;

/// <summary>
/// "--bdn": the frame step as a BenchmarkDotNet benchmark, for its statistics and memory diagnoser. It runs in
/// this process (no generated project to build), so it works with any build output folder.
/// Further options go to BenchmarkDotNet, e.g. <c>--bdn --job short</c>; without a filter every benchmark runs.
/// </summary>
public static class BdnRunner
{
    public static int Run(string[] args)
    {
        var config = DefaultConfig.Instance
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).AsDefault());
        if (!args.Contains("--filter")) args = [.. args, "--filter", "*"];
        var summaries = BenchmarkSwitcher.FromTypes(new[] { typeof(FrameStepBenchmark) }).Run(args, config);
        return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
    }
}

[MemoryDiagnoser]
public class FrameStepBenchmark
{
    private FrameScene _scene = null!;

    [Params("gallery", "game")]
    public string Scene { get; set; } = "gallery";

    [GlobalSetup]
    public void Setup()
    {
        _scene = FrameScene.Create(Scene, seed: 1);
        for (int i = 0; i < 600; i++) _scene.Step();
    }

    /// <summary>One frame with its input (the game scene is played as the frame benchmark plays it).</summary>
    [Benchmark(Description = "one frame")]
    public void Frame() => _scene.Step();
}
