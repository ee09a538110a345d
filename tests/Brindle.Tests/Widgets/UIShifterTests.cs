/*
 * Builds a game table per cut-out setting and checks the top bar's resulting offset.
 */
using System.Numerics;
using Brindle.Tests.Board;

namespace Brindle.Tests.Widgets;

public class UIShifterTests
{
    [Theory]
    [InlineData(false, 20f)]  // the desktop window: no cut-out
    [InlineData(true, 100f)]
    public void The_top_bar_moves_down_clear_of_the_screen_edge(bool cutout, float by)
    {
        var t = new GameTable(f => f.Device.HasCutout = cutout);
        // Down is negative y: a shift of 100 reads (0, -100).
        Assert.Equal(new Vector2(0, -by), t.Screen.topBar.AnchoredPosition);
    }
}
