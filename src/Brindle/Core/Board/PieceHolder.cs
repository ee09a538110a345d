using System.Collections;
using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Brindle.Core;

/// <summary>
/// One outer circle of the board: its face, its piece, the touch area the board hit-tests, and the looks it can
/// take (pressed, dimmed, ring flash, hint pulse, the wand while aiming). The face carries the piece, so a
/// pressed circle shrinks as a whole while the touch area stays where it is.
/// </summary>
public sealed class PieceHolder : Node
{
    public readonly Piece piece;
    public readonly SpriteNode spriteRenderer;
    public readonly SpriteNode spriteRendererTouch;
    public readonly SpriteNode transparent;
    public readonly SpriteNode circleMatch;
    /// <summary>Kept in step with the face's shape for the overlay; it draws nothing itself.</summary>
    public readonly SpriteNode outOfMoveMask;
    public readonly SpriteNode wand;
    public readonly ParticleEmitter psBooster;
    public readonly ParticleEmitter psEmty;
    public readonly Node wandParent;
    public readonly HintLastPossiblePostionEffect hintLastPossiblePostionEffect;
    public readonly Vector2 orginPos;

    public PieceHolder() : base("PieceHolder")
    {
        var size = new Vector2(BoardArt.CircleSize);
        spriteRendererTouch = Add(new SpriteNode("Touch", Shape.Rectangle, size) { Color = Color.Clear });
        var look = CircleSkins.DefaultOuter;
        spriteRenderer = Add(new SpriteNode("Face", look.Shape, size) { Color = look.Color });
        outOfMoveMask = spriteRenderer.Add(new SpriteNode("OutOfMoveMask", look.Outline, size) { Color = Color.Clear });
        piece = spriteRenderer.Add(new Piece(BoardArt.OuterPieceScale));
        transparent = spriteRenderer.Add(new SpriteNode("Dim", look.Outline, size) { Color = Palette.Dim });
        circleMatch = Add(new SpriteNode("RingFlash", BoardArt.RingFlashShape, size) { Color = Palette.RingFlash });
        hintLastPossiblePostionEffect = Add(new HintLastPossiblePostionEffect(
            new SpriteNode("HintGlow", BoardArt.HintRingShape, size * 1.08f) { Color = Palette.HintGlow }));
        psEmty = Add(new ParticleEmitter("EmptyBurst", BoardArt.EmptyBurstCount)
        {
            StartColor = BoardArt.EmptyBurst, BurstCount = BoardArt.EmptyBurstCount, StartSpeed = BoardArt.EmptyBurstSpeed,
            StartLifetime = BoardArt.EmptyBurstLifetime, StartSize = BoardArt.EmptyBurstSize, Drag = 2.5f,
        });
        psBooster = Add(new ParticleEmitter("Sparkles", 24)
        {
            StartColor = BoardArt.Sparkle, BurstCount = 14, StartSpeed = 1.2f, StartLifetime = 0.9f, StartSize = 0.1f, Drag = 1f,
        });
        wandParent = Add(new Node("WandPivot") { LocalPosition = BoardArt.WandPivot });
        wand = wandParent.Add(new SpriteNode("Wand", Icons.Wand, BoardArt.WandSize) { Color = Palette.WandPicture });
        orginPos = wandParent.LocalPosition;
    }

    /// <summary>Ring flash hidden; overlay and wand hidden at once.</summary>
    public void BlockHolderInit()
    {
        circleMatch.SetActive(false);
        DoAnimNotOutOfMove();
    }

    /// <summary>True when the pointer, taken to the world, lies in the touch area's box.</summary>
    public bool IsOverSprite()
    {
        var world = World!;
        var p = world.Camera.ScreenToWorld(world.Input.PointerPosition);
        return spriteRendererTouch.BoundsContain(new Vector2(p.X, p.Y));
    }

    public void UpdateDisplay() => piece.UpdateDisplay(false);

    /// <summary>A refusal without motion (reduced motion): the empty part of the face blushes for a moment instead of shaking.</summary>
    public void DoAnimRefusedTint()
    {
        outOfMoveMask.KillTweens(channels: TweenChannel.Color);
        outOfMoveMask.Color = Palette.RefusedTint;
        outOfMoveMask.ColorTo(Palette.RefusedTint.WithAlpha(0f), Profile.Motion.TintTime).OnComplete(() => outOfMoveMask.Color = Color.Clear);
    }

    /// <summary>Wears a skin's outer look: the face carries the empty sixths, the overlays take its outline.</summary>
    public void UpdateSkin(CircleLook look)
    {
        spriteRenderer.Shape = look.Shape;
        spriteRenderer.Color = look.Color;
        outOfMoveMask.Shape = look.Outline;
        transparent.Shape = look.Outline;
    }

    public List<Vector2Int> GetPossiblePos() => piece.GetPossiblePos();

    /// <summary>Emptied by a continue: bursts in their own colour, no points.</summary>
    public void Continue() => piece.C_OnMatch(-1, false);

    // Tweens played on every move, kept and played again rather than made each time.
    private Tweener<Vector2>? _press, _ringGrow;
    private Tweener<float>? _ringFade;
    private Action? _hideRing;

    /// <summary>The face's press highlight: shrinks to (or grows back to) the scale over 0.1 s.</summary>
    public void PressTo(float scale)
    {
        spriteRenderer.KillTweens(channels: TweenChannel.Transform);
        _press = _press?.Replay(new Vector2(scale), 0.1f) ?? spriteRenderer.ScaleTo(scale, 0.1f).SetEase(Ease.OutCirc);
    }

    public void CircleExpandAnim()
    {
        circleMatch.KillTweens();
        circleMatch.SetActive(true);
        circleMatch.Color = circleMatch.Color.WithAlpha(1f);
        circleMatch.LocalScale = Vector2.One;
        _ringGrow = _ringGrow?.Replay(new Vector2(1.2f), 0.2f) ?? circleMatch.ScaleTo(1.2f, 0.2f);
        _ringFade = _ringFade?.Replay(0f, 0.2f) ?? circleMatch.FadeTo(0f, 0.2f).OnComplete(_hideRing ??= () => circleMatch.SetActive(false));
    }

    public void CircleHintAnim() => hintLastPossiblePostionEffect.Play();
    public void StopCircleHintAnim() => hintLastPossiblePostionEffect.Stop();

    public void DoAnimOutOfMove(float delay) => DimmingOverlay.OutOfMove(transparent, delay);

    public void DoAnimNotOutOfMove()
    {
        DimmingOverlay.Clear(transparent);
        wand.KillTweens();
        wand.SetActive(false);
    }

    public void DoAnimFade()
    {
        transparent.KillTweens();
        transparent.SetActive(true);
        transparent.FadeTo(0.5f, 0.7f);
    }

    public void DoAnimUnFade()
    {
        transparent.KillTweens();
        transparent.FadeTo(0f, 0.7f).OnComplete(() => transparent.SetActive(false));
    }

    // ---- the wand ----

    /// <summary>Dims the circle; a circle with slices also gets the wand, in its rest pose, and sparkles.</summary>
    public void DoAnimPrepareToUseWand()
    {
        transparent.SetActive(true);
        transparent.KillTweens();
        transparent.FadeTo(0.5f, 0.7f);
        if (piece.CheckEmty()) return;
        psBooster.Play();
        wandParent.KillTweens();
        wandParent.LocalRotation = 0;
        wandParent.LocalPosition = orginPos;
        wand.KillTweens();
        wand.LocalScale = Vector2.One;
        wand.LocalRotation = 0;
        wand.Color = wand.Color.WithAlpha(0f);
        wand.SetActive(true);
        wand.FadeTo(1f, 0.7f);
    }

    public void DoAnimHideWand(bool useAnim)
    {
        psBooster.Clear();
        wand.KillTweens();
        transparent.KillTweens();
        if (!useAnim)
        {
            wand.SetActive(false);
            transparent.SetActive(false);
            return;
        }
        wand.FadeTo(0f, 0.5f).OnComplete(() => wand.SetActive(false));
        transparent.FadeTo(0f, 0.5f).OnComplete(() => transparent.SetActive(false));
    }

    public void DoAnimUseWand() => World!.Routines.Start(this, C_DoAnimUseWand());

    /// <summary>The swing: back over 0.3 s, the strike over 0.15 s (the board clears the circle then), the wand fades.</summary>
    public IEnumerator C_DoAnimUseWand()
    {
        psBooster.Clear();
        transparent.KillTweens();
        transparent.FadeTo(0f, 0.15f).OnComplete(() => transparent.SetActive(false));
        wandParent.KillTweens();
        wandParent.RotateTo(30f, 0.3f).SetEase(Ease.OutCirc);
        yield return new WaitForSeconds(0.3f);
        wandParent.RotateTo(-10f, 0.15f).SetEase(Ease.InCirc);
        yield return new WaitForSeconds(0.15f);
        wand.FadeTo(0f, 0.3f).OnComplete(HideWand);
        wand.ScaleTo(1.3f, 0.3f).OnComplete(HideWand);
        yield return null;
    }

    private void HideWand() => wand.SetActive(false);

    public void _Update() => hintLastPossiblePostionEffect._Update();
}
