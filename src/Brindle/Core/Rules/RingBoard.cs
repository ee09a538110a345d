using System.Numerics;

namespace Brindle.Core;

/// <summary>
/// One ring as six bits, slot s as bit s, for the rules' hot questions. A slot counts as filled when its mask
/// holds 1, the only filled value a mask carries (the saved record reads anything else as damage).
/// </summary>
public static class RingBits
{
    public const int Full = (1 << ExtensionMethods.Slots) - 1;

    public static int Of(int[] mask)
    {
        int bits = 0;
        int n = Math.Min(mask.Length, ExtensionMethods.Slots);
        for (int i = 0; i < n; i++) if (mask[i] == 1) bits |= 1 << i;
        return bits;
    }

    /// <summary>A fresh six-slot mask of the bits, for the edges that keep int[] masks.</summary>
    public static int[] ToMask(int bits)
    {
        var mask = new int[ExtensionMethods.Slots];
        for (int i = 0; i < mask.Length; i++) mask[i] = (bits >> i) & 1;
        return mask;
    }

    private static readonly int[][] Shared = MakeShared();

    private static int[][] MakeShared()
    {
        var all = new int[Full + 1][];
        for (int bits = 0; bits <= Full; bits++) all[bits] = ToMask(bits);
        return all;
    }

    /// <summary>
    /// The one mask of the bits kept for the whole run, for values that are read and never written (a decided
    /// move's position: whoever takes a mask from it into a piece copies it first). A decision then costs no
    /// arrays but the list of circles.
    /// </summary>
    public static int[] SharedMask(int bits) => Shared[bits & Full];

    /// <summary>
    /// The run of a slice code, expanded as <see cref="ExtensionMethods.Expand"/> does: a count of zero or less
    /// still fills the start slot, a count of six or more fills the ring, and starts wrap (negative ones too).
    /// </summary>
    public static int Code(Vector2Int code)
    {
        int n = Math.Clamp(code.x, 1, ExtensionMethods.Slots);
        int start = code.y % ExtensionMethods.Slots;
        if (start < 0) start += ExtensionMethods.Slots;
        return Rotate((1 << n) - 1, start);
    }

    public static int Count(int bits) => BitOperations.PopCount((uint)bits);

    /// <summary>
    /// The start slots of every run of <paramref name="length"/> (1 to 3) free slots, runs wrapping past slot 5:
    /// bit s is set when slots s to s + length - 1 are all empty.
    /// </summary>
    public static int FreeRunStarts(int ring, int length)
    {
        int free = ~ring & Full;
        int starts = free;
        for (int k = 1; k < length; k++) starts &= Rotate(free, ExtensionMethods.Slots - k);
        return starts;
    }

    /// <summary>The position of the n-th (from 0) set bit, lowest first; -1 when there are fewer.</summary>
    public static int NthSetBit(int bits, int n)
    {
        for (int i = 0; i < ExtensionMethods.Slots; i++)
        {
            if ((bits & (1 << i)) == 0) continue;
            if (n-- == 0) return i;
        }
        return -1;
    }

    // Slot s moves to slot s + by, wrapping.
    private static int Rotate(int bits, int by) =>
        by == 0 ? bits : ((bits << by) | (bits >> (ExtensionMethods.Slots - by))) & Full;
}

/// <summary>
/// The six circles as one 64-bit value, six bits a circle (circle i at bits 6i to 6i + 5). A value like a mask:
/// every change gives a new board. The rules answer their yes/no questions on it without allocating; the int[]
/// masks stay at the edges (the saved record, the pieces and the named operations that take masks).
/// </summary>
public readonly struct RingBoard : IEquatable<RingBoard>
{
    public const int Circles = 6;
    // Bit 0 of every circle's six.
    private const ulong LowBits = 0x41041041UL;
    private const int Shift = ExtensionMethods.Slots;

    public readonly ulong Bits;

    public RingBoard(ulong bits) => Bits = bits & 0xFFFFFFFFFUL;

    /// <summary>The circles' masks, circle 0 first; a list shorter than six leaves the rest empty.</summary>
    public static RingBoard Of(IReadOnlyList<int[]> circles)
    {
        ulong bits = 0;
        int n = Math.Min(circles.Count, Circles);
        for (int i = 0; i < n; i++) bits |= (ulong)RingBits.Of(circles[i]) << (i * Shift);
        return new RingBoard(bits);
    }

    public int this[int circle] => (int)(Bits >> (circle * Shift)) & RingBits.Full;

    public RingBoard With(int circle, int ring)
    {
        int at = circle * Shift;
        return new RingBoard((Bits & ~((ulong)RingBits.Full << at)) | ((ulong)(ring & RingBits.Full) << at));
    }

    public bool IsEmpty(int circle) => this[circle] == 0;

    public int EmptyCount
    {
        get
        {
            ulong b = Bits;
            // Bit 6i of the fold is set when any slot of circle i is.
            ulong any = b | (b >> 1) | (b >> 2) | (b >> 3) | (b >> 4) | (b >> 5);
            return Circles - BitOperations.PopCount(any & LowBits);
        }
    }

    /// <summary>Fresh masks of every circle, for the saved record.</summary>
    public int[][] ToMasks()
    {
        var masks = new int[Circles][];
        for (int i = 0; i < Circles; i++) masks[i] = RingBits.ToMask(this[i]);
        return masks;
    }

    /// <summary>The circles as the run's shared masks (<see cref="RingBits.SharedMask"/>): read them, never write them.</summary>
    public RingMasks SharedMasks => new(this);

    public bool Equals(RingBoard other) => Bits == other.Bits;
    public override bool Equals(object? obj) => obj is RingBoard b && Equals(b);
    public override int GetHashCode() => Bits.GetHashCode();
    public static bool operator ==(RingBoard a, RingBoard b) => a.Bits == b.Bits;
    public static bool operator !=(RingBoard a, RingBoard b) => a.Bits != b.Bits;

    public override string ToString()
    {
        var parts = new string[Circles];
        for (int i = 0; i < Circles; i++) parts[i] = string.Concat(RingBits.ToMask(this[i]));
        return string.Join(' ', parts);
    }
}

/// <summary>
/// A board's circles as the run's shared masks, one looked up at a time: a list that costs nothing to make. Read
/// the masks, never write them. Taken as a generic argument it is never boxed.
/// </summary>
public readonly struct RingMasks : IReadOnlyList<int[]>
{
    private readonly RingBoard _board;
    public RingMasks(RingBoard board) { _board = board; }
    public int[] this[int circle] => RingBits.SharedMask(_board[(uint)circle < RingBoard.Circles ? circle : throw new ArgumentOutOfRangeException(nameof(circle))]);
    public int Count => RingBoard.Circles;

    public IEnumerator<int[]> GetEnumerator()
    {
        for (int i = 0; i < RingBoard.Circles; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
