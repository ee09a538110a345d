/*
 * Samples single pixels of the generated window icon to check transparent corners, an opaque
 * centre and six opaque slices, with no colour shared between the slices and the centre.
 */
using Brindle.Desktop.Hosting;

namespace Brindle.Desktop.Tests.Host;

public class WindowIconTests
{
    [Fact]
    public void The_icon_is_a_round_face_with_six_differently_coloured_slices()
    {
        var px = WindowIcon.Pixels();
        int n = WindowIcon.Size;
        Assert.Equal(n * n * 4, px.Length);
        (byte R, byte G, byte B, byte A) At(int x, int y) { int i = (y * n + x) * 4; return (px[i], px[i + 1], px[i + 2], px[i + 3]); }

        Assert.Equal(0, At(0, 0).A);
        Assert.Equal(0, At(n - 1, n - 1).A);
        Assert.Equal(255, At(n / 2, n / 2).A);

        // The middle of each sixth, half way across the ring, counted anticlockwise from the right.
        var colours = new HashSet<(byte, byte, byte)>();
        float c = (n - 1) / 2f, r = n * 0.345f;
        for (int k = 0; k < 6; k++)
        {
            // Gives 30, 90, 150 and so on up to 330 degrees, the middle of each 60-degree slice;
            // the sine is subtracted below because y grows downwards.
            double a = (30 + 60 * k) * Math.PI / 180;
            var p = At((int)Math.Round(c + r * Math.Cos(a)), (int)Math.Round(c - r * Math.Sin(a)));
            Assert.Equal(255, p.A);
            colours.Add((p.R, p.G, p.B));
        }
        // The centre is the seventh sample; two samples of the same colour would leave the set
        // smaller than 7.
        colours.Add((At(n / 2, n / 2).R, At(n / 2, n / 2).G, At(n / 2, n / 2).B));
        Assert.Equal(7, colours.Count);
    }
}
