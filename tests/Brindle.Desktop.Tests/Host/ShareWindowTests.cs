/*
 * Runs the game as a separate process under a script, then judges it by what it leaves behind:
 * JSON dumps, the preference store, the clipboard and PNG files. Both window tests start from the
 * profile that Data prepares; the leaderboard test re-arms it with ArmGame before each lost game
 * and reads the result through Stored. Pixel positions are not written down but taken from the
 * same pop-up or card built inside the test, then mapped onto the picture. The last test needs no
 * window and calls the renderer's matrix and the capture directly.
 */
using System.Diagnostics;
using System.Numerics;
using Brindle.Art;
using Brindle.Desktop.Hosting;
using Brindle.Desktop.Rendering;
using Brindle.Desktop.Services;
using Brindle.Desktop.Store;
using Brindle.Facades;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Brindle.Screens;
using Xunit.Abstractions;
using static Brindle.Desktop.Tests.Host.GameDump;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// Sharing and the leaderboard in the real window: games lost one after the other fill the local top ten, which
/// outlives a restart and whose Copy reaches the system clipboard; the game-over share card is drawn offscreen
/// at exactly 1200 x 628 and saved as a new file each time.
/// </summary>
[Collection(WindowCollection.Name)]
public class ShareWindowTests
{
    private readonly DisplayServer _x;
    private readonly ITestOutputHelper _out;

    public ShareWindowTests(DisplayServer x, ITestOutputHelper output)
    {
        _x = x;
        _out = output;
    }

    /// <summary>Into the stored game, its last move into circle 0, and the game-over pop-up (no way to go on).</summary>
    private static readonly string ToGameOver = Steps.ToGameOver;

    /// <summary>A returning player one move from the end with no free continue, no hearts and no video continues.</summary>
    private static string Data(Scratch dir)
    {
        var data = dir.File("data");
        // Has to come before the config is written, because File.WriteAllText does not create the
        // data folder.
        Profiles.OneMoveFromTheEnd(data, 0, ("freeContinue", 0), ("heart", 0));
        File.WriteAllText(Path.Combine(data, "config.json"), """{ "MaxContinueEachGame": 0 }""");
        return data;
    }

    /// <summary>The next game stands one move from the end again, with this score.</summary>
    private static void ArmGame(string data, string record, int score)
    {
        // Disposed when the method returns, so the store is closed before the game process opens
        // the same data.
        using var store = new SqlitePreferenceStore(data, new ListLog());
        // A plain text replacement: if the record lacked "score":37 it would be stored unchanged
        // without any error, which is why the test first asserts that the text is there.
        store.SetString("gameDataEndless", record.Replace("\"score\":37", $"\"score\":{score}"));
        store.SetInt("freeContinue", 0); // game over gives it back
    }

    private static (string Record, string Table) Stored(string data)
    {
        using var store = new SqlitePreferenceStore(data, new ListLog());
        return (store.GetString("gameDataEndless"), store.GetString(ProfileLeaderboard.Key));
    }

    [SkippableFact]
    public void Three_lost_games_fill_the_leaderboard_best_first_outlive_a_restart_and_Copy_reaches_the_X_clipboard()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = Data(dir);
        // Taken once before any game is played, so each round replaces the 37 in the same
        // untouched text.
        var record = Stored(data).Record;
        Assert.Contains("\"score\":37", record);

        // Neither rising nor falling, so the table's order cannot be mistaken for the order of
        // play, and of different lengths, so sorting them as text would fail too.
        int[] scores = { 412, 1250, 77 };
        for (int i = 0; i < scores.Length; i++)
        {
            ArmGame(data, record, scores[i]);
            var over = dir.File($"over{i}.json");
            // The dump command is joined straight on, so ToGameOver must end in a line break. Each
            // round dumps to its own file, so an earlier dump cannot stand in for a missing one.
            File.WriteAllText(dir.File("lose.script"), ToGameOver + $"dump {over}\nquit\n");
            var r = Game.Run(_x.Display, "--seed", "3", "--script", dir.File("lose.script"), "--data-dir", data);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.Equal("GAMEOVER", Popups(Read(over)));
            Assert.Equal(scores[i], Read(over).GetProperty("score").GetInt32());
        }
        var table = new List<LeaderboardEntry>();
        // Decode fills the list it is given and returns null when it found nothing wrong.
        Assert.Null(ScoreTable.Decode(Stored(data).Table, table));
        Assert.Equal(new long[] { 1250, 412, 77 }, table.Select(e => e.Score));
        // Newest gives an index into the sorted table: 77 was played last and stands third, so 2.
        Assert.Equal(2, ScoreTable.Newest(table));

        // A fourth start: the pop-up from the trophy, then Copy; the clipboard is read while the game still runs.
        using var wm = _x.IsPrivate ? MiniWindowManager.Start(_x.Display!) : null;
        var copied = dir.File("copied.json");
        // The dump after Copy doubles as a signal: once copied.json exists, the click has been
        // carried out. The wait that follows keeps the game alive for the reader.
        File.WriteAllText(dir.File("board.script"), $"""
            {Steps.AtHome}
            click LeaderBoard
            {Steps.Popups("LEADERBOARD")}
            screenshot {dir.File("leaderboard.png")}
            dump {dir.File("board.json")}
            click Copy
            dump {copied}
            wait 30
            quit
            """);
        var xclip = FindOnPath("xclip");
        string? clipboard = null;
        var run = Game.Run(_x.Display, () =>
        {
            // Waits at most 1200 x 50 ms, a minute, so a game that never reaches the dump cannot
            // hang the test.
            for (int i = 0; i < 1200 && !File.Exists(copied); i++) Thread.Sleep(50);
            // An X selection is served by the program that owns it, so it must be read before the
            // game exits. Up to 100 tries pass over a null or some older clipboard text until one
            // starts with "Brindle".
            if (xclip != null)
                for (int i = 0; i < 100 && clipboard?.StartsWith("Brindle") != true; i++)
                {
                    clipboard = ReadClipboard(xclip, _x.Display!);
                    if (clipboard?.StartsWith("Brindle") != true) Thread.Sleep(100);
                }
            // Only a private display has this window manager; elsewhere the script's own quit ends
            // the run.
            wm?.RequestClose();
        }, "--seed", "3", "--script", dir.File("board.script"), "--data-dir", data);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Equal("LEADERBOARD", Popups(Read(dir.File("board.json"))));

        var expected = ScoreTable.ToText(table, TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow));
        // The clipboard is compared with ToText's own output, so these two lines pin the layout
        // separately: 77 is padded to line up with 1250.
        Assert.Contains(" 1.  1250  ", expected);
        Assert.Contains(" 3.    77  ", expected);
        // Without xclip only this comparison is dropped; the other checks still count.
        if (xclip == null) _out.WriteLine("xclip is not installed: the system clipboard was not read back");
        else Assert.Equal(expected, clipboard?.TrimEnd('\n'));

        // The rows as drawn: the newest (the third) lit, the others plain, nothing under them.
        var (w, h, pixels) = WindowSmokeTests.ReadPng(dir.File("leaderboard.png"));
        var box = Letterbox.For(w, h);
        var world = Worlds.New();
        // Used for its layout only; the colours come from the screenshot.
        var popup = world.Root.Add(new StateLeaderboard());
        Assert.Equal(ShareArt.RowFill, ColourAt(pixels, w, box, world, popup.rows[0].back));
        Assert.Equal(ShareArt.NewestFill, ColourAt(pixels, w, box, world, popup.rows[2].back));
        Assert.NotEqual(ShareArt.RowFill, ColourAt(pixels, w, box, world, popup.rows[3].back));
    }

    [SkippableFact]
    public void The_game_over_share_saves_a_1200_by_628_card_of_the_finished_game_and_a_second_share_a_second_file()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = Data(dir);
        // Each share is waited out before the next step, so the second click does not meet a
        // running share and quit cannot cut the last save short.
        File.WriteAllText(dir.File("s.script"), ToGameOver + $"""
            click Share
            wait until sharing false 60
            dump {dir.File("first.json")}
            click Share
            wait until sharing false 60
            screenshot {dir.File("over.png")}
            quit
            """);
        var r = Game.Run(_x.Display, "--seed", "3", "--verbose", "--script", dir.File("s.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal("GAMEOVER", Popups(Read(dir.File("first.json"))));

        // Shorter names go first because in ordinal order "-" precedes ".", which would put a
        // "-2.png" ahead of the first file. Names of equal length then sort by their time stamp.
        var files = Directory.GetFiles(Path.Combine(data, ScreenshotFiles.Folder)).OrderBy(f => f.Length).ThenBy(f => f, StringComparer.Ordinal).ToArray();
        Assert.Equal(2, files.Length);
        Assert.Matches(@"brindle-\d{8}-\d{6}\.png$", files[0]);
        // The "-2" appears only if both shares fall within the same second, so it is optional.
        Assert.Matches(@"brindle-\d{8}-\d{6}(-2)?\.png$", files[1]);
        Assert.Contains($"Share card: ", r.Stderr);

        foreach (var png in files)
        {
            var (w, h, pixels) = WindowSmokeTests.ReadPng(png);
            Assert.Equal((ShareArt.CardWidth, ShareArt.CardHeight), (w, h));
            // The card's corner is the slate; the stripe along the bottom starts in the first ring colour.
            Assert.Equal(Rgb(Palette.Background), pixels[5 * w + 5] | 0xFF);
            Assert.Equal(Rgb(BoardArt.Skins[0]), pixels[(h - 3) * w + 5] | 0xFF);
            // Every circle holds slot 0 in the slice colour, and its opposite slot shows the empty guide.
            var card = new ShareCard();
            foreach (var c in card.Children.OfType<RectNode>().Where(n => n.Name.StartsWith("Circle") || n.Name == "Centre"))
            {
                // A point 62% of the way from the circle's centre to the edge of its slices.
                float radius = c.SizeDelta.X * BoardArt.SliceShare / 2 * 0.62f;
                Assert.Equal(Rgb(BoardArt.Skins[0]), Near(pixels, w, h, c.AnchoredPosition + Polar(60f, radius)));
                Assert.Equal(Rgb(Palette.SlotGuide), Near(pixels, w, h, c.AnchoredPosition + Polar(240f, radius)));
            }
        }
    }

    [Fact]
    public void A_subtree_s_rectangle_is_stretched_over_the_whole_picture_top_left_first()
    {
        var card = new ShareCard();
        // The mapping is x + 600 and 314 - y at full size, so y turns from up to down; at half
        // size both results are halved.
        var m = Renderer.SubtreeToPixels(card, 1200, 628);
        Assert.Equal(new Vector2(0, 0), Vector2.Transform(new Vector2(-600, 314), m));
        Assert.Equal(new Vector2(1200, 628), Vector2.Transform(new Vector2(600, -314), m));
        Assert.Equal(new Vector2(600, 314), Vector2.Transform(Vector2.Zero, m));
        var half = Renderer.SubtreeToPixels(card, 600, 314);
        Assert.Equal(new Vector2(600, 314), Vector2.Transform(new Vector2(600, -314), half));

        var capture = new RaylibScreenCapture(new ListLog());
        // A side of zero or above MaxSide is refused at once, while a valid size is only queued,
        // which is why no window is needed here.
        Assert.Equal(CaptureStatus.Failed, capture.Capture(card, 0, 628).Status);
        Assert.Equal(CaptureStatus.Failed, capture.Capture(card, 1200, RaylibScreenCapture.MaxSide + 1).Status);
        Assert.Equal(CaptureStatus.Pending, capture.Capture(card, 1200, 628).Status); // drawn at the end of a frame
    }

    /// <summary>
    /// Angles run anticlockwise from the right with y up: 60 degrees at radius 100 is about (50,
    /// 86.6), and 240 degrees is the point opposite.
    /// </summary>
    private static Vector2 Polar(float degrees, float r) =>
        new(MathF.Cos(degrees * MathF.PI / 180f) * r, MathF.Sin(degrees * MathF.PI / 180f) * r);

    /// <summary>
    /// Packs red, green, blue and full alpha from the high byte down, the layout of the PNG pixels.
    /// Channels are rounded, not cut off: (1, 0.5, 0) becomes FF8000FF.
    /// </summary>
    private static uint Rgb(Brindle.Platform.Scene.Color c) =>
        ((uint)Math.Round(c.R * 255) << 24) | ((uint)Math.Round(c.G * 255) << 16) | ((uint)Math.Round(c.B * 255) << 8) | 0xFF;

    /// <summary>The card pixel at a point of the card (y up, from its centre), opaque.</summary>
    private static uint Near(uint[] pixels, int w, int h, Vector2 card) =>
        pixels[(int)(h / 2f - card.Y) * w + (int)(w / 2f + card.X)] | 0xFF;

    /// <summary>
    /// Samples 30% of the node's width left of its centre, still inside the node. A colour close to
    /// a known fill is returned as that exact fill so Assert.Equal can compare it. RowFill is tried
    /// first, so the two fills must differ by more than Close allows.
    /// </summary>
    private static Brindle.Platform.Scene.Color ColourAt(uint[] pixels, int w, Letterbox box, World world, RectNode node)
    {
        var p = box.ScreenToWindow(world.ScreenCenterOf(node) + new Vector2(-node.SizeDelta.X * 0.3f, 0));
        uint v = pixels[(int)p.Y * w + (int)p.X];
        var seen = Brindle.Platform.Scene.Color.FromRgb((v >> 8) & 0xFFFFFF);
        foreach (var known in new[] { ShareArt.RowFill, ShareArt.NewestFill })
            if (Close(seen, known)) return known;
        return seen;
    }

    /// <summary>
    /// Per channel, 7 steps of 255 (0.027) still match and 8 (0.031) do not.
    /// </summary>
    private static bool Close(Brindle.Platform.Scene.Color a, Brindle.Platform.Scene.Color b) =>
        MathF.Abs(a.R - b.R) < 0.03f && MathF.Abs(a.G - b.G) < 0.03f && MathF.Abs(a.B - b.B) < 0.03f;

    /// <summary>
    /// Gives null when xclip does not start, takes over five seconds or exits with an error, which
    /// the caller treats as a reason to try again.
    /// </summary>
    private static string? ReadClipboard(string xclip, string display)
    {
        var psi = new ProcessStartInfo(xclip) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-o", "-selection", "clipboard" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi);
        if (p == null) return null;
        // Reading starts before the wait, since xclip could otherwise block on a full pipe and
        // never exit.
        var text = p.StandardOutput.ReadToEndAsync();
        // The process may end between the timeout and the kill, hence the ignored exception.
        if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
        return p.ExitCode == 0 ? text.Result : null;
    }

    /// <summary>
    /// Returns the first match in PATH order, or null. An unset PATH splits into one empty entry,
    /// which is skipped.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (d.Length == 0) continue;
            var p = Path.Combine(d, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
