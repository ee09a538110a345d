using System.Numerics;
using Brindle.Facades;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Brindle.Platform.Tweens;

namespace Brindle.Screens;

/// <summary>
/// A horizontal carousel over a scroll view: entries grow towards the middle and shrink away from it, and the
/// owner snaps the nearest one to the middle when a drag has run out.
/// </summary>
public sealed class GScrollView : Node
{
    public readonly ScrollView scrollRect;
    public readonly RectNode content;
    public Template? element;
    public float distanceOffset = 3f;
    public (float min, float max) scaleLimit = (0.5f, 1.2f);
    public int currentIndex;
    public bool needOrganize;
    public bool canUpdate;
    private Canvas? _canvas;
    private readonly List<Node> elements = new();

    public GScrollView(ScrollView scrollRect) : base("GScrollView")
    {
        this.scrollRect = scrollRect;
        content = scrollRect.Content;
    }

    public IReadOnlyList<Node> Elements => elements;
    public int CurrentIndex { get => currentIndex; set => currentIndex = value; }
    public bool CanUpdate { get => canUpdate; set => canUpdate = value; }
    public bool NeedOrganize { get => needOrganize; set => needOrganize = value; }

    public void Init(Canvas canvas)
    {
        _canvas = canvas;
        scrollRect.ValueChanged += OnValueChange;
        scrollRect.PointerDown += OnPointerDown;
        scrollRect.EndDrag += OnEndDrag;
    }

    public void AddElement(Node go) => elements.Add(go);

    public void OnValueChange(Vector2 _)
    {
        float limit = content.Size.X / 2f + 100f;
        float x = content.AnchoredPosition.X;
        if (x < -limit || x > limit) scrollRect.StopMovement();
        var (min, max) = scaleLimit;
        foreach (var e in elements)
        {
            float s = Math.Clamp(max / (MathF.Abs(e.Position.X) / distanceOffset + 1f), min, max);
            e.LocalScale = new Vector2(s, s);
        }
    }

    public void _Update() => OnValueChange(Vector2.Zero);

    /// <summary>The entry nearest to the middle (x = 0 in the world), the first of equals; -1 without entries.</summary>
    public int CalculateCurrentIndex()
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < elements.Count; i++)
        {
            float d = MathF.Abs(elements[i].Position.X);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    public void SetCurrentIndex(int index, bool haptic, bool force, bool playSound)
    {
        if (index == currentIndex && !force) return;
        currentIndex = index;
        if (World == null) return;
        if (haptic) World.Services.Haptics.Haptic(HapticTypes.LightImpact);
        if (playSound) World.Get<AudioSystem>()?.playEffect(SoundNames.Button5, 0.7f);
    }

    /// <summary>Brings entry <paramref name="index"/> to the middle, at once or over 0.6 s (then runs the action).</summary>
    public void SnapTo(int index, bool isAnim, Action? action = null)
    {
        if (index < 0 || index >= elements.Count) return;
        scrollRect.StopMovement();
        content.KillTweens();
        // Both in the scroll view's own coordinates: how far the entry sits from the view's middle.
        var middle = scrollRect.InverseTransformPoint(scrollRect.WorldCenter);
        var entry = scrollRect.InverseTransformPoint(elements[index].Position);
        var target = new Vector2(content.AnchoredPosition.X - (entry.X - middle.X), content.AnchoredPosition.Y);
        if (!isAnim)
        {
            content.AnchoredPosition = target;
            _Update();
            return;
        }
        var t = content.AnchorPosTo(target, 0.6f).OnUpdate(_Update);
        if (action != null) t.OnComplete(action);
    }

    public void SnapToCurrentIndex(bool isAnim) => SnapTo(currentIndex, isAnim);

    /// <summary>Whether the entries are still moving: dragged, drifting after a drag, or snapping to the middle.</summary>
    public bool IsMoving => scrollRect.IsDragging || scrollRect.Velocity != 0 || (World?.Tweens.IsTweening(content) ?? false);

    public void OnPointerDown()
    {
        content.KillTweens();
        needOrganize = false;
    }

    public void OnEndDrag() => needOrganize = true;
}
