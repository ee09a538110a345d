using System.Numerics;
using System.Text.Json;
using Brindle.Art;
using Brindle.Facades;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Profile;

namespace Brindle.Screens;

/// <summary>
/// "SPINWHEEL": the prize wheel. One spin is free every <c>SpinwheelWaitingTime</c> hours (the first at once);
/// between free spins a rewarded break buys one. The prize is drawn by weight when the spin starts and stored
/// there and then, together with the use of the free spin, in one store commit: a game closed or killed while
/// the wheel turns keeps the prize and has used its spin. The wheel then turns to the drawn slot, and when it
/// stops the prize is shown: gems and hearts fly into the wallet, a skin or wand charges get their own panel.
/// Nothing closes the wheel while it turns.
/// </summary>
public sealed class StateSpinwheel : PopupState, IUpdatable
{
    public const int PRIZE_COUNT = WheelRules.SlotCount;
    public const string ErrorText = "SPINWHEEL DATA SETUP WRONG";
    private static readonly WaitForSeconds SoundDelay = new(0.6f);

    public readonly SpinWheel spinwheel;
    public readonly Button btnSpin, buttonVideoSpin, backButton;
    public readonly Text nextSpinTime;
    public readonly List<SkinData> circleSkinPrizes = new();
    public bool isSpining;

    private readonly RectNode _spin, _video;
    private SpinwheelData[] _datas = SpinWheelDatas.spinwheelDatas;
    private SpinwheelData _alternate = SpinWheelDatas.circleSkinAlternal;
    private bool? _tableOk;
    private bool _built, _videoPending, _musicPaused;
    private int? _slot;
    private int _shownSeconds = -1;
    private Grant _grant;

    /// <summary>What a draw gave: the kind, the amount actually added, and the skin for a skin prize.</summary>
    private readonly record struct Grant(PrizeType Type, int Amount, string? SkinId);

    public StateSpinwheel() : base(ScreenNames.SpinWheel, "Prize wheel", WheelArt.PanelSize, zoom: true)
    {
        spinwheel = panel.Add(new SpinWheel(panel));
        nextSpinTime = Ui.Label(panel, "nextSpinTime", "", ScreenArt.CaptionFont, Palette.TextMuted, WheelArt.CountdownSize, WheelArt.Countdown);
        btnSpin = SpinButton(out _spin, "Spin", "Spin", MenuIcons.Star, ScreenArt.Primary, ScreenArt.PrimaryText);
        btnSpin.Clicked += OnSpinClicked;
        buttonVideoSpin = SpinButton(out _video, "SpinVideo", "Spin again", MenuIcons.Video, ScreenArt.VideoButton, ScreenArt.DarkText);
        buttonVideoSpin.Clicked += OnSpinVideoClicked;
        var size = WheelArt.PanelSize;
        backButton = Ui.Round(panel, "Back", MenuIcons.Close, ScreenArt.Secondary, Palette.TextPrimary, ScreenArt.CloseButtonSize.X,
            new Vector2(size.X / 2 - 80, size.Y / 2 - 80), 0.5f);
        backButton.Clicked += OnBackClicked;
        _video.SetActive(false);
        nextSpinTime.SetActive(false);
    }

    // Each spin button stands in a holder with its shadow, so the two come and go together.
    private Button SpinButton(out RectNode holder, string name, string caption, Shape icon, Color fill, Color ink)
    {
        holder = Ui.Place(panel, new RectNode("Action" + name), ScreenArt.PrimaryButtonSize, WheelArt.Action);
        return Ui.Pill(holder, name, caption, icon, fill, ink, ScreenArt.PrimaryButtonSize, Vector2.Zero);
    }

    public int UpdateOrder => Platform.Scene.UpdateOrder.Widgets;

    private World W => World!;
    private SpinwheelReward? Reward => World?.Get<SpinwheelReward>();

    /// <summary>The drawn slot of this opening of the wheel, or null before the first draw.</summary>
    public int? Slot => _slot;

    /// <summary>Another slot table (tests): checked again before the next draw.</summary>
    public void UseTable(SpinwheelData[] slots, SpinwheelData alternate)
    {
        _datas = slots;
        _alternate = alternate;
        _tableOk = null;
    }

    /// <summary>The slot table is checked once, before the first draw; a table that cannot be drawn from is logged and the wheel does not turn.</summary>
    private bool TableOk()
    {
        if (_tableOk is { } ok) return ok;
        var problems = WheelRules.CheckTable(_datas, _alternate);
        foreach (var p in problems) W.Services.Log.Error($"{ErrorText}: {p}");
        _tableOk = problems.Count == 0;
        return _tableOk.Value;
    }

    /// <summary>Once, on the first entry: the wheel skins in catalogue order.</summary>
    private void Start()
    {
        _built = true;
        circleSkinPrizes.Clear();
        var skins = W.Get<SkinManager>();
        if (skins != null)
            foreach (var s in skins.skinDatas)
                if (s.type == SkinType.SpinWheel) circleSkinPrizes.Add(s);
        TableOk();
    }

    // ---- what the slots show ----

    public void UpdateCircleSkinPrize() => circleSkinPrizes.RemoveAll(s => GameData.IsSkinUnlocked(W, s.ID));

    public bool MeetConditionToHaveCircleSkinAsPrize()
    {
        UpdateCircleSkinPrize();
        return circleSkinPrizes.Count > 0;
    }

    /// <summary>A skin slot shows the next skin to win, or the stand-in prize once every wheel skin is owned.</summary>
    public void UpdatePrize()
    {
        bool skinsLeft = MeetConditionToHaveCircleSkinAsPrize();
        var next = skinsLeft ? circleSkinPrizes[0] : null;
        for (int i = 0; i < PRIZE_COUNT && i < _datas.Length; i++)
        {
            var d = _datas[i];
            spinwheel.prizes[i].Init(d.type == PrizeType.CircleSkin && !skinsLeft ? _alternate : d, next);
        }
    }

    // ---- entering and leaving ----

    public override void OnEnter(bool isAnim)
    {
        if (!_built) Start();
        UpdatePrize();
        base.OnEnter(isAnim);
        isSpining = false;
        _slot = null;
        _shownSeconds = -1;
        spinwheel.ResetSpinWheel();
        foreach (var p in spinwheel.prizes) p.Nomarl();
        var wallet = W.Get<CurrencyOverlay>();
        if (wallet != null)
        {
            wallet.DisableShopGemButton();
            wallet.DisableShotHeartButton();
            wallet.OnEnterSpinwheel();
        }
        Refresh();
    }

    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        PutBack();
    }

    /// <summary>Closed together with a pop-up above it (a skin won here put on in the shop).</summary>
    public override void OnClosedUnderneath()
    {
        MarkShown(false);
        PutBack();
    }

    /// <summary>What the wheel changed outside itself goes back, and the screens under it catch up with the prizes.</summary>
    private void PutBack()
    {
        var wallet = W.Get<CurrencyOverlay>();
        if (wallet != null)
        {
            wallet.EnableShopGemButton();
            wallet.EnableShopHeartButton();
            wallet.OnExitSpinwheel();
        }
        var stack = Stack;
        stack?.stateHome?.CheckAndShowOrHideNotiDot();
        stack?.stateGame?.UpdateBoosterHintButtonStatus();
        var shop = W.Get<StateShopCircle>();
        if (shop is { isStarted: true }) shop.Refresh();
        if (_musicPaused)
        {
            _musicPaused = false;
            W.Get<AudioSystem>()?.ResumeBackgroundMusic(SoundNames.Music, 1f);
        }
    }

    public void OnBackClicked()
    {
        if (isSpining) return;
        Stack?.ExitPopUp(true);
    }

    public override void OnKeyBack()
    {
        if (isSpining) return;
        var reward = Reward;
        if (reward is { IsOpen: true }) { reward.OnKeyBack(); return; }
        Stack?.ExitPopUp(true);
    }

    // ---- the spin buttons ----

    public void OnSpinClicked()
    {
        if (isSpining || !IsShown) return;
        if (!SpinwheelTimeVerify.CanSpin(W))
        {
            W.Services.Log.Info("No free spin is due; the spin button does nothing");
            return;
        }
        Draw();
    }

    /// <summary>A spin for a rewarded break. While a break is on its way, further clicks are ignored.</summary>
    public void OnSpinVideoClicked()
    {
        if (isSpining || _videoPending || !IsShown) return;
        var ads = W.Get<AdsManager>();
        if (ads == null)
        {
            W.Services.Log.Error("No ads facade; the wheel's break cannot be offered");
            return;
        }
        _videoPending = true;
        bool started = ads.ShowRewardVideo(earned =>
        {
            _videoPending = false;
            if (earned && IsShown && !isSpining) Draw();
        }, "freeSpin");
        if (!started) _videoPending = false;
    }

    /// <summary>Whether a break for a spin has been asked for and not answered yet.</summary>
    public bool IsVideoPending => _videoPending;

    // ---- the draw ----

    /// <summary>
    /// Draws a slot by weight and stores what it gives, with the use of the free spin when one was due, in one
    /// commit; then the wheel turns. A table that cannot be drawn from, or a store that fails the commit, turns nothing.
    /// </summary>
    private void Draw()
    {
        var w = W;
        if (!TableOk())
        {
            w.Services.Log.Error($"{ErrorText}: no spin");
            return;
        }
        int slot = WheelRules.Pick(_datas, w.Services.Random.Range(0, WheelRules.TotalWeight(_datas)));
        bool skinsLeft = MeetConditionToHaveCircleSkinAsPrize();
        var data = _datas[slot].type == PrizeType.CircleSkin && !skinsLeft ? _alternate : _datas[slot];
        var store = w.Services.Preferences;
        Grant grant = default;
        bool landed;
        try
        {
            landed = store.WriteBatch(() =>
            {
                grant = Store(data);
                SpinwheelTimeVerify.OnSpin(w);
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The batch put every value back: no prize, and the free spin is still there.
            w.Services.Log.Error($"The wheel's prize could not be stored, no spin: {e.Message}");
            return;
        }
        if (!landed) w.Services.Log.Warning("The wheel's prize is not on disk yet; it is written whole with the next write");
        _grant = grant;
        _slot = slot;
        OnStartSpin();
        spinwheel.SpinToIndex(slot, GameData.GetReducedMotion(w) ? WheelRules.CalmSpinTime : WheelRules.SpinTime, OnFinishSpin);
    }

    private Grant Store(SpinwheelData data)
    {
        var w = W;
        switch (data.type)
        {
            case PrizeType.Gem:
            {
                var change = WalletRules.Gain(GameData.GetGem(w), data.quanlity);
                GameData.IncreaseGem(w, change.Delta);
                return new Grant(PrizeType.Gem, change.Delta, null);
            }
            case PrizeType.Heart:
            {
                var change = WalletRules.Gain(GameData.GetHeart(w), data.quanlity);
                GameData.IncreaseHeart(w, change.Delta);
                return new Grant(PrizeType.Heart, change.Delta, null);
            }
            case PrizeType.Booster:
                GameData.IncreaseWand(w, data.quanlity);
                return new Grant(PrizeType.Booster, data.quanlity, null);
            default:
                var skin = circleSkinPrizes[0];
                GameData.UnlockSkin(w, skin.ID);
                return new Grant(PrizeType.CircleSkin, 1, skin.ID);
        }
    }

    public void OnStartSpin()
    {
        isSpining = true;
        W.Routines.Start(this, C_SpinSound());
        foreach (var p in spinwheel.prizes) p.Nomarl();
    }

    private System.Collections.IEnumerator C_SpinSound()
    {
        yield return SoundDelay;
        var audio = W.Get<AudioSystem>();
        audio?.playEffect(SoundNames.SuccessLogo, 0.8f);
        if (audio != null && GameData.GetIsSound(W) && GameData.GetIsMusic(W))
        {
            audio.PauseBackgroundMusic();
            _musicPaused = true;
        }
    }

    /// <summary>The wheel has stopped on the drawn slot: the stored prize is shown.</summary>
    public void OnFinishSpin(int itemNumber)
    {
        isSpining = false;
        spinwheel.prizes[itemNumber].HightLight();
        var g = _grant;
        var wallet = W.Get<CurrencyOverlay>();
        switch (g.Type)
        {
            case PrizeType.Gem: wallet?.ShowStoredDiamondGain(g.Amount); break;
            case PrizeType.Heart: wallet?.ShowStoredHeartGain(g.Amount); break;
            case PrizeType.Booster: Reward?.ShowBootsterReward(g.Amount); break;
            case PrizeType.CircleSkin: if (g.SkinId != null) Reward?.ShowSkinReward(g.SkinId); break;
        }
        UpdatePrize();
        Refresh();
    }

    // ---- every frame ----

    public void OnUpdate(in FrameTime time)
    {
        if (!IsShown || !Enabled) return;
        Refresh();
    }

    /// <summary>The free spin's button when one is due; otherwise the break's button and the count-down.</summary>
    private void Refresh()
    {
        var w = W;
        SpinwheelTimeVerify._Update(w);
        bool free = SpinwheelTimeVerify.CanSpin(w);
        _spin.SetActive(free);
        SetUsable(btnSpin, ScreenArt.Primary, free && !isSpining);
        _video.SetActive(!free);
        nextSpinTime.SetActive(!free);
        if (free) { _shownSeconds = -1; return; }
        SetUsable(buttonVideoSpin, ScreenArt.VideoButton, !isSpining && !_videoPending && (w.Get<AdsManager>()?.IsRewardAvailable() ?? false));
        var left = SpinwheelTimeVerify.TimeToNextSpin(w);
        int seconds = WheelRules.WholeSeconds(left);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            nextSpinTime.Content = WheelRules.CountdownText(left);
        }
    }

    // A button that cannot be used now stays where it is, faded, so the wheel's layout does not jump.
    private static void SetUsable(Button b, Color fill, bool on)
    {
        b.Interactable = on;
        b.Color = on ? fill : fill.WithAlpha(0.45f);
    }

    /// <summary>"wheel": null while the wheel is closed; else whether it turns, the drawn slot, the seconds to the next free spin and whether the prize panel is up.</summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        if (!IsShown || World == null) { json.WriteNull("wheel"); return; }
        json.WriteStartObject("wheel");
        json.WriteBoolean("spinning", isSpining);
        if (_slot is { } s) json.WriteNumber("slot", s); else json.WriteNull("slot");
        json.WriteNumber("nextFreeSpin", WheelRules.WholeSeconds(SpinwheelTimeVerify.TimeToNextSpin(World)));
        // The prize panel covers the wheel until it has faded away, so a script waits for it to go before aiming at the wheel.
        json.WriteBoolean("prizePanel", Reward?.IsShowing ?? false);
        json.WriteEndObject();
    }
}
