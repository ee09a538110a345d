/*
 * Turns a scene's draw items into a flat list of raylib calls in window pixels, then issues that
 * list once per frame. Recording resolves matrices, colours, arcs, triangles and text placement,
 * and composite shapes recurse until only primitives are left; replaying reads nothing but the
 * list and the font. Construction and disposal both need an open raylib window, because the font
 * lives in a GPU texture. Recording comes before drawing, and again whenever the scene or the
 * window size changes, since the stored coordinates are final.
 */
using System.Numerics;
using Brindle.Desktop.Rendering;
using Brindle.Platform.Scene;
using Raylib_cs;
using SceneColor = Brindle.Platform.Scene.Color;
using SceneImage = Brindle.Platform.Scene.Image;

namespace Brindle.Bench;

/// <summary>
/// The draws of one frame as a plain Raylib program would issue them: rounded rectangles, circles, rings and
/// ring segments, triangles, thick lines and font text, each through raylib's own call, from the same items the
/// renderer's walker yields. The calls are worked out once (<see cref="Record"/>) and replayed every frame, so
/// the anchor pays for the GPU work and the calls alone, never for walking the scene.
/// </summary>
internal sealed class RawDraw : IDisposable
{
    private enum Op : byte { Rect, RoundRect, Circle, Ring, Triangle, Line, Text, Scissor, EndScissor }

    /// <summary>
    /// One flat record serves each operation, so the fields change meaning with Op. Rectangles and
    /// scissors hold the top-left corner in A and the size in B; circles hold the centre in A and
    /// the radius in F0; rings hold inner and outer radius in F0 and F1, then start and end angle
    /// in degrees in F2 and F3. Lines keep their width in F0, text its pixel size.
    /// </summary>
    private readonly record struct Call(Op Op, Vector2 A, Vector2 B, Vector2 C, float F0, float F1, float F2, float F3, Raylib_cs.Color Color, string? Text);

    private readonly List<Call> _calls = new();
    private Font _font;
    /// <summary>
    /// True only for a font loaded from the file; raylib's default font belongs to raylib and is
    /// not unloaded here.
    /// </summary>
    private bool _ownFont;

    public RawDraw(string fontPath)
    {
        _font = File.Exists(fontPath) ? Raylib.LoadFontEx(fontPath, FontAtlas.LoadSize, null, 0) : Raylib.GetFontDefault();
        _ownFont = File.Exists(fontPath) && _font.Texture.Id != 0;
        if (_font.Texture.Id == 0) _font = Raylib.GetFontDefault();
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Includes the background rectangle and the scissor calls, so it can exceed the number of
    /// items recorded.
    /// </summary>
    public int Count => _calls.Count;

    /// <summary>
    /// Keeps the order of the items, because later calls paint over earlier ones and a scissor
    /// affects only what follows it.
    /// </summary>
    public void Record(IReadOnlyList<DrawItem> items, (int X, int Y, int W, int H) canvas, SceneColor background)
    {
        _calls.Clear();
        _calls.Add(new Call(Op.Rect, new Vector2(canvas.X, canvas.Y), new Vector2(canvas.W, canvas.H), default, 0, 0, 0, 0, ToColor(background, 1f), null));
        foreach (var item in items)
        {
            switch (item.Kind)
            {
                case DrawKind.Sprite:
                    var sprite = (SpriteNode)item.Node;
                    Shape(sprite.Shape, sprite.Size, item.ToWindow, sprite.Color, item.Alpha, 0);
                    break;
                case DrawKind.Image:
                    var image = (SceneImage)item.Node;
                    if (image.FillMethod != FillMethod.None && image.FillAmount <= 0) break;
                    var (min, max) = image.LocalRect;
                    // Shapes are drawn centred on their matrix's origin, so the rectangle's centre
                    // is moved there first. A LocalRect from (0, 0) to (40, 20) gives size (40,
                    // 20) and a shift of (20, 10).
                    Shape(image.Shape, max - min, Matrix3x2.CreateTranslation((min + max) * 0.5f) * item.ToWindow, image.Color, item.Alpha, 0);
                    break;
                case DrawKind.Particles:
                    var emitter = (ParticleEmitter)item.Node;
                    foreach (var p in emitter.Particles)
                    {
                        var (c, size) = ParticleEmitter.Look(p);
                        if (size > 0) Shape(emitter.Shape, new Vector2(size), Matrix3x2.CreateTranslation(p.Position) * item.ToWindow, c, item.Alpha, 0);
                    }
                    break;
                case DrawKind.Text:
                    Text((Text)item.Node, item.ToWindow, item.Alpha);
                    break;
                case DrawKind.ClipBegin:
                    var clip = ClipRect.Of((RectNode)item.Node, item.ToWindow);
                    _calls.Add(new Call(Op.Scissor, new Vector2(clip.X, clip.Y), new Vector2(Math.Max(0, clip.Width), Math.Max(0, clip.Height)), default, 0, 0, 0, 0, default, null));
                    break;
                case DrawKind.ClipEnd:
                    _calls.Add(new Call(Op.EndScissor, default, default, default, 0, 0, 0, 0, default, null));
                    break;
            }
        }
    }

    public void Draw()
    {
        foreach (var c in _calls)
        {
            switch (c.Op)
            {
                case Op.Rect: Raylib.DrawRectanglePro(new Rectangle(c.A.X, c.A.Y, c.B.X, c.B.Y), Vector2.Zero, 0, c.Color); break;
                // Zero segments leaves raylib to pick the smoothness from the radius; the ring
                // call below does the same.
                case Op.RoundRect: Raylib.DrawRectangleRounded(new Rectangle(c.A.X, c.A.Y, c.B.X, c.B.Y), c.F0, 0, c.Color); break;
                case Op.Circle: Raylib.DrawCircleV(c.A, c.F0, c.Color); break;
                case Op.Ring: Raylib.DrawRing(c.A, c.F0, c.F1, c.F2, c.F3, 0, c.Color); break;
                case Op.Triangle: Raylib.DrawTriangle(c.A, c.B, c.C, c.Color); break;
                case Op.Line: Raylib.DrawLineEx(c.A, c.B, c.F0, c.Color); break;
                case Op.Text: Raylib.DrawTextEx(_font, c.Text!, c.A, c.F0, 0, c.Color); break;
                case Op.Scissor: Raylib.BeginScissorMode((int)c.A.X, (int)c.A.Y, (int)c.B.X, (int)c.B.Y); break;
                case Op.EndScissor: Raylib.EndScissorMode(); break;
            }
        }
    }

    private static Raylib_cs.Color ToColor(SceneColor c, float alpha)
    {
        var rgba = Rgba.From(c, alpha);
        return new Raylib_cs.Color(rgba.R, rgba.G, rgba.B, rgba.A);
    }

    /// <summary>
    /// Transforms a direction, not a point, so translation drops out. The result lies between -180
    /// and 180: with y flipped, 90 degrees becomes -90.
    /// </summary>
    private static float WindowAngle(Matrix3x2 m, float localDeg)
    {
        float a = localDeg * MathF.PI / 180f;
        var d = Vector2.TransformNormal(new Vector2(MathF.Cos(a), MathF.Sin(a)), m);
        return MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
    }

    private void Shape(Shape shape, Vector2 size, Matrix3x2 m, SceneColor color, float alpha, int depth)
    {
        var rgba = ToColor(color, alpha);
        // The depth limit ends runaway nesting of composites: depths 0 to 6 draw, deeper parts are
        // dropped.
        if (rgba.A == 0 || depth > 6) return;
        size = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y));
        var centre = Vector2.Transform(Vector2.Zero, m);
        // Row lengths give the scale along each local axis whatever the rotation. Size (2, 1) at
        // scale 50 gives half extents (50, 25) and a radius of 25.
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        var half = new Vector2(size.X * sx, size.Y * sy) * 0.5f;
        float radius = MathF.Min(half.X, half.Y);
        switch (shape.Kind)
        {
            case ShapeKind.Rect:
                _calls.Add(new Call(Op.Rect, centre - half, half * 2, default, 0, 0, 0, 0, rgba, null));
                break;
            case ShapeKind.RoundedRect:
                // raylib's roundness is a fraction of half the shorter side, hence the doubling: a
                // Corner of 0.25 becomes 0.5, a radius of a quarter of the shorter side.
                _calls.Add(new Call(Op.RoundRect, centre - half, half * 2, default, Math.Clamp(shape.Corner * 2f, 0f, 1f), 0, 0, 0, rgba, null));
                break;
            case ShapeKind.Circle:
                _calls.Add(new Call(Op.Circle, centre, default, default, radius, 0, 0, 0, rgba, null));
                break;
            case ShapeKind.Ring:
                _calls.Add(new Call(Op.Ring, centre, default, default, radius * Math.Clamp(shape.Inner, 0f, 1f), radius, 0, 360, rgba, null));
                break;
            case ShapeKind.Sector:
                var arc = Arc.OfSector(shape);
                if (arc.IsEmpty) break;
                float w0 = WindowAngle(m, arc.Start), w1 = WindowAngle(m, arc.Start + arc.Sweep);
                // A negative determinant means the matrix mirrors. An arc from 90 to 270 then maps
                // to -90 and 90; swapped, it runs from 90 to -90, and adding 360 makes that 90 to
                // 270, the same 180 degree sweep.
                float det = m.M11 * m.M22 - m.M12 * m.M21;
                // The y axis flips between the scene and the window, so a counter-clockwise arc runs the other way there.
                float from = det > 0 ? w0 : w1, to = det > 0 ? w1 : w0;
                while (to <= from) to += 360f;
                // Both ends of a full circle map to the same direction, where rounding could leave
                // a sliver instead of a whole turn.
                if (arc.IsFull) { from = 0; to = 360; }
                _calls.Add(new Call(Op.Ring, centre, default, default, radius * Math.Clamp(shape.Inner, 0f, 1f), radius, from, to, rgba, null));
                break;
            case ShapeKind.Polygon:
                var tris = Triangulator.For(shape);
                var pts = shape.Points;
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    var a = Vector2.Transform(pts[tris[t]] * size, m);
                    var b = Vector2.Transform(pts[tris[t + 1]] * size, m);
                    var c = Vector2.Transform(pts[tris[t + 2]] * size, m);
                    // raylib fills counter-clockwise triangles (on screen) only.
                    if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0) (b, c) = (c, b);
                    _calls.Add(new Call(Op.Triangle, a, b, c, 0, 0, 0, 0, rgba, null));
                }
                break;
            case ShapeKind.Polyline:
                // Stroke is a fraction of the shorter side: 0.1 of a 40 by 20 shape at scale 2 is
                // 4 pixels.
                float width = shape.Stroke * MathF.Min(size.X, size.Y) * MathF.Min(sx, sy);
                // The line stays open: n points give n - 1 segments, and fewer than two points
                // draw nothing.
                for (int i = 0; i + 1 < shape.Points.Count; i++)
                    _calls.Add(new Call(Op.Line, Vector2.Transform(shape.Points[i] * size, m), Vector2.Transform(shape.Points[i + 1] * size, m), default, width, 0, 0, 0, rgba, null));
                break;
            case ShapeKind.Composite:
                foreach (var part in shape.Parts)
                {
                    // Row-vector order: the part turns about its own centre, moves by its offset
                    // (a fraction of the parent's size), then follows the parent.
                    var pm = Matrix3x2.CreateRotation(part.RotationDeg * MathF.PI / 180f) * Matrix3x2.CreateTranslation(part.Offset * size) * m;
                    // Alpha is passed on unmultiplied, so it is applied once, when the part's own
                    // colour is converted.
                    Shape(part.Shape, part.Size * size, pm, color * part.Tint, alpha, depth + 1);
                }
                break;
        }
    }

    private void Text(Text text, Matrix3x2 m, float alpha)
    {
        var plain = text.PlainText;
        if (plain.Length == 0 || text.FontSize <= 0) return;
        var rgba = ToColor(text.Color, alpha);
        if (rgba.A == 0) return;
        var (min, max) = text.LocalRect;
        float scale = new Vector2(m.M21, m.M22).Length();
        float px = text.FontSize * scale;
        // Measured with the same font, size and zero spacing that the draw call uses, otherwise
        // the centring would be off.
        var measured = Raylib.MeasureTextEx(_font, plain, px, 0);
        var box0 = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var box1 = Vector2.Transform(new Vector2(max.X, min.Y), m);
        // Centres the text in its box; summing opposite corners works whichever way y runs.
        // Corners at x 100 and 300 with a width of 80 start the text at 160.
        var at = new Vector2(((box0.X + box1.X) - measured.X) * 0.5f, ((box0.Y + box1.Y) - measured.Y) * 0.5f);
        _calls.Add(new Call(Op.Text, at, default, default, px, 0, 0, 0, rgba, plain));
    }

    public void Dispose()
    {
        // Has to run before the window closes, while the graphics context that holds the texture
        // still exists.
        if (_ownFont) Raylib.UnloadFont(_font);
    }
}
