/*
 * Extension methods start tweens on scene nodes and then adjust them. Each starter looks up the
 * engine of the node's world, builds a tween from a getter, a setter, an end value and a lerp, and
 * hands it to `Add`, which queues it for a later frame. Node and channel are stamped on the tween
 * because the kill and complete calls find it by them. Starting a tween stops no earlier one, so
 * two on the same property run side by side, as a fade in and a delayed fade out do. The chained
 * settings write straight to the tween's fields.
 */
using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Platform.Tweens;

/// <summary>
/// Decides the path when both ways reach the same angle: from 350 to 10 degrees, Shortest turns +20
/// and Exact turns -340.
/// </summary>
public enum RotateMode
{
    /// <summary>Turn the short way round (never more than half a turn).</summary>
    Shortest,
    /// <summary>Turn from the current angle to exactly the given one, however many turns that is.</summary>
    Exact,
}

/// <summary>The animations the game starts on its nodes. Each returns the tween so settings can be chained.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Throws for a node outside a world, since no engine would ever advance its tween. The kill
    /// and complete calls are lenient instead and return 0.
    /// </summary>
    private static TweenEngine EngineOf(Node node) =>
        node.World?.Tweens ?? throw new InvalidOperationException($"{node} is not in a world; it cannot be animated");

    private static Tweener<T> Make<T>(Node node, TweenChannel channel, Func<T> get, Action<T> set, T end, float duration,
        Func<T, T, float, T> lerp) where T : struct =>
        EngineOf(node).Add(new Tweener<T>(get, set, end, duration, lerp) { Target = node, Channel = channel });

    // The accessors below capture nothing (the node comes in as the owner), so the compiler makes each once.
    private static Tweener<T> Make<T>(Node node, TweenChannel channel, Func<object, T> get, Action<object, T> set, T end, float duration,
        Func<T, T, float, T> lerp) where T : struct =>
        EngineOf(node).Add(new Tweener<T>(node, get, set, end, duration, lerp) { Target = node, Channel = channel });

    // ---- transform ----

    public static Tweener<Vector2> MoveTo(this Node n, Vector2 world, float duration) =>
        Make(n, TweenChannel.Transform, static o => ((Node)o).Position, static (o, v) => ((Node)o).Position = v, world, duration, Lerps.Vector);

    /// <summary>
    /// Shares the Transform channel with moving, scaling, rotating and shaking, so killing that
    /// channel on a node stops them together.
    /// </summary>
    public static Tweener<Vector2> LocalMoveTo(this Node n, Vector2 local, float duration) =>
        Make(n, TweenChannel.Transform, static o => ((Node)o).LocalPosition, static (o, v) => ((Node)o).LocalPosition = v, local, duration, Lerps.Vector);

    /// <summary>
    /// Each axis is interpolated on its own: from (1, 1) to (2, 0.5), a progress of 0.5 gives (1.5,
    /// 0.75).
    /// </summary>
    public static Tweener<Vector2> ScaleTo(this Node n, Vector2 scale, float duration) =>
        Make(n, TweenChannel.Transform, static o => ((Node)o).LocalScale, static (o, v) => ((Node)o).LocalScale = v, scale, duration, Lerps.Vector);

    public static Tweener<Vector2> ScaleTo(this Node n, float scale, float duration) => n.ScaleTo(new Vector2(scale, scale), duration);

    /// <summary>Rotates the local angle (degrees, counter-clockwise) to the given one.</summary>
    public static RotateTween RotateTo(this Node n, float degrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        EngineOf(n).Add(new RotateTween(n, degrees, duration, mode) { Target = n, Channel = TweenChannel.Transform });

    /// <summary>
    /// `EngineOf` is evaluated before the arguments, so a node outside a world throws before its
    /// random source is read.
    /// </summary>
    public static ShakeRotationTween ShakeRotation(this Node n, float duration, float strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        EngineOf(n).Add(new ShakeRotationTween(n, duration, strength, vibrato, randomness, fadeOut, n.World?.LooksRandom)
        { Target = n, Channel = TweenChannel.Transform });

    // ---- colour and alpha ----

    public static Tweener<float> FadeTo(this Graphic g, float alpha, float duration) =>
        Make(g, TweenChannel.Color, static o => ((Graphic)o).Color.A, static (o, a) => ((Graphic)o).Color = ((Graphic)o).Color.WithAlpha(a), alpha, duration, Lerps.Float);

    /// <summary>
    /// The setter reads the colour afresh on each write and replaces only the alpha, so red, green
    /// and blue changes made meanwhile survive.
    /// </summary>
    public static Tweener<float> FadeTo(this SpriteNode s, float alpha, float duration) =>
        Make(s, TweenChannel.Color, static o => ((SpriteNode)o).Color.A, static (o, a) => ((SpriteNode)o).Color = ((SpriteNode)o).Color.WithAlpha(a), alpha, duration, Lerps.Float);

    public static Tweener<float> FadeTo(this Group g, float alpha, float duration) =>
        Make(g, TweenChannel.Color, static o => ((Group)o).Alpha, static (o, a) => ((Group)o).Alpha = a, alpha, duration, Lerps.Float);

    /// <summary>
    /// Writes the whole colour, alpha included. If a `FadeTo` runs on the same graphic, whichever
    /// tween stands later in the engine's list decides the alpha of that frame.
    /// </summary>
    public static Tweener<Color> ColorTo(this Graphic g, Color color, float duration) =>
        Make(g, TweenChannel.Color, static o => ((Graphic)o).Color, static (o, c) => ((Graphic)o).Color = c, color, duration, Lerps.Colour);

    public static Tweener<Color> ColorTo(this SpriteNode s, Color color, float duration) =>
        Make(s, TweenChannel.Color, static o => ((SpriteNode)o).Color, static (o, c) => ((SpriteNode)o).Color = c, color, duration, Lerps.Colour);

    /// <summary>
    /// Filed under Fill rather than Color, so a kill limited to certain channels must name Fill to
    /// stop it.
    /// </summary>
    public static Tweener<float> FillTo(this Image image, float amount, float duration) =>
        Make(image, TweenChannel.Fill, static o => ((Image)o).FillAmount, static (o, f) => ((Image)o).FillAmount = f, amount, duration, Lerps.Float);

    // ---- layout ----

    public static Tweener<Vector2> AnchorMinTo(this RectNode r, Vector2 anchor, float duration) =>
        Make(r, TweenChannel.Layout, static o => ((RectNode)o).AnchorMin, static (o, v) => ((RectNode)o).AnchorMin = v, anchor, duration, Lerps.Vector);

    /// <summary>
    /// Moves one corner only; to move the whole anchor rectangle, run it beside `AnchorMinTo` with
    /// the same duration and ease.
    /// </summary>
    public static Tweener<Vector2> AnchorMaxTo(this RectNode r, Vector2 anchor, float duration) =>
        Make(r, TweenChannel.Layout, static o => ((RectNode)o).AnchorMax, static (o, v) => ((RectNode)o).AnchorMax = v, anchor, duration, Lerps.Vector);

    public static Tweener<Vector2> AnchorPosTo(this RectNode r, Vector2 position, float duration) =>
        Make(r, TweenChannel.Layout, static o => ((RectNode)o).AnchoredPosition, static (o, v) => ((RectNode)o).AnchoredPosition = v, position, duration, Lerps.Vector);

    /// <summary>Animates the size delta (the size itself for a rectangle whose anchors meet at a point).</summary>
    public static Tweener<Vector2> SizeTo(this RectNode r, Vector2 sizeDelta, float duration) =>
        Make(r, TweenChannel.Layout, static o => ((RectNode)o).SizeDelta, static (o, v) => ((RectNode)o).SizeDelta = v, sizeDelta, duration, Lerps.Vector);

    // ---- text ----

    public static TypeTextTween TypeText(this Text t, string content, float duration) =>
        EngineOf(t).Add(new TypeTextTween(t, content, duration) { Target = t, Channel = TweenChannel.Text });

    // ---- kill and complete by target ----

    /// <summary>Stops every tween of the node where it stands (no completion actions); with complete, jumps them to their end.</summary>
    public static int KillTweens(this Node n, bool complete = false, TweenChannel channels = TweenChannel.All) =>
        n.World?.Tweens.Kill(n, complete, channels) ?? 0;

    /// <summary>
    /// Returns how many tweens were completed. The engine searches its active list first and its
    /// added list second, so a matching tween started by a completion action in the first pass is
    /// completed in the same call.
    /// </summary>
    public static int CompleteTweens(this Node n, TweenChannel channels = TweenChannel.All) =>
        n.World?.Tweens.Complete(n, channels) ?? 0;
}

/// <summary>Chained settings; each returns the same tween with its own type.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease; return t; }
    /// <summary>
    /// A negative delay counts as none, and a second call replaces the first delay rather than
    /// adding to it.
    /// </summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.Delay = MathF.Max(0, seconds); return t; }
    /// <summary>Runs on real (unscaled) time.</summary>
    public static T SetRealtime<T>(this T t, bool realtime = true) where T : Tween { t.Realtime = realtime; return t; }
    /// <summary>Loops; -1 loops for ever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        // Any negative count becomes -1 (endless) and zero becomes one play: -5 gives -1, 0 gives
        // 1, 3 stays 3.
        t.Loops = loops < 0 ? -1 : Math.Max(1, loops); t.LoopType = type; return t;
    }
    /// <summary>
    /// `KillById` compares ids with `Equals`, so two equal strings match, whereas targets must be
    /// the same object.
    /// </summary>
    public static T SetId<T>(this T t, object id) where T : Tween { t.Id = id; return t; }
    /// <summary>
    /// Changes only what kill and complete match on. A tween started on a node still animates that
    /// node, but `KillTweens` on it no longer finds the tween.
    /// </summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween { t.Target = target; return t; }
    public static T OnStart<T>(this T t, Action action) where T : Tween { t.StartAction += action; return t; }
    /// <summary>
    /// Adds to the actions already set, which run in the order they were added. A plain kill skips
    /// them, so cleanup that must happen either way cannot rely on them alone.
    /// </summary>
    public static T OnComplete<T>(this T t, Action action) where T : Tween { t.CompleteAction += action; return t; }
    public static T OnUpdate<T>(this T t, Action action) where T : Tween { t.UpdateAction += action; return t; }
}
