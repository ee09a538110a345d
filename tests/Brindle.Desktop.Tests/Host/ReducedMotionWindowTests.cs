using System.Numerics;
using System.Text;
using Brindle.Art;
using Brindle.Desktop.Hosting;
using static Brindle.Desktop.Tests.Host.GameDump;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// Reduced motion in the real window, read off consecutive frames: a refused piece and the pause pop-up change
/// the picture only by fading (every frame's change is the same picture of change, stronger or weaker), where
/// with the motion on the pop-up slides (its change moves about). Frames are taken one after another, so no
/// speed of the machine is assumed: a slow machine only takes fewer frames of the same change.
/// </summary>
[Collection(WindowCollection.Name)]
public class ReducedMotionWindowTests
{
    private const int Frames = 5;
    // A fade of the pop-up over its backdrop's own fade is not quite one picture scaled (the two curves differ),
    // which stays well under this; a slide or a shake shifts the picture, which lands far over the other line.
    private const double Still = 0.35, Moved = 0.6;
    private readonly DisplayServer _x;

    public ReducedMotionWindowTests(DisplayServer x) { _x = x; }

    [SkippableFact]
    public void With_reduced_motion_a_refused_piece_and_a_pop_up_fade_in_place_and_without_it_the_pop_up_slides()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var calm = Play(dir, "calm", reduced: true);
        var moving = Play(dir, "moving", reduced: false);

        var seen = $"refusal {calm.Refusal:0.00} (moving {moving.Refusal:0.00}), pop-up {calm.Popup:0.00} (moving {moving.Popup:0.00})";
        Assert.True(calm.Refusal < Still, "the refused circle moved: " + seen);
        Assert.True(calm.Popup < Still, "the pause pop-up moved: " + seen);
        Assert.True(moving.Popup > Moved, "the pause pop-up did not slide with the motion on: " + seen);
    }

    private (double Refusal, double Popup) Play(Scratch dir, string name, bool reduced)
    {
        var data = dir.File(name);
        Profiles.OneMoveFromTheEnd(data, extra: ("reducedMotion", reduced ? 1 : 0));
        var script = new StringBuilder($"""
            {Steps.IntoGame}screenshot {dir.File(name + "-r0.png")}
            click PieceHolder1

            """);
        Frames5(script, dir, name + "-r");
        // Nothing in the game's state follows the refusal's shake or tint: a second is well past either's end.
        script.Append($"""
            wait 1
            screenshot {dir.File(name + "-r9.png")}
            dump {dir.File(name + "-refused.json")}
            screenshot {dir.File(name + "-p0.png")}
            click Pause

            """);
        Frames5(script, dir, name + "-p");
        script.Append($"""
            {Steps.Popups("PAUSE")}screenshot {dir.File(name + "-p9.png")}
            dump {dir.File(name + "-paused.json")}
            quit
            """);
        File.WriteAllText(dir.File(name + ".script"), script.ToString());
        var r = Game.Run(_x.Display, "--seed", "5", "--script", dir.File(name + ".script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        // The piece was refused (the board is as stored) and the pause pop-up stands at the end.
        var refused = Read(dir.File(name + "-refused.json"));
        Assert.Equal("000000 100000 100000 100000 100000 100000", Board(refused));
        Assert.Equal("PAUSE", Popups(Read(dir.File(name + "-paused.json"))));

        var circle = CircleBox(1);
        var panel = (new Vector2(540 * 0.2f, 960 * 0.25f), new Vector2(540 * 0.8f, 960 * 0.75f));
        return (Motion(dir, name + "-r", circle), Motion(dir, name + "-p", panel));
    }

    /// <summary>A screenshot in each of the next frames: a pointer move away from the board takes a frame.</summary>
    private static void Frames5(StringBuilder script, Scratch dir, string prefix)
    {
        for (int i = 1; i <= Frames; i++)
            script.Append($"screenshot {dir.File($"{prefix}{i}.png")}\nmove 20 20\n");
    }

    /// <summary>The window rectangle (540 x 960, top left origin) around outer circle i.</summary>
    private static (Vector2 Min, Vector2 Max) CircleBox(int i)
    {
        var box = Letterbox.For(540, 960);
        var world = BoardArt.CircleDirection(i) * BoardArt.Radius + new Vector2(0, BoardArt.YOffset);
        var canvas = world * 100f + new Vector2(540, 960); // canvas units, from the bottom left
        var centre = box.ScreenToWindow(canvas);
        var half = new Vector2(BoardArt.CircleSize * 100f * 0.6f) * (540f / 1080f);
        return (centre - half, centre + half);
    }

    /// <summary>
    /// How far the change over a region moves about: every frame's difference from the first is compared with
    /// the largest of them; a fade only scales that difference (0 here), a slide or a shake shifts it (towards 1
    /// and beyond). The worst frame counts. Nothing changing at all is no motion.
    /// </summary>
    private static double Motion(Scratch dir, string prefix, (Vector2 Min, Vector2 Max) region)
    {
        var start = Luma(dir.File(prefix + "0.png"), region);
        var diffs = new List<double[]>();
        foreach (var i in Enumerable.Range(1, Frames).Append(9))
        {
            var f = Luma(dir.File($"{prefix}{i}.png"), region);
            diffs.Add(f.Select((v, k) => v - start[k]).ToArray());
        }
        var reference = diffs.MaxBy(Norm)!;
        double norm = Norm(reference);
        if (norm < 1e-6) return 0;
        double worst = 0;
        foreach (var d in diffs)
        {
            double k = Dot(d, reference) / (norm * norm);
            double residual = Math.Sqrt(d.Select((v, j) => (v - k * reference[j]) * (v - k * reference[j])).Sum());
            worst = Math.Max(worst, residual / norm);
        }
        return worst;
    }

    private static double[] Luma(string png, (Vector2 Min, Vector2 Max) region)
    {
        var (w, h, pixels) = WindowSmokeTests.ReadPng(png);
        int x0 = Math.Max(0, (int)region.Min.X), x1 = Math.Min(w, (int)region.Max.X);
        int y0 = Math.Max(0, (int)region.Min.Y), y1 = Math.Min(h, (int)region.Max.Y);
        var values = new List<double>((x1 - x0) * (y1 - y0));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                uint p = pixels[y * w + x];
                values.Add(0.299 * (p >> 24) + 0.587 * ((p >> 16) & 0xFF) + 0.114 * ((p >> 8) & 0xFF));
            }
        return values.ToArray();
    }

    private static double Dot(double[] a, double[] b) { double s = 0; for (int i = 0; i < a.Length; i++) s += a[i] * b[i]; return s; }
    private static double Norm(double[] a) => Math.Sqrt(Dot(a, a));
}
