using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Session;

namespace Brindle.Core;

/// <summary>
/// One ring's contents and its drawing: a sixth of the circle shows exactly where its slot is filled. Every
/// outer circle has one, and the centre holder's piece is the one the player sends. The rules themselves are the
/// mask operations of <see cref="ExtensionMethods"/>; this class only holds a mask and draws it.
/// </summary>
public sealed class Piece : Node
{
    /// <summary>The mask objects: slice <c>i</c> shows exactly when slot <c>i</c> is filled.</summary>
    public SpriteNode[] masks = new SpriteNode[ExtensionMethods.Slots];
    /// <summary>The coloured face that the masks cut into sixths; its children are the slices.</summary>
    public Node display;
    /// <summary>The colour aid's symbol on each slice, at the slice's middle; shown only with the aid on.</summary>
    public SpriteNode[] marks = new SpriteNode[ExtensionMethods.Slots];
    public SpriteNode lightEffect;
    /// <summary>The piece's own slots, never replaced: masks are copied into it, so no caller's array is shared.</summary>
    public readonly int[] pieceData = new int[ExtensionMethods.Slots];
    public float radius = 0.6f;

    // The tweens a piece plays on every move, kept and played again rather than made each time.
    private Tweener<Vector2>? _flight, _grow;
    private Tweener<float>? _flashOut;
    private Tweener<Vector2>? _flashGrow;
    private Tweener<Vector2>? _squash;
    private readonly Action _hideFlash;

    public Piece(float scale) : base("Piece")
    {
        LocalScale = new Vector2(scale);
        display = Add(new Node("Display"));
        for (int i = 0; i < ExtensionMethods.Slots; i++)
        {
            masks[i] = display.Add(new SpriteNode($"Slice{i}", BoardArt.Slices[i], new Vector2(BoardArt.PieceUnit)) { Color = BoardArt.Skins[0] });
            masks[i].SetActive(false);
            float a = (60f - 60f * i) * MathF.PI / 180f;
            marks[i] = masks[i].Add(new SpriteNode("Mark", ComfortArt.SymbolOf(0), new Vector2(ComfortArt.SymbolSize)) { Color = ComfortArt.SymbolInk });
            marks[i].LocalPosition = ComfortArt.SymbolRadius * new Vector2(MathF.Cos(a), MathF.Sin(a));
            marks[i].SetActive(false);
        }
        lightEffect = Add(new SpriteNode("Flash", BoardArt.ClearRingShape, new Vector2(BoardArt.PieceUnit * 1.04f)) { Color = Palette.Flash });
        lightEffect.SetActive(false);
        _hideFlash = () => lightEffect.SetActive(false);
    }

    /// <summary>Back to the middle of its holder, stopping any flight still under way.</summary>
    /// <summary>The centre piece's flight into a circle (world position), easing in.</summary>
    public void FlyTo(Vector2 world, float duration) =>
        _flight = _flight?.Replay(world, duration) ?? this.MoveTo(world, duration).SetEase(Ease.InSine);

    public void Home()
    {
        this.KillTweens(channels: TweenChannel.Transform);
        LocalPosition = Vector2.Zero;
    }

    public int[] PieceData => pieceData;

    /// <summary>Copies the mask's slots into the piece's own (a shorter mask leaves the rest empty).</summary>
    public void UpdatePieceData(int[] mask)
    {
        Array.Clear(pieceData);
        mask.AsSpan(0, Math.Min(mask.Length, pieceData.Length)).CopyTo(pieceData);
    }

    public void Reset() => Array.Clear(pieceData);

    public void Init(Vector2Int code)
    {
        Reset();
        ExtensionMethods.Expand(code, pieceData);
        UpdateDisplay(true);
    }

    public void FirstInit(Vector2Int code)
    {
        Reset();
        ExtensionMethods.Expand(code, pieceData);
    }

    /// <summary>The mask of dropping <paramref name="data"/> into this ring, or null when a slot overlaps.</summary>
    public int[]? Add(int[] data) => ExtensionMethods.AddToRing(pieceData, data);

    public bool CheckComplete() => ExtensionMethods.CheckComplete(pieceData);
    public bool CheckEmty() => ExtensionMethods.CheckEmty(pieceData);
    public int PartCount() => ExtensionMethods.PartCount(pieceData);
    public List<Vector2Int> GetPossiblePos() => ExtensionMethods.GetPossiblePos(pieceData);

    public void UpdateDisplay(bool animated)
    {
        var colour = SliceColour();
        display.LocalRotation = 0;
        if (animated)
        {
            display.KillTweens();
            display.LocalScale = Vector2.Zero;
            _grow = _grow?.Replay(Vector2.One, 0.3f) ?? display.ScaleTo(1f, 0.3f).SetEase(Ease.OutBounce);
        }
        for (int i = 0; i < masks.Length; i++)
        {
            masks[i].Color = colour;
            masks[i].SetActive(pieceData[i] == 1);
        }
        if (World != null) ShowColourAid(GameData.GetColourAid(World), GameData.CurrentSkinIndex(World));
    }

    /// <summary>Shows (or hides) the symbol of a colour step on every slice; a hidden slice hides its symbol too.</summary>
    public void ShowColourAid(bool on, int colourIndex)
    {
        var symbol = ComfortArt.SymbolOf(colourIndex);
        foreach (var m in marks)
        {
            m.Shape = symbol;
            m.SetActive(on);
        }
    }

    /// <summary>
    /// Clears the ring with a burst per filled slice and a flash. Everything it changes is changed before it
    /// returns (the bursts and the flash then play out on their own), so counts taken right after see it empty.
    /// </summary>
    public void C_OnMatch(int skinIndex, bool isFromPreview, float burstDelay = 0f)
    {
        var world = World!;
        var board = world.Get<PieceHolderManager>();
        var pool = world.Get<GPoolManager>();
        var gm = world.Get<GameManager>();
        var spark = skinIndex != -1 ? BoardArt.BurstColour(skinIndex) : BoardArt.BurstDefault;
        bool any = false;
        for (int i = 0; i < pieceData.Length; i++)
        {
            if (pieceData[i] != 1) continue;
            any = true;
            if (board?.matchEffect == null || pool == null) continue;
            var burst = pool.Spawn(board.matchEffect);
            burst.SetParent(masks[i].Parent!.Parent, false);
            float a = ExtensionMethods.SlotAngle(i);
            burst.LocalPosition = 0.3f * new Vector2(MathF.Cos(a), MathF.Sin(a));
            burst.LocalRotation = 0;
            burst.LocalScale = Vector2.One;
            // The sparks fly outward from the slice, so the burst reaches past the circle's rim.
            burst.ps.Direction = a;
            burst.ps.Spread = BoardArt.BurstSpread;
            burst.DelayBy(burstDelay);
            if (skinIndex != -1) burst.ps.StartColor = spark;
        }
        if (any && !isFromPreview)
        {
            // A bright ring in the slice's light grows past the rim as it fades, and the circle gives a little squash.
            lightEffect.KillTweens();
            lightEffect.SetActive(true);
            // The tweens are kept and played again: a clear happens on most moves.
            lightEffect.Color = spark.WithAlpha(0.95f);
            lightEffect.LocalScale = new Vector2(0.85f);
            _flashGrow = _flashGrow?.Replay(new Vector2(1.3f), 0.3f) ?? lightEffect.ScaleTo(1.3f, 0.3f).SetEase(Ease.OutCubic);
            _flashOut = _flashOut?.Replay(0f, 0.3f) ?? lightEffect.FadeTo(0f, 0.3f).OnComplete(_hideFlash);
            if (Parent is Node face)
            {
                face.LocalScale = new Vector2(0.9f);
                _squash = _squash?.Replay(Vector2.One, 0.3f) ?? face.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack);
            }
        }
        Reset();
        UpdateDisplay(false);
    }

    private Color SliceColour() => BoardArt.SliceColour(World != null ? GameData.CurrentSkinIndex(World) : 0);
}
