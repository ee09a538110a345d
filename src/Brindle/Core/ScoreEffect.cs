using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Screens;

namespace Brindle.Core;

/// <summary>
/// The "+N" that rises a little and fades over a cleared circle. It lives in world units like the board and
/// goes back to the pool when it has risen.
/// </summary>
public sealed class ScoreEffect : Node
{
    public readonly Text score;
    // Made once: a method group handed on makes a new delegate every time.
    private readonly Action _returnToPool;
    private Tweener<Vector2>? _rise;
    private Tweener<float>? _fade;

    /// <summary>The texts of the points a move can show ("+1" up to a board-clear bonus), made once for the run.</summary>
    private static readonly string[] PointsTexts = MakePointsTexts(64);

    private static string[] MakePointsTexts(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = "+" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>"+N" for the points; from the table for the usual amounts, so an effect allocates no text.</summary>
    public static string PointsText(int amount) =>
        amount >= 0 && amount < PointsTexts.Length ? PointsTexts[amount] : "+" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public ScoreEffect() : base("ScoreEffect")
    {
        _returnToPool = ReturnToPool;
        score = Add(new Text("Points", "", GameLayout.PointsFont) { Color = Palette.PointsText, WordWrap = false });
        // The points' font size is given in tenths of a world unit.
        score.LocalScale = new Vector2(GameLayout.PointsUnit);
        score.SizeDelta = new Vector2(40f, 12f);
    }

    /// <summary>Hangs the effect under a panel at one world unit per unit, however it was parented last time.</summary>
    public void AttachTo(Node parent)
    {
        SetParent(parent, false);
        var s = parent.LossyScale;
        LocalScale = new Vector2(s.X == 0 ? 1 : 1 / s.X, s.Y == 0 ? 1 : 1 / s.Y);
        LocalRotation = -parent.Rotation;
    }

    public void DoAnimBig(int amount, float x, float y)
    {
        score.FontSize = GameLayout.PointsFont;
        score.Content = PointsText(amount);
        this.KillTweens();
        score.KillTweens();
        var at = new Vector2(x, y);
        Position = at;
        // The effect is pooled, and so are its two tweens: played again on every spawn.
        _rise = _rise?.Replay(at + new Vector2(0f, 0.1f), 1f) ?? this.MoveTo(at + new Vector2(0f, 0.1f), 1f).OnComplete(_returnToPool);
        score.Color = score.Color.WithAlpha(1f);
        _fade = _fade?.Replay(0f, 1f) ?? score.FadeTo(0f, 1f);
    }

    private void ReturnToPool() => World?.Get<GPoolManager>()?.Despawn(this);
}
