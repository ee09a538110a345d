using Brindle.Session;

namespace Brindle.Core;

/// <summary>
/// The board's touches: which circle a press, a slide and a release are over, the pressed circle's highlight,
/// and what a release on it does (a placement, or with the wand aimed the wand's swing). While a move plays out
/// every touch is ignored.
/// </summary>
public sealed class BoardInput
{
    private readonly PieceHolderManager _board;
    private int _currentindex = -1;
    private int _currentBoosterIndex;

    public BoardInput(PieceHolderManager board) { _board = board; }

    public int CurrentBoosterIndex => _currentBoosterIndex;

    /// <summary>The pressed circle. Every write moves the highlight: the old circle grows back, the new one shrinks.</summary>
    public int Currentindex
    {
        get => _currentindex;
        set
        {
            var holders = _board.Holders;
            if (_currentindex >= 0) holders[_currentindex].PressTo(1f);
            _currentindex = value;
            if (_currentindex >= 0) holders[_currentindex].PressTo(0.8f);
        }
    }

    private int FirstHit()
    {
        var holders = _board.Holders;
        for (int i = 0; i < holders.Length; i++) if (holders[i].IsOverSprite()) return i;
        return -1;
    }

    private int FirstHit(IReadOnlyList<int> forceIndexs)
    {
        var holders = _board.Holders;
        for (int k = 0; k < forceIndexs.Count; k++) if (holders[forceIndexs[k]].IsOverSprite()) return forceIndexs[k];
        return -1;
    }

    public void OnPointerDown(BoosterType t)
    {
        if (_board.IsDoingAnimMatch) return;
        int hit = FirstHit();
        if (hit < 0) return;
        OnPieceHolderDown(hit, t);
    }

    public void OnPointerMove()
    {
        if (_board.IsDoingAnimMatch) return;
        int hit = FirstHit();
        if (hit < 0) return;
        OnPieceHolderMove(hit);
    }

    public void OnPointerUp(BoosterType t)
    {
        if (_board.IsDoingAnimMatch) return;
        int hit = FirstHit();
        if (t == BoosterType.None)
        {
            if (hit >= 0 && hit == _currentindex) _board.OnPieceHolderUp(hit);
        }
        else if (hit >= 0 && hit == _currentBoosterIndex)
        {
            // An empty circle has nothing to take away: the wand stays aimed.
            if (_board.Holders[hit].piece.CheckEmty()) return;
            _board.Wand.Use(hit);
        }
        // Releasing anywhere but on an aimed circle with slices puts the wand away.
        var game = _board.Game;
        if (_currentindex == -1 && game.State == State.PrepareUseWand) game.CancelPrepareUseWand();
        Currentindex = -1;
    }

    public void OnPointerDown(IReadOnlyList<int> forceIndexs)
    {
        if (_board.IsDoingAnimMatch) return;
        int hit = FirstHit(forceIndexs);
        if (hit >= 0) Currentindex = hit;
    }

    public void OnPointerUp(IReadOnlyList<int> forceIndexs)
    {
        if (_board.IsDoingAnimMatch) return;
        int hit = FirstHit(forceIndexs);
        if (hit >= 0 && hit == _currentindex) _board.OnPieceHolderUp(hit);
        Currentindex = -1;
    }

    /// <summary>
    /// A circle chosen without the pointer (the keys, a gamepad): what a press and release on it would do. The
    /// piece drops, or with the wand aimed the circle is emptied; an empty circle keeps the wand aimed.
    /// </summary>
    public void TapCircle(int index, BoosterType t)
    {
        var holders = _board.Holders;
        if (_board.IsDoingAnimMatch || index < 0 || index >= holders.Length) return;
        if (t == BoosterType.None) { _board.OnPieceHolderUp(index); return; }
        if (!holders[index].piece.CheckEmty()) _board.Wand.Use(index);
    }

    public void OnPieceHolderDown(int index, BoosterType t)
    {
        if (t == BoosterType.None) Currentindex = index;
        else _currentBoosterIndex = index;
    }

    public void OnPieceHolderMove(int i)
    {
        // A slide reports every frame; staying on the same circle changes nothing the player can see, so it
        // neither restarts the highlight nor writes the log line again.
        if (i == _currentindex) return;
        var log = _board.World!.Services.Log;
        if (log.Enabled) log.Info("Move On: " + i);
        Currentindex = i;
    }
}
