using Brindle.Art;
using Brindle.Core;
using Brindle.Facades;
using Brindle.Platform.Hosting;
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Widgets;

public class SceneLoaderTests
{
    private readonly FakeServices _fakes = new(1);
    private readonly HeadlessHost _host;
    private readonly GameManager _gm;

    public SceneLoaderTests()
    {
        _host = new HeadlessHost(_fakes.Build()); // a fresh installation
        _gm = GameScene.Build(_host.World);
    }

    private BootScreen? Boot => _host.World.Get<BootScreen>() is { Destroyed: false } b ? b : null;

    [Fact]
    public void The_boot_screen_shows_first_and_the_game_starts_after_two_seconds()
    {
        _host.Advance(1.9);
        Assert.NotNull(Boot);
        Assert.Equal(State.None, _gm.State);

        _host.Advance(0.2);
        Assert.Null(_host.World.Root.FindComponent<BootScreen>());
        Assert.Equal(State.Tut_00, _gm.State);               // a first run goes into the tutorial
        Assert.NotNull(_host.World.Root.FindComponent<Intro>()); // the cover fades the game in
        _host.Advance(0.6);
        Assert.Null(_host.World.Root.FindComponent<Intro>());
    }

    [Fact]
    public void A_dump_during_the_boot_says_so()
    {
        _host.Step(5);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            _gm.WriteDump(json);
            json.WriteEndObject();
        }
        using var doc = System.Text.Json.JsonDocument.Parse(buffer.WrittenMemory);
        Assert.True(doc.RootElement.GetProperty("booting").GetBoolean());
        Assert.Equal("None", doc.RootElement.GetProperty("state").GetString());
    }

    [Fact]
    public void After_two_seconds_the_boot_still_waits_for_the_remote_configuration()
    {
        var remote = RemoteConfigService.Values(_host.World);
        remote.isFinished = false;
        _host.Advance(6);
        Assert.NotNull(Boot);
        Assert.Equal(State.None, _gm.State);
        Assert.True(_host.World.Root.FindComponent<SceneLoader>()!.tick);

        remote.isFinished = true;
        _host.Step();
        Assert.Null(_host.World.Root.FindComponent<BootScreen>());
        Assert.False(_host.World.Root.FindComponent<SceneLoader>()!.tick);
        Assert.Equal(State.Tut_00, _gm.State);
    }

    [Fact]
    public void The_boot_counts_real_time_not_game_time()
    {
        _host.World.TimeScale = 0f;
        _host.Advance(2.1);
        Assert.Null(_host.World.Root.FindComponent<BootScreen>());
    }
}

public class BootFrameTests
{
    private const int Frames = 300;

    /// <summary>
    /// The count is of this thread's allocations, so the only bytes other than the boot's own that can land in it
    /// are the runtime's one-time work the first time a path runs here: compiling a method or a generic
    /// instantiation, a type's static initialisation, a cached delegate. The warm-up therefore runs every path the
    /// measured frames take, at least once: past the minimum boot time (from there on each frame also asks
    /// whether the game is ready) and round the loader ring more than once. Each frame is counted on its own, so
    /// a failure says which frames allocated and how much.
    /// </summary>
    [Fact]
    public void Frames_of_the_boot_screen_allocate_nothing()
    {
        var host = new HeadlessHost(new FakeServices(1).Build());
        GameScene.Build(host.World);
        RemoteConfigService.Values(host.World).isFinished = false; // keep the boot up
        host.Advance(SceneLoader.MinimumTime + 2 * BootArt.LoaderTurn);

        // Up to three passes: the runtime's own late warm-up on a loaded machine lands in one of them at most; an
        // allocation of the boot screen's own shows in every pass.
        var perFrame = new long[Frames];
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < Frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            if (Array.TrueForAll(perFrame, b => b == 0)) break;
        }

        var allocating = perFrame.Select((bytes, frame) => (frame, bytes)).Where(f => f.bytes != 0).ToList();
        Assert.True(allocating.Count == 0,
            $"{allocating.Count} of {Frames} boot frames allocated: " + string.Join(", ", allocating.Take(10).Select(f => $"frame {f.frame}: {f.bytes} B")));
        Assert.NotNull(host.World.Root.FindComponent<BootScreen>());
    }
}

public class BootInputTests
{
    [Fact]
    public void Nothing_under_the_boot_screen_answers_a_click_or_the_back_key()
    {
        var fakes = new FakeServices(1);
        fakes.Preferences.SetInt("finishTut", 1);
        fakes.Preferences.SetString("vipgift", Brindle.Profile.TimeStampText.FromUtc(fakes.Clock.UtcNow));
        var host = new HeadlessHost(fakes.Build());
        var gm = GameScene.Build(host.World);
        var stack = host.World.Get<StateManager>()!;
        host.Step(10);

        host.Click("Play");
        host.PressBack();
        host.Step(10);
        Assert.Empty(stack.showingPopups);
        Assert.Equal(State.None, gm.State);

        host.Advance(2.2);
        Assert.Equal("HOME", stack.CurrentStateName());
        Assert.True(host.Click("Play"));
        Assert.True(host.RunUntil(() => gm.State == State.Playing, 2));
    }
}
