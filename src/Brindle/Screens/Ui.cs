using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Scene;

namespace Brindle.Screens;

/// <summary>Building blocks the screens lay themselves out with: placed rectangles, pill and round buttons.</summary>
internal static class Ui
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static T Place<T>(Node parent, T rect, Vector2 size, Vector2 at) where T : RectNode
    {
        if (rect.Parent != parent) parent.Add(rect);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Centre;
        rect.SizeDelta = size;
        rect.AnchoredPosition = at;
        return rect;
    }

    /// <summary>A child that covers a share of its parent (anchors as fractions), so it scales with it.</summary>
    public static T Inset<T>(Node parent, T rect, float from, float to) where T : RectNode
    {
        parent.Add(rect);
        rect.AnchorMin = new Vector2(from, from);
        rect.AnchorMax = new Vector2(to, to);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    public static Image Picture(Node parent, string name, Shape shape, Color colour, Vector2 size, Vector2 at) =>
        Place(parent, new Image(name, shape) { Color = colour, RaycastTarget = false }, size, at);

    public static Text Label(Node parent, string name, string text, float font, Color colour, Vector2 size, Vector2 at) =>
        Place(parent, new Text(name, text, font) { Color = colour }, size, at);

    public const float PillShadowDepth = 10f;
    public const float RoundShadowDepth = 8f;

    /// <summary>
    /// Press feedback for a button whose face is the button itself: held down, the face sinks onto its shadow
    /// (which goes out), with the click sound and a light pulse.
    /// </summary>
    public static GButton Press(Button button, Node? shadow, float depth)
    {
        var g = GButton.Attach(button, button, depth);
        if (shadow != null) GButtonRealShadowHelper.Attach(button, shadow);
        return g;
    }

    /// <summary>A rounded button with a soft shadow, an optional icon on the left and a caption.</summary>
    public static Button Pill(Node parent, string name, string caption, Shape? icon, Color fill, Color ink, Vector2 size, Vector2 at,
        float font = 0)
    {
        var shadow = Picture(parent, name + "Shadow", Shape.Rounded(0.5f), ScreenArt.PanelShadow, size, at + new Vector2(0, -PillShadowDepth));
        var b = Place(parent, new Button(name, Shape.Rounded(0.5f)) { Color = fill }, size, at);
        Press(b, shadow, PillShadowDepth);
        float f = font > 0 ? font : ScreenArt.ButtonFont;
        if (icon != null)
        {
            float s = size.Y * 0.5f;
            Picture(b, "Icon", icon, ink, new Vector2(s, s), new Vector2(-size.X / 2 + size.Y * 0.62f, 0));
            Label(b, "Caption", caption, f, ink, new Vector2(size.X - size.Y, size.Y), new Vector2(size.Y * 0.3f, 0));
        }
        else Label(b, "Caption", caption, f, ink, size, Vector2.Zero);
        return b;
    }

    /// <summary>A round button with an icon in the middle.</summary>
    public static Button Round(Node parent, string name, Shape icon, Color fill, Color ink, float diameter, Vector2 at, float iconShare = 0.56f)
    {
        var shadow = Picture(parent, name + "Shadow", Shape.Disc, ScreenArt.PanelShadow, new Vector2(diameter), at + new Vector2(0, -RoundShadowDepth));
        var b = Place(parent, new Button(name, Shape.Disc) { Color = fill }, new Vector2(diameter), at);
        Press(b, shadow, RoundShadowDepth);
        Picture(b, "Icon", icon, ink, new Vector2(diameter * iconShare), Vector2.Zero);
        return b;
    }
}
