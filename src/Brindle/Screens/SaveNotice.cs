using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Scene;

namespace Brindle.Screens;

/// <summary>
/// A small panel that tells the player when the profile cannot be saved (the store's save problem), and goes
/// away when saving works again. It looks once a frame; the store hands back the same text until the problem
/// changes, so a steady frame compares one reference and allocates nothing.
/// </summary>
public sealed class SaveNotice : RectNode, IUpdatable
{
    private readonly RectNode _panel;
    private readonly Text _message;
    private string? _shown;

    public SaveNotice(string name) : base(name)
    {
        _panel = Ui.Inset(this, new RectNode("Panel"), 0f, 1f);
        _panel.Add(new Image("Back", Shape.Rounded(0.35f)) { Color = ScreenArt.SaveNoticePanel.WithAlpha(0.96f), RaycastTarget = false }).Stretch();
        float h = ScreenArt.SaveNoticeSize.Y, w = ScreenArt.SaveNoticeSize.X;
        var mark = Ui.Picture(_panel, "Mark", Shape.Disc, ScreenArt.Badge, new Vector2(h * 0.46f), new Vector2(-w / 2 + h * 0.5f, 0));
        Ui.Label(mark, "Bang", "!", ScreenArt.SaveNoticeFont * 1.2f, Color.White, new Vector2(h * 0.46f), Vector2.Zero);
        _message = Ui.Label(_panel, "Message", "", ScreenArt.SaveNoticeFont, Palette.TextPrimary, new Vector2(w - h * 1.2f, h - 16f),
            new Vector2(h * 0.4f, 0));
        _message.RichText = false; // a path may hold anything, angle brackets too
        _message.Alignment = TextAlign.MiddleLeft;
        _panel.SetActive(false);
    }

    /// <summary>The sentence on show, or null when the notice is hidden.</summary>
    public string? Shown => _shown;

    public int UpdateOrder => Platform.Scene.UpdateOrder.Widgets;

    public void OnUpdate(in FrameTime time)
    {
        var problem = World?.Services.Preferences.SaveProblem;
        if (ReferenceEquals(problem, _shown)) return;
        _shown = problem;
        if (problem != null) _message.Content = problem;
        _panel.SetActive(problem != null);
    }
}
