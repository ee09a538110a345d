using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Input;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Profile;

namespace Brindle.Screens;

/// <summary>
/// One skin in the shop's carousel: its picture, a lock over it while it is not owned, and a sparkle for the
/// moment it is unlocked. A tap snaps the carousel to it; a drag that starts on it drags the carousel, as a
/// drag anywhere on the carousel does.
/// </summary>
public sealed class SkinUIElement : RectNode, IPointerHandler
{
    /// <summary>How far (screen pixels) a press may wander and still count as a tap rather than a drag.</summary>
    public const float TapSlop = 16f;

    /// <summary>The whole entry's opacity; the shop fades entries near the panel's edge.</summary>
    public readonly Group look;
    public readonly Image display;
    public readonly Image imgLock;
    public readonly ParticleEmitter ps;
    public int index;
    public StateShopCircle? _stateShopCircle;

    public SkinUIElement() : base("SkinUIElement")
    {
        SizeDelta = SkinShopArt.ElementSize;
        // Taps are taken on the whole square, so the gap between slices is no hole in the target.
        Ui.Inset(this, new Image("Hit", Shape.Disc) { Color = Color.Clear }, 0f, 1f);
        look = Add(new Group("Look") { BlocksRaycasts = false });
        Ui.Place(look, new Image("Plate", Shape.Disc with { Softness = 0.12f }) { Color = SkinShopArt.Plate, RaycastTarget = false },
            SkinShopArt.ElementSize * SkinShopArt.PlateShare, Vector2.Zero);
        display = Ui.Inset(look, new Image("display") { RaycastTarget = false }, 0f, 1f);
        imgLock = Ui.Place(look, new Image("imgLock", SkinShopArt.Lock) { RaycastTarget = false }, SkinShopArt.LockSize, Vector2.Zero);
        ps = look.Add(new ParticleEmitter("ps", 32)
        {
            StartColor = BoardArt.Sparkle, BurstCount = SkinShopArt.UnlockBurstCount, StartSpeed = SkinShopArt.UnlockBurstSpeed,
            StartLifetime = SkinShopArt.UnlockBurstLifetime, StartSize = SkinShopArt.UnlockBurstSize, Drag = 2.5f,
        });
    }

    public void Init(Shape picture, int index, StateShopCircle stateShopCircle)
    {
        display.Shape = picture;
        this.index = index;
        _stateShopCircle = stateShopCircle;
        Name = "Skin" + index;
    }

    /// <summary>Owned (or the first skin, or an included one): the picture in its own colours; otherwise locked and darkened.</summary>
    public void UpdateStatus()
    {
        var skins = World?.Get<SkinManager>();
        if (skins == null || index >= skins.skinDatas.Length) return;
        var s = skins.skinDatas[index];
        bool open;
        if (index == 0 || s.type == SkinType.Included) open = true;
        else if (s.type is SkinType.Diamond or SkinType.SpinWheel) open = GameData.IsSkinUnlocked(World!, s.ID);
        else return;
        imgLock.KillTweens();
        display.KillTweens();
        imgLock.SetActive(!open);
        imgLock.LocalScale = Vector2.One;
        imgLock.Color = Color.White;
        display.Color = open ? Color.White : SkinShopArt.LockedTint;
    }

    /// <summary>The lock swells and fades away while the picture brightens, and the entry sparkles.</summary>
    public void DoAnimUnlock()
    {
        imgLock.KillTweens();
        imgLock.ScaleTo(1.2f, 0.4f);
        imgLock.FadeTo(0f, 0.4f).OnComplete(() => imgLock.SetActive(false));
        display.KillTweens();
        display.ColorTo(Color.White, 0.4f);
        ps.Play();
    }

    public void OnClicked() => _stateShopCircle?.OnUISkinClicked(index);

    private IPointerHandler? List => _stateShopCircle?.gScrollView.scrollRect;

    void IPointerHandler.OnPointerDown(in PointerEvent e) => List?.OnPointerDown(e);
    void IPointerHandler.OnDrag(in PointerEvent e) => List?.OnDrag(e);
    void IPointerHandler.OnPointerUp(in PointerEvent e) => List?.OnPointerUp(e);

    void IPointerHandler.OnPointerClick(in PointerEvent e)
    {
        if (Vector2.Distance(e.Position, e.PressPosition) <= TapSlop) OnClicked();
    }
}
