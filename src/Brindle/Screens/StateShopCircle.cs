using System.Globalization;
using System.Numerics;
using Brindle.Art;
using Brindle.Facades;
using Brindle.Platform.Scene;
using Brindle.Profile;

namespace Brindle.Screens;

/// <summary>
/// "SHOPCIRCLE": every circle skin in a snapping carousel, the centred one's name and how it is got, and one
/// action for it: put it on, buy it with gems, or go and win it on the prize wheel. A purchase charges the gems
/// and grants the skin in one store commit, so no crash can keep the one without the other.
/// </summary>
public sealed class StateShopCircle : PopupState, IUpdatable
{
    /// <summary>Below this scroll speed (canvas units a second) a finished drag snaps to the nearest skin.</summary>
    public const float SnapSpeed = 300f;

    private enum Action { None, Used, Use, Buy, Wheel }

    public readonly Group _canvasGroup;
    public readonly GScrollView gScrollView;
    public readonly Button buttonUse, buttonUsed, buttonBuy, buttonSpinwheel;
    public readonly Image notiDot;
    public readonly Text priceText;
    public readonly Text skinName;
    public readonly Text skinCaption;
    public readonly List<SkinUIElement> _skinUiElements = new();
    /// <summary>Set once the shop has been entered; the prize wheel reads it.</summary>
    public bool isStarted;

    private readonly RectNode _use, _used, _buy, _wheel;
    private readonly RectNode _pageDots;
    private Image[] _dots = Array.Empty<Image>();
    private bool _built;
    private int _shownIndex = -1;
    private Action _shownAction;

    public StateShopCircle() : base(ScreenNames.ShopCircle, "Circles", SkinShopArt.PanelSize, zoom: true)
    {
        _canvasGroup = contentGroup;
        var view = Ui.Place(panel, new ScrollView("Carousel"), SkinShopArt.CarouselSize, SkinShopArt.Carousel);
        gScrollView = Add(new GScrollView(view)
        {
            element = new Template<SkinUIElement>("SkinUIElement", () => new SkinUIElement()),
            distanceOffset = SkinShopArt.DistanceOffset,
        });
        _pageDots = Ui.Place(panel, new RectNode("PageDots"), new Vector2(SkinShopArt.CarouselSize.X, SkinShopArt.PageDotSize), SkinShopArt.PageDots);
        skinName = Ui.Label(panel, "SkinName", "", SkinShopArt.NameFont, Palette.TextPrimary, SkinShopArt.NameSize, SkinShopArt.Name);
        skinCaption = Ui.Label(panel, "SkinCaption", "", ScreenArt.CaptionFont, Palette.TextMuted, SkinShopArt.CaptionSize, SkinShopArt.Caption);

        buttonUse = ActionButton(out _use, "Use", "Use", null, ScreenArt.Primary, ScreenArt.PrimaryText);
        buttonUsed = ActionButton(out _used, "Used", "In use", null, ScreenArt.Secondary, Palette.TextMuted);
        buttonBuy = ActionButton(out _buy, "Buy", "0", MenuIcons.Gem, SkinShopArt.BuyButton, ScreenArt.DarkText);
        priceText = (Text)buttonBuy.Find("Caption")!;
        buttonSpinwheel = ActionButton(out _wheel, "Spinwheel", "Spin to win", MenuIcons.Wheel(BoardArt.Skins), SkinShopArt.WheelButton, Color.White);
        notiDot = Ui.Picture(panel, "notiDot", Shape.Disc, ScreenArt.Badge, SkinShopArt.DotSize, SkinShopArt.Action + SkinShopArt.DotOffset);
        notiDot.SetActive(false);
        AddClose(OnCloseClicked);
    }

    // The four action buttons share one name, so a script clicks whichever shows; each stands in a holder with its
    // shadow, so button and shadow come and go together.
    private Button ActionButton(out RectNode holder, string state, string caption, Shape? icon, Color fill, Color ink)
    {
        holder = Ui.Place(panel, new RectNode("Action" + state), SkinShopArt.ActionSize, SkinShopArt.Action);
        var b = Ui.Pill(holder, "SkinAction", caption, icon, fill, ink, SkinShopArt.ActionSize, Vector2.Zero);
        b.Clicked += ButtonClicked;
        holder.SetActive(false);
        return b;
    }

    public int UpdateOrder => Platform.Scene.UpdateOrder.Widgets;

    private World W => World!;
    private SkinManager Skins => W.Get<SkinManager>()!;

    /// <summary>Once, on the first entry: one carousel entry per skin, in catalogue order, centred on the skin in use.</summary>
    private void Start()
    {
        _built = true;
        gScrollView.Init(this);
        HideNotiDot();
        var skins = Skins;
        var pool = W.Get<GPoolManager>();
        var template = (Template<SkinUIElement>)gScrollView.element!;
        int n = skins.skinDatas.Length;
        var content = gScrollView.content;
        content.SizeDelta = new Vector2(n * SkinShopArt.Spacing, SkinShopArt.CarouselSize.Y);
        for (int i = 0; i < n; i++)
        {
            var e = pool != null ? pool.Spawn(template) : template.Instantiate();
            _skinUiElements.Add(e);
            gScrollView.AddElement(e);
            e.Init(CircleSkins.Picture(skins.skinDatas[i]), i, this);
            e.SetParent(content, false);
            e.AnchorMin = e.AnchorMax = e.Pivot = Ui.Centre;
            e.AnchoredPosition = new Vector2((i - (n - 1) / 2f) * SkinShopArt.Spacing, 0f);
            e.LocalScale = Vector2.One;
        }
        _dots = new Image[n];
        for (int i = 0; i < n; i++)
            _dots[i] = Ui.Picture(_pageDots, "PageDot" + i, Shape.Disc, SkinShopArt.PageDotOff, new Vector2(SkinShopArt.PageDotSize),
                new Vector2((i - (n - 1) / 2f) * SkinShopArt.PageDotGap, 0f));
        gScrollView.SetCurrentIndex(skins.CurrentSkinIndex(), false, false, false);
        UpdateButton();
        gScrollView.SnapTo(gScrollView.CurrentIndex, false);
    }

    public override void OnEnter(bool isAnim)
    {
        if (!_built) Start();
        gScrollView.needOrganize = false;
        base.OnEnter(isAnim);
        for (int i = 0; i < _skinUiElements.Count; i++)
            if (i != gScrollView.CurrentIndex) _skinUiElements[i].LocalScale = new Vector2(0.7f);
        SnapToCurrentIndex();
        UpdateUIElementStatus();
        _shownIndex = -1;
        UpdateButton();
        FadeEdges();
        isStarted = true;
        gScrollView.canUpdate = true;
    }

    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        Stack?.stateHome?.CheckAndShowOrHideNotiDot();
        gScrollView.canUpdate = false;
        gScrollView.SetCurrentIndex(Skins.CurrentSkinIndex(), false, false, false);
    }

    public override void OnKeyBack() => Stack?.ExitPopUp(true);

    public void OnCloseClicked() => Stack?.ExitPopUp(true);

    /// <summary>Whether the shop is on screen now (entered, not left, and its canvas on).</summary>
    public bool IsOpen => IsShown && Enabled;

    public void OnUpdate(in FrameTime time)
    {
        if (_skinUiElements.Count == 0 || !Enabled || !gScrollView.canUpdate) return;
        int i = gScrollView.CalculateCurrentIndex();
        gScrollView.SetCurrentIndex(i, true, false, true);
        UpdateButton();
        FadeEdges();
        if (MathF.Abs(gScrollView.scrollRect.Velocity) < SnapSpeed && gScrollView.needOrganize)
        {
            gScrollView.SnapTo(i, true);
            gScrollView.needOrganize = false;
        }
    }

    // Entries near the panel's edge fade out, so the carousel seems to run on under the panel's sides.
    private void FadeEdges()
    {
        float perCanvas = W.Camera.WorldUnitsPerCanvasUnit;
        foreach (var e in _skinUiElements)
        {
            float x = MathF.Abs(e.Position.X - W.Camera.Position.X) / perCanvas;
            e.look.Alpha = Math.Clamp((SkinShopArt.FadeOut - x) / (SkinShopArt.FadeOut - SkinShopArt.FadeIn), 0f, 1f);
        }
    }

    public void SnapToCurrentIndex() => gScrollView.SnapToCurrentIndex(false);

    public void UpdateCurrentScrollViewIndex() => gScrollView.SetCurrentIndex(gScrollView.CalculateCurrentIndex(), true, false, true);

    /// <summary>After something outside the shop changed what the player owns (the prize wheel): locks and action again.</summary>
    public void Refresh()
    {
        UpdateUIElementStatus();
        _shownIndex = -1;
        UpdateButton();
    }

    /// <summary>Opened for a skin won on the wheel: that skin in the middle, its locks and action up to date.</summary>
    public void ShowSkin(int index)
    {
        if (!_built) Start();
        if (index < 0 || index >= _skinUiElements.Count) return;
        gScrollView.SetCurrentIndex(index, false, true, false);
        gScrollView.needOrganize = false;
        SnapToCurrentIndex();
        Refresh();
    }

    public void UpdateUIElementStatus()
    {
        foreach (var e in _skinUiElements) e.UpdateStatus();
    }

    /// <summary>A tap on a skin brings it to the middle.</summary>
    public void OnUISkinClicked(int index)
    {
        // The tap's release has just asked the carousel to settle on the nearest skin; this snap replaces that one.
        gScrollView.needOrganize = false;
        gScrollView.SnapTo(index, true);
    }

    // ---- the action ----

    private Action ActionFor(int i)
    {
        var skins = Skins;
        if (i < 0 || i >= skins.skinDatas.Length) return Action.None;
        if (i == skins.currentSkin) return Action.Used;
        var s = skins.skinDatas[i];
        return s.type switch
        {
            SkinType.Included => Action.Use,
            SkinType.Diamond => skins.IsOwned(i) ? Action.Use : Action.Buy,
            SkinType.SpinWheel => skins.IsOwned(i) ? Action.Use : Action.Wheel,
            _ => Action.None,
        };
    }

    /// <summary>Exactly one action button for the centred skin; a skin of a type the game does not know leaves it as it was.</summary>
    public void UpdateButton()
    {
        int i = gScrollView.CurrentIndex;
        var action = ActionFor(i);
        if (action == Action.None) return;
        if (action == _shownAction && i == _shownIndex)
        {
            if (action == Action.Use) SetNotiDot(CouldShowNotiDot());
            return;
        }
        _shownIndex = i;
        _shownAction = action;
        var s = Skins.skinDatas[i];
        _used.SetActive(action == Action.Used);
        _use.SetActive(action == Action.Use);
        _buy.SetActive(action == Action.Buy);
        _wheel.SetActive(action == Action.Wheel);
        if (action == Action.Buy) priceText.Content = s.price.ToString(CultureInfo.InvariantCulture);
        SetNotiDot(action == Action.Use && CouldShowNotiDot());
        skinName.Content = s.name;
        skinCaption.Content = action switch
        {
            Action.Used => "On your board",
            Action.Buy => "Buy it with gems",
            Action.Wheel => "Win it on the prize wheel",
            _ => s.type switch
            {
                SkinType.Included => "Yours to use",
                SkinType.SpinWheel => "Won on the prize wheel",
                _ => "Yours",
            },
        };
        for (int d = 0; d < _dots.Length; d++) _dots[d].Color = d == i ? SkinShopArt.PageDotOn : SkinShopArt.PageDotOff;
    }

    /// <summary>The dot on the action button: the centred skin is not the first and has never been put on.</summary>
    public bool CouldShowNotiDot()
    {
        int i = gScrollView.CurrentIndex;
        var skins = Skins;
        return i > 0 && i < skins.skinDatas.Length && !GameData.IsUsedToUse(W, skins.skinDatas[i].ID);
    }

    public void ShowNotiDot() => notiDot.SetActive(true);
    public void HideNotiDot() => notiDot.SetActive(false);
    private void SetNotiDot(bool on) { if (on) ShowNotiDot(); else HideNotiDot(); }

    /// <summary>The action button, whichever of the four shows, for the centred skin.</summary>
    public void ButtonClicked()
    {
        var skins = Skins;
        int i = gScrollView.CurrentIndex;
        if (i < 0 || i >= skins.skinDatas.Length) return;
        var s = skins.skinDatas[i];
        if (i == skins.currentSkin)
        {
            Stack?.ExitPopUp(true);
            return;
        }
        switch (s.type)
        {
            case SkinType.Included:
                skins.SetCurrentSkinData(i);
                UpdateButton();
                Stack?.ExitPopUp(true);
                break;
            case SkinType.SpinWheel when skins.IsOwned(i):
            case SkinType.Diamond when skins.IsOwned(i):
                skins.SetCurrentSkinData(i);
                UpdateButton();
                Stack?.ExitPopUpAll();
                break;
            case SkinType.SpinWheel:
                Stack?.LoadPopup(ScreenNames.SpinWheel);
                break;
            case SkinType.Diamond when GameData.GetGem(W) < s.price:
                Stack?.LoadPopup(ScreenNames.ShopGem);
                break;
            case SkinType.Diamond:
                Buy(i, s);
                break;
        }
    }

    /// <summary>
    /// Buys the centred skin: the wallet takes the gems and the skin is granted in one store batch, then the lock
    /// comes off. Buying neither puts the skin on nor closes the shop.
    /// </summary>
    private void Buy(int i, SkinData s)
    {
        var wallet = W.Get<CurrencyOverlay>();
        if (wallet == null)
        {
            W.Services.Log.Error($"No wallet to pay for the skin \"{s.ID}\"; nothing bought");
            return;
        }
        bool landed;
        try
        {
            landed = W.Services.Preferences.WriteBatch(() =>
            {
                wallet.DecreaseGem(s.price);
                GameData.UnlockSkin(W, s.ID);
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The batch put every value back, so the player keeps the gems and does not have the skin.
            W.Services.Log.Error($"Buying the skin \"{s.ID}\" failed, nothing charged: {e.Message}");
            return;
        }
        if (!landed) W.Services.Log.Warning($"The purchase of the skin \"{s.ID}\" is not on disk yet; it is written whole with the next write");
        _skinUiElements[i].DoAnimUnlock();
        UpdateButton();
        W.Get<AudioSystem>()?.playEffect(SoundNames.Decide, 1f);
    }
}
