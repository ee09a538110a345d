/*
 * Starts the built game as a separate process and judges it by its exit code, its stderr and the
 * files it writes. Each start of the game goes through Game.Run, which hands back a Result once
 * the process has ended. CommandLineProcessTests gives no display, so its cases cover runs that
 * must stop before a window opens. WindowSmokeTests takes its display from a shared DisplayServer
 * and skips when there is none; it drives the game with command-line options and script files,
 * then reads the dumps or the screenshot they leave.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Raylib_cs;

namespace Brindle.Desktop.Tests.Host;

/// <summary>Runs the real built game, as a player's machine would, and looks at what it leaves behind.</summary>
internal static class Game
{
    /// <summary>The built host sits next to this test assembly (it is a project reference).</summary>
    public static string Dll
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Brindle.Desktop.dll");
            Assert.True(File.Exists(path), $"the built game is missing at {path}");
            return path;
        }
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// The cast picks the overload: a bare null would fit both the Action and the dictionary
    /// version, and the call would not compile.
    /// </summary>
    public static Result Run(string? display, params string[] args) => Run(display, (Action?)null, args);

    /// <summary>Runs the game; <paramref name="whileRunning"/> (if any) runs on another thread meanwhile.</summary>
    public static Result Run(string? display, Action? whileRunning, params string[] args) => Run(display, whileRunning, null, args);

    /// <summary>Runs the game with extra environment variables (a PATH with stand-ins for system tools).</summary>
    public static Result Run(string? display, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Run(display, null, environment, args);

    /// <summary>
    /// Blocks until the game has ended, and fails the test if that takes more than 120 seconds.
    /// whileRunning runs on a pool thread meanwhile, since this thread is busy waiting.
    /// </summary>
    private static Result Run(string? display, Action? whileRunning, IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so a null display has to remove DISPLAY;
        // otherwise a test that wants no display would open a window on the developer's own
        // desktop.
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        // Removed even when a display is given, so that the child is pointed at that X display and
        // not at an inherited Wayland session.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("BRINDLE_DATA_DIR");
        // Applied last, so the caller's entries win over the settings and removals above.
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // The handlers run on other threads. A null Data marks the end of the stream and is not a
        // line.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        // Both streams are drained while the game runs; if one of the pipes filled up, the game
        // would block on writing and not exit.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var side = whileRunning == null ? null : Task.Run(whileRunning);
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not finish: {stderr}");
        }
        // The wait with a time limit can return before the last output lines have been handed
        // over; this one also waits for both streams to end, so the Result holds the whole text.
        p.WaitForExit();
        // Waits for the side action and rethrows its own exception, so a failure there fails the
        // test.
        side?.GetAwaiter().GetResult();
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }
}

public class CommandLineProcessTests
{
    // No display is given: these must fail before any window is asked for.
    [Theory]
    [InlineData("unknown option '--nope'", "--nope")]
    [InlineData("--frames needs a whole number of at least 1, not 'ten'", "--frames", "ten")]
    [InlineData("no script file", "--script", "/nonexistent/brindle.script")]
    public void Bad_command_lines_fail_before_the_window_opens(string message, params string[] args)
    {
        var r = Game.Run(null, args);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_stops_instead_of_crashing()
    {
        using var dir = new Scratch();
        var r = Game.Run(null, "--data-dir", dir.Path, "--frames", "1");
        Assert.Equal(1, r.ExitCode); // not a crash's signal
        Assert.Contains("No display to open the window on", r.Stderr);
        Assert.False(File.Exists(Path.Combine(dir.Path, "prefs.db")), "nothing was started for a window that cannot open");
    }

    [Fact]
    public void A_script_with_a_bad_line_fails_before_the_window_opens()
    {
        using var dir = new Scratch();
        File.WriteAllText(dir.File("bad.script"), "wait 1\nclick 10 10\nteleport 5 5\n");
        var r = Game.Run(null, "--script", dir.File("bad.script"), "--data-dir", dir.Path);
        Assert.NotEqual(0, r.ExitCode);
        // Script lines count from 1: two good commands come first, so the bad one is on the third.
        Assert.Contains("script line 3", r.Stderr);
        Assert.Contains("unknown command 'teleport'", r.Stderr);
    }
}

/// <summary>
/// The collection supplies the DisplayServer, and xunit does not run tests of one collection in
/// parallel, so these windows do not meet on the same display.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowSmokeTests
{
    private readonly DisplayServer _x;

    public WindowSmokeTests(DisplayServer x) { _x = x; }

    [SkippableFact]
    public void The_gallery_screenshot_is_the_window_size_and_full_of_drawing()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var png = dir.File("shots/gallery.png");
        var r = Game.Run(_x.Display, "--gallery", "--frames", "60", "--screenshot", png, "--data-dir", dir.File("data"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        var (w, h, pixels) = ReadPng(png);
        // The data directory is new, so no kept window size can replace the 540 by 960 expected
        // here.
        Assert.Equal((540, 960), (w, h));
        var distinct = new HashSet<uint>();
        int drawn = 0;
        foreach (var p in pixels)
        {
            distinct.Add(p);
            // Adds up how far red, green and blue are from the background 14 20 2B (hex); alpha is
            // left out. 0x1E2A35FF differs by 10 + 10 + 10 = 30 and counts as drawn, while
            // 0x1A2630FF differs by 6 + 6 + 5 = 17 and does not. The casts to int come before the
            // subtraction because a uint would wrap round instead of going negative.
            int dr = Math.Abs((int)(p >> 24) - 0x14), dg = Math.Abs((int)((p >> 16) & 0xFF) - 0x20), db = Math.Abs((int)((p >> 8) & 0xFF) - 0x2B);
            if (dr + dg + db > 20) drawn++;
        }
        Assert.True(distinct.Count > 50, $"only {distinct.Count} colours");
        Assert.True(drawn > pixels.Length / 2, $"only {drawn} of {pixels.Length} pixels differ from the background");
        Assert.True(File.Exists(Path.Combine(dir.File("data"), "prefs.db")), "the preference store lives in the data directory");
    }

    [SkippableFact]
    public void A_script_clicks_a_button_by_name_dumps_and_quits()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var dump = dir.File("state.json");
        // The click on NoSuchNode is meant to miss: the run must still reach the dump and exit
        // with 0, with the miss only named on stderr. Waiting for taps to reach 1 keeps the dump
        // from being written before the tap is counted.
        File.WriteAllText(dir.File("tap.script"),
            $"# tap the gallery's button once\nwait until scene gallery 60\nclick TapButton\nclick NoSuchNode\nwait until taps 1 60\ndump {dump}\nquit\n");
        var r = Game.Run(_x.Display, "--gallery", "--script", dir.File("tap.script"), "--data-dir", dir.File("data"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("no live node named 'NoSuchNode'", r.Stderr);

        using var doc = JsonDocument.Parse(File.ReadAllBytes(dump));
        var root = doc.RootElement;
        // Properties are listed in the order they stand in the file, so this also checks that
        // frame and time are written first.
        var names = root.EnumerateObject().Select(p => p.Name).ToList();
        Assert.Equal("frame", names[0]);
        Assert.Equal("time", names[1]);
        Assert.True(root.GetProperty("frame").GetInt64() > 2);
        Assert.True(root.GetProperty("time").GetDouble() > 0);
        Assert.Equal(1, root.GetProperty("taps").GetInt32());
    }

    [SkippableFact]
    public void Minimising_pauses_the_game_and_restoring_resumes_it()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var wm = _x.IsPrivate ? MiniWindowManager.Start(_x.Display!) : null;
        Skip.If(_x.IsPrivate && wm == null, "the X library is not there to stand in for a window manager");
        using var dir = new Scratch();
        var during = dir.File("during.json");
        var after = dir.File("after.json");
        // The opening wait gives the window manager time to map the window, which nothing in the game shows.
        File.WriteAllText(dir.File("minimise.script"),
            $"wait 0.4\nkey minimise\nwait until window.minimised true 60\nwait until pauses 1 60\ndump {during}\n" +
            $"key restore\nwait until window.minimised false 60\nwait until resumes 1 60\ndump {after}\nquit\n");
        var r = Game.Run(_x.Display, "--gallery", "--verbose", "--script", dir.File("minimise.script"), "--data-dir", dir.File("data"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        using var d1 = JsonDocument.Parse(File.ReadAllBytes(during));
        using var d2 = JsonDocument.Parse(File.ReadAllBytes(after));
        // The first dump is written before the restore key, so it must show a pause without a
        // resume. The second must still show one pause, so restoring may not count as another.
        Assert.Equal(1, d1.RootElement.GetProperty("pauses").GetInt32());
        Assert.Equal(0, d1.RootElement.GetProperty("resumes").GetInt32());
        Assert.Equal(1, d2.RootElement.GetProperty("pauses").GetInt32());
        Assert.Equal(1, d2.RootElement.GetProperty("resumes").GetInt32());
        // The world held still in the background and ran again after the return.
        Assert.True(d2.RootElement.GetProperty("frame").GetInt64() > d1.RootElement.GetProperty("frame").GetInt64());
        Assert.Contains("Window minimised", r.Stderr);
        Assert.Contains("Window restored", r.Stderr);
    }

    [SkippableFact]
    public void The_close_button_runs_the_background_path_then_quits_cleanly()
    {
        Skip.If(_x.Display == null || !_x.IsPrivate, "needs a private Xvfb to press the close button on");
        using var wm = MiniWindowManager.Start(_x.Display!);
        Skip.If(wm == null, "the X library is not there to stand in for a window manager");
        using var dir = new Scratch();
        // The script only waits: the game would run for a minute unless the close button ends it.
        File.WriteAllText(dir.File("idle.script"), "wait 60\n");
        var r = Game.Run(_x.Display, () =>
        {
            // Polls for up to 600 times 50 ms, that is 30 seconds, until a window is mapped, then
            // lets another half second pass before asking it to close. It runs beside the game
            // because Game.Run holds the test's thread until the game ends.
            for (int i = 0; i < 600 && wm!.Mapped == 0; i++) Thread.Sleep(50);
            Thread.Sleep(500);
            wm!.RequestClose();
        }, "--gallery", "--verbose", "--script", dir.File("idle.script"), "--data-dir", dir.File("data"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("Closing: the game quits", r.Stderr);
    }

    [SkippableFact]
    public void Kill_ends_the_process_at_once_without_the_quit_path()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        // The quit after kill must not be reached: if kill did nothing, the game would end
        // normally with exit code 0 and the test would fail.
        File.WriteAllText(dir.File("kill.script"), "wait until scene gallery 60\nkill\nquit\n");
        var r = Game.Run(_x.Display, "--gallery", "--verbose", "--script", dir.File("kill.script"), "--data-dir", dir.File("data"));
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("Killed by the script", r.Stderr);
        Assert.DoesNotContain("Closing: the game quits", r.Stderr);
    }

    /// <summary>
    /// Returns the pixels row by row from the top left, so (x, y) is at y * W + x. Fails the test
    /// if the file is missing or cannot be decoded.
    /// </summary>
    internal static unsafe (int W, int H, uint[] Pixels) ReadPng(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            // LoadImage does not throw on a bad file; it returns an empty image, whose width is 0.
            Assert.True(image.Width > 0, "the screenshot could not be read");
            // This is a native buffer separate from the image, so each has its own unload call;
            // the loop copies the colours into a managed array first.
            var colors = Raylib.LoadImageColors(image);
            var pixels = new uint[image.Width * image.Height];
            for (int i = 0; i < pixels.Length; i++)
            {
                var c = colors[i];
                // Packs as RRGGBBAA: red 14, green 20, blue 2B and alpha FF (hex) become
                // 0x14202BFF. The gallery test unpacks it with the same shifts.
                pixels[i] = ((uint)c.R << 24) | ((uint)c.G << 16) | ((uint)c.B << 8) | c.A;
            }
            Raylib.UnloadImageColors(colors);
            return (image.Width, image.Height, pixels);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
