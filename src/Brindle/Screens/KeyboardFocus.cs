using System.Numerics;
using System.Text.Json;
using Brindle.Art;
using Brindle.Core;
using Brindle.Facades;
using Brindle.Platform.Input;
using Brindle.Platform.Scene;
using Brindle.Profile;
using Brindle.Session;

namespace Brindle.Screens;

/// <summary>
/// Play from the keyboard or a gamepad. In play the focus walks round the board's circles and a press drops the
/// centre piece into the focused one (the digits choose a circle and drop at once); on any other screen or pop-up
/// it walks the buttons the mouse could press there, whichever screen it is, and a press clicks the focused one.
/// A screen or pop-up opens with its main action focused. The highlight shows once a key is used and hides as
/// soon as the mouse moves; the focus itself stays, so the keys pick up where they were.
/// </summary>
public sealed class KeyboardFocus : Node, IUpdatable
{
    private readonly FocusHighlight _highlight;
    private readonly List<Button> _buttons = new(24);
    private readonly List<Vector2> _centres = new(24);
    private readonly List<(float, bool)> _sizes = new(24);
    private Button? _button;
    private int _circle = -1;
    private bool _shown;
    private bool _inPlay;
    private GameState? _context;
    private bool _needsDefault = true;
    // A screen may still be settling when its transition ends (its main button fading or zooming in): for a
    // while after it opens, unless the player moved the focus, the default is looked for again now and then.
    private int _settleFrames;
    public const int SettleFrames = 90, SettleEvery = 6;
    // Which switches M turned off, so a second M gives back exactly those.
    private bool _mutedMusic, _mutedSound;

    public KeyboardFocus(FocusHighlight highlight) : base("KeyboardFocus") { _highlight = highlight; }

    public int UpdateOrder => Platform.Scene.UpdateOrder.ScreenStack + 10;

    /// <summary>Whether the highlight is showing (a key was used since the mouse last moved).</summary>
    public bool HighlightShown => _shown;
    /// <summary>The focused board circle in play, else -1.</summary>
    public int FocusedCircle => _inPlay ? _circle : -1;
    /// <summary>The focused button outside play, else null.</summary>
    public Button? FocusedButton => _inPlay ? null : _button;

    private StateManager? Stack => World?.Get<StateManager>();
    private GameManager? Game => World?.Get<GameManager>();

    public void OnUpdate(in FrameTime time)
    {
        var world = World!;
        var input = world.Input;
        if (input.PointerMoved) _shown = false;
        var stack = Stack;
        if (stack == null || world.Get<SceneLoader>() is { tick: true }) { Hide(); return; }

        var context = stack.showingPopups.Count > 0 ? stack.showingPopups[^1] : stack.currentGameState;
        bool inPlay = context == stack.stateGame && IsPlayState(Game?.State);
        if (context != _context || inPlay != _inPlay)
        {
            _context = context;
            _inPlay = inPlay;
            _button = null;
            _needsDefault = true;
            _settleFrames = 0;
        }
        if (!inPlay && !input.ShieldRaised && !stack.isBusy)
        {
            if (_needsDefault) { _needsDefault = false; _settleFrames = SettleFrames; }
            if (_settleFrames > 0 && _settleFrames-- % SettleEvery == 0)
            {
                Collect(world);
                int d = FocusRules.Default(_sizes);
                _button = d >= 0 ? _buttons[d] : null;
            }
        }

        var keys = input.KeysDown;
        for (int i = 0; i < keys.Count; i++) Handle(world, stack, keys[i]);
        ShowWhereFocused();
    }

    private static bool IsPlayState(State? s) => s is State.Playing or State.PrepareUseWand or State.UseWand
        or State.Tut_00 or State.Tut_01 or State.Tut_02 or State.Tut_03;

    private void Handle(World world, StateManager stack, GameKey key)
    {
        switch (key)
        {
            case GameKey.Mute: ToggleMute(world); return;
            case GameKey.Help: ToggleHelp(stack); return;
            case GameKey.Pause: world.Input.PressBack(); return; // the gamepad's Start is the back key
        }
        if (_inPlay) HandleInPlay(world, key);
        else HandleOnButtons(world, key);
    }

    private void HandleInPlay(World world, GameKey key)
    {
        var game = Game;
        if (game == null) return;
        int digit = FocusRules.CircleOfDigit(key);
        if (digit >= 0)
        {
            _circle = digit;
            _shown = true;
            if (!world.Input.ShieldRaised) game.TapCircle(digit);
            return;
        }
        switch (key)
        {
            case GameKey.Press:
                _shown = true;
                if (_circle < 0) _circle = FocusRules.CircleAtRingPlace(0);
                else if (!world.Input.ShieldRaised) game.TapCircle(_circle);
                return;
            case GameKey.Wand:
                if (!world.Input.ShieldRaised && game.State is State.Playing or State.PrepareUseWand)
                    world.Get<StateGame>()?.hintButton.InvokeClick();
                return;
        }
        int next = FocusRules.StepRound(_circle, key);
        if (next >= 0) { _circle = next; _shown = true; }
    }

    private void HandleOnButtons(World world, GameKey key)
    {
        // Nothing can be pressed while a screen comes or goes; the keys wait for it to stand.
        if (world.Input.ShieldRaised || Stack?.isBusy == true) return;
        Collect(world);
        int at = _button != null ? _buttons.IndexOf(_button) : -1;
        if (key == GameKey.Press)
        {
            _shown = true;
            if (at < 0) { int d = FocusRules.Default(_sizes); _button = d >= 0 ? _buttons[d] : null; return; }
            _settleFrames = 0;
            _button!.InvokeClick();
            return;
        }
        int next = FocusRules.Step(_centres, at, key);
        if (next < 0) return;
        _button = _buttons[next];
        _shown = true;
        _settleFrames = 0;
    }

    /// <summary>The buttons that a click could reach now, on whatever is in front: usable, and topmost at their centre.</summary>
    private void Collect(World world)
    {
        _buttons.Clear();
        _centres.Clear();
        _sizes.Clear();
        // The game screen between moves and pop-ups (the board dimming at a game's end) offers nothing to press:
        // a key hammered there must not reach the wand or the pause under the coming pop-up.
        var stack = Stack;
        if (stack != null && _context == stack.stateGame && stack.showingPopups.Count == 0) return;
        var canvases = world.CanvasesTopFirst();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsDrawn && canvases[i] is not FocusHighlight) Walk(world, canvases[i]);
    }

    private void Walk(World world, Node node)
    {
        if (!node.ActiveSelf) return;
        if (node is Group { BlocksRaycasts: false }) return;
        if (node is Button b && b.IsUsable)
        {
            var at = world.ScreenCenterOf(b);
            if (Reaches(world.Input.Raycast(at), b))
            {
                _buttons.Add(b);
                _centres.Add(at);
                var size = b.Size;
                _sizes.Add((size.X * size.Y, b.Color.Equals(ScreenArt.Primary)));
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is not Canvas { IsRootCanvas: true }) Walk(world, children[i]);
    }

    private static bool Reaches(Node? hit, Button b)
    {
        for (var n = hit; n != null; n = n.Parent)
            if (n is IPointerHandler) return n == b;
        return false;
    }

    private void ShowWhereFocused()
    {
        var board = World!.Get<PieceHolderManager>();
        bool ring = _shown && _inPlay && _circle >= 0 && board != null;
        _highlight.RingCircle(ring ? board!.PieceHolders[_circle] : null);
        bool frame = _shown && !_inPlay && _button != null && _button.IsUsable && !World.Input.ShieldRaised;
        _highlight.FrameButton(frame ? _button : null);
    }

    private void Hide()
    {
        _highlight.RingCircle(null);
        _highlight.FrameButton(null);
    }

    /// <summary>M silences the music and the effects together; the next M gives back the switches it turned off.</summary>
    private void ToggleMute(World world)
    {
        var audio = world.Get<AudioSystem>();
        bool music = GameData.GetIsMusic(world), sound = GameData.GetIsSound(world);
        string track = Game?.music ?? Facades.SoundNames.Music;
        if (music || sound)
        {
            _mutedMusic = music;
            _mutedSound = sound;
            if (music) { if (audio != null) audio.SwitchMusic(false, track); else GameData.SetIsMusic(world, false); }
            if (sound) GameData.SetIsSound(world, false);
        }
        else
        {
            bool bothWereOff = !_mutedMusic && !_mutedSound;
            if (_mutedSound || bothWereOff) GameData.SetIsSound(world, true);
            if (_mutedMusic || bothWereOff) { if (audio != null) audio.SwitchMusic(true, track); else GameData.SetIsMusic(world, true); }
            _mutedMusic = _mutedSound = false;
        }
        world.Get<StateSetting>()?.switches.UpdateStatus();
        world.Get<StatePause>()?.switches.UpdateStatus();
    }

    /// <summary>F1 or "?" opens the keys card, and closes it again; in play the game pauses under it first.</summary>
    private void ToggleHelp(StateManager stack)
    {
        if (World!.Input.ShieldRaised || stack.isBusy) return;
        if (stack.TopPopupName() == StateKeys.PopupName) { stack.ExitPopUp(true); return; }
        if (_inPlay && Game?.State == State.Playing && Profile.GameData.IsFinishTutorial(World)) stack.stateGame?.OnPauseClicked();
        stack.LoadPopup(StateKeys.PopupName);
    }

    /// <summary>
    /// The keyboard part of a script's state dump: "focus" (the focused circle or button, by name, or null) and
    /// "focusable" (the buttons the keys could walk to now, by name; empty in play). A button that fades in late
    /// (the continue offer's "No thanks") is reachable only from then on, so a script waits for it here.
    /// </summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        var board = World?.Get<PieceHolderManager>();
        if (_inPlay && _circle >= 0 && board != null) json.WriteString("focus", board.PieceHolders[_circle].Name);
        else if (!_inPlay && _button is { IsLive: true }) json.WriteString("focus", _button.Name);
        else json.WriteNull("focus");
        json.WriteStartArray("focusable");
        // The lists are gathered afresh before every use, so gathering them here changes nothing the keys do.
        if (!_inPlay && World != null && Stack != null)
        {
            Collect(World);
            foreach (var b in _buttons) json.WriteStringValue(b.Name);
        }
        json.WriteEndArray();
    }
}
