/*
 * Lays out one static canvas in a single pass, then leaves looping tweens and one endless routine
 * to keep it moving. Build sets the camera background, adds the canvas, stacks a header and five
 * panels from top to bottom, and returns the hooks object. Place, PlaceCentre and Label turn
 * mock-up coordinates into anchors, and the Build* methods position their rect nodes through them.
 * A node has to be attached before its World is used, so cells are placed first and animated
 * afterwards. The tap handler and the host's dump share the one GalleryHooks instance.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Brindle.Platform.Hosting;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Brindle;

/// <summary>
/// A scene that shows every kind of node, shape, fill and easing curve on one portrait screen, for checking the
/// renderer by eye and from smoke tests. It has a button that counts taps and reports them (with the pause and
/// resume calls it received) in the dump.
/// </summary>
public static class GalleryScene
{
    // A calm night palette: one background, one panel tone, two text tones and seven accents.
    private static readonly Color Background = Color.FromRgb(0x14202B);
    private static readonly Color Panel = Color.FromRgb(0x1B2A38);
    private static readonly Color Tile = Color.FromRgb(0x223445);
    private static readonly Color Track = Color.FromRgb(0x2B4054);
    private static readonly Color Ink = Color.FromRgb(0xE6EDF3);
    private static readonly Color Muted = Color.FromRgb(0x8CA0B3);
    private static readonly Color Teal = Color.FromRgb(0x4FD1C5);
    private static readonly Color Coral = Color.FromRgb(0xFF7A6B);
    private static readonly Color Gold = Color.FromRgb(0xF6C85F);
    private static readonly Color Violet = Color.FromRgb(0xA78BFA);
    private static readonly Color Sky = Color.FromRgb(0x5AB0F0);
    private static readonly Color Rose = Color.FromRgb(0xF472B6);
    private static readonly Color Mint = Color.FromRgb(0x6EE7A8);

    private const float Margin = 40f;
    /// <summary>
    /// The shape and easing grids divide this width, while the fills, text and widgets use fixed
    /// offsets inside the panel. A new Margin therefore reflows only the two grids.
    /// </summary>
    private const float PanelWidth = Canvas.ReferenceWidth - 2 * Margin;

    public static IGameHooks Build(World world)
    {
        var hooks = new GalleryHooks();
        world.Camera.Background = Background;
        // No full-screen image on the canvas: the world sprite in the header shows through.
        var canvas = world.Root.Add(new Canvas("GalleryCanvas"));

        // Each panel's y is the previous y plus its height plus a gap of 10: 150 + 330 + 10 = 490,
        // then 760, 1100 and 1350. Changing one height means moving every panel below it.
        BuildHeader(world, canvas);
        BuildShapes(canvas, Section(canvas, "Shapes", 150, 330));
        BuildFills(Section(canvas, "Fills", 490, 260));
        BuildText(world, Section(canvas, "Text", 760, 330));
        BuildWidgets(world, Section(canvas, "Widgets", 1100, 240), hooks);
        BuildEasing(world, Section(canvas, "Easing", 1350, 555));
        return hooks;
    }

    // ---- layout helpers: positions are from the parent's top left, y down, as on a mock-up ----

    private static T Place<T>(Node parent, T node, float x, float y, float w, float h) where T : RectNode
    {
        // Anchor and pivot both sit at the top left, so the offset runs from the parent's corner
        // to the node's corner. Anchored y points up, hence the minus: (28, 64) is stored as (28,
        // -64). Code that later reads or tweens AnchoredPosition has to use the negative form.
        parent.Add(node);
        node.AnchorMin = node.AnchorMax = new Vector2(0, 1);
        node.Pivot = new Vector2(0, 1);
        node.AnchoredPosition = new Vector2(x, -y);
        node.SizeDelta = new Vector2(w, h);
        return node;
    }

    /// <summary>Places a node by its centre.</summary>
    private static T PlaceCentre<T>(Node parent, T node, float cx, float cy, float w, float h) where T : RectNode
    {
        // Only the pivot changes after Place; the stored offset stays the same and now refers to
        // the node's middle. A 78 by 78 node at (110, 48) covers x 71 to 149 and y 9 to 87. The
        // centred pivot also makes rotation and scale act about the middle.
        Place(parent, node, cx, cy, w, h);
        node.Pivot = new Vector2(0.5f, 0.5f);
        return node;
    }

    /// <summary>
    /// Wrapping is off, so the box serves to align the text and a long string stays on one line.
    /// Pass a name when the label must be told apart from the others, which are all called "Label".
    /// </summary>
    private static Text Label(Node parent, string text, float x, float y, float w, float h, float size, Color color,
        TextAlign align = TextAlign.MiddleCenter, string? name = null)
    {
        var t = Place(parent, new Text(name ?? "Label", text, size) { Color = color, Alignment = align, WordWrap = false }, x, y, w, h);
        return t;
    }

    /// <summary>
    /// The corner is given as a fraction of the shorter side, so 28 units become 28 / 240 = 0.117
    /// on the Widgets panel and 28 / 330 = 0.085 on Shapes. The cap of 0.5 takes over once the
    /// height falls below 56.
    /// </summary>
    private static RectNode Section(Canvas canvas, string title, float y, float height)
    {
        // Corners of the same 28 units on every panel, whatever its height.
        var panel = Place(canvas, new Image($"{title}Panel", Shape.Rounded(MathF.Min(0.5f, 28f / MathF.Min(PanelWidth, height))))
            { Color = Panel, RaycastTarget = false }, Margin, y, PanelWidth, height);
        Label(panel, title, 28, 14, 400, 44, 34, Teal, TextAlign.MiddleLeft, $"{title}Title");
        return panel;
    }

    // ---- header: title and a world sprite turning behind the canvas ----

    private static void BuildHeader(World world, Canvas canvas)
    {
        Label(canvas, "Brindle gallery", Margin, 26, 700, 72, 60, Ink, TextAlign.MiddleLeft, "Title");
        Label(canvas, "every node, shape, fill and curve", Margin, 94, 700, 40, 28, Muted, TextAlign.MiddleLeft, "Subtitle");

        // World space: one unit is a hundred canvas units, the camera looks at the canvas centre.
        var pinwheel = world.Root.Add(new SpriteNode("WorldPinwheel", Pinwheel(), new Vector2(1.15f, 1.15f)));
        // At 1.15 world units the wheel is 115 canvas units wide, so centred on y 80 it reaches
        // down to 137.5 and stays above the first panel at 150.
        pinwheel.LocalPosition = ScreenToWorld(world, 955, 80);
        // A whole turn ends at the angle it started from, and linear easing keeps the speed
        // constant, so the loop's seam doesn't show. The sprite on the Widgets panel turns the
        // other way.
        pinwheel.RotateTo(-360f, 8f, RotateMode.Exact).SetEase(Ease.Linear).SetLoops(-1);
        var hub = pinwheel.Add(new SpriteNode("PinwheelHub", Shape.Disc, new Vector2(0.24f, 0.24f)) { Color = Ink });
        hub.LocalPosition = Vector2.Zero;
    }

    /// <summary>
    /// The camera call takes y from the bottom, so the mock-up's y is flipped first: 80 from the
    /// top becomes ReferenceHeight - 80.
    /// </summary>
    private static Vector2 ScreenToWorld(World world, float xFromLeft, float yFromTop) =>
        world.Camera.ScreenToWorld(new Vector2(xFromLeft, Canvas.ReferenceHeight - yFromTop));

    private static Shape Pinwheel()
    {
        // Four quarter slices start at 0, 90, 180 and 270 degrees and carry their own colours, so
        // neither sprite that uses this shape sets a tint.
        var colours = new[] { Teal, Gold, Coral, Violet };
        var parts = new List<ShapePart>();
        for (int i = 0; i < 4; i++)
            parts.Add(new ShapePart(Shape.Slice(i * 90f, 90f, 4f, 0.35f), Vector2.Zero, Vector2.One, colours[i]));
        return new Shape { Kind = ShapeKind.Composite, Parts = parts };
    }

    // ---- shapes: one tile per kind ----

    private static void BuildShapes(Canvas canvas, RectNode panel)
    {
        // Ten points, 36 degrees apart, alternate between tip and notch to give five tips. The
        // first is at 90 degrees, so a tip points straight up.
        var star = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 0.5f : 0.22f;
            // The shift of 0.03 evens out the height: the top tip drops from 0.5 to 0.47, and the
            // two lowest tips from about -0.405 to -0.435.
            star.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.03f));
        }
        // The 25 points cover one and a half sine periods, so the line begins and ends at mid
        // height. Scaling x to -0.42 to 0.42 and y to 0.28 keeps the points short of the half-unit
        // edge, which leaves room for the stroke.
        var wave = new List<Vector2>();
        for (int i = 0; i <= 24; i++)
        {
            float x = i / 24f;
            wave.Add(new Vector2(x * 0.84f - 0.42f, MathF.Sin(x * MathF.Tau * 1.5f) * 0.28f));
        }
        // Name is used for the node names, the caption and the test for "Rect" below. The
        // composites are tinted white so that their parts' own colours show. Eight entries fill
        // two rows; a ninth would start at y 66 + 2 * 132 = 330, just past the panel's end.
        var tiles = new (string Name, Shape Shape, Color Color)[]
        {
            ("Rect", Shape.Rectangle, Teal),
            ("Rounded", Shape.Rounded(0.22f), Coral),
            ("Circle", Shape.Disc, Gold),
            ("Ring", Shape.RingOf(0.62f), Violet),
            ("Sectors", new Shape { Kind = ShapeKind.Composite, Parts = RingPieces() }, Color.White),
            ("Polygon", new Shape { Kind = ShapeKind.Polygon, Points = star }, Sky),
            ("Polyline", new Shape { Kind = ShapeKind.Polyline, Points = wave, Stroke = 0.09f }, Rose),
            ("Composite", Heart(), Color.White),
        };
        // What is left after the 28 unit side margins and four tiles is split over the three gaps.
        // Rows are 132 apart and tiles 122 high, so 10 units show between rows and the second row
        // ends at 320 of 330.
        float tileW = 220, tileH = 130, gapX = (PanelWidth - 56 - 4 * tileW) / 3f;
        for (int i = 0; i < tiles.Length; i++)
        {
            int col = i % 4, row = i / 4;
            float x = 28 + col * (tileW + gapX), y = 66 + row * (tileH + 2);
            var tile = Place(panel, new Image($"{tiles[i].Name}Tile", Shape.Rounded(0.12f)) { Color = Tile, RaycastTarget = false }, x, y, tileW, tileH - 8);
            var shape = PlaceCentre(tile, new Image($"{tiles[i].Name}Shape", tiles[i].Shape) { Color = tiles[i].Color, RaycastTarget = false },
                tileW / 2, 48, 78, 78);
            // The tilt is matched by name, so renaming the entry would drop it. The pivot is
            // already centred, so the square turns in place.
            if (tiles[i].Name == "Rect") shape.LocalRotation = 12f;
            Label(tile, tiles[i].Name, 0, 92, tileW, 26, 24, Muted);
        }
    }

    private static IReadOnlyList<ShapePart> RingPieces()
    {
        // The pieces start at 45 degrees, which puts the seams on the diagonals rather than on the
        // axes as in Pinwheel. The small disc comes last in the list, after the ring it sits
        // inside.
        var colours = new[] { Teal, Gold, Coral, Violet };
        var parts = new List<ShapePart>();
        for (int i = 0; i < 4; i++)
            parts.Add(new ShapePart(Shape.Slice(45f + i * 90f, 90f, 5f, 0.55f), Vector2.Zero, Vector2.One, colours[i]));
        parts.Add(new ShapePart(Shape.Disc, Vector2.Zero, new Vector2(0.32f, 0.32f), Mint));
        return parts;
    }

    private static Shape Heart()
    {
        // The heart is a square turned 45 degrees with a disc on the middle of each upper edge.
        // Those middles lie 0.25 from the square's centre, so d = 0.25 / √2 = 0.177. The offset c
        // centres the result: it runs from -0.036 - 0.354 = -0.39 to -0.036 + 0.177 + 0.25 =
        // 0.391. A new side needs both values worked out again.
        const float side = 0.5f, c = -0.036f, d = 0.177f;
        return new Shape
        {
            Kind = ShapeKind.Composite,
            Parts = new[]
            {
                new ShapePart(Shape.Rectangle, new Vector2(0, c), new Vector2(side, side), Rose, 45f),
                new ShapePart(Shape.Disc, new Vector2(-d, c + d), new Vector2(side, side), Rose),
                new ShapePart(Shape.Disc, new Vector2(d, c + d), new Vector2(side, side), Rose),
                new ShapePart(Shape.Disc, new Vector2(-0.2f, 0.2f), new Vector2(0.12f, 0.12f), Color.White.WithAlpha(0.85f)),
            },
        };
    }

    // ---- fills: horizontal, vertical and radial, some still and one moving of each ----

    private static void BuildFills(RectNode panel)
    {
        // Horizontal bars, from the left and from the right.
        var amounts = new[] { 0.25f, 0.6f, -1f };
        var colours = new[] { Teal, Gold, Coral };
        // A negative amount marks the bar that moves: it starts empty and is handed to Animate,
        // while the others keep their fixed fill. The track goes in first with the same rectangle,
        // so the bar covers it. The vertical loop reuses both arrays, so their lengths must match
        // the count of three.
        for (int i = 0; i < 3; i++)
        {
            float y = 78 + i * 44;
            Place(panel, new Image("HTrack", Shape.Rounded(0.5f)) { Color = Track, RaycastTarget = false }, 28, y, 300, 26);
            var bar = Place(panel, new Image($"HFill{i}", Shape.Rounded(0.5f))
            {
                Color = colours[i], RaycastTarget = false, FillMethod = FillMethod.Horizontal,
                FillOrigin = i == 1 ? (int)FillOrigin.Right : (int)FillOrigin.Left,
                FillAmount = amounts[i] < 0 ? 0 : amounts[i],
            }, 28, y, 300, 26);
            if (amounts[i] < 0) Animate(bar, 2.6f);
        }
        Label(panel, "Horizontal", 28, 212, 300, 30, 24, Muted);

        // Vertical bars, from the bottom and from the top.
        for (int i = 0; i < 3; i++)
        {
            float x = 372 + i * 44;
            Place(panel, new Image("VTrack", Shape.Rounded(0.5f)) { Color = Track, RaycastTarget = false }, x, 70, 26, 136);
            var bar = Place(panel, new Image($"VFill{i}", Shape.Rounded(0.5f))
            {
                Color = colours[i], RaycastTarget = false, FillMethod = FillMethod.Vertical,
                FillOrigin = i == 1 ? (int)FillOrigin.Top : (int)FillOrigin.Bottom,
                FillAmount = amounts[i] < 0 ? 0 : amounts[i],
            }, x, 70, 26, 136);
            if (amounts[i] < 0) Animate(bar, 2.2f);
        }
        Label(panel, "Vertical", 342, 212, 170, 30, 24, Muted);

        // Radial fills of a disc, a ring, a segmented ring and a rounded square.
        var radial = new (Shape Shape, Color Color, float Amount, int Origin, bool Clockwise)[]
        {
            (Shape.Disc, Violet, 0.3f, (int)FillOrigin.Top, true),
            (Shape.RingOf(0.6f), Sky, 0.7f, (int)FillOrigin.RadialRight, false),
            (Shape.RingOf(0.45f), Mint, -1f, (int)FillOrigin.Top, true),
            (Shape.Rounded(0.25f), Rose, -1f, (int)FillOrigin.Bottom, false),
        };
        for (int i = 0; i < radial.Length; i++)
        {
            // Centres fall at 602, 712, 822 and 932, so the 92 unit shapes stand 18 apart.
            float cx = 602 + i * 110;
            PlaceCentre(panel, new Image("RadialTrack", radial[i].Shape) { Color = Track, RaycastTarget = false }, cx, 138, 92, 92);
            var img = PlaceCentre(panel, new Image($"Radial{i}", radial[i].Shape)
            {
                Color = radial[i].Color, RaycastTarget = false, FillMethod = FillMethod.Radial360,
                FillOrigin = radial[i].Origin, FillClockwise = radial[i].Clockwise,
                FillAmount = radial[i].Amount < 0 ? 0 : radial[i].Amount,
            }, cx, 138, 92, 92);
            // The index sets the pace: the third shape takes 3.8 s each way and the fourth 4.2 s,
            // so the two drift out of step.
            if (radial[i].Amount < 0) Animate(img, 3f + i * 0.4f);
        }
        Label(panel, "Radial 360", 548, 212, 440, 30, 24, Muted);
    }

    /// <summary>
    /// The yoyo plays back and forth, so a full cycle lasts twice the given seconds: 2.6 means
    /// empty to full and back in 5.2 s.
    /// </summary>
    private static void Animate(Image image, float seconds) =>
        image.FillTo(1f, seconds).From(0f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

    // ---- text: sizes, alignments, colour runs, wrapping and typing ----

    private static void BuildText(World world, RectNode panel)
    {
        var sizes = new[] { 24f, 36f, 52f, 72f };
        float x = 28;
        foreach (var s in sizes)
        {
            Label(panel, $"Aa {s:0}", x, 50, 230, 86, s, Ink, TextAlign.LowerLeft);
            // The step grows with the font size, giving x positions of 28, 145.6, 292 and 476.8.
            // The 230 wide boxes overlap, which works because the text is left aligned and shorter
            // than its step. Bottom alignment puts all four samples on one lower edge.
            x += s * 2.4f + 60;
        }

        var aligns = new (string Text, TextAlign Align)[]
        {
            ("upper left", TextAlign.UpperLeft), ("middle centre", TextAlign.MiddleCenter), ("lower right", TextAlign.LowerRight),
        };
        for (int i = 0; i < aligns.Length; i++)
        {
            var box = Place(panel, new Image("AlignBox", Shape.Rounded(0.14f)) { Color = Tile, RaycastTarget = false }, 28 + i * 320, 146, 300, 78);
            // The label box is inset by 14 and 8 on both sides (14 + 272 + 14 = 300, 8 + 62 + 8 =
            // 78), so each alignment keeps the same distance from the tile's edge.
            var t = Label(box, aligns[i].Text, 14, 8, 272, 62, 26, Gold, aligns[i].Align);
            t.Name = $"Align{aligns[i].Align}";
        }

        // The hex values in the markup repeat Gold, Teal and Coral by hand, so a palette change
        // has to be made here too.
        Label(panel, "Colour runs: <color=#F6C85F>gold</color>, <color=#4FD1C5>teal</color> and <color=#FF7A6B>coral</color> in one label",
            28, 232, 944, 36, 28, Ink, TextAlign.MiddleLeft, "RichText");

        // The text starts empty and is filled by the sequence below, which types for 3.2 s and
        // rests for 1.6 s, a cycle of 4.8 s.
        var wrapped = Place(panel, new Text("Typed", "", 24)
        {
            Color = Muted, Alignment = TextAlign.UpperLeft, WordWrap = true, LineSpacing = 1.15f,
        }, 28, 270, 944, 56);
        // One endless sequence, so the retyping costs nothing per cycle.
        world.Tweens.Sequence(wrapped)
            .Append(wrapped.TypeText(
                "Word wrap keeps a long sentence inside its box and breaks between words; this one types itself out, over and over.",
                3.2f).SetEase(Ease.Linear))
            .AppendInterval(1.6f)
            .SetLoops(-1);
    }

    // ---- widgets: buttons, a half-transparent group, a sprite riding a panel, particles ----

    private static void BuildWidgets(World world, RectNode panel, GalleryHooks hooks)
    {
        var tap = Place(panel, new Button("TapButton", Shape.Rounded(0.5f)) { Color = Teal }, 28, 64, 230, 66);
        Label(tap, "Tap me", 0, 0, 230, 66, 30, Background);
        var counter = Label(panel, "taps: 0", 28, 132, 230, 32, 22, Muted, TextAlign.MiddleCenter, "TapCount");
        // Earlier tweens are killed first, because a quick release would otherwise leave the press
        // and release scales pulling the button in two directions.
        tap.Pressed += b => { b.KillTweens(); b.ScaleTo(0.94f, 0.08f); };
        tap.Released += b => { b.KillTweens(); b.ScaleTo(1f, 0.18f).SetEase(Ease.OutBack); };
        // The count lives in the hooks, so the label and the dump show the same number.
        tap.Clicked += () => { hooks.Taps++; counter.Content = $"taps: {hooks.Taps}"; };

        var off = Place(panel, new Button("DisabledButton", Shape.Rounded(0.5f)) { Color = Track, Interactable = false }, 28, 168, 230, 54);
        Label(off, "Disabled", 0, 0, 230, 54, 26, Muted);
        // Should this button ever raise Clicked, the message replaces the tap count on screen;
        // Taps itself stays as it was.
        off.Clicked += () => counter.Content = "the disabled button clicked!";

        // A group at half alpha; the badge inside ignores its parent groups and stays solid.
        var group = Place(panel, new Group("HalfGroup") { Alpha = 0.5f }, 290, 70, 260, 150);
        Place(group, new Image("GroupCard", Shape.Rounded(0.16f)) { Color = Violet, RaycastTarget = false }, 0, 0, 260, 150);
        Label(group, "group at 0.5", 0, 12, 260, 40, 28, Ink);
        // The dot and the badge use the same gold, so half and full alpha can be compared side by
        // side.
        PlaceCentre(group, new Image("GroupDot", Shape.Disc) { Color = Gold, RaycastTarget = false }, 80, 100, 54, 54);
        var solid = Place(group, new Group("SolidBadge") { IgnoreParentGroups = true }, 140, 76, 100, 50);
        Place(solid, new Image("BadgeBack", Shape.Rounded(0.5f)) { Color = Gold, RaycastTarget = false }, 0, 0, 100, 50);
        Label(solid, "solid", 0, 0, 100, 50, 24, Background);

        // A world sprite parented to the panel draws with it (its size is in canvas units here).
        var holder = PlaceCentre(panel, new RectNode("SpriteHolder"), 660, 120, 10, 10);
        var sprite = holder.Add(new SpriteNode("PanelSprite", Pinwheel(), new Vector2(120, 120)));
        sprite.LocalPosition = Vector2.Zero;
        sprite.RotateTo(360f, 5f, RotateMode.Exact).SetEase(Ease.Linear).SetLoops(-1);
        Label(panel, "sprite on panel", 570, 200, 180, 30, 22, Muted);

        var burstAt = PlaceCentre(panel, new RectNode("BurstAt"), 860, 110, 10, 10);
        var emitter = burstAt.Add(new ParticleEmitter("Sparks", 48)
        {
            StartColor = Gold, StartLifetime = 0.9f, StartSpeed = 190f, StartSize = 16f, Drag = 1.8f, BurstCount = 24,
            Gravity = new Vector2(0, -50f),
        });
        emitter.LocalPosition = Vector2.Zero;
        world.Routines.Start(emitter, Bursts(emitter));
        Label(panel, "particles", 790, 200, 140, 30, 22, Muted);
    }

    /// <summary>
    /// Bursts come at about 0.45, 1.75 and 3.05 s and so on. The iterator has no end, so it has to
    /// be stepped by the routine runner and never drained in a loop. Sparks live 0.9 s, less than
    /// the 1.3 s between bursts, so one burst is gone before the next.
    /// </summary>
    private static IEnumerator Bursts(ParticleEmitter emitter)
    {
        // Offset from the start so a screenshot taken one second in catches a burst in flight.
        yield return Wait.Seconds(0.45f);
        var between = Wait.Seconds(1.3f); // one wait object, reused: the loop allocates nothing
        while (true)
        {
            emitter.Play();
            yield return between;
        }
    }

    // ---- easing: every curve with a dot riding it, and one looping sequence ----

    private static void BuildEasing(World world, RectNode panel)
    {
        // Cells come straight from the enum, so a new curve shows up without a change here. Row r
        // ends at 64 + 124r + 116, so the fourth row ends at 552 of 555. The panel therefore holds
        // 24 cells: 23 curves and the sequence.
        var eases = Enum.GetValues<Ease>();
        const int columns = 6;
        float cellW = (PanelWidth - 56 - (columns - 1) * 10) / columns, cellH = 116;
        // The loop runs one step past the last curve to make the sequence cell. The continue below
        // keeps that extra index from reading eases out of range.
        for (int i = 0; i <= eases.Length; i++)
        {
            int col = i % columns, row = i / columns;
            var cell = Place(panel, new Image("EaseCell", Shape.Rounded(0.1f)) { Color = Tile, RaycastTarget = false },
                28 + col * (cellW + 10), 64 + row * (cellH + 8), cellW, cellH);
            if (i == eases.Length) { SequenceCell(cell, cellW, cellH); continue; }
            CurveCell(cell, eases[i], cellW, cellH, i);
        }
    }

    private static void CurveCell(Image cell, Ease ease, float w, float h, int index)
    {
        cell.Name = $"Ease{ease}";
        // The plot: x is progress, y the eased value, with room for the curves that overshoot.
        float plotW = w - 36, plotH = 54, left = 18, top = 12;
        // The plot shows values from -0.25 to 1.25, a span of 1.5. Nothing clamps a curve that
        // goes further, so it would be drawn outside the plot.
        const float below = 0.25f, above = 0.25f;
        var points = new List<Vector2>(49);
        for (int k = 0; k <= 48; k++)
        {
            float t = k / 48f;
            float v = Easing.Evaluate(ease, t);
            // Both axes are mapped to the shape's range of -0.5 to 0.5. Value 0 lands at 0.25 /
            // 1.5 - 0.5 = -0.333 and value 1 at 0.333.
            points.Add(new Vector2(t - 0.5f, (v + below) / (1 + below + above) - 0.5f));
        }
        var plot = Place(cell, new RectNode("Plot"), left, top, plotW, plotH);
        // These are the same two levels measured down from the plot's top: y0 = 54 * (1 - 1/6) =
        // 45 and y1 = 54 * (1 - 5/6) = 9. They must use the same formula as the points, or the
        // guide lines and the dot would leave the curve.
        float y0 = plotH * (1 - below / (1 + below + above)), y1 = plotH * (1 - (1 + below) / (1 + below + above));
        Place(plot, new Image("Zero", Shape.Rectangle) { Color = Track, RaycastTarget = false }, 0, y0 - 1, plotW, 2);
        Place(plot, new Image("One", Shape.Rectangle) { Color = Track, RaycastTarget = false }, 0, y1 - 1, plotW, 2);
        var colours = new[] { Teal, Gold, Coral, Violet, Sky, Rose, Mint };
        var colour = colours[index % colours.Length];
        Place(plot, new Image("Curve", new Shape { Kind = ShapeKind.Polyline, Points = points, Stroke = 0.07f })
            { Color = colour.WithAlpha(0.8f), RaycastTarget = false }, 0, 0, plotW, plotH);

        // The dot: a linear carrier across, the dot itself eased up, so it follows the curve exactly.
        var carrier = Place(plot, new RectNode("Carrier"), 0, y0, 0, 0);
        // The carrier has no size, so the dot's offset is measured from the carrier's own point.
        // Anchored y points up, so the rise of 45 - 9 = 36 is positive.
        var dot = PlaceCentre(carrier, new Image("Dot", Shape.Disc) { Color = Ink, RaycastTarget = false }, 0, 0, 14, 14);
        var rise = y0 - y1;
        // Join runs the two moves together, and both must last 1.6 s for the dot to stay on the
        // curve. Halfway through, a linear ease puts it at plotW / 2 and 18 units up. World is set
        // because the cell was placed on the panel before this call.
        var seq = cell.World!.Tweens.Sequence(cell)
            .Append(carrier.AnchorPosTo(new Vector2(plotW, -y0), 1.6f).From(new Vector2(0, -y0)).SetEase(Ease.Linear))
            .Join(dot.AnchorPosTo(new Vector2(0, rise), 1.6f).From(Vector2.Zero).SetEase(ease))
            .AppendInterval(0.7f)
            .SetLoops(-1);
        _ = seq;
        Label(cell, ease.ToString(), 0, h - 40, w, 34, 21, Muted);
    }

    private static void SequenceCell(Image cell, float w, float h)
    {
        cell.Name = "SequenceCell";
        var block = PlaceCentre(cell, new Image("SequenceBlock", Shape.Rounded(0.25f)) { Color = Teal, RaycastTarget = false }, 34, 40, 30, 30);
        var start = block.AnchoredPosition;
        // Start is 34 from the left edge, so moving by w - 68 stops the block 34 from the right
        // edge.
        var far = start + new Vector2(w - 68, 0);
        // One cycle lasts 0.8 + 0.4 + 0.3 + 0.3 + 0.8 + 0.4 = 3 s, since joined tweens share the
        // time of the step before them. Position, colour and scale are all brought back by the
        // end. The angle stays at 180, but a rounded square looks the same there as at 0, so the
        // restart isn't visible.
        cell.World!.Tweens.Sequence(block)
            .Append(block.AnchorPosTo(far, 0.8f).SetEase(Ease.InOutCubic))
            .Join(block.RotateTo(180f, 0.8f, RotateMode.Exact).From(0f))
            .Append(block.ColorTo(Coral, 0.4f))
            .Append(block.ScaleTo(1.35f, 0.3f).SetEase(Ease.OutBack))
            .Append(block.ScaleTo(1f, 0.3f))
            .Append(block.AnchorPosTo(start, 0.8f).SetEase(Ease.InOutCubic))
            .Join(block.ColorTo(Teal, 0.8f))
            .AppendInterval(0.4f)
            .SetLoops(-1);
        Label(cell, "Sequence", 0, h - 40, w, 34, 21, Muted);
    }

    /// <summary>What the gallery reports to the host.</summary>
    private sealed class GalleryHooks : IGameHooks
    {
        public int Taps;
        public int Pauses;
        public int Resumes;
        public int Quits;

        /// <summary>
        /// Calls are counted, not changes of state, so two pauses in a row add two.
        /// </summary>
        public void OnApplicationPause(bool paused) { if (paused) Pauses++; else Resumes++; }
        public void OnApplicationQuit() => Quits++;

        /// <summary>
        /// Only properties are written, so the caller must have opened a JSON object on the writer
        /// and has to close it afterwards.
        /// </summary>
        public void WriteDump(Utf8JsonWriter json)
        {
            json.WriteString("scene", "gallery");
            json.WriteNumber("taps", Taps);
            json.WriteNumber("pauses", Pauses);
            json.WriteNumber("resumes", Resumes);
        }
    }
}
