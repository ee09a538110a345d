using Brindle.Platform.Scene;
using Brindle.Platform.Services;

namespace Brindle.Platform.Tweens;

/// <summary>
/// Shakes a node's rotation about the screen axis and brings it back: the node swings to alternating sides a
/// number of times (vibrato per second, at least two swings), each swing up to the strength in degrees, smaller
/// towards the end with fade-out; randomness (0..180) varies the size of each swing and may keep its side.
/// </summary>
public sealed class ShakeRotationTween : Tween
{
    private readonly Node _node;
    private readonly float[] _points; // offsets from the start angle at each swing's end; the last is 0
    private float _base;

    internal ShakeRotationTween(Node node, float duration, float strength, int vibrato, float randomness, bool fadeOut, IRandom? random)
    {
        _node = node; Duration = duration; Ease = Ease.Linear;
        int swings = Math.Max(2, (int)MathF.Round(vibrato * duration));
        _points = new float[swings];
        float spread = Math.Clamp(randomness, 0, 180) / 180f;
        float side = (random?.Value ?? 0f) < 0.5f ? 1f : -1f;
        for (int i = 0; i < swings - 1; i++)
        {
            float fade = fadeOut ? 1f - (float)i / (swings - 1) : 1f;
            float size = strength * fade * (1f - spread * 0.5f * (random?.Value ?? 0f));
            _points[i] = side * size;
            // Mostly alternate; with randomness the swing may stay on the same side.
            if ((random?.Value ?? 1f) >= spread * 0.25f) side = -side;
        }
        _points[swings - 1] = 0f;
    }

    protected override void Startup() => _base = _node.LocalRotation;

    protected override void Apply(float eased, float raw)
    {
        if (raw >= 1f) { _node.LocalRotation = _base; return; }
        float pos = Math.Clamp(eased, 0f, 1f) * _points.Length;
        int i = Math.Min((int)pos, _points.Length - 1);
        float f = pos - i;
        float from = i == 0 ? 0f : _points[i - 1];
        float s = -(MathF.Cos(MathF.PI * f) - 1f) / 2f; // smooth swing
        _node.LocalRotation = _base + from + (_points[i] - from) * s;
    }
}

/// <summary>Types a text in: sets the whole text and reveals its characters one by one over the duration.</summary>
public sealed class TypeTextTween : Tween
{
    private readonly Text _text;
    private readonly string _content;

    internal TypeTextTween(Text text, string content, float duration)
    {
        _text = text; _content = content ?? ""; Duration = duration; Ease = Ease.Linear;
    }

    protected override void Startup()
    {
        _text.Content = _content;
        _text.MaxVisibleCharacters = 0;
    }

    protected override void Apply(float eased, float raw)
    {
        int n = _text.PlainText.Length;
        _text.MaxVisibleCharacters = raw >= 1f ? -1 : Math.Clamp((int)(Math.Clamp(eased, 0f, 1f) * n), 0, n);
    }
}

/// <summary>
/// Turns a node's local angle (degrees, counter-clockwise) to a given one: the short way round, or exactly to
/// that angle however many turns it takes. Which way is decided when it starts, from the angle the node has then.
/// </summary>
public sealed class RotateTween : Tween
{
    private readonly Node _node;
    private readonly RotateMode _mode;
    private float _degrees, _from, _to;
    private bool _hasFrom;

    internal RotateTween(Node node, float degrees, float duration, RotateMode mode)
    {
        _node = node; _degrees = degrees; Duration = duration; _mode = mode;
    }

    /// <summary>The angle it turns to, as it will be reached (the short way may end a whole turn off the given one).</summary>
    public float End => HasStarted ? _to : _degrees;

    /// <summary>Starts from this angle instead of the current one, shows it at once, and turns exactly to the end.</summary>
    public RotateTween From(float degrees)
    {
        _from = degrees; _hasFrom = true;
        _node.LocalRotation = degrees;
        return this;
    }

    /// <summary>Turns again, to a new angle over a new duration, as <see cref="Tweener{T}.Replay"/> does.</summary>
    public RotateTween Replay(float degrees, float duration)
    {
        _degrees = degrees; Duration = duration; _hasFrom = false;
        Rearm();
        return this;
    }

    protected override void Startup()
    {
        if (_hasFrom) { _to = _degrees; return; }
        _from = _node.LocalRotation;
        _to = _mode == RotateMode.Shortest ? _from + (((_degrees - _from) % 360f + 540f) % 360f - 180f) : _degrees;
    }

    protected override void Apply(float eased, float raw) => _node.LocalRotation = _from + (_to - _from) * eased;
}
