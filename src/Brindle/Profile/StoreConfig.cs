using System.Collections.Immutable;
namespace Brindle.Profile;

/// <summary>One pack of a shop: the store's product, what it gives and how much.</summary>
public sealed record StorePack(string ProductId, bool Gems, int Amount)
{
    /// <summary>"500 gems", "1 heart": what the pack gives, in the player's words.</summary>
    public string Describe() => Amount + (Gems ? (Amount == 1 ? " gem" : " gems") : (Amount == 1 ? " heart" : " hearts"));
}

/// <summary>The packs the store sells. The free pack of each shop (pack 0) is paid with a rewarded break, not sold.</summary>
public static class StoreConfig
{
    public const int HEART_PACK_00 = 1;

    public static readonly ImmutableArray<StorePack> GemPacks =
    [
        new("brindle.gems.500", true, 500),
        new("brindle.gems.1200", true, 1200),
        new("brindle.gems.5500", true, 5500),
    ];

    public static readonly ImmutableArray<StorePack> HeartPacks =
    [
        new("brindle.hearts.5", false, 5),
        new("brindle.hearts.12", false, 12),
        new("brindle.hearts.26", false, 26),
    ];

    /// <summary>The pack of a product identifier, or null for one the game does not sell.</summary>
    public static StorePack? Find(string productId)
    {
        foreach (var p in GemPacks) if (p.ProductId == productId) return p;
        foreach (var p in HeartPacks) if (p.ProductId == productId) return p;
        return null;
    }
}
