using System.Collections.Immutable;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Brindle.Art;
using Brindle.Facades;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Brindle.Platform.Tweens;

namespace Brindle.Screens;

/// <summary>
/// "REWARDBREAK": what a rewarded video is on the desktop. A calm pop-up counts down the configured seconds while
/// a ring fills slice by slice and a tip about the game shows; then Collect earns the reward. Close, or the back
/// key, ends it without one. The answer is given once the pop-up has left the stack, so the caller can open its
/// next pop-up at once.
/// </summary>
public sealed class StateRewardBreak : PopupState, IUpdatable, IRewardedVideo
{
    public static readonly ImmutableArray<string> Tips =
    [
        "A full circle clears together with its two neighbours.",
        "Empty the whole board in one move for a bonus.",
        "The small piece beside the centre is the one that comes next.",
        "Stuck? The wand empties any circle you choose.",
        "A piece fits only where all of its slices are free.",
        "Every 200 points the circles take a new colour.",
    ];

    // Texts for every whole second the count can show, made once, so the count allocates nothing.
    private static readonly string[] Seconds = Enumerable.Range(0, 121).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public readonly Button collectButton;
    public readonly Button closeButton;
    public readonly Text countText, subtitle, tipText, waitText;
    public readonly Image[] slices = new Image[6];
    private readonly RectNode _ring;
    private readonly Image _halo;
    private readonly Image _star;

    private Action<bool>? _finished;
    private float _length, _elapsed;
    private int _shownSecond = -1;
    private bool _running, _answering;

    public StateRewardBreak() : base(ScreenNames.RewardBreak, "A short break", BreakArt.PanelSize, zoom: true)
    {
        subtitle = Ui.Label(panel, "Subtitle", "Your reward is on its way", ScreenArt.CaptionFont, Palette.TextMuted,
            new Vector2(800, 70), BreakArt.Subtitle);

        _halo = Ui.Picture(panel, "Halo", Shape.Disc with { Softness = 0.8f }, Palette.HintGlow.WithAlpha(0.14f), BreakArt.HaloSize, BreakArt.Ring);
        _ring = Ui.Place(panel, new RectNode("Ring"), BreakArt.RingSize, BreakArt.Ring);
        Ui.Inset(_ring, new Image("RingFace", Shape.Disc) { Color = Palette.CircleFace, RaycastTarget = false }, 0f, 1f);
        for (int i = 0; i < 6; i++)
            slices[i] = Ui.Inset(_ring, new Image("Slice" + i, Shape.Slice(90f - 30f - i * 60f, 60f, 3f, 0.62f))
                { Color = BoardArt.Skins[i % BoardArt.Skins.Length].WithAlpha(BreakArt.SliceDim), RaycastTarget = false }, 0.02f, 0.98f);
        Ui.Picture(panel, "Hub", Shape.Disc, ScreenArt.Panel, BreakArt.HubSize, BreakArt.Ring);
        countText = Ui.Label(panel, "Count", "", BreakArt.HubFont, Palette.TextPrimary, BreakArt.HubSize, BreakArt.Ring);
        _star = Ui.Picture(panel, "ReadyStar", MenuIcons.Star, Palette.Trophy, BreakArt.StarSize, BreakArt.Ring);

        var tip = Ui.Picture(panel, "TipCard", Shape.Rounded(0.12f), BreakArt.TipFace, BreakArt.TipSize, BreakArt.Tip);
        Ui.Label(tip, "TipCaption", "TIP", ScreenArt.CaptionFont, ScreenArt.ClockFill, new Vector2(700, 60), new Vector2(0, 95));
        tipText = Ui.Label(tip, "TipText", Tips[0], ScreenArt.BodyFont, Palette.TextPrimary, new Vector2(700, 170), new Vector2(0, -30));

        waitText = Ui.Label(panel, "Wait", "Collect when the ring is full", ScreenArt.CaptionFont, Palette.TextMuted,
            new Vector2(800, 70), BreakArt.Action);
        collectButton = Ui.Pill(panel, "Collect", "Collect", MenuIcons.Star, ScreenArt.Primary, ScreenArt.PrimaryText,
            ScreenArt.PrimaryButtonSize, BreakArt.Action);
        collectButton.Clicked += OnCollectClicked;
        closeButton = AddClose(OnCloseClicked);
    }

    public int UpdateOrder => Platform.Scene.UpdateOrder.Widgets;

    /// <summary>The reason of the break on screen, or null when none shows.</summary>
    public string? Reason { get; private set; }

    /// <summary>Whole seconds until Collect appears (0 once it has).</summary>
    public int SecondsLeft => _finished == null ? 0 : (int)MathF.Ceiling(MathF.Max(0f, _length - _elapsed));

    // ---- the player of rewarded videos ----

    public bool IsReady => _finished == null && World?.Get<StateManager>() != null;

    public bool Show(string reason, Action<bool> finished)
    {
        var stack = Stack;
        if (_finished != null || stack == null || World == null) return false;
        _finished = finished;
        Reason = reason;
        _length = Math.Clamp(RemoteConfigService.Values(World).rewardBreakSeconds, 1, Seconds.Length - 1);
        _elapsed = 0f;
        _shownSecond = -1;
        _answering = false;
        _running = true;
        var w = World;
        tipText.Content = Tips[w.LooksRandom.Range(0, Tips.Length)];
        stack.LoadPopup(Name);
        return true;
    }

    public override void OnEnter(bool isAnim)
    {
        base.OnEnter(isAnim);
        collectButton.SetActive(false);
        SetShadow(collectButton, false);
        waitText.SetActive(true);
        _star.SetActive(false);
        subtitle.Content = "Your reward is on its way";
        Animate();
    }

    public override void OnKeyBack() => OnCloseClicked();

    public void OnUpdate(in FrameTime time)
    {
        if (!_running) return;
        _elapsed += time.UnscaledDeltaTime;
        if (_elapsed >= _length && !collectButton.ActiveSelf)
        {
            _elapsed = _length;
            waitText.SetActive(false);
            collectButton.SetActive(true);
            SetShadow(collectButton, true);
            collectButton.LocalScale = new Vector2(0.8f);
            collectButton.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack);
            subtitle.Content = "Your reward is ready";
            _star.SetActive(true);
            _star.LocalScale = new Vector2(0.3f);
            _star.ScaleTo(1f, 0.35f).SetEase(Ease.OutBack);
        }
        Animate();
    }

    /// <summary>The ring fills one slice per sixth of the break, the light fading in over its sixth; it turns and breathes.</summary>
    private void Animate()
    {
        float progress = _length > 0 ? Math.Clamp(_elapsed / _length, 0f, 1f) : 0f;
        for (int i = 0; i < 6; i++)
        {
            float lit = Math.Clamp(progress * 6f - i, 0f, 1f);
            slices[i].Color = slices[i].Color.WithAlpha(BreakArt.SliceDim + (1f - BreakArt.SliceDim) * lit);
        }
        bool calm = Profile.Motion.Reduced(World);
        _ring.LocalRotation = calm ? 0f : -_elapsed * BreakArt.RingTurn;
        float breath = calm ? 0.5f : 0.5f + 0.5f * MathF.Sin(_elapsed * MathF.Tau / BreakArt.Breath);
        _halo.LocalScale = new Vector2(0.94f + 0.08f * breath);
        int s = SecondsLeft;
        if (s != _shownSecond)
        {
            _shownSecond = s;
            countText.Content = s > 0 ? Seconds[s] : "";
        }
    }

    public void OnCollectClicked()
    {
        if (!_running || _elapsed < _length) return; // not there before the count ends; a script may still ask
        End(true);
    }

    public void OnCloseClicked()
    {
        if (!_running) return;
        End(false);
    }

    private void End(bool earned)
    {
        _running = false;
        if (_answering || World == null) return;
        _answering = true;
        Stack?.ExitPopUp(true);
        World.Routines.Start(this, C_Answer(earned));
    }

    /// <summary>The answer waits until the pop-up has left the stack, so the caller's next pop-up lands on its own screen.</summary>
    private IEnumerator C_Answer(bool earned)
    {
        var stack = Stack;
        yield return new WaitUntil(() => stack == null || !stack.showingPopups.Contains(this));
        var finished = _finished;
        _finished = null;
        Reason = null;
        _answering = false;
        finished?.Invoke(earned);
    }

    private void SetShadow(Button b, bool on) => panel.Find(b.Name + "Shadow")?.SetActive(on);

    /// <summary>"rewardBreak": null, or the reason and the seconds left.</summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        if (_finished == null || Reason == null) { json.WriteNull("rewardBreak"); return; }
        json.WriteStartObject("rewardBreak");
        json.WriteString("reason", Reason);
        json.WriteNumber("secondsLeft", SecondsLeft);
        json.WriteEndObject();
    }
}
