using System.Numerics;
using System.Text.Json;
using Brindle.Art;
using Brindle.Facades;
using Brindle.Platform.Input;
using Brindle.Platform.Scene;

namespace Brindle.Screens;

/// <summary>
/// "POLICY": the privacy policy the game carries, in a page of its own over the settings. The text scrolls
/// inside its page (the page clips it) with the mouse wheel, a drag, and the arrow, page, Home and End keys;
/// it opens at the top every time. Under the page: the policy's web address, when the configuration names one,
/// and an e-mail to support filled in with this copy's facts. The close control and the back key close it.
/// </summary>
public sealed class StatePolicy : PopupState, IUpdatable
{
    public readonly ScrollView view;
    public readonly Text policyText;
    public readonly Button openInBrowser;
    public readonly Button emailSupport;
    private readonly RectNode _browserSlot;
    private readonly RectNode _emailSlot;
    private readonly Image _track;
    private readonly Image _thumb;

    public StatePolicy() : base(ScreenNames.Policy, "Privacy policy", PolicyArt.ReaderPanel, zoom: true)
    {
        var page = PolicyArt.ReaderView;
        var at = new Vector2(0, PolicyArt.ReaderViewY);
        Ui.Picture(panel, "Page", Shape.Rounded(0.025f), PolicyArt.ReaderPage, page, at);
        view = Ui.Place(panel, new ScrollView("PolicyView")
        {
            Axis = ScrollAxis.Vertical, Clamped = true, ClipChildren = true, WheelStep = PolicyArt.WheelStep,
        }, page, at);
        var content = view.Content;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(0, page.Y);

        policyText = content.Add(new Text("PolicyText", PolicyController.Text, PolicyArt.ReaderFont)
        {
            Color = PolicyArt.ReaderInk, Alignment = TextAlign.UpperLeft, LineSpacing = PolicyArt.ReaderLineSpacing,
        });
        policyText.AnchorMin = new Vector2(0, 1);
        policyText.AnchorMax = Vector2.One;
        policyText.Pivot = new Vector2(0.5f, 1);
        policyText.SizeDelta = new Vector2(-2 * PolicyArt.ReaderPadding, page.Y);
        policyText.AnchoredPosition = new Vector2(0, -PolicyArt.ReaderPadding);

        // Where the page stands in the text; it does not scroll with it.
        float barX = page.X / 2 - PolicyArt.ScrollBarInset;
        _track = Ui.Picture(panel, "ScrollTrack", Shape.Rounded(0.5f), PolicyArt.ScrollTrack,
            new Vector2(PolicyArt.ScrollBarWidth, page.Y - 2 * PolicyArt.ScrollBarInset), at + new Vector2(barX, 0));
        _thumb = Ui.Picture(_track, "ScrollThumb", Shape.Rounded(0.5f), PolicyArt.ScrollThumb, new Vector2(PolicyArt.ScrollBarWidth, 100), Vector2.Zero);
        view.ValueChanged += _ => UpdateThumb();

        var size = PolicyArt.ReaderButtonSize;
        _browserSlot = Ui.Place(panel, new RectNode("BrowserSlot"), size, new Vector2(0, PolicyArt.ReaderButtonsY));
        openInBrowser = Ui.Pill(_browserSlot, "OpenInBrowser", "Read online", PolicyArt.OpenOutside, ScreenArt.Secondary,
            ScreenArt.SecondaryText, size, Vector2.Zero, PolicyArt.ReaderButtonFont);
        openInBrowser.Clicked += OnOpenInBrowserClicked;
        _emailSlot = Ui.Place(panel, new RectNode("EmailSlot"), size, new Vector2(0, PolicyArt.ReaderButtonsY));
        emailSupport = Ui.Pill(_emailSlot, "EmailSupport", "Email support", PolicyArt.Envelope, ScreenArt.Primary,
            ScreenArt.PrimaryText, size, Vector2.Zero, PolicyArt.ReaderButtonFont);
        emailSupport.Clicked += OnEmailSupportClicked;
        AddClose(HidePolicy);
    }

    public int UpdateOrder => Platform.Scene.UpdateOrder.Widgets;

    private RemoteConfigValues? Remote => World == null ? null : RemoteConfigService.Values(World);

    /// <summary>Where the page stands in the text, 0 at the top to 1 at the end; null while the reader is closed.</summary>
    public float? ScrollPosition => IsShown ? view.NormalizedPosition : null;

    /// <summary>Opens the reader over whatever shows (the settings' Privacy entry).</summary>
    public static void ShowPolicy(StateManager stack) => stack.LoadPopup(ScreenNames.Policy);

    public void HidePolicy() => Stack?.ExitPopUp(true);

    public override void OnEnter(bool isAnim)
    {
        Measure();
        view.StopMovement();
        view.NormalizedPosition = 0f;
        UpdateThumb();
        var remote = Remote;
        bool web = remote != null && remote.policyUrl.Length > 0;
        bool mail = remote != null && remote.supportEmail.Length > 0;
        _browserSlot.SetActive(web);
        _emailSlot.SetActive(mail);
        float half = (PolicyArt.ReaderButtonSize.X + PolicyArt.ReaderButtonGap) / 2;
        _browserSlot.AnchoredPosition = new Vector2(web && mail ? -half : 0, PolicyArt.ReaderButtonsY);
        _emailSlot.AnchoredPosition = new Vector2(web && mail ? half : 0, PolicyArt.ReaderButtonsY);
        base.OnEnter(isAnim);
    }

    /// <summary>The text's height as the host's font breaks it to the page's width; the content reaches that far.</summary>
    private void Measure()
    {
        if (World == null) return;
        float width = PolicyArt.ReaderView.X - 2 * PolicyArt.ReaderPadding;
        float height = World.Services.TextMeasure.Height(policyText.PlainText, policyText.FontSize, width, policyText.LineSpacing);
        policyText.SizeDelta = new Vector2(policyText.SizeDelta.X, height);
        view.Content.SizeDelta = new Vector2(0, MathF.Max(PolicyArt.ReaderView.Y, height + 2 * PolicyArt.ReaderPadding));
    }

    private void UpdateThumb()
    {
        float track = _track.SizeDelta.Y;
        float contentHeight = view.Content.Size.Y;
        bool overhangs = view.Overhang > 0f && contentHeight > 0f;
        _track.SetActive(overhangs);
        if (!overhangs) return;
        float thumb = MathF.Max(60f, track * view.Size.Y / contentHeight);
        _thumb.SizeDelta = new Vector2(PolicyArt.ScrollBarWidth, thumb);
        _thumb.AnchoredPosition = new Vector2(0, (track - thumb) / 2 - view.NormalizedPosition * (track - thumb));
    }

    public void OnUpdate(in FrameTime time)
    {
        if (!IsShown || World == null) return;
        var keys = World.Input.ScrollKeysDown;
        if (keys == ScrollKeys.None || Stack?.TopPopupName() != Name) return;
        float line = PolicyArt.ReaderFont * PolicyArt.ReaderLineSpacing;
        float page = view.Size.Y - 2 * line; // a page keeps two lines of the last one in sight
        view.ScrollBy(KeyTarget(keys, view.Offset, line, page, view.Overhang) - view.Offset);
    }

    /// <summary>Where the page keys take the view: Home and End first, then the line and page steps.</summary>
    public static float KeyTarget(ScrollKeys keys, float offset, float line, float page, float overhang)
    {
        float t = offset;
        if ((keys & ScrollKeys.Home) != 0) t = 0f;
        if ((keys & ScrollKeys.End) != 0) t = overhang;
        if ((keys & ScrollKeys.Up) != 0) t -= line;
        if ((keys & ScrollKeys.Down) != 0) t += line;
        if ((keys & ScrollKeys.PageUp) != 0) t -= page;
        if ((keys & ScrollKeys.PageDown) != 0) t += page;
        return Math.Clamp(t, 0f, MathF.Max(0f, overhang));
    }

    public override void OnKeyBack()
    {
        if (IsShown) HidePolicy();
    }

    public void OnOpenInBrowserClicked()
    {
        var w = World;
        var url = Remote?.policyUrl ?? "";
        if (w == null || url.Length == 0) return;
        if (!w.Services.Links.Open(url)) w.Services.Log.Warning($"The policy's page could not be opened: {url}");
    }

    public void OnEmailSupportClicked()
    {
        var w = World;
        if (w == null) return;
        var link = PolicyController.SupportMailLink(Remote?.supportEmail ?? "", w.Services.Device);
        if (link == null) return;
        if (!w.Services.Links.Open(link)) w.Services.Log.Warning("The e-mail to support could not be handed to a mail program");
    }

    /// <summary>"policyScroll": the reader's place in the text, 0 at the top to 1 at the end, or null while it is closed.</summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        if (ScrollPosition is { } p) json.WriteNumber("policyScroll", MathF.Round(p, 4));
        else json.WriteNull("policyScroll");
    }
}
