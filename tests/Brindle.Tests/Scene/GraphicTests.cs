/*
 * Checks how Text turns colour tags into plain text with coloured runs, and how a SpriteNode
 * reports its world bounds under a turned and scaled transform.
 */
using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Tests.Scene;

public class GraphicTests
{
    // Runs written as "start:length:colour" with "-" for the text's own colour.
    [Theory]
    [InlineData("Plain words", "Plain words", "0:11:-")]
    [InlineData("<color=#FF0000>Hi</color> there", "Hi there", "0:2:#FF0000 2:6:-")]
    [InlineData("a<color=red>b<color=\"#00FF00\">c</color>d</color>e", "abcde", "0:1:- 1:1:#FF0000 2:1:#00FF00 3:1:#FF0000 4:1:-")]
    [InlineData("<color=nope>x", "<color=nope>x", "0:13:-")]
    [InlineData("1 < 2 and <b>bold</b>", "1 < 2 and <b>bold</b>", "0:21:-")]
    [InlineData("<color=#FFFFFF80></color>", "", "0:0:-")]
    public void Rich_text_tints_stretches_and_strips_its_tags(string content, string plain, string runs)
    {
        var text = new Text("T", content);
        Assert.Equal(plain, text.PlainText);
        // Starts and lengths index the stripped text, not the content. In the nested row "d" is
        // run 3:1 and red again, because closing the inner tag brings back the outer colour. Empty
        // text still has one run, of length zero.
        Assert.Equal(runs, string.Join(" ", text.Runs.Select(r => $"{r.Start}:{r.Length}:{Hex(r.Color)}")));

        // Switched off after the first read, so a parse kept from that read would show up here.
        text.RichText = false;
        Assert.Equal(content, text.PlainText);
    }

    /// <summary>
    /// Alpha is left out, so a run differing only in alpha would pass.
    /// </summary>
    private static string Hex(Color? c) => c is { } v
        ? $"#{(int)MathF.Round(v.R * 255):X2}{(int)MathF.Round(v.G * 255):X2}{(int)MathF.Round(v.B * 255):X2}"
        : "-";

    [Fact]
    public void Sprite_bounds_are_the_upright_box_around_the_turned_and_scaled_sprite()
    {
        var host = Fixture.NewHost();
        var holder = host.World.Root.Add(new Node("Holder") { LocalPosition = new Vector2(2, 1), LocalScale = new Vector2(2, 2) });
        var sprite = holder.Add(new SpriteNode("S", size: new Vector2(1, 1)) { LocalRotation = 45 });
        var (min, max) = sprite.Bounds;
        float half = MathF.Sqrt(2); // a 2 x 2 square turned by 45 degrees
        Fixture.Near(new Vector2(2 - half, 1 - half), min);
        Fixture.Near(new Vector2(2 + half, 1 + half), max);
        // The half diagonal is about 1.414, so 1.3 to the right is inside and 1.5 is outside.
        Assert.True(sprite.BoundsContain(new Vector2(2 + 1.3f, 1)));
        Assert.False(sprite.BoundsContain(new Vector2(2 + 1.5f, 1)));
    }
}
