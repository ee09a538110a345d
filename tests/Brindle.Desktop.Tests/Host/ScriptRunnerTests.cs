/*
 * Tests the script runner, the window lifecycle and the state dump without a real window. Most
 * runner tests go through Frames, which parses a script, steps a ScriptRunner against a FakeHost
 * with made-up frame times, and returns one line of logged host calls per frame; the expected
 * arrays thus state both what happens and on which frame. The lifecycle tests feed minimised
 * states and closes to a Lifecycle and check which game hooks run. The dump tests parse what
 * DumpWriter builds, also when the game's part throws.
 */
using System.Numerics;
using Brindle.Desktop.Hosting;
using Brindle.Desktop.Scripting;
using Brindle.Platform.Scene;

namespace Brindle.Desktop.Tests.Host;

public class ScriptRunnerTests
{
    /// <summary>
    /// Stands in for the game window: each action the runner asks for becomes one text entry in
    /// Log, in call order, and nothing is carried out.
    /// </summary>
    private sealed class FakeHost : IScriptHost
    {
        public FakeHost(World world) { World = world; }
        public World World { get; }
        /// <summary>
        /// Frames empties this before each step, so there it holds one frame's calls; a test that
        /// steps the runner itself sees the whole run.
        /// </summary>
        public readonly List<string> Log = new();
        /// <summary>The dump fields as the game would write them now.</summary>
        public readonly Dictionary<string, string> Fields = new();
        /// <summary>
        /// A field that is not there gives null, which is different from the text "null" that a
        /// JSON null reads as.
        /// </summary>
        public string? ReadField(string path) => Fields.TryGetValue(path, out var v) ? v : null;
        /// <summary>
        /// Pointer positions arrive in screen space, with Y counted from the bottom, so a script's
        /// "100 300" is logged as "100 1620".
        /// </summary>
        public void PointerDown(Vector2 s) => Log.Add($"down {s.X:0.##} {s.Y:0.##}");
        public void PointerMove(Vector2 s) => Log.Add($"move {s.X:0.##} {s.Y:0.##}");
        public void PointerUp(Vector2 s) => Log.Add($"up {s.X:0.##} {s.Y:0.##}");
        public void Wheel(Vector2 s, float notches) => Log.Add($"wheel {notches:0.##} at {s.X:0.##} {s.Y:0.##}");
        public void Key(ScriptKey key) => Log.Add($"key {key}");
        /// <summary>
        /// Commands put off to the end of the frame carry the "end" prefix, which tells them apart
        /// from immediate calls. A script's kill is expected here as "end kill", not as the bare
        /// "kill" that a direct call to Kill would log.
        /// </summary>
        public void AtEndOfFrame(ScriptCommand c) => Log.Add($"end {c}");
        public void Kill() => Log.Add("kill");
        public void Warn(string message) => Log.Add($"warn {message}");
    }

    /// <summary>Runs the script a frame at a time (1/60 s apart) and says what happened on each frame.</summary>
    private static List<string> Frames(string script, World? world = null, int frames = 12, Action<int, FakeHost>? before = null)
    {
        var host = new FakeHost(world ?? Worlds.New());
        var runner = new ScriptRunner(ScriptParser.Parse(script), host);
        var perFrame = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            // The order matters: the log is emptied first, then the callback sets up frame f, and
            // only then does the runner step, so a field set for frame f is already seen on that
            // frame.
            host.Log.Clear();
            before?.Invoke(f, host);
            // Time comes from the frame index and not from a clock, so waits end on the same frame
            // in every run.
            runner.Step(f / 60.0);
            perFrame.Add(string.Join(", ", host.Log));
        }
        return perFrame;
    }

    [Fact]
    public void A_click_is_a_down_on_one_frame_and_an_up_on_the_next()
    {
        var frames = Frames("click 100 300\nkey back\nquit", frames: 5);
        // The click takes frames 0 and 1, the key frame 2 and the quit frame 3. The empty last
        // entry shows that nothing follows.
        Assert.Equal(new[] { "down 100 1620", "up 100 1620", "key Back", "end quit", "" }, frames);
    }

    [Fact]
    public void A_wheel_turn_takes_one_frame_at_its_point_in_screen_space()
    {
        var frames = Frames("wheel -2\nwheel 1 100 300\nkey pagedown", frames: 4);
        // Each turn has a frame to itself. The default point reads the same in both spaces because
        // 1920 - 960 = 960; the second point shows the flip, 300 becoming 1620.
        Assert.Equal(new[] { "wheel -2 at 540 960", "wheel 1 at 100 1620", "key PageDown", "" }, frames);
    }

    [Fact]
    public void Waits_count_real_seconds()
    {
        var frames = Frames("wait 0.1\ndown 0 0", frames: 9);
        // Frame 0 starts the wait at t=0; t = 6/60 = 0.1 is the first frame that reaches its end.
        Assert.Equal(6, frames.FindIndex(f => f.StartsWith("down")));
    }

    [Fact]
    public void Screenshots_and_dumps_are_taken_before_the_next_command_acts_on_the_game()
    {
        // A script is read top to bottom: the pictures show the game before the move below them.
        var frames = Frames("screenshot a.png\ndump b.json\nmove 5 5\ndump c.json\nquit", frames: 3);
        // The screenshot and the dump share frame 0, but the move has to wait for frame 1, after
        // both are taken. The move then uses up its frame, so the last dump and the quit go
        // together on frame 2.
        Assert.Equal(new[] { "end screenshot a.png, end dump b.json", "move 5 1915", "end dump c.json, end quit" }, frames);
    }

    [Fact]
    public void Wait_until_holds_the_script_until_the_field_has_the_value_whatever_the_frame_rate()
    {
        // The screen turns HOME on frame 4; the key goes on that very frame, not a moment later.
        var frames = Frames("wait until screen HOME 10\nkey back", frames: 6,
            before: (f, h) => h.Fields["screen"] = f < 4 ? "GAME" : "HOME");
        Assert.Equal(new[] { "", "", "", "", "key Back", "" }, frames);
    }

    /// <summary>
    /// Text is compared with its case, and numbers also by value, so 12 matches 12.0. A missing
    /// field (null) matches nothing, not even the wanted text "null", while a field that holds JSON
    /// null does match it.
    /// </summary>
    [Theory]
    [InlineData("12", "12", true)]
    [InlineData("12", "12.0", true)]
    [InlineData("HOME", "HOME", true)]
    [InlineData("HOME", "home", false)]
    [InlineData("true", "true", true)]
    [InlineData(null, "null", false)]
    [InlineData("null", "null", true)]
    [InlineData("[\"PAUSE\"]", "[\"PAUSE\"]", true)]
    public void A_field_matches_its_text_or_its_number(string? field, string wanted, bool matches)
    {
        Assert.Equal(matches, DumpFields.Matches(field, wanted));
    }

    [Fact]
    public void A_dump_field_is_read_by_its_path()
    {
        // Dots in a path step into objects by name and into arrays by an index from 0, so
        // circles.1 is the second circle. Strings come back without their quotes, other values as
        // their JSON text.
        var dump = """{"frame": 3, "screen": "GAME", "popups": ["PAUSE"], "walletText": {"gems": "12"}, "circles": [[0,1],[1,1]], "notice": null}"""u8;
        Assert.Equal("GAME", DumpFields.Read(dump, "screen"));
        Assert.Equal("3", DumpFields.Read(dump, "frame"));
        Assert.Equal("[\"PAUSE\"]", DumpFields.Read(dump, "popups"));
        Assert.Equal("12", DumpFields.Read(dump, "walletText.gems"));
        Assert.Equal("[1,1]", DumpFields.Read(dump, "circles.1"));
        Assert.Equal("null", DumpFields.Read(dump, "notice"));
        // An index past the end, an unknown property and input that is not JSON all read as null
        // instead of throwing, so a wait until can keep polling.
        Assert.Null(DumpFields.Read(dump, "circles.2"));
        Assert.Null(DumpFields.Read(dump, "walletText.hearts"));
        Assert.Null(DumpFields.Read("not json"u8, "screen"));
    }

    [Fact]
    public void A_wait_until_that_runs_out_warns_stops_the_script_and_closes_the_game()
    {
        var host = new FakeHost(Worlds.New());
        host.Fields["screen"] = "GAME";
        var runner = new ScriptRunner(ScriptParser.Parse("wait until screen HOME 0.1\nkey back"), host);
        // The wait starts at t = 0 and its 0.1 s are up at frame 6; the steps up to frame 11 give
        // the key every chance to run wrongly afterwards.
        for (int f = 0; f < 12; f++) runner.Step(f / 60.0);

        Assert.True(runner.TimedOut);
        Assert.True(runner.Finished);
        // The warning also quotes the value the field had at the end, which tells whoever reads
        // the log where the game got stuck.
        Assert.Contains(host.Log, l => l.StartsWith("warn script line 1: wait until screen HOME timed out after 0.1 s (screen is GAME)"));
        // The log is not emptied between steps here, so its last entry is the last call of the
        // whole run: the quit is asked for and nothing comes after it.
        Assert.Equal("end quit", host.Log[^1]);
        Assert.DoesNotContain("key Back", host.Log);
    }

    [Fact]
    public void Clicking_a_name_aims_at_the_centre_of_the_topmost_live_node()
    {
        var world = Worlds.New();
        var canvas = world.Root.Add(new Canvas("Main"));
        // The offset counts from the canvas centre with Y upwards: 540 + 100 = 640 and 960 - 200 =
        // 760, already in screen space.
        canvas.Add(new Button("Play") { AnchoredPosition = new Vector2(100, -200), SizeDelta = new Vector2(50, 50) });
        var frames = Frames("click Play", world, frames: 2);
        Assert.Equal("down 640 760", frames[0]);
        Assert.Equal("up 640 760", frames[1]);
    }

    /// <summary>
    /// Each text is both the test's name and the key of the switch below. An entry without a case
    /// there would leave the button reachable, and the test would fail.
    /// </summary>
    public static TheoryData<string> Unreachable => new() { "off the canvas", "under another canvas", "behind the shield" };

    [Theory, MemberData(nameof(Unreachable))]
    public void Clicking_a_name_a_pointer_would_not_reach_warns_and_skips(string why)
    {
        var world = Worlds.New();
        var canvas = world.Root.Add(new Canvas("Main"));
        var button = canvas.Add(new Button("Pause") { SizeDelta = new Vector2(100, 100) });
        switch (why)
        {
            // The button's centre lands at Y 960 + 1200 = 2160, above the top edge at 1920.
            case "off the canvas": button.AnchoredPosition = new Vector2(0, 1200); break;
            case "under another canvas":
                // The higher sorting order puts this canvas in front, and its stretched image
                // takes the pointer over the whole area.
                var cover = world.Root.Add(new Canvas("Cover") { SortingOrder = 10 });
                cover.Add(new Image("Backdrop")).Stretch();
                break;
            case "behind the shield": world.Input.ShieldRaised = true; break;
        }
        var frames = Frames("click Pause\nkey f11", world, frames: 2);
        // The key shares frame 0 with the warning: a skipped click uses up no frame, unlike a real
        // one, which takes two.
        Assert.StartsWith("warn script line 1: a pointer at the middle of 'Pause' would not reach it", frames[0]);
        Assert.EndsWith("key F11", frames[0]);
        Assert.DoesNotContain("down", string.Join(" ", frames));
    }

    [Fact]
    public void A_node_that_takes_no_touches_is_clicked_through_the_touch_surface_unless_something_covers_it()
    {
        var world = Worlds.New();
        var canvas = world.Root.Add(new Canvas("Game"));
        canvas.Add(new TouchSurface());
        var circle = canvas.Add(new RectNode("Circle") { SizeDelta = new Vector2(100, 100) });
        // The plain RectNode does not take the pointer itself. The click is still allowed because
        // the touch surface is what a pointer at that spot hits.
        Assert.Equal("down 540 960", Frames("click Circle", world, frames: 1)[0]);

        var cover = world.Root.Add(new Canvas("Popup") { SortingOrder = 10 });
        cover.Add(new Image("Backdrop")).Stretch();
        // The backdrop now lies in front of the touch surface, so the same click is refused.
        Assert.StartsWith("warn script line 1: a pointer at the middle of 'Circle' would not reach it", Frames("click Circle", world, frames: 1)[0]);
        Assert.NotNull(circle);
    }

    [Fact]
    public void Clicking_the_label_of_a_button_presses_the_button()
    {
        var world = Worlds.New();
        var canvas = world.Root.Add(new Canvas("Main"));
        var button = canvas.Add(new Button("Resume") { SizeDelta = new Vector2(300, 100) });
        // The label lets the pointer through, so the hit lands on its parent button, and that
        // counts as reaching the label. Its centre is the button's centre, 540 960.
        button.Add(new Text("ResumeLabel", "Resume", 40) { RaycastTarget = false, SizeDelta = new Vector2(200, 60) });
        Assert.Equal("down 540 960", Frames("click ResumeLabel", world, frames: 1)[0]);
    }

    [Fact]
    public void Clicking_a_missing_name_warns_and_goes_on()
    {
        var world = Worlds.New();
        var canvas = world.Root.Add(new Canvas("Main"));
        var hidden = canvas.Add(new Button("Hidden"));
        // The node is still in the tree, but an inactive one counts as missing when the runner
        // looks up the name.
        hidden.SetActive(false);
        var frames = Frames("click Hidden\nkey f11", world, frames: 2);
        Assert.StartsWith("warn script line 1: no live node named 'Hidden'", frames[0]);
        Assert.EndsWith("key F11", frames[0]);
    }

    [Fact]
    public void A_grant_goes_through_the_wallet_and_takes_a_frame()
    {
        var world = Worlds.New();
        // This overlay is the wallet a grant needs; in a world without it the grant is skipped
        // with a warning.
        world.Root.Add(new Brindle.Profile.CurrencyOverlay());
        var frames = Frames("grant gems 500\ngrant hearts 2\nkey f11", world, frames: 3);
        // The grants log nothing because they change the wallet and do not pass through the host,
        // yet each takes a frame, which puts the key on frame 2.
        Assert.Equal(new[] { "", "", "key F11" }, frames);
        // Grants add to what is there: the new world starts with 100 gems and 1 heart, so 500 and
        // 2 more make 600 and 3.
        Assert.Equal(600, Brindle.Profile.GameData.GetGem(world));
        Assert.Equal(3, Brindle.Profile.GameData.GetHeart(world));
    }

    [Fact]
    public void A_grant_without_a_wallet_warns_and_goes_on()
    {
        var frames = Frames("grant gems 5\nkey f11", frames: 1);
        // A skipped grant uses up no frame, so the key follows on the same one.
        Assert.Equal("warn script line 1: no wallet in this scene; grant skipped, key F11", frames[0]);
    }

    [Fact]
    public void A_kill_waits_for_the_frames_dumps_and_screenshots()
    {
        // A crash test dumps the state and kills at once: the dump must still be written first.
        Assert.Equal("end dump /tmp/a.json, end screenshot /tmp/a.png, end kill",
            Frames("dump /tmp/a.json\nscreenshot /tmp/a.png\nkill", frames: 1)[0]);
    }

    [Fact]
    public void Nothing_runs_after_quit_or_kill()
    {
        // Whichever ending comes first wins: the command below it does not run on that frame or on
        // later ones.
        Assert.Equal(new[] { "end kill", "", "" }, Frames("kill\nquit", frames: 3));
        Assert.Equal(new[] { "end quit", "", "" }, Frames("quit\nkey back", frames: 3));
    }
}

/// <summary>
/// Lifecycle is told the window's state again and again and must turn it into single hook calls,
/// made only on a change.
/// </summary>
public class LifecycleTests
{
    [Fact]
    public void Minimise_restore_and_close_reach_the_game_once_each()
    {
        var hooks = new RecordingHooks();
        var life = new Lifecycle(hooks, new ListLog());
        // The opening false changes nothing. The first true pauses, its repeats are silent, the
        // first false resumes, and the last true pauses again.
        foreach (var minimised in new[] { false, true, true, true, false, false, true })
            life.Observe(minimised);
        // The game is already paused at this point, so Close adds only the quit. The second Close
        // and the later Observe must add nothing.
        life.Close();
        life.Close();
        life.Observe(false);
        Assert.Equal(new[] { "pause:True", "pause:False", "pause:True", "quit" }, hooks.Calls);
    }

    [Fact]
    public void Closing_a_running_game_goes_through_the_background_first()
    {
        var hooks = new RecordingHooks();
        var life = new Lifecycle(hooks, new ListLog());
        life.Observe(false);
        life.Close();
        // The window was not minimised, so Close pauses the game itself before it quits.
        Assert.Equal(new[] { "pause:True", "quit" }, hooks.Calls);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_quit_still_runs()
    {
        var log = new ListLog();
        var calls = new List<string>();
        var life = new Lifecycle(new ThrowingHooks(calls), log);
        // The exception from the pause hook must not leave Close: it is logged as an error and the
        // quit hook is still called.
        life.Close();
        Assert.Equal(new[] { "pause", "quit" }, calls);
        Assert.Contains(log.At(Brindle.Platform.Services.LogLevel.Error), m => m.Contains("OnApplicationPause failed"));
    }

    private sealed class ThrowingHooks : Brindle.Platform.Hosting.IGameHooks
    {
        private readonly List<string> _calls;
        public ThrowingHooks(List<string> calls) { _calls = calls; }
        /// <summary>
        /// The call is recorded before the throw, so the list shows that the hook ran even though
        /// it failed.
        /// </summary>
        public void OnApplicationPause(bool paused) { _calls.Add("pause"); throw new InvalidOperationException("save failed"); }
        public void OnApplicationQuit() => _calls.Add("quit");
        public void WriteDump(System.Text.Json.Utf8JsonWriter json) { }
    }
}

public class DumpTests
{
    [Fact]
    public void The_dump_starts_with_frame_and_time_then_the_games_fields()
    {
        var world = Worlds.New();
        // Three frames of 0.5 s give frame 3 and time 1.5.
        for (int i = 0; i < 3; i++) world.Frame(0.5f);
        var json = System.Text.Encoding.UTF8.GetString(DumpWriter.Build(world, new RecordingHooks(), new ListLog()));
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var props = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        // The order of the properties is checked too: the writer's own frame and time come before
        // what the hooks add.
        Assert.Equal(new[] { "frame", "time", "game" }, props);
        Assert.Equal(3, doc.RootElement.GetProperty("frame").GetInt64());
        Assert.Equal(1.5, doc.RootElement.GetProperty("time").GetDouble(), 6);
    }

    [Fact]
    public void A_game_that_breaks_its_dump_still_leaves_valid_json()
    {
        var world = Worlds.New();
        var log = new ListLog();
        var json = DumpWriter.Build(world, new BrokenDump(), log);
        // Parse throws on cut-off JSON, so getting past this line already shows that Build
        // returned a complete document in spite of the exception.
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.True(doc.RootElement.TryGetProperty("dumpError", out _));
        Assert.NotEmpty(log.At(Brindle.Platform.Services.LogLevel.Error));
    }

    private sealed class BrokenDump : Brindle.Platform.Hosting.IGameHooks
    {
        public void OnApplicationPause(bool paused) { }
        public void OnApplicationQuit() { }
        public void WriteDump(System.Text.Json.Utf8JsonWriter json)
        {
            // The object is left open when the exception comes, so the failure strikes in the
            // middle of the JSON, where simply stopping would leave it unbalanced.
            json.WriteStartObject("half");
            throw new InvalidOperationException("oops");
        }
    }
}
