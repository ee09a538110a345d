using System.Numerics;
using System.Runtime.CompilerServices;
using Brindle.Desktop.Hosting;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Raylib_cs;
using SceneColor = Brindle.Platform.Scene.Color;
using SceneImage = Brindle.Platform.Scene.Image;

namespace Brindle.Desktop.Rendering;

/// <summary>
/// Draws a world straight into the window: every node's local matrix is combined with the camera and the
/// letterbox into window pixels, so shapes and text are rasterised at the window's real resolution. Shapes are
/// quads shaded from signed distances (smooth at any size and angle); polygons are triangles with a soft
/// outer fringe; text is glyph quads from the font atlas; pictures from files are textured quads. Drawing is
/// clipped to the canvas area, so nothing spills into the bars, and further to every rectangle that clips its
/// children, nested clips keeping what both allow.
/// </summary>
public sealed class Renderer : IDisposable
{
    private const float Pad = 1.5f;     // pixels of room around a shape for its smoothed edge
    private const int MaxCompositeDepth = 6;

    private readonly QuadBatch _batch;
    private readonly FontAtlas _font;
    private readonly ILog _log;
    private readonly SceneWalker _walker = new();
    private readonly List<DrawItem> _items = new(256);
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    // With larger text on, each label also keeps its layout at its own size, to fall back on where the larger one does not fit.
    private readonly ConditionalWeakTable<Text, TextLayout> _plainLayouts = new();
    private float _textScale = 1f;
    private Vector2[] _scratch = new Vector2[64];
    private Vector2 _texel;
    private readonly PictureTextures _pictures;
    // The scissor in force at each depth of clipping rectangles; the canvas area at the bottom.
    private readonly ClipRect[] _clips = new ClipRect[16];
    private int _clipDepth;
    private int _clipsTooDeep;

    /// <summary>Needs the window. <paramref name="font"/> is the glyph image made beforehand, if any (it is used up here).</summary>
    public Renderer(ILog log, PreparedFont? font = null)
    {
        _log = log;
        _batch = new QuadBatch();
        if (!_batch.IsValid) _log.Error("A drawing shader did not compile; shapes or text will look wrong");
        _font = font != null ? FontAtlas.Load(log, font) : FontAtlas.Load(log);
        _pictures = new PictureTextures(log);
        _texel = new Vector2(1f / Math.Max(1, _font.Texture.Width), 1f / Math.Max(1, _font.Texture.Height));
    }

    public FontAtlas Font => _font;
    /// <summary>How many draws the last frame had (for diagnostics).</summary>
    public int LastItemCount => _items.Count;

    private static readonly Brindle.Platform.Scene.Color BarShade = new(0.55f, 0.55f, 0.55f, 1f);

    public void Draw(World world, Letterbox box)
    {
        // Beside (or above and below) the canvas the window shows a deeper shade of the game's background, so a
        // wide window frames the game instead of boxing it in black.
        var bars = Rgba.From(world.Camera.Background * BarShade);
        Raylib.ClearBackground(new Raylib_cs.Color(bars.R, bars.G, bars.B, (byte)255));
        var worldToWindow = box.WorldToWindowMatrix(world.Camera);
        _textScale = float.IsFinite(world.TextScale) && world.TextScale > 0 ? world.TextScale : 1f;
        _walker.Collect(world, worldToWindow, _items);

        var (sx, sy, sw, sh) = box.PixelRect;
        _clips[0] = new ClipRect(sx, sy, sw, sh);
        _window = new ClipRect(0, 0, Math.Max(1, box.WindowWidth), Math.Max(1, box.WindowHeight));
        _bleeding = false;
        _hasBars = sw < box.WindowWidth || sh < box.WindowHeight;
        _clipDepth = 0;
        _clipsTooDeep = 0;
        Raylib.BeginScissorMode(sx, sy, sw, sh);
        _batch.Begin(_font.Texture);
        // The camera's background fills the canvas area.
        var bg = Rgba.From(world.Camera.Background);
        Solid(new Vector2(sx, sy), new Vector2(sx + sw, sy), new Vector2(sx + sw, sy + sh), new Vector2(sx, sy + sh), bg);

        DrawItems();
        _batch.End();
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Draws one UI rectangle and everything under it into the current render target (an offscreen texture of
    /// <paramref name="width"/> x <paramref name="height"/> pixels), its rectangle stretched over the whole target.
    /// </summary>
    public void DrawSubtree(RectNode root, int width, int height)
    {
        _walker.CollectSubtree(root, SubtreeToPixels(root, width, height), _items);
        // An offscreen picture has no spare sides to bleed into.
        _hasBars = false;
        _bleeding = false;
        _batch.Begin(_font.Texture);
        DrawItems();
        _batch.End();
    }

    /// <summary>A rectangle's local space (y up) onto a target's pixels (y down, origin at the top left).</summary>
    public static Matrix3x2 SubtreeToPixels(RectNode root, int width, int height)
    {
        var (min, max) = root.LocalRect;
        var size = max - min;
        float sx = size.X != 0 ? width / size.X : 0f, sy = size.Y != 0 ? height / size.Y : 0f;
        return Matrix3x2.CreateTranslation(-min.X, -max.Y) * Matrix3x2.CreateScale(sx, -sy);
    }

    // The whole window, whether the items on now may draw past the canvas, and whether the window has spare sides.
    private ClipRect _window;
    private bool _bleeding;
    private bool _hasBars;

    /// <summary>
    /// Outside any clip rectangle, an item that bleeds past the canvas draws under the whole window's scissor and
    /// everything else under the canvas's; the scissor changes only where the two alternate (a few times a frame).
    /// </summary>
    private void BleedFor(in DrawItem item)
    {
        if (_clipDepth > 0) return; // inside a clip rectangle its own scissor holds
        bool want = item.Bleeds && _hasBars;
        if (want == _bleeding) return;
        _bleeding = want;
        Scissor(want ? _window : _clips[0]);
    }

    private void DrawItems()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            try
            {
                if (item.Kind != DrawKind.ClipEnd) BleedFor(item);
                switch (item.Kind)
                {
                    case DrawKind.Image: DrawImage((SceneImage)item.Node, item.ToWindow, item.Alpha, _bleeding); break;
                    case DrawKind.Text: DrawText((Text)item.Node, item.ToWindow, item.Alpha); break;
                    case DrawKind.Sprite: DrawSprite((SpriteNode)item.Node, item.ToWindow, item.Alpha); break;
                    case DrawKind.Particles: DrawParticles((ParticleEmitter)item.Node, item.ToWindow, item.Alpha); break;
                    case DrawKind.Picture: DrawPicture((FileImage)item.Node, item.ToWindow, item.Alpha); break;
                    case DrawKind.ClipBegin: PushClip((RectNode)item.Node, item.ToWindow); break;
                    case DrawKind.ClipEnd: PopClip(); break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.Error($"Drawing {item.Node} failed: {e.Message}");
            }
        }
    }

    // ---- clipping ----

    private void PushClip(RectNode rect, Matrix3x2 m)
    {
        if (_clipDepth + 1 >= _clips.Length) { _clipsTooDeep++; return; } // deeper than any screen nests: the outer clip holds
        var clip = ClipRect.Of(rect, m).Intersect(_clips[_clipDepth]);
        _clips[++_clipDepth] = clip;
        _bleeding = false;
        Scissor(clip);
    }

    private void PopClip()
    {
        if (_clipsTooDeep > 0) { _clipsTooDeep--; return; }
        if (_clipDepth == 0) return;
        _bleeding = false;
        Scissor(_clips[--_clipDepth]);
    }

    // The batch is drawn up to here under the old scissor; a new stretch starts under the new one.
    private void Scissor(ClipRect clip)
    {
        _batch.End();
        Raylib.BeginScissorMode(clip.X, clip.Y, Math.Max(0, clip.Width), Math.Max(0, clip.Height));
        _batch.Begin(_font.Texture);
    }

    // ---- node kinds ----

    private void DrawPicture(FileImage picture, Matrix3x2 m, float alpha)
    {
        var color = Rgba.From(picture.Color, alpha);
        if (color.A == 0 || picture.FilePath.Length == 0) return;
        var (min, max) = picture.LocalRect;
        var half = (max - min) * 0.5f;
        if (half.X <= 0 || half.Y <= 0) return;
        if (!_pictures.TryGet(picture.FilePath, out var texture)) return;
        float unit = MathF.Min(half.X, half.Y);
        float longSide = half.X >= half.Y ? half.X / unit : -(half.Y / unit);
        var code = new Vector3(QuadBatch.Code(QuadKind.Picture), longSide, Math.Clamp(picture.Corner * 2f, 0f, 1f));
        _batch.Picture(texture,
            Vector2.Transform(new Vector2(min.X, max.Y), m), Vector2.Transform(max, m),
            Vector2.Transform(new Vector2(max.X, min.Y), m), Vector2.Transform(min, m), code, color);
    }

    private void DrawImage(SceneImage image, Matrix3x2 m, float alpha, bool bleeding = false)
    {
        var color = Rgba.From(image.Color, alpha);
        if (color.A == 0) return;
        var (min, max) = image.LocalRect;
        if (bleeding && image.Shape.Kind == ShapeKind.Rect && image.FillMethod == FillMethod.None) (min, max) = FillWindowIfCanvasCovered(min, max, m);
        var size = max - min;
        if (size.X == 0 || size.Y == 0) return;
        var fill = image.FillMethod == FillMethod.None ? Fill.None : new Fill(image.FillMethod, image.FillOrigin, image.FillClockwise, image.FillAmount);
        if (fill.Method != FillMethod.None && fill.Amount <= 0f) return;
        var centreToWindow = Matrix3x2.CreateTranslation((min + max) * 0.5f) * m;
        DrawShape(image.Shape, size, centreToWindow, color, image.Color, alpha, fill, 0);
    }

    /// <summary>
    /// A plain rectangle that covers the whole canvas (a backdrop, a dimming, a cover) is stretched over the whole
    /// window, so the window's spare sides show it too; any other keeps its own rectangle.
    /// </summary>
    private (Vector2 Min, Vector2 Max) FillWindowIfCanvasCovered(Vector2 min, Vector2 max, Matrix3x2 m)
    {
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f) return (min, max); // turned: leave it be
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(max, m);
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        var canvas = _clips[0];
        if (x0 > canvas.X + 1 || y0 > canvas.Y + 1 || x1 < canvas.X + canvas.Width - 1 || y1 < canvas.Y + canvas.Height - 1) return (min, max);
        if (!Matrix3x2.Invert(m, out var inverse)) return (min, max);
        var p = Vector2.Transform(new Vector2(_window.X, _window.Y), inverse);
        var q = Vector2.Transform(new Vector2(_window.X + _window.Width, _window.Y + _window.Height), inverse);
        return (Vector2.Min(p, q), Vector2.Max(p, q));
    }

    private void DrawSprite(SpriteNode sprite, Matrix3x2 m, float alpha)
    {
        var color = Rgba.From(sprite.Color, alpha);
        if (color.A == 0) return;
        DrawShape(sprite.Shape, sprite.Size, m, color, sprite.Color, alpha, Fill.None, 0);
    }

    private void DrawParticles(ParticleEmitter emitter, Matrix3x2 m, float alpha)
    {
        var particles = emitter.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            var (c, size) = ParticleEmitter.Look(particles[i]);
            var rgba = Rgba.From(c, alpha);
            if (rgba.A == 0 || size <= 0) continue;
            var pm = Matrix3x2.CreateTranslation(particles[i].Position) * m;
            DrawShape(emitter.Shape, new Vector2(size, size), pm, rgba, c, alpha, Fill.None, 0);
        }
    }

    private void DrawText(Text text, Matrix3x2 m, float alpha)
    {
        var plain = text.PlainText;
        if (plain.Length == 0 || text.FontSize <= 0) return;
        var baseColor = text.Color;
        if (baseColor.A * alpha <= 0) return;
        var (min, max) = text.LocalRect;
        var layout = _layouts.GetValue(text, static _ => new TextLayout());
        layout.Update(plain, text.FontSize * _textScale, max - min, text.WordWrap, text.LineSpacing, text.Alignment, _font);
        if (_textScale != 1f)
        {
            var own = _plainLayouts.GetValue(text, static _ => new TextLayout());
            own.Update(plain, text.FontSize, max - min, text.WordWrap, text.LineSpacing, text.Alignment, _font);
            if (!TextLayout.LargerFits(layout, own, max - min)) layout = own;
        }

        var runs = text.Runs;
        int run = 0;
        int visible = text.MaxVisibleCharacters < 0 ? int.MaxValue : text.MaxVisibleCharacters;
        float s = layout.Scale;
        float pad = _font.Padding;
        Rgba current = default;
        int currentRun = -1;
        for (int i = 0; i < layout.Count && i < visible; i++)
        {
            char ch = plain[i];
            if (ch <= ' ' || char.IsLowSurrogate(ch) || ch == '\u00A0') continue;
            int cp = char.IsHighSurrogate(ch) && i + 1 < plain.Length && char.IsLowSurrogate(plain[i + 1]) ? char.ConvertToUtf32(ch, plain[i + 1]) : ch;
            while (run + 1 < runs.Count && i >= runs[run].Start + runs[run].Length) run++;
            if (run != currentRun)
            {
                currentRun = run;
                var rc = run < runs.Count && runs[run].Color is { } tag ? tag.WithAlpha(tag.A * baseColor.A) : baseColor;
                current = Rgba.From(rc, alpha);
            }
            if (current.A == 0) continue;
            ref readonly var g = ref _font.Get(cp);
            if (g.Width <= 0 || g.Height <= 0) continue;
            int line = layout.LineOf[i];
            float x0 = min.X + layout.LineOffset(line) + layout.PenX[i] + (g.OffsetX - pad) * s;
            float yTop = min.Y + layout.LineTop(line) - (g.OffsetY - pad) * s;
            float w = (g.Width + 2 * pad) * s, h = (g.Height + 2 * pad) * s;
            var uv0 = new Vector2(g.X - pad, g.Y - pad) * _texel;
            var uv1 = new Vector2(g.X + g.Width + pad, g.Y + g.Height + pad) * _texel;
            _batch.Glyph(
                Vector2.Transform(new Vector2(x0, yTop), m), Vector2.Transform(new Vector2(x0 + w, yTop), m),
                Vector2.Transform(new Vector2(x0 + w, yTop - h), m), Vector2.Transform(new Vector2(x0, yTop - h), m),
                uv0, new Vector2(uv1.X, uv0.Y), uv1, new Vector2(uv0.X, uv1.Y), current);
        }
    }

    // ---- shapes ----

    private readonly record struct Fill(FillMethod Method, int Origin, bool Clockwise, float Amount)
    {
        public static readonly Fill None = new(FillMethod.None, 0, true, 1f);
    }

    /// <summary>Draws a shape of the given size centred on the matrix's origin.</summary>
    private void DrawShape(Shape shape, Vector2 size, Matrix3x2 m, Rgba color, SceneColor sourceColor, float alpha, Fill fill, int depth)
    {
        size = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y));
        if (size.X <= 0 || size.Y <= 0) return;
        var half = size * 0.5f;
        // The visible part along one axis for straight fills, as a local rectangle.
        var cropMin = -half; var cropMax = half;
        bool cropped = false;
        if (fill.Method == FillMethod.Horizontal)
        {
            cropped = true;
            if (fill.Origin == 1) cropMin.X = half.X - size.X * fill.Amount; else cropMax.X = -half.X + size.X * fill.Amount;
        }
        else if (fill.Method == FillMethod.Vertical)
        {
            cropped = true;
            if (fill.Origin != 0) cropMin.Y = half.Y - size.Y * fill.Amount; else cropMax.Y = -half.Y + size.Y * fill.Amount;
        }
        Arc radial = fill.Method == FillMethod.Radial360 ? Arc.RadialFill(fill.Origin, fill.Clockwise, fill.Amount) : Arc.Full;

        switch (shape.Kind)
        {
            case ShapeKind.Rect:
            case ShapeKind.RoundedRect:
                DrawBox(shape, half, m, color, cropMin, cropMax, cropped, radial);
                break;
            case ShapeKind.Circle:
                DrawRing(shape, half, m, color, 0f, Arc.Intersect(Arc.Full, radial), cropMin, cropMax, cropped);
                break;
            case ShapeKind.Ring:
                DrawRing(shape, half, m, color, Math.Clamp(shape.Inner, 0f, 0.999f), radial, cropMin, cropMax, cropped);
                break;
            case ShapeKind.Sector:
                DrawRing(shape, half, m, color, Math.Clamp(shape.Inner, 0f, 0.999f), Arc.Intersect(Arc.OfSector(shape), radial), cropMin, cropMax, cropped);
                break;
            case ShapeKind.Polygon:
                DrawPolygon(shape, size, m, color, cropMin, cropMax, cropped);
                break;
            case ShapeKind.Polyline:
                DrawPolyline(shape, size, m, color);
                break;
            case ShapeKind.Composite:
                if (depth >= MaxCompositeDepth) return;
                var parts = shape.Parts;
                for (int i = 0; i < parts.Count; i++)
                {
                    var part = parts[i];
                    var pm = Matrix3x2.CreateRotation(part.RotationDeg * MathF.PI / 180f) *
                             Matrix3x2.CreateTranslation(part.Offset * size) * m;
                    var tinted = sourceColor * part.Tint;
                    var pc = Rgba.From(tinted, alpha);
                    if (pc.A == 0) continue;
                    DrawShape(part.Shape, part.Size * size, pm, pc, tinted, alpha, Fill.None, depth + 1);
                }
                break;
        }
    }

    /// <summary>Pixels per local unit along each local axis.</summary>
    private static Vector2 PixelScale(in Matrix3x2 m) =>
        new(MathF.Max(1e-6f, MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12)), MathF.Max(1e-6f, MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22)));

    private void DrawBox(Shape shape, Vector2 half, Matrix3x2 m, Rgba color, Vector2 cropMin, Vector2 cropMax, bool cropped, Arc radial)
    {
        float unit = MathF.Min(half.X, half.Y);
        float longSide = half.X >= half.Y ? half.X / unit : -(half.Y / unit);
        float radius = shape.Kind == ShapeKind.RoundedRect ? Math.Clamp(shape.Corner * 2f, 0f, 1f) : 0f;
        var code = new Vector3(QuadBatch.Code(QuadKind.Box, shape.Softness), longSide, radius);
        float inv = 1f / unit;

        if (!radial.IsFull)
        {
            if (radial.IsEmpty) return;
            FanOverRect(half, radial, m, code, inv, color);
            return;
        }
        var padding = new Vector2(Pad) / PixelScale(m);
        var (lo, hi) = GrowForEdge(cropMin, cropMax, half, padding, cropped);
        LocalQuad(m, lo, hi, code, color, Matrix3x2.CreateScale(inv));
    }

    // A radial fill of a rectangle: triangles from the centre out to the rectangle's edge over the arc.
    private void FanOverRect(Vector2 half, Arc arc, Matrix3x2 m, Vector3 code, float inv, Rgba color)
    {
        int steps = Math.Max(2, (int)MathF.Ceiling(arc.Sweep / 6f));
        Vector2 prev = RayToRect(half, arc.Start);
        var c = Vector2.Transform(Vector2.Zero, m);
        for (int i = 1; i <= steps; i++)
        {
            var next = RayToRect(half, arc.Start + arc.Sweep * i / steps);
            _batch.Triangle(c, Vector2.Transform(prev, m), Vector2.Transform(next, m),
                Vector2.Zero, prev * inv, next * inv, code, color);
            prev = next;
        }
        // The two straight cuts get the same soft pixel outside them that polygon edges get.
        var fringe = new Vector3(QuadBatch.Code(QuadKind.Fringe), 0, 0);
        float a0 = arc.Start * MathF.PI / 180f, a1 = (arc.Start + arc.Sweep) * MathF.PI / 180f;
        float corner = code.Z * (1f / inv);
        CutFringe(c, RayToRounded(half, corner, arc.Start), new Vector2(MathF.Sin(a0), -MathF.Cos(a0)), m, fringe, color);
        CutFringe(c, RayToRounded(half, corner, arc.Start + arc.Sweep), new Vector2(-MathF.Sin(a1), MathF.Cos(a1)), m, fringe, color);
    }

    private void CutFringe(Vector2 centrePx, Vector2 edgeLocal, Vector2 outwardLocal, Matrix3x2 m, Vector3 code, Rgba color)
    {
        var n = Vector2.TransformNormal(outwardLocal, m);
        float len = n.Length();
        if (len < 1e-6f) return;
        n *= 1.25f / len;
        var e = Vector2.Transform(edgeLocal, m);
        _batch.Quad(centrePx, e, e + n, centrePx + n, Vector2.Zero, Vector2.Zero, Vector2.UnitY, Vector2.UnitY, code, color);
    }

    // Where a ray from the centre leaves a rounded rectangle (corner radius in local units), found by halving.
    private static Vector2 RayToRounded(Vector2 half, float corner, float degrees)
    {
        var end = RayToRect(half, degrees);
        if (corner <= 0) return end;
        float lo = 0, hi = 1;
        for (int i = 0; i < 14; i++)
        {
            float mid = (lo + hi) * 0.5f;
            var p = end * mid;
            var q = new Vector2(MathF.Abs(p.X) - half.X + corner, MathF.Abs(p.Y) - half.Y + corner);
            float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - corner;
            if (d <= 0) lo = mid; else hi = mid;
        }
        return end * lo;
    }

    private static Vector2 RayToRect(Vector2 half, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
        return d * MathF.Min(tx, ty);
    }

    private void DrawRing(Shape shape, Vector2 half, Matrix3x2 m, Rgba color, float inner, Arc arc, Vector2 cropMin, Vector2 cropMax, bool cropped)
    {
        if (arc.IsEmpty) return;
        float halfAngle = arc.IsFull ? MathF.PI : arc.Sweep * 0.5f * MathF.PI / 180f;
        var code = new Vector3(QuadBatch.Code(QuadKind.Ring, shape.Softness), inner, halfAngle);
        // uv: radius 1, turned so the arc's middle lies on +x.
        float turn = arc.IsFull ? 0f : -arc.Middle * MathF.PI / 180f;
        var toUv = Matrix3x2.CreateScale(1f / half.X, 1f / half.Y) * Matrix3x2.CreateRotation(turn);
        var scale = PixelScale(m);
        if (!arc.IsFull && !cropped && Matrix3x2.Invert(toUv, out var fromUv))
        {
            // A segment gets quads fitted to its arc rather than the whole circle's square: a slice of a sixth
            // of a ring covers about a ninth of the square, and every pixel of the square runs the shader.
            float padUv = Pad / MathF.Max(1e-6f, MathF.Min(scale.X * half.X, scale.Y * half.Y));
            int pieces = SectorFit.Pieces(halfAngle);
            for (int i = 0; i < pieces; i++)
            {
                SectorFit.Piece(halfAngle, inner, padUv, i, pieces, out var c0, out var c1, out var c2, out var c3);
                UvQuad(m, fromUv, c0, c1, c2, c3, code, color);
            }
            return;
        }
        var padding = new Vector2(Pad) / scale;
        var (lo, hi) = GrowForEdge(cropMin, cropMax, half, padding, cropped);
        LocalQuad(m, lo, hi, code, color, toUv);
    }

    // A quad given in the shape's uv space: its corners are taken back to local space, then to the window.
    private void UvQuad(Matrix3x2 m, Matrix3x2 fromUv, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector3 code, Rgba color)
    {
        var toWindow = fromUv * m;
        _batch.Quad(Vector2.Transform(a, toWindow), Vector2.Transform(b, toWindow), Vector2.Transform(c, toWindow), Vector2.Transform(d, toWindow),
            a, b, c, d, code, color);
    }

    private void LocalQuad(Matrix3x2 m, Vector2 lo, Vector2 hi, Vector3 code, Rgba color, Matrix3x2 toUv)
    {
        var a = new Vector2(lo.X, hi.Y); var b = hi; var c = new Vector2(hi.X, lo.Y); var d = lo;
        _batch.Quad(Vector2.Transform(a, m), Vector2.Transform(b, m), Vector2.Transform(c, m), Vector2.Transform(d, m),
            Vector2.Transform(a, toUv), Vector2.Transform(b, toUv), Vector2.Transform(c, toUv), Vector2.Transform(d, toUv),
            code, color);
    }

    private void Solid(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Rgba color) =>
        _batch.Quad(a, b, c, d, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector3(QuadBatch.Code(QuadKind.Solid), 0, 0), color);

    private void DrawPolygon(Shape shape, Vector2 size, Matrix3x2 m, Rgba color, Vector2 cropMin, Vector2 cropMax, bool cropped)
    {
        var pts = shape.Points;
        int n = pts.Count;
        if (n < 3) return;
        var tris = Triangulator.For(shape);
        var solid = new Vector3(QuadBatch.Code(QuadKind.Solid), 0, 0);
        if (_scratch.Length < n + 8) Array.Resize(ref _scratch, n + 8);
        var px = _scratch;
        for (int i = 0; i < n; i++) px[i] = Vector2.Transform(pts[i] * size, m);

        if (!cropped)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
                _batch.Triangle(px[tris[t]], px[tris[t + 1]], px[tris[t + 2]], Vector2.Zero, Vector2.Zero, Vector2.Zero, solid, color);
            Fringe(px, n, color);
            return;
        }
        // A straight fill: every triangle clipped to the visible rectangle (in local space).
        Span<Vector2> poly = stackalloc Vector2[12];
        Span<Vector2> tmp = stackalloc Vector2[12];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            poly[0] = pts[tris[t]] * size; poly[1] = pts[tris[t + 1]] * size; poly[2] = pts[tris[t + 2]] * size;
            int count = 3;
            count = Clip(poly, count, tmp, 0, cropMin.X, true); count = Clip(tmp, count, poly, 0, cropMax.X, false);
            count = Clip(poly, count, tmp, 1, cropMin.Y, true); count = Clip(tmp, count, poly, 1, cropMax.Y, false);
            for (int i = 1; i + 1 < count; i++)
                _batch.Triangle(Vector2.Transform(poly[0], m), Vector2.Transform(poly[i], m), Vector2.Transform(poly[i + 1], m),
                    Vector2.Zero, Vector2.Zero, Vector2.Zero, solid, color);
        }
    }

    // Keeps the part of a convex polygon on one side of an axis line (Sutherland–Hodgman, one edge).
    private static int Clip(Span<Vector2> src, int count, Span<Vector2> dst, int axis, float limit, bool keepAbove)
    {
        int o = 0;
        for (int i = 0; i < count; i++)
        {
            var a = src[i]; var b = src[(i + 1) % count];
            float va = axis == 0 ? a.X : a.Y, vb = axis == 0 ? b.X : b.Y;
            bool ina = keepAbove ? va >= limit : va <= limit, inb = keepAbove ? vb >= limit : vb <= limit;
            if (ina && o < dst.Length) dst[o++] = a;
            if (ina != inb && o < dst.Length)
            {
                float t = (limit - va) / (vb - va);
                dst[o++] = a + (b - a) * t;
            }
        }
        return o;
    }

    // A pixel-wide band outside each edge that fades out, standing in for the smoothing the shader gives curves.
    private void Fringe(Vector2[] px, int n, Rgba color)
    {
        float area = 0;
        for (int i = 0; i < n; i++) { var a = px[i]; var b = px[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
        if (MathF.Abs(area) < 1e-3f) return;
        float side = area > 0 ? -1f : 1f; // outward normal side in window pixels (y down)
        var code = new Vector3(QuadBatch.Code(QuadKind.Fringe), 0, 0);
        for (int i = 0; i < n; i++)
        {
            var a = px[i]; var b = px[(i + 1) % n];
            var e = b - a;
            float len = e.Length();
            if (len < 1e-4f) continue;
            var normal = new Vector2(e.Y, -e.X) / len * side * 1.25f;
            _batch.Quad(a, b, b + normal, a + normal, Vector2.Zero, Vector2.Zero, Vector2.UnitY, Vector2.UnitY, code, color);
        }
    }

    private void DrawPolyline(Shape shape, Vector2 size, Matrix3x2 m, Rgba color)
    {
        var pts = shape.Points;
        if (pts.Count < 2) return;
        float halfWidth = MathF.Max(1e-4f, shape.Stroke * MathF.Min(size.X, size.Y) * 0.5f);
        float pixel = 1f / MathF.Min(PixelScale(m).X, PixelScale(m).Y);
        float grow = halfWidth + Pad * pixel;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var a = pts[i] * size; var b = pts[i + 1] * size;
            var d = b - a;
            float len = d.Length();
            var dir = len > 1e-6f ? d / len : Vector2.UnitX;
            var nrm = new Vector2(-dir.Y, dir.X);
            var mid = (a + b) * 0.5f;
            float hl = len * 0.5f;
            var code = new Vector3(QuadBatch.Code(QuadKind.Capsule), hl / halfWidth, 0);
            float ux = (hl + grow) / halfWidth, uy = grow / halfWidth;
            var p0 = mid - dir * (hl + grow) + nrm * grow;
            var p1 = mid + dir * (hl + grow) + nrm * grow;
            var p2 = mid + dir * (hl + grow) - nrm * grow;
            var p3 = mid - dir * (hl + grow) - nrm * grow;
            _batch.Quad(Vector2.Transform(p0, m), Vector2.Transform(p1, m), Vector2.Transform(p2, m), Vector2.Transform(p3, m),
                new Vector2(-ux, uy), new Vector2(ux, uy), new Vector2(ux, -uy), new Vector2(-ux, -uy), code, color);
        }
    }

    public void Dispose()
    {
        _batch.Dispose();
        _font.Dispose();
        _pictures.Dispose();
    }

    /// <summary>Grows a quad by the smoothed edge's padding, except on sides where a fill cuts the shape straight.</summary>
    private static (Vector2 Lo, Vector2 Hi) GrowForEdge(Vector2 cropMin, Vector2 cropMax, Vector2 half, Vector2 padding, bool cropped)
    {
        var lo = cropMin; var hi = cropMax;
        if (!cropped || cropMin.X <= -half.X) lo.X -= padding.X;
        if (!cropped || cropMin.Y <= -half.Y) lo.Y -= padding.Y;
        if (!cropped || cropMax.X >= half.X) hi.X += padding.X;
        if (!cropped || cropMax.Y >= half.Y) hi.Y += padding.Y;
        return (lo, hi);
    }
}
