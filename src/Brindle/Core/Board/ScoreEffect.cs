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
    // A dark copy a little below the points, so they read on any skin and slice colour.
    private readonly Text _shadow;
    private readonly Node _body;
    // Made once: a method group handed on makes a new delegate every time.
    private readonly Action _returnToPool;
    private Tweener<Vector2>? _rise;
    private Tweener<float>? _fade;
    private Tweener<float>? _shadowFade;
    private Tweener<Vector2>? _pop;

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
        _body = Add(new Node("Body"));
        _shadow = _body.Add(new Text("PointsShadow", "", GameLayout.PointsFont) { Color = Palette.PointsShadow, WordWrap = false });
        score = _body.Add(new Text("Points", "", GameLayout.PointsFont) { Color = Palette.PointsText, WordWrap = false });
        // The points' font size is given in tenths of a world unit.
        foreach (var t in new[] { _shadow, score })
        {
            t.LocalScale = new Vector2(GameLayout.PointsUnit);
            t.SizeDelta = new Vector2(40f, 12f);
        }
        _shadow.LocalPosition = new Vector2(0.03f, -0.05f);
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
        _shadow.FontSize = GameLayout.PointsFont;
        score.Content = PointsText(amount);
        _shadow.Content = score.Content;
        this.KillTweens();
        score.KillTweens();
        _shadow.KillTweens();
        _body.KillTweens();
        var at = new Vector2(x, y);
        Position = at;
        // Pops up, rises clear of the circle's middle and fades in its last part of the same second. The effect
        // is pooled, and so are its tweens: played again on every spawn.
        var top = at + new Vector2(0f, GameLayout.PointsRise);
        _rise = _rise?.Replay(top, 1f) ?? this.MoveTo(top, 1f).SetEase(Ease.OutCubic).OnComplete(_returnToPool);
        _body.LocalScale = new Vector2(0.6f);
        _pop = _pop?.Replay(Vector2.One, 0.22f) ?? _body.ScaleTo(1f, 0.22f).SetEase(Ease.OutBack);
        score.Color = score.Color.WithAlpha(1f);
        _shadow.Color = _shadow.Color.WithAlpha(Palette.PointsShadow.A);
        _fade = _fade?.Replay(0f, 0.45f) ?? score.FadeTo(0f, 0.45f).SetDelay(0.55f);
        _shadowFade = _shadowFade?.Replay(0f, 0.45f) ?? _shadow.FadeTo(0f, 0.45f).SetDelay(0.55f);
    }

    private void ReturnToPool() => World?.Get<GPoolManager>()?.Despawn(this);
}
