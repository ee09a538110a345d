using System.Numerics;
using Brindle.Core;
using Brindle.Platform.Input;

namespace Brindle.Screens;

/// <summary>
/// Where the keyboard focus goes. The ring is counted the way the player reads it: from the circle at the top,
/// clockwise (the help card says so); buttons are found by direction, and Tab walks them in reading order.
/// </summary>
public static class FocusRules
{
    /// <summary>The board's circle at a place of the ring, 0 being the top one and going clockwise.</summary>
    public static int CircleAtRingPlace(int place)
    {
        // The board numbers its circles counter-clockwise from the lower right; the top one is 2.
        int p = ((place % MoveRules.Circles) + MoveRules.Circles) % MoveRules.Circles;
        return ((2 - p) % MoveRules.Circles + MoveRules.Circles) % MoveRules.Circles;
    }

    /// <summary>The ring place (0 at the top, clockwise) of a board circle.</summary>
    public static int RingPlaceOf(int circle) => CircleAtRingPlace(circle); // the mapping is its own inverse

    /// <summary>The circle a key leads to from <paramref name="circle"/> (-1 for none yet), or -1 when the key does not move round the ring.</summary>
    public static int StepRound(int circle, GameKey key)
    {
        int step = key switch
        {
            GameKey.Right or GameKey.Down or GameKey.Next => 1,
            GameKey.Left or GameKey.Up or GameKey.Previous => -1,
            _ => 0,
        };
        if (step == 0) return -1;
        if (circle < 0) return CircleAtRingPlace(0);
        return CircleAtRingPlace(RingPlaceOf(circle) + step);
    }

    /// <summary>The digit keys' circle: 1 is the top one, then clockwise; -1 for any other key.</summary>
    public static int CircleOfDigit(GameKey key) =>
        key is >= GameKey.Circle1 and <= GameKey.Circle6 ? CircleAtRingPlace(key - GameKey.Circle1) : -1;

    /// <summary>
    /// The button a key leads to among <paramref name="centres"/> (screen points, y up) from <paramref name="from"/>
    /// (-1 for none yet). An arrow takes the nearest one lying that way, what is straight ahead counting more than
    /// what is off to the side; with nothing that way it stays. Tab and Shift+Tab walk reading order and wrap.
    /// -1 only when there is nothing at all, or the key does not move the focus.
    /// </summary>
    public static int Step(IReadOnlyList<Vector2> centres, int from, GameKey key)
    {
        int n = centres.Count;
        if (n == 0) return -1;
        if (key is GameKey.Next or GameKey.Previous)
        {
            if (from < 0 || from >= n) return ReadingOrderAt(centres, 0);
            int place = ReadingPlace(centres, from);
            return ReadingOrderAt(centres, ((place + (key == GameKey.Next ? 1 : -1)) % n + n) % n);
        }
        Vector2 dir = key switch
        {
            GameKey.Left => new Vector2(-1, 0),
            GameKey.Right => new Vector2(1, 0),
            GameKey.Up => new Vector2(0, 1),
            GameKey.Down => new Vector2(0, -1),
            _ => Vector2.Zero,
        };
        if (dir == Vector2.Zero) return -1;
        if (from < 0 || from >= n) return ReadingOrderAt(centres, 0);
        int best = from;
        float bestScore = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            if (i == from) continue;
            var d = centres[i] - centres[from];
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 1f) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = ahead + 2f * side;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    /// <summary>Rows closer than this (canvas units) count as one line of reading order.</summary>
    public const float RowTolerance = 40f;

    /// <summary>True when a comes before b in reading order: top row first, then left to right.</summary>
    public static bool ReadsBefore(Vector2 a, Vector2 b) =>
        MathF.Abs(a.Y - b.Y) > RowTolerance ? a.Y > b.Y : a.X < b.X;

    private static int ReadingPlace(IReadOnlyList<Vector2> centres, int index)
    {
        int place = 0;
        for (int i = 0; i < centres.Count; i++)
            if (i != index && (ReadsBefore(centres[i], centres[index]) || (!ReadsBefore(centres[index], centres[i]) && i < index))) place++;
        return place;
    }

    private static int ReadingOrderAt(IReadOnlyList<Vector2> centres, int place)
    {
        for (int i = 0; i < centres.Count; i++) if (ReadingPlace(centres, i) == place) return i;
        return 0;
    }

    /// <summary>
    /// The button a screen or pop-up opens with: its primary action (the one drawn in the primary colour: Resume,
    /// Play again, Continue free, Collect, OK …), else the biggest (the home screen's play stamp, a shop's offer).
    /// </summary>
    public static int Default(IReadOnlyList<(float Area, bool Primary)> buttons)
    {
        int best = -1;
        for (int i = 0; i < buttons.Count; i++)
        {
            if (best < 0) { best = i; continue; }
            var (a, p) = buttons[i];
            var (ba, bp) = buttons[best];
            if (p != bp ? p : a > ba) best = i;
        }
        return best;
    }
}
