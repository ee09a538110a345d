using System.Numerics;
using Brindle.Art;
using Brindle.Facades;
using Brindle.Platform.Scene;

namespace Brindle.Screens;

/// <summary>
/// "MOREGAMES": the other games the configuration lists, one row each with its icon and title; a row opens the
/// game's page in the browser. Icons come from the media cache: a row shows a blank tile until its picture is
/// there, and takes it the frame it arrives. The panel grows with the number of games.
/// </summary>
public sealed class StateMoreGames : PopupState, IUpdatable
{
    public const string TrackEventName = "press_button";
    public const string TrackParameter = "button_name_";
    public const string TrackValue = "newgame_clicked";

    private readonly Image _rim;
    private readonly Image _face;
    private readonly Image _shadow;
    private readonly RectNode _closeSlot;
    private readonly RectNode[] _rows = new RectNode[RemoteConfigRules.MaxGames];
    private readonly Text[] _titles = new Text[RemoteConfigRules.MaxGames];
    private readonly FileImage[] _icons = new FileImage[RemoteConfigRules.MaxGames];
    private IReadOnlyList<PromotedGame> _games = Array.Empty<PromotedGame>();

    public StateMoreGames() : base(ScreenNames.MoreGames, "More games", PanelSize(RemoteConfigRules.MaxGames), zoom: true)
    {
        _shadow = (Image)moveablePanel.Find("PanelShadow")!;
        _rim = panel;
        _face = (Image)panel.Find("Face")!;
        var row = PolicyArt.GameRow;
        for (int i = 0; i < _rows.Length; i++)
        {
            int index = i;
            var slot = Ui.Place(panel, new RectNode("Slot" + (i + 1)), row, Vector2.Zero);
            var b = Ui.Pill(slot, "MoreGame" + (i + 1), "", null, ScreenArt.Secondary, ScreenArt.SecondaryText, row, Vector2.Zero);
            b.Shape = Shape.Rounded(0.2f);
            if (slot.Find("MoreGame" + (i + 1) + "Shadow") is Image s) s.Shape = Shape.Rounded(0.2f);
            b.Clicked += () => OnGameClicked(index);
            var caption = (Text)b.Find("Caption")!;
            float icon = PolicyArt.GameIcon;
            float left = -row.X / 2 + 20 + icon / 2;
            Ui.Picture(b, "IconTile", Shape.Rounded(PolicyArt.GameIconCorner), PolicyArt.IconPlaceholder, new Vector2(icon), new Vector2(left, 0));
            _icons[i] = Ui.Place(b, new FileImage("Icon") { Corner = PolicyArt.GameIconCorner }, new Vector2(icon), new Vector2(left, 0));
            caption.FontSize = PolicyArt.GameTitleFont;
            caption.Alignment = TextAlign.MiddleLeft;
            float textLeft = left + icon / 2 + 30;
            float textRight = row.X / 2 - 90;
            caption.SizeDelta = new Vector2(textRight - textLeft, row.Y);
            caption.AnchoredPosition = new Vector2((textLeft + textRight) / 2, 0);
            Ui.Picture(b, "Chevron", PolicyArt.Chevron, ScreenArt.SecondaryText, new Vector2(44), new Vector2(row.X / 2 - 55, 0));
            _titles[i] = caption;
            _rows[i] = slot;
        }
        // The close control sits in a slot that follows the panel's corner (a button keeps its own place for its press).
        _closeSlot = Ui.Place(panel, new RectNode("CloseSlot"), ScreenArt.CloseButtonSize, Vector2.Zero);
        Ui.Round(_closeSlot, "Close", MenuIcons.Close, ScreenArt.Secondary, Palette.TextPrimary, ScreenArt.CloseButtonSize.X,
            Vector2.Zero, 0.5f).Clicked += OnCloseClicked;
        LayOut(0);
    }

    public int UpdateOrder => Platform.Scene.UpdateOrder.Widgets;

    /// <summary>The games shown, as the configuration listed them when the panel last opened.</summary>
    public IReadOnlyList<PromotedGame> Games => _games;

    private static Vector2 PanelSize(int rows) => new(PolicyArt.GamesPanelWidth,
        PolicyArt.GamesPanelChrome + rows * PolicyArt.GameRow.Y + Math.Max(0, rows - 1) * PolicyArt.GameRowGap);

    /// <summary>Asks the media cache for every listed icon, so the pictures are on their way before the panel opens.</summary>
    public static void Prefetch(World world)
    {
        foreach (var g in RemoteConfigService.Values(world).moreGames) world.Services.Media.TryGetPicture(g.Icon, out _);
    }

    public override void OnEnter(bool isAnim)
    {
        if (World != null) _games = RemoteConfigService.Values(World).moreGames;
        int n = Math.Min(_games.Count, _rows.Length);
        for (int i = 0; i < _rows.Length; i++)
        {
            _rows[i].SetActive(i < n);
            if (i >= n) continue;
            _titles[i].Content = _games[i].Title;
            _icons[i].FilePath = "";
        }
        LayOut(n);
        PollIcons();
        base.OnEnter(isAnim);
    }

    /// <summary>The panel's height follows its rows; the title and the close control stay at its top.</summary>
    private void LayOut(int rows)
    {
        var size = PanelSize(Math.Max(1, rows));
        moveablePanel.SizeDelta = size;
        _shadow.SizeDelta = size + new Vector2(12, 12);
        _rim.SizeDelta = size;
        _face.SizeDelta = size - new Vector2(10, 10);
        title.AnchoredPosition = new Vector2(0, size.Y / 2 - 100);
        _closeSlot.AnchoredPosition = new Vector2(size.X / 2 - 80, size.Y / 2 - 80);
        float top = size.Y / 2 - 230 - PolicyArt.GameRow.Y / 2;
        for (int i = 0; i < _rows.Length; i++)
            _rows[i].AnchoredPosition = new Vector2(0, top - i * (PolicyArt.GameRow.Y + PolicyArt.GameRowGap));
    }

    public void OnUpdate(in FrameTime time)
    {
        if (IsShown) PollIcons();
    }

    private void PollIcons()
    {
        if (World == null) return;
        var media = World.Services.Media;
        for (int i = 0; i < _games.Count && i < _icons.Length; i++)
            if (_icons[i].FilePath.Length == 0 && media.TryGetPicture(_games[i].Icon, out var path)) _icons[i].FilePath = path;
    }

    /// <summary>A row: the game's page opens in the browser, and the click is tracked as the promotion's.</summary>
    public void OnGameClicked(int index)
    {
        var w = World;
        if (w == null || index < 0 || index >= _games.Count) return;
        var game = _games[index];
        w.Get<TrackingManager>()?.TrackEvent(TrackEventName, TrackParameter, TrackValue);
        if (!w.Services.Links.Open(game.Link)) w.Services.Log.Warning($"The page of {game.Title} could not be opened: {game.Link}");
    }

    public void OnCloseClicked() => Stack?.ExitPopUp(true);

    public override void OnKeyBack()
    {
        if (IsShown) OnCloseClicked();
    }
}
