using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Brindle.Core;

/// <summary>
/// The centre holder: the current piece (held only as its mask, in <see cref="piece"/>) and the next piece
/// (held only as a slice code). Pieces keep their slots: what shows here is exactly where it will land.
/// </summary>
public sealed class PieceHolderPreview : Node
{
    public readonly SpriteNode spriteRenderer;
    public readonly SpriteNode transparent;
    public readonly SpriteNode outOfMoveMask;
    public readonly Piece piece;
    private Vector2Int _nextPiece;
    private Vector2Int _previousPiece = new(0, 0);
    private readonly Action<Vector2Int> _writeNext;

    public PieceHolderPreview() : base("PieceHolderPreview")
    {
        var size = new Vector2(BoardArt.CentreSize);
        var look = CircleSkins.DefaultCentre;
        spriteRenderer = Add(new SpriteNode("Face", look.Shape, size) { Color = look.Color });
        outOfMoveMask = Add(new SpriteNode("OutOfMoveMask", look.Outline, size) { Color = Color.Clear });
        piece = Add(new Piece(BoardArt.CentrePieceScale));
        transparent = Add(new SpriteNode("Dim", look.Outline, size) { Color = Palette.Dim });
        _writeNext = code => NextPiece = code;
    }

    /// <summary>Every write replays the indicator, even when the code is the same as before.</summary>
    public Vector2Int NextPiece
    {
        get => _nextPiece;
        set
        {
            _nextPiece = value;
            World?.Get<NextBlockUI>()?.C_NextBlockAnim(value);
        }
    }

    public Vector2Int PreviousPiece => _previousPiece;

    public void UpdateNextPiece(Vector2Int code) => NextPiece = code;

    /// <summary>The first draw of the run, once, when the board is built.</summary>
    public void Reset() => NextPiece = PieceSupply.FirstDraw(World!.Services.Random);

    public void PreviewBlockHolderFirstInit()
    {
        piece.Home();
        piece.FirstInit(NextPiece);
        DoAnimNotOutOfMove();
    }

    public void PreviewBlockHolderInit()
    {
        piece.Home();
        piece.Init(NextPiece);
        UpdateNextPiece();
        DoAnimNotOutOfMove();
    }

    /// <summary>After a placement: the piece comes home from the circle it flew to and becomes the next one.</summary>
    public void UpdateCurrentPreviewPiece()
    {
        // The flight ends on this very frame; stop it, or its last step would carry the piece back out.
        piece.Home();
        piece.Init(NextPiece);
    }

    /// <summary>The draw a move made at its click (<see cref="MoveRules.Decide"/>), shown as the move lands.</summary>
    public void TakeDrawnNextPiece(Vector2Int drawn)
    {
        NextPiece = drawn;
        _previousPiece = drawn;
    }

    /// <summary>The draw after a move, leaning on the board as it stands.</summary>
    public void UpdateNextPiece()
    {
        var board = World!.Get<PieceHolderManager>()!;
        PieceSupply.DrawAfterMove(World.Services.Random, board.Board(), _nextPiece, _previousPiece, _writeNext);
        _previousPiece = _nextPiece;
    }

    public void UpdateDisplay() => piece.UpdateDisplay(false);

    /// <summary>Wears a skin's centre look: the face carries the empty sixths, the overlays take its outline.</summary>
    public void UpdateSkin(CircleLook look)
    {
        spriteRenderer.Shape = look.Shape;
        spriteRenderer.Color = look.Color;
        outOfMoveMask.Shape = look.Outline;
        transparent.Shape = look.Outline;
    }

    public void DoAnimOutOfMove(float delay) => DimmingOverlay.OutOfMove(transparent, delay);

    public void DoAnimNotOutOfMove() => DimmingOverlay.Clear(transparent);
}
