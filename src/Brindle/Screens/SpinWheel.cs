using System.Collections;
using System.Globalization;
using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Profile;

namespace Brindle.Screens;

/// <summary>
/// The wheel itself: a disc of eight slots that turns, a rim of lights that chase while it turns and blink when
/// it stops, pegs between the slots, a highlight over the winning slot, and the pointer that the pegs flick.
/// It turns to where the pop-up tells it; what is won is decided before it starts.
/// </summary>
public sealed class SpinWheel : RectNode, IUpdatable
{
    public const float fadeTime = 0.15f;
    private static readonly WaitForSeconds Wait015 = new(0.15f), Wait025 = new(0.25f), Wait05 = new(0.5f);

    public readonly RectNode spinTransform;
    public readonly Image yellowPart;
    public readonly Image[] lights = new Image[WheelArt.LightCount];
    public readonly Prize[] prizes = new Prize[WheelRules.SlotCount];
    public readonly Image pointer;
    public int itemNumber;
    public int count = -1;

    private PointerSpring _spring;
    private float _lastDisc;
    private Action<int>? _finished;

    public SpinWheel(Node panel) : base("SpinWheel")
    {
        Ui.Place(panel, this, new Vector2(WheelArt.WheelSize), WheelArt.Wheel);
        Ui.Picture(this, "Shadow", Shape.Disc, ScreenArt.PanelShadow, new Vector2(WheelArt.WheelSize + 16f), new Vector2(0f, -14f));
        Ui.Picture(this, "Rim", Shape.Disc, WheelArt.Rim, new Vector2(WheelArt.WheelSize), Vector2.Zero);
        Ui.Picture(this, "RimEdge", Shape.RingOf(0.97f), WheelArt.RimEdge, new Vector2(WheelArt.WheelSize), Vector2.Zero);

        float disc = WheelArt.WheelSize * WheelArt.DiscShare;
        spinTransform = Ui.Place(this, new RectNode("Disc"), new Vector2(disc), Vector2.Zero);
        for (int i = 0; i < WheelRules.SlotCount; i++)
        {
            float centre = 90f - WheelRules.AnglePerItem * i;
            Ui.Picture(spinTransform, "Slot" + i, Shape.Slice(centre - WheelRules.AnglePerItem / 2, WheelRules.AnglePerItem, 0.6f),
                WheelArt.SlotFaces[i % WheelArt.SlotFaces.Length], new Vector2(disc), Vector2.Zero);
        }
        yellowPart = Ui.Picture(spinTransform, "yellowPart", Shape.Slice(90f - WheelRules.AnglePerItem / 2, WheelRules.AnglePerItem, 0.6f),
            WheelArt.Highlight, new Vector2(disc), Vector2.Zero);
        yellowPart.Color = yellowPart.Color.WithAlpha(0f);
        for (int i = 0; i < WheelRules.SlotCount; i++)
        {
            // Pegs stand on the lines between the slots.
            float a = (90f - WheelRules.AnglePerItem * i - WheelRules.AnglePerItem / 2) * MathF.PI / 180f;
            Ui.Picture(spinTransform, "Peg" + i, Shape.Disc, WheelArt.Peg, WheelArt.PegSize,
                new Vector2(MathF.Cos(a), MathF.Sin(a)) * WheelArt.PegRadius);
            var p = Ui.Place(spinTransform, new Prize("Prize" + i), new Vector2(disc), Vector2.Zero);
            p.LocalRotation = -WheelRules.AnglePerItem * i;
            prizes[i] = p;
        }
        for (int i = 0; i < lights.Length; i++)
        {
            float a = (90f - 360f / lights.Length * i) * MathF.PI / 180f;
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * WheelArt.LightRadius;
            Ui.Picture(this, "LightBase" + i, Shape.Disc, WheelArt.LightOff, WheelArt.LightSize, at);
            lights[i] = Ui.Picture(this, "Light" + i, Shape.Disc with { Softness = 0.35f }, WheelArt.LightOn, WheelArt.LightSize * 1.5f, at);
        }
        Ui.Picture(this, "Hub", Shape.Disc, WheelArt.Rim, new Vector2(WheelArt.HubSize), Vector2.Zero);
        Ui.Picture(this, "HubFace", MenuIcons.Star, WheelArt.LightOn, new Vector2(WheelArt.HubSize * 0.55f), Vector2.Zero);

        // The pointer hangs from its top over slot 0's place and swings about it.
        pointer = Ui.Place(panel, new Image("Pointer", PointerShape) { Color = WheelArt.PointerFill, RaycastTarget = false },
            WheelArt.PointerSize, WheelArt.Pointer);
        pointer.Pivot = new Vector2(0.5f, 1f);
    }

    private static readonly Shape PointerShape = new()
    {
        Kind = ShapeKind.Composite,
        Parts = new[]
        {
            new ShapePart(new Shape { Kind = ShapeKind.Polygon, Points = new Vector2[] { new(-0.5f, 0.2f), new(0.5f, 0.2f), new(0f, -0.5f) } },
                Vector2.Zero, Vector2.One, Color.White),
            new ShapePart(Shape.Disc, new Vector2(0f, 0.22f), new Vector2(0.62f, 0.46f), Color.White),
            new ShapePart(Shape.Disc, new Vector2(0f, 0.22f), new Vector2(0.24f, 0.18f), Color.FromRgb(0x7A2030)),
        },
    };

    public int UpdateOrder => Platform.Scene.UpdateOrder.Effects;

    public bool IsSpinning { get; private set; }

    /// <summary>The pointer's swing (degrees from rest), for the tests that watch it.</summary>
    public float PointerAngle => _spring.Angle;

    public void TurnLightOn() { foreach (var l in lights) Fade(l, 1f); }
    public void TurnLightOff() { foreach (var l in lights) Fade(l, 0f); }

    private static void Fade(Image g, float to)
    {
        g.KillTweens(channels: TweenChannel.Color);
        g.FadeTo(to, fadeTime);
    }

    /// <summary>Back at rest with every light on: the wheel stands where the last spin left it.</summary>
    public void ResetSpinWheel()
    {
        count = -1;
        yellowPart.KillTweens(channels: TweenChannel.Color);
        yellowPart.Color = yellowPart.Color.WithAlpha(0f);
        foreach (var l in lights) { l.KillTweens(channels: TweenChannel.Color); l.Color = l.Color.WithAlpha(1f); }
    }

    /// <summary>Turns to <paramref name="index"/> over <paramref name="time"/> seconds; <paramref name="finished"/> hears the slot once the blink is over.</summary>
    public void SpinToIndex(int index, float time, Action<int> finished)
    {
        itemNumber = index;
        _finished = finished;
        IsSpinning = true;
        World!.Routines.Start(this, SpinTheWheel(time, WheelRules.TargetAngle(index)));
    }

    public IEnumerator SpinTheWheel(float time, float maxAngle)
    {
        count = -1;
        TurnLightOff();
        Fade(yellowPart, 0f);
        float a0 = ((spinTransform.LocalRotation % 360f) + 360f) % 360f;
        spinTransform.LocalRotation = a0;
        _lastDisc = a0;
        float t = 0f;
        while (t < time)
        {
            float f = WheelRules.Progress(t / time);
            UpdateLight(WheelRules.LightAt(f, lights.Length));
            spinTransform.LocalRotation = WheelRules.AngleAt(a0, maxAngle, f);
            yield return null;
            t += World!.Time.DeltaTime;
        }
        spinTransform.LocalRotation = maxAngle;
        yellowPart.LocalRotation = -WheelRules.AnglePerItem * itemNumber;
        TurnLightOn();
        Fade(yellowPart, 1f);
        prizes[itemNumber].HightLight();
        yield return Wait015;
        // The blink: out, in, out, in.
        SetBlink(0f); yield return Wait025;
        SetBlink(1f); yield return Wait015;
        SetBlink(0f); yield return Wait015;
        SetBlink(1f); yield return Wait05;
        IsSpinning = false;
        var finished = _finished;
        _finished = null;
        finished?.Invoke(itemNumber);
    }

    private void SetBlink(float alpha)
    {
        foreach (var l in lights) Fade(l, alpha);
        Fade(yellowPart, alpha);
    }

    /// <summary>Lights the rim light for a step of the spin, once per step: it flashes and fades out.</summary>
    public void UpdateLight(int temp)
    {
        if (temp == count) return;
        count = temp;
        var l = lights[(temp % lights.Length + lights.Length) % lights.Length];
        l.KillTweens(channels: TweenChannel.Color);
        l.Color = l.Color.WithAlpha(1f);
        l.FadeTo(0f, 0.5f).SetEase(Ease.OutQuad);
    }

    /// <summary>The pointer follows the disc's pegs, stepped by time so it swings alike at any frame rate.</summary>
    public void OnUpdate(in FrameTime time)
    {
        float disc = spinTransform.LocalRotation;
        // At rest under a still disc there is nothing to step (the wheel is closed most of the time).
        if (disc == _lastDisc && MathF.Abs(_spring.Angle) < 1e-3f && MathF.Abs(_spring.Velocity) < 1e-3f) return;
        // A peg is under the pointer when the disc's turn, less half a slot, is a whole number of slots.
        _spring.Advance(time.DeltaTime, _lastDisc - WheelRules.AnglePerItem / 2, disc - WheelRules.AnglePerItem / 2, WheelRules.AnglePerItem);
        _lastDisc = disc;
        // The pegs pass leftwards over the top as the disc turns; they push the pointer's tip that way.
        pointer.LocalRotation = -_spring.Angle;
    }
}

/// <summary>One slot's prize: its icon and its amount, turned with the disc.</summary>
public sealed class Prize : RectNode
{
    public PrizeType type;
    public int quanlity;
    public readonly Image icon;
    public readonly Text txtQuanlity;
    private bool _shown = true;

    public Prize(string name) : base(name)
    {
        icon = Ui.Picture(this, "Icon", MenuIcons.Gem, Color.White, WheelArt.PrizeIconSize, new Vector2(0f, WheelArt.PrizeRadius));
        txtQuanlity = Ui.Label(this, "Amount", "", WheelArt.PrizeFont, WheelArt.PrizeNormal, new Vector2(200f, 70f), new Vector2(0f, WheelArt.PrizeRadius - 110f));
        txtQuanlity.WordWrap = false;
    }

    /// <summary>Shows a slot's prize; a skin slot shows the skin to be won (or the first, when none is given).</summary>
    public void Init(SpinwheelData data, SkinData? skin)
    {
        type = data.type;
        quanlity = data.quanlity;
        UpdatePrize(skin);
    }

    public void UpdatePrize(SkinData? skin)
    {
        _shown = Enum.IsDefined(type);
        SetActive(_shown);
        if (!_shown) return; // an authoring error, reported when the table is checked
        (icon.Shape, icon.Color) = type switch
        {
            PrizeType.Heart => (MenuIcons.Heart, Palette.Heart),
            PrizeType.Gem => (MenuIcons.Gem, Palette.Gem),
            PrizeType.Booster => (MenuIcons.Wand, Palette.WandBgActive),
            _ => (skin != null ? CircleSkins.Picture(skin) : MenuIcons.Circles(BoardArt.Skins), Color.White),
        };
        icon.SizeDelta = type == PrizeType.CircleSkin ? WheelArt.PrizeIconSize * 1.25f : WheelArt.PrizeIconSize;
        txtQuanlity.Content = type switch
        {
            PrizeType.CircleSkin => "New!",
            PrizeType.Booster => "x" + quanlity.ToString(CultureInfo.InvariantCulture),
            _ => quanlity.ToString(CultureInfo.InvariantCulture),
        };
    }

    public void Nomarl()
    {
        txtQuanlity.KillTweens(channels: TweenChannel.Color);
        txtQuanlity.ColorTo(WheelArt.PrizeNormal, 0.15f);
    }

    public void HightLight()
    {
        txtQuanlity.KillTweens(channels: TweenChannel.Color);
        txtQuanlity.ColorTo(WheelArt.PrizeHighlight, 0.3f);
    }
}
