using Brindle.Platform.Services;

namespace Brindle.Core;

/// <summary>
/// The ring rules. A ring mask is six ints, one per slot, 0 empty and 1 filled; slot i and (i + 1) mod 6 are
/// neighbours. Every operation that produces a mask returns a fresh array and leaves its inputs alone.
/// </summary>
public static partial class ExtensionMethods
{
    public const int Slots = 6;

    /// <summary>True when every slot is non-zero.</summary>
    public static bool CheckComplete(int[] mask)
    {
        for (int i = 0; i < mask.Length; i++) if (mask[i] == 0) return false;
        return true;
    }

    /// <summary>False when some slot is filled in both masks. Walks b's length, indexing a alike.</summary>
    public static bool CanAdd(int[] a, int[] b)
    {
        for (int i = 0; i < b.Length; i++) if (a[i] == 1 && b[i] == 1) return false;
        return true;
    }

    /// <summary>
    /// A copy of a with b's filled slots added, or an unchanged copy of a when they overlap (so the result never
    /// tells an overlap apart; callers that need to know use <see cref="CanAdd"/>).
    /// </summary>
    public static int[] Add(int[] a, int[] b, ILog? log = null)
    {
        if (a.Length != b.Length) log?.Warning("2 arrays must have same lenght");
        var result = (int[])a.Clone();
        if (!CanAdd(a, b)) return result;
        for (int i = 0; i < b.Length && i < result.Length; i++) if (b[i] == 1) result[i] = 1;
        return result;
    }

    /// <summary>
    /// A six-slot mask with the run filled. The first slot is set before the count is tested, so a count of zero
    /// or less still fills slot y mod 6; starts of 6 or more wrap.
    /// </summary>
    public static int[] V2ToPieceData(Vector2Int code)
    {
        var mask = new int[Slots];
        Expand(code, mask);
        return mask;
    }

    /// <summary>Fills the run of a slice code into an existing mask (which the caller has cleared).</summary>
    public static void Expand(Vector2Int code, int[] into)
    {
        int p = code.y, c = code.x;
        do
        {
            into[Mod(p, Slots)] = 1;
            c--;
            p++;
        } while (c > 0);
    }

    /// <summary>The mask of dropping the run into the ring, or null when any slot overlaps.</summary>
    public static int[]? AddToRing(int[] ring, int[] data)
    {
        var result = (int[])data.Clone();
        for (int i = 0; i < ring.Length && i < result.Length; i++)
        {
            if (ring[i] != 1) continue;
            if (result[i] == 1) return null;
            result[i] = 1;
        }
        return result;
    }

    public static bool CheckEmty(int[] mask)
    {
        for (int i = 0; i < mask.Length; i++) if (mask[i] == 1) return false;
        return true;
    }

    public static int PartCount(int[] mask)
    {
        int n = 0;
        for (int i = 0; i < mask.Length; i++) if (mask[i] == 1) n++;
        return n;
    }

    /// <summary>
    /// Every run of one, two or three slots that fits the empty slots, ordered by start slot and then by length;
    /// runs wrap past slot 5.
    /// </summary>
    public static List<Vector2Int> GetPossiblePos(int[] mask)
    {
        var list = new List<Vector2Int>();
        for (int i = 0; i < Slots; i++)
        {
            if (mask[i] == 1) continue;
            list.Add(new Vector2Int(1, i));
            if (mask[(i + 1) % Slots] == 1) continue;
            list.Add(new Vector2Int(2, i));
            if (mask[(i + 2) % Slots] == 1) continue;
            list.Add(new Vector2Int(3, i));
        }
        return list;
    }

    /// <summary>The angle of a slot's centre in radians: 60 degrees minus 60 per slot, so slots run clockwise from the upper right.</summary>
    public static float SlotAngle(int slot) => (float)-((slot + 5) % 6) * 3.1415927f / 3f;

    private static int Mod(int a, int m) { int r = a % m; return r < 0 ? r + m : r; }
}
