using System.Numerics;

namespace Brindle.Platform.Scene;

/// <summary>A UI rectangle that draws something in a colour and may take touches.</summary>
public abstract class Graphic : RectNode
{
    protected Graphic(string name) : base(name) { }

    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the UI raycast can pick this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// Where a fill starts. Horizontal: 0 from the left, 1 from the right. Vertical: 0 from the bottom, any other
/// value from the top. Radial: 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public enum FillOrigin { Left = 0, Right = 1, Bottom = 0, VerticalTop = 1, RadialRight = 1, Top = 2, RadialLeft = 3 }

/// <summary>A UI image: a shape (a plain rectangle by default) in a colour, optionally filled part way.</summary>
public class Image : Graphic
{
    public Image(string name = "Image", Shape? shape = null) : base(name) { Shape = shape ?? Shape.Rectangle; }

    public Shape Shape { get; set; }
    public FillMethod FillMethod { get; set; }
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    private float _fillAmount = 1f;
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
}

/// <summary>
/// A UI picture from a file (a picture the host checked and keeps on disk): drawn stretched over the rectangle
/// and tinted by its colour, its corners rounded by <see cref="Corner"/> (a share of the shorter side, as a
/// rounded shape's). Nothing shows while <see cref="FilePath"/> is empty or the file cannot be drawn.
/// </summary>
public class FileImage : Graphic
{
    public FileImage(string name = "FileImage") : base(name) { RaycastTarget = false; }

    /// <summary>The picture's full path on this machine, as the media cache handed it out.</summary>
    public string FilePath { get; set; } = "";
    public float Corner { get; set; }
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A coloured stretch of a text's plain characters.</summary>
public readonly record struct TextRun(int Start, int Length, Color? Color);

/// <summary>
/// A UI text label. With rich text on, <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> (or a colour name) tints a
/// stretch; the tags are stripped from <see cref="PlainText"/>. <see cref="MaxVisibleCharacters"/> limits how
/// many plain characters show (typed-text animations use it); -1 shows all.
/// </summary>
public class Text : Graphic
{
    private string _content = "";
    private bool _richText = true;

    public Text(string name = "Text", string content = "", float fontSize = 48) : base(name)
    {
        RaycastTarget = false;
        FontSize = fontSize;
        Content = content;
    }

    public string Content
    {
        get => _content;
        set { value ??= ""; if (value == _content && Runs.Count > 0) return; _content = value; Parse(); }
    }

    public bool RichText { get => _richText; set { if (_richText == value) return; _richText = value; Parse(); } }
    public float FontSize { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public bool WordWrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    public int MaxVisibleCharacters { get; set; } = -1;

    public string PlainText { get; private set; } = "";
    public IReadOnlyList<TextRun> Runs { get; private set; } = Array.Empty<TextRun>();
    private TextRun[]? _plainRun;

    private void Parse()
    {
        if (!_richText || _content.IndexOf('<') < 0)
        {
            PlainText = _content;
            // One run of plain text, in an array of the text's own: a number counting up allocates nothing here.
            _plainRun ??= new TextRun[1];
            _plainRun[0] = new TextRun(0, _content.Length, null);
            Runs = _plainRun;
            return;
        }
        var plain = new System.Text.StringBuilder(_content.Length);
        var runs = new List<TextRun>();
        var stack = new Stack<Color>();
        int runStart = 0;
        Color? current = null;
        int i = 0;
        while (i < _content.Length)
        {
            if (_content[i] == '<')
            {
                int close = _content.IndexOf('>', i);
                if (close > i)
                {
                    var tag = _content.AsSpan(i + 1, close - i - 1);
                    Color? next = null; bool isTag = false;
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..].Trim('"'), out var c))
                    {
                        isTag = true; next = c; if (current is { } cur) stack.Push(cur); else stack.Push(new Color(-1, -1, -1, -1));
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        isTag = true;
                        if (stack.Count > 0) { var back = stack.Pop(); next = back.R < 0 ? null : back; }
                    }
                    if (isTag)
                    {
                        if (plain.Length > runStart) runs.Add(new TextRun(runStart, plain.Length - runStart, current));
                        runStart = plain.Length; current = next; i = close + 1;
                        continue;
                    }
                }
            }
            plain.Append(_content[i]);
            i++;
        }
        if (plain.Length > runStart || runs.Count == 0) runs.Add(new TextRun(runStart, plain.Length - runStart, current));
        PlainText = plain.ToString();
        Runs = runs;
    }

    private static bool TryColor(ReadOnlySpan<char> s, out Color c)
    {
        if (Color.TryParseHex(s, out c)) return true;
        switch (s.ToString().ToLowerInvariant())
        {
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "red": c = Color.FromRgb(0xFF0000); return true;
            case "green": c = Color.FromRgb(0x00FF00); return true;
            case "blue": c = Color.FromRgb(0x0000FF); return true;
            case "yellow": c = Color.FromRgb(0xFFFF00); return true;
            case "orange": c = Color.FromRgb(0xFFA500); return true;
            case "grey": case "gray": c = Color.FromRgb(0x808080); return true;
        }
        c = default; return false;
    }
}

/// <summary>A world-space sprite: a shape of a given size in world units, centred on the node.</summary>
public class SpriteNode : Node
{
    public SpriteNode(string name = "Sprite", Shape? shape = null, Vector2? size = null) : base(name)
    {
        Shape = shape ?? Shape.Disc;
        Size = size ?? Vector2.One;
    }

    public Shape Shape { get; set; }
    /// <summary>Size in the node's local units (world units for a sprite outside a canvas).</summary>
    public Vector2 Size { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>The axis-aligned world box around the transformed sprite, as the board's hit test uses it.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var m = WorldMatrix;
            var h = Size * 0.5f;
            Span<Vector2> c = stackalloc Vector2[4]
            {
                Vector2.Transform(new Vector2(-h.X, -h.Y), m), Vector2.Transform(new Vector2(-h.X, h.Y), m),
                Vector2.Transform(new Vector2(h.X, h.Y), m), Vector2.Transform(new Vector2(h.X, -h.Y), m),
            };
            var min = c[0]; var max = c[0];
            for (int i = 1; i < 4; i++) { min = Vector2.Min(min, c[i]); max = Vector2.Max(max, c[i]); }
            return (min, max);
        }
    }

    public bool BoundsContain(Vector2 world)
    {
        var (min, max) = Bounds;
        return world.X >= min.X && world.X <= max.X && world.Y >= min.Y && world.Y <= max.Y;
    }
}
