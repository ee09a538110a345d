using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Brindle.Art;
using Brindle.Core;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Screens;

namespace Brindle.Profile;

/// <summary>
/// The wallet: two buttons at the top right of every screen, the gem balance (opening the gem shop) and the heart
/// balance (opening the heart shop), and the one way the game changes either balance. A gain or a spending is
/// stored at once and then shown: a gain dims the screen, lights a glow behind the icon, counts up "+N" and sends
/// gems or hearts flying into the icon before the balance counts up; a spending counts the balance down. The
/// balances live only in the profile; the texts here are a display that follows them.
/// </summary>
public sealed class CurrencyOverlay : Canvas
{
    public const int SortingOrderValue = 500;
    public const float FadeTime = 0.3f;
    public const float DimFadeOutAt = 1.5f;
    public const float GlowFadeOutAt = 1f;
    /// <summary>When the "+N" counter starts to fade out, and over how long (gems, hearts).</summary>
    public const float CounterFadeOutAt = 1.1f;
    public const float GemCounterFadeOut = 0.4f;
    public const float HeartCounterFadeOut = 0.3f;
    /// <summary>The "+N" counter and a spending count over this long.</summary>
    public const float CountTime = 0.3f;
    /// <summary>A gain's balance count lasts this long per sprite launched.</summary>
    public const float CountPerSprite = 0.05f;
    /// <summary>When, after the call, a gain's balance starts to count (gems, hearts).</summary>
    public const float GemCountAt = 1.8f;
    public const float HeartCountAt = 1.5f;

    private static readonly WaitForSecondsRealtime Wait01 = new(0.1f);
    private static readonly WaitForSecondsRealtime Wait1 = new(1f);
    private static readonly WaitForSecondsRealtime GemCountDelay = new(GemCountAt - 1.1f);
    private static readonly WaitForSecondsRealtime HeartCountDelay = new(HeartCountAt - 1.1f);

    public readonly Button shopDiamondButton;
    public readonly Button shopHeartButton;
    public readonly Text gemValue;
    public readonly Text heartValue;
    public readonly Image transparentBg;
    public readonly Group gemShadowCanvasGroup;
    public readonly RectNode gemShadow;
    public readonly Group heartShadowCanvasGroup;
    public readonly RectNode heartShadow;
    public readonly RectNode diamondEffectParent;
    public readonly RectNode heartdEffectParent;
    public readonly WalletIcon heart;
    public readonly WalletIcon diamond;
    public readonly Text gemEffectValue;
    public readonly Text heartEffectValue;
    public readonly List<Node> heartShadows = new();
    /// <summary>The strip along the top edge the two buttons hang on (the screen's cut-out shift moves it).</summary>
    public readonly RectNode walletBar;
    public readonly GemEffectManager gemEffects;

    private readonly RectNode _gemSlot, _heartSlot;
    private readonly Image _gemPlus, _heartPlus;
    private readonly NumberText _gems, _hearts, _gemCounter, _heartCounter;
    private readonly Action _hideDim, _hideGemGlow, _hideHeartGlow, _afterHide;
    private int _runningGains;
    private bool _filled;
    private StateManager? _stackListened;

    public CurrencyOverlay() : base("CurrencyOverlay", SortingOrderValue)
    {
        transparentBg = Add(new Image("transparentBg") { Color = WalletArt.Dim, RaycastTarget = false });
        transparentBg.Stretch();
        transparentBg.SetActive(false);

        walletBar = Add(new RectNode("walletBar"));
        walletBar.AnchorMin = new Vector2(0f, 1f);
        walletBar.AnchorMax = Vector2.One;
        walletBar.Pivot = new Vector2(0.5f, 1f);
        walletBar.SizeDelta = new Vector2(0f, WalletArt.StripHeight);
        walletBar.AnchoredPosition = Vector2.Zero;

        _gemSlot = Slot("GemSlot", WalletArt.GemButtonSize, WalletArt.GemButton);
        gemShadowCanvasGroup = GlowGroup(_gemSlot, "gemShadowCanvasGroup");
        gemShadow = Ui.Picture(gemShadowCanvasGroup, "gemShadow", Shape.Disc with { Softness = 0.85f }, WalletArt.GemGlow, WalletArt.GlowSize,
            IconAt(WalletArt.GemButtonSize));
        shopDiamondButton = Pill(_gemSlot, "WalletGem", WalletArt.GemButtonSize, WalletArt.GemIcon, out diamond, out gemValue, out _gemPlus);
        shopDiamondButton.Clicked += OnGemClicked;

        _heartSlot = Slot("HeartSlot", WalletArt.HeartButtonSize, WalletArt.HeartButton);
        heartShadowCanvasGroup = GlowGroup(_heartSlot, "heartShadowCanvasGroup");
        var heartAt = IconAt(WalletArt.HeartButtonSize);
        heartShadow = Ui.Picture(heartShadowCanvasGroup, "heartShadow", Shape.Disc with { Softness = 0.85f }, WalletArt.HeartGlow, WalletArt.GlowSize, heartAt);
        for (int i = 0; i < WalletArt.HeartSparkles.Length; i++)
            heartShadows.Add(Ui.Picture(heartShadowCanvasGroup, "heartShadows" + i, Icons.Star, WalletArt.HeartSparkle,
                new Vector2(WalletArt.HeartSparkleSize), heartAt + WalletArt.HeartSparkles[i]));
        shopHeartButton = Pill(_heartSlot, "WalletHeart", WalletArt.HeartButtonSize, WalletArt.HeartIcon, out heart, out heartValue, out _heartPlus);
        shopHeartButton.Clicked += OnHeartClicked;

        diamondEffectParent = Ui.Place(this, new RectNode("diamondEffectParent"), WalletArt.ContainerSize, new Vector2(0f, WalletArt.GemContainerAway));
        heartdEffectParent = Ui.Place(this, new RectNode("heartdEffectParent"), WalletArt.ContainerSize, new Vector2(0f, WalletArt.HeartContainerRest));
        var sparks = Add(new RectNode("Sparks")).Stretch();
        gemEffects = Add(new GemEffectManager(diamondEffectParent, heartdEffectParent, sparks));
        gemEffectValue = Counter(diamondEffectParent, "gemEffectValue", WalletArt.GemCounterInk, WalletArt.GemCounter);
        heartEffectValue = Counter(heartdEffectParent, "heartEffectValue", WalletArt.HeartCounterInk, WalletArt.HeartCounter);

        _gems = new NumberText(gemValue, "");
        _hearts = new NumberText(heartValue, "");
        _gemCounter = new NumberText(gemEffectValue, "+");
        _heartCounter = new NumberText(heartEffectValue, "+");
        // Made once, so the gain's fades take no new delegates.
        _hideDim = () => transparentBg.SetActive(false);
        _hideGemGlow = () => gemShadowCanvasGroup.SetActive(false);
        _hideHeartGlow = () => heartShadowCanvasGroup.SetActive(false);
        _afterHide = () => Enabled = false;
        Enabled = false;
    }

    /// <summary>Kept for readers of the older names.</summary>
    public Text gemText => gemValue;
    public Text heartText => heartValue;

    public bool ShopGemButtonEnabled => shopDiamondButton.Interactable;
    public bool ShopHeartButtonEnabled => shopHeartButton.Interactable;

    /// <summary>How many gains are still animating (the input shield stays up until the last one ends).</summary>
    public int RunningGains => _runningGains;

    private World W => World!;

    protected override void OnEnable()
    {
        if (!_filled)
        {
            _filled = true;
            _gems.Show(GameData.GetGem(W));
            _hearts.Show(GameData.GetHeart(W));
        }
        _stackListened = W.Get<StateManager>();
        if (_stackListened != null) _stackListened.SettingInFrontAgain += OnEnterSetting;
    }

    protected override void OnDisable()
    {
        if (_stackListened != null) _stackListened.SettingInFrontAgain -= OnEnterSetting;
        _stackListened = null;
        // Routines end with their owner; a shield the gains raised must not stay up without them.
        if (_runningGains > 0)
        {
            _runningGains = 0;
            SetShield(false);
        }
    }

    // ---- gains ----

    /// <summary>
    /// A gain of gems: stored at once, then shown. Nothing happens for a gain of zero or less (or when the balance
    /// is already as large as it can be). A gift that presents its own gems passes <paramref name="isFromLevelComplete"/>
    /// and the "+N" counter is left to it.
    /// </summary>
    public void IncreaseDiamond(int volume, bool isFromLevelComplete = false)
    {
        if (World == null) return;
        var change = WalletRules.Gain(GameData.GetGem(W), volume);
        if (change.Outcome == WalletOutcome.Skipped)
        {
            W.Services.Log.Info($"A gain of {volume} gems leaves the balance as it is; nothing to show");
            return;
        }
        GameData.IncreaseGem(W, change.Delta);
        ShowStoredDiamondGain(change.Delta, isFromLevelComplete);
    }

    /// <summary>
    /// Shows a gain of gems that is already stored (the prize wheel stores its prize when it draws and shows it
    /// when the wheel stops): the fly-in, then the balance counts up to the stored one.
    /// </summary>
    public void ShowStoredDiamondGain(int added, bool isFromLevelComplete = false)
    {
        if (World == null || added <= 0) return;
        // With reduced motion nothing flies: the "+N" and the balance count up where they stand.
        if (Motion.Reduced(W)) gemEffects.PlayGainSound(); else gemEffects.DoAnimGem(diamond);
        DimAndGlow(gemShadowCanvasGroup, gemShadow, 1f, _hideGemGlow);
        FadeCounter(gemEffectValue, !isFromLevelComplete, GemCounterFadeOut);
        W.Routines.Start(this, C_IncreaseGem(added, isFromLevelComplete));
    }

    /// <summary>A gain of hearts: stored at once, then shown. Nothing happens for a gain of zero or less.</summary>
    public void IncreaseHeart(int volume)
    {
        if (World == null) return;
        var change = WalletRules.Gain(GameData.GetHeart(W), volume);
        if (change.Outcome == WalletOutcome.Skipped)
        {
            W.Services.Log.Info($"A gain of {volume} hearts leaves the balance as it is; nothing to show");
            return;
        }
        GameData.IncreaseHeart(W, change.Delta);
        ShowStoredHeartGain(change.Delta);
    }

    /// <summary>Shows a gain of hearts that is already stored, as <see cref="ShowStoredDiamondGain"/> does for gems.</summary>
    public void ShowStoredHeartGain(int added)
    {
        if (World == null || added <= 0) return;
        int nh = gemEffects.Nh;
        if (Motion.Reduced(W)) gemEffects.PlayGainSound(); else gemEffects.DoAnimHeart(heart, added);
        // Only a full heart gain lights the heart's glow.
        DimAndGlow(heartShadowCanvasGroup, heartShadow, Math.Min(added, nh) / nh, _hideHeartGlow);
        FadeCounter(heartEffectValue, true, HeartCounterFadeOut);
        W.Routines.Start(this, C_IncreaseHeart(added));
    }

    private IEnumerator C_IncreaseGem(int added, bool isFromLevelComplete)
    {
        BeginGain();
        if (!isFromLevelComplete) W.Routines.Start(this, C_AnimGemEffectIncrease(0, added));
        yield return Wait01;
        yield return Wait1;
        yield return GemCountDelay;
        float d = CountPerSprite * gemEffects.Ng;
        int s = WalletRules.SaturatingAdd(GameData.GetGem(W), -added);
        yield return C_Count(_gems, s, WalletRules.SaturatingAdd(s, added), d, CountEnd.Gems);
        EndGain();
    }

    private IEnumerator C_IncreaseHeart(int added)
    {
        int n = Math.Min(added, gemEffects.Nh);
        foreach (var glint in heartShadows) glint.SetActive(n == gemEffects.Nh);
        W.Routines.Start(this, C_AnimHeartEffectIncrease(0, added));
        BeginGain();
        yield return Wait01;
        yield return Wait1;
        yield return HeartCountDelay;
        float d = CountPerSprite * n;
        int s = WalletRules.SaturatingAdd(GameData.GetHeart(W), -added);
        yield return C_Count(_hearts, s, WalletRules.SaturatingAdd(s, added), d, CountEnd.Hearts);
        EndGain();
    }

    /// <summary>Counts the gem gain's "+N" from start to target in 0.3 s.</summary>
    public IEnumerator C_AnimGemEffectIncrease(int start, int target) => C_Count(_gemCounter, start, target, CountTime, CountEnd.Target);

    public IEnumerator C_AnimHeartEffectIncrease(int start, int target) => C_Count(_heartCounter, start, target, CountTime, CountEnd.Target);

    /// <summary>The dimming layer and a glow: in over 0.3 s, out over 0.3 s from 1.5 s (dim) and 1 s (glow) after the call.</summary>
    private void DimAndGlow(Group glowGroup, RectNode glow, float glowScale, Action hideGlow)
    {
        transparentBg.KillTweens();
        transparentBg.SetActive(true);
        transparentBg.SetAlpha(0f);
        transparentBg.FadeTo(WalletArt.DimAlpha, FadeTime).SetRealtime();
        transparentBg.FadeTo(0f, FadeTime).SetDelay(DimFadeOutAt).SetRealtime().OnComplete(_hideDim);

        glow.LocalScale = new Vector2(glowScale);
        glowGroup.KillTweens();
        glowGroup.SetActive(true);
        glowGroup.Alpha = 0f;
        glowGroup.FadeTo(1f, FadeTime).SetRealtime();
        glowGroup.FadeTo(0f, FadeTime).SetDelay(GlowFadeOutAt).SetRealtime().OnComplete(hideGlow);
    }

    /// <summary>The "+N" counter fades in (unless its gift shows the amount itself) and always fades out from 1.1 s.</summary>
    private static void FadeCounter(Text counter, bool fadeIn, float fadeOut)
    {
        counter.KillTweens(channels: TweenChannel.Color);
        if (fadeIn) counter.FadeTo(1f, FadeTime).SetRealtime();
        counter.FadeTo(0f, fadeOut).SetDelay(CounterFadeOutAt).SetRealtime();
    }

    private void BeginGain()
    {
        _runningGains++;
        SetShield(true);
    }

    /// <summary>Only the last gain still running lowers the shield, so a later gain cannot be tapped through.</summary>
    private void EndGain()
    {
        if (_runningGains > 0) _runningGains--;
        if (_runningGains == 0) SetShield(false);
    }

    private void SetShield(bool raised)
    {
        var stack = W.Get<StateManager>();
        if (stack == null) W.Input.ShieldRaised = raised;
        else if (raised) stack.EnableShield();
        else stack.DisableShield();
    }

    // ---- spendings ----

    /// <summary>
    /// Spends gems: stored at once, then the balance counts down in 0.3 s. A spending the balance cannot pay (or
    /// of a negative amount) is refused and logged, and false is returned; nothing changes.
    /// </summary>
    public bool DecreaseGem(int amount) => Spend(amount, gems: true);

    public bool DecreaseHeart(int amount) => Spend(amount, gems: false);

    private bool Spend(int amount, bool gems)
    {
        if (World == null) return false;
        int balance = gems ? GameData.GetGem(W) : GameData.GetHeart(W);
        var change = WalletRules.Spend(balance, amount);
        if (change.Outcome == WalletOutcome.Refused)
        {
            W.Services.Log.Warning($"Spending {amount} {(gems ? "gems" : "hearts")} refused: the balance is {balance}");
            return false;
        }
        if (change.Outcome == WalletOutcome.Skipped) return true;
        if (gems) GameData.IncreaseGem(W, change.Delta); else GameData.IncreaseHeart(W, change.Delta);
        int now = gems ? GameData.GetGem(W) : GameData.GetHeart(W);
        W.Routines.Start(this, C_Count(gems ? _gems : _hearts, now + amount, now, CountTime, gems ? CountEnd.Gems : CountEnd.Hearts));
        return true;
    }

    // ---- texts ----

    public void UpdateGemValue(int value) => _gems.Show(value);
    public void UpdateHeartValue(int value) => _hearts.Show(value);

    private enum CountEnd { Target, Gems, Hearts }

    /// <summary>Counts a text from one number to another over real time, ending on the target or the stored balance read then.</summary>
    private IEnumerator C_Count(NumberText text, int from, int to, float duration, CountEnd end)
    {
        float t = 0f;
        while (!WalletRules.CountDone(t, duration))
        {
            text.Show(WalletRules.CountAt(from, to, t, duration));
            yield return null;
            t += W.Time.UnscaledDeltaTime;
        }
        text.Show(end switch
        {
            CountEnd.Gems => GameData.GetGem(W),
            CountEnd.Hearts => GameData.GetHeart(W),
            _ => to,
        });
    }

    /// <summary>A text showing a number; it is rewritten only when the number changes.</summary>
    private sealed class NumberText
    {
        private readonly Text _text;
        private readonly string _prefix;
        private bool _shown;
        private int _value;

        public NumberText(Text text, string prefix) { _text = text; _prefix = prefix; }

        public void Show(int value)
        {
            if (_shown && value == _value) return;
            _shown = true;
            _value = value;
            _text.Content = _prefix + value.ToString(CultureInfo.InvariantCulture);
        }
    }

    // ---- buttons ----

    public void OnGemClicked() => World?.Get<StateManager>()?.LoadPopup(ScreenNames.ShopGem);
    public void OnHeartClicked() => World?.Get<StateManager>()?.LoadPopup(ScreenNames.ShopHeart);

    public void DisableShopGemButton() => SetUsable(shopDiamondButton, _gemPlus, false);
    public void EnableShopGemButton() => SetUsable(shopDiamondButton, _gemPlus, true);
    public void DisableShotHeartButton() => SetUsable(shopHeartButton, _heartPlus, false);
    public void EnableShopHeartButton() => SetUsable(shopHeartButton, _heartPlus, true);

    /// <summary>A button that ignores taps stays where it is; its plus fades so the player sees why nothing opens.</summary>
    private static void SetUsable(Button button, Image plus, bool usable)
    {
        button.Interactable = usable;
        plus.SetAlpha(usable ? 1f : WalletArt.PlusDisabledAlpha);
    }

    /// <summary>Both buttons slide in from above the top edge.</summary>
    public void Show()
    {
        if (!Enabled && _runningGains == 0 && World != null)
        {
            _gems.Show(GameData.GetGem(W));
            _hearts.Show(GameData.GetHeart(W));
        }
        Enabled = true;
        ExtensionMethods.Show(_gemSlot, eDirection.Top, WalletArt.ButtonAnchor, WalletArt.ButtonAnchor, null, Ease.OutCirc, 0f, true);
        ExtensionMethods.Show(_heartSlot, eDirection.Top, WalletArt.ButtonAnchor, WalletArt.ButtonAnchor, null, Ease.OutCirc, 0f, true);
    }

    /// <summary>Both buttons slide out over the top edge; the wallet is then no longer drawn.</summary>
    public void Hide()
    {
        if (!Enabled) return;
        ExtensionMethods.Hide(_gemSlot, eDirection.Top, WalletArt.ButtonAnchor, WalletArt.ButtonAnchor, null, Ease.InCirc, 0f, true);
        ExtensionMethods.Hide(_heartSlot, eDirection.Top, WalletArt.ButtonAnchor, WalletArt.ButtonAnchor, _afterHide, Ease.InCirc, 0f, true);
    }

    // ---- where the sprites start ----

    /// <summary>The gem shop (or the daily gift) opened: the gems start in the middle of the screen.</summary>
    public void OnEnterShopGem() => SetY(diamondEffectParent, WalletArt.ContainerInShop);
    public void OnExitShopGem() => SetY(diamondEffectParent, WalletArt.GemContainerAway);
    public void OnEnterSetting() => SetY(diamondEffectParent, WalletArt.ContainerInShop);
    public void OnExitSetting() => SetY(diamondEffectParent, WalletArt.GemContainerAway);

    public void OnEnterSpinwheel()
    {
        SetY(diamondEffectParent, WalletArt.ContainerInWheel);
        SetY(heartdEffectParent, WalletArt.ContainerInWheel);
    }

    public void OnExitSpinwheel()
    {
        SetY(diamondEffectParent, WalletArt.GemContainerAway);
        SetY(heartdEffectParent, WalletArt.HeartContainerRest);
    }

    private static void SetY(RectNode container, float y) => container.AnchoredPosition = new Vector2(0f, y);

    // ---- dump ----

    /// <summary>The wallet part of a script's state dump: the two balances exactly as the buttons show them.</summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        json.WriteStartObject("walletText");
        json.WriteString("gems", gemValue.Content);
        json.WriteString("hearts", heartValue.Content);
        json.WriteEndObject();
    }

    // ---- layout ----

    private static Vector2 IconAt(Vector2 pill) => new(-pill.X / 2 + WalletArt.IconInset, 0f);

    private RectNode Slot(string name, Vector2 size, Vector2 at)
    {
        var slot = walletBar.Add(new RectNode(name));
        slot.AnchorMin = slot.AnchorMax = WalletArt.ButtonAnchor;
        slot.Pivot = Ui.Centre;
        slot.SizeDelta = size;
        slot.AnchoredPosition = at;
        return slot;
    }

    private static Group GlowGroup(RectNode slot, string name)
    {
        var g = slot.Add(new Group(name) { Alpha = 0f, BlocksRaycasts = false, Interactable = false });
        g.SetActive(false);
        return g;
    }

    /// <summary>A wallet pill: face with a soft shadow and press feedback, the icon at the left, the number, a plus badge at the right.</summary>
    private static Button Pill(RectNode slot, string name, Vector2 size, Shape iconShape, out WalletIcon icon, out Text value, out Image plus)
    {
        var shadow = Ui.Picture(slot, name + "Shadow", Shape.Rounded(0.5f), ScreenArt.PanelShadow, size, new Vector2(0f, -WalletArt.ButtonShadowDepth));
        var b = Ui.Place(slot, new Button(name, Shape.Rounded(0.5f)) { Color = WalletArt.ButtonFace }, size, Vector2.Zero);
        Ui.Press(b, shadow, WalletArt.ButtonShadowDepth);
        icon = Ui.Place(b, new WalletIcon(name + "Icon", iconShape) { Color = Color.White }, new Vector2(WalletArt.IconSize), IconAt(size));
        float left = -size.X / 2 + WalletArt.IconInset + WalletArt.IconSize / 2 + 8f;
        float right = size.X / 2 - WalletArt.PlusInset - WalletArt.PlusSize / 2 - 6f;
        value = Ui.Place(b, new Text(name + "Value", "", WalletArt.ValueFont) { Color = Palette.TextPrimary, WordWrap = false },
            new Vector2(right - left, size.Y), new Vector2((left + right) / 2, 0f));
        plus = Ui.Picture(b, name + "Plus", Shape.Disc, WalletArt.Plus, new Vector2(WalletArt.PlusSize), new Vector2(size.X / 2 - WalletArt.PlusInset, 0f));
        Ui.Picture(plus, "Mark", WalletArt.PlusMark, WalletArt.PlusInk, new Vector2(WalletArt.PlusSize * 0.62f), Vector2.Zero);
        return b;
    }

    private static Text Counter(RectNode container, string name, Color ink, Vector2 at)
    {
        var t = Ui.Label(container, name, "", WalletArt.CounterFont, ink.WithAlpha(0f), WalletArt.CounterSize, at);
        t.WordWrap = false;
        return t;
    }
}
