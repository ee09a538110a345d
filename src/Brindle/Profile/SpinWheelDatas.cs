namespace Brindle.Profile;

/// <summary>
/// The wheel's slot table, in slot order (slot i sits 45° × i clockwise from slot 0), and the prize that stands
/// in for the skin slot once every wheel skin is owned. Weights are whole numbers out of their total (100 here),
/// so a draw always lands on a slot.
/// </summary>
public static class SpinWheelDatas
{
    public static readonly SpinwheelData[] spinwheelDatas =
    {
        new(PrizeType.Gem, 20, 24),
        new(PrizeType.Heart, 1, 16),
        new(PrizeType.Gem, 50, 16),
        new(PrizeType.Booster, 1, 12),
        new(PrizeType.Gem, 100, 9),
        new(PrizeType.Heart, 3, 9),
        new(PrizeType.CircleSkin, 1, 6),
        new(PrizeType.Booster, 2, 8),
    };

    public static readonly SpinwheelData circleSkinAlternal = new(PrizeType.Gem, 200, 0);
}
