namespace Brindle.Platform.Services;

/// <summary>
/// The store that sells the gem and heart packs. A purchase it confirms comes back as a receipt, which stays
/// unfinished until the game has granted it and calls <see cref="Finish"/>; receipts left unfinished (the game
/// died before its grant was stored) are handed out again by <see cref="Unfinished"/> at the next start.
/// </summary>
public interface IStoreFront
{
    /// <summary>
    /// The question the game puts to the player before a purchase goes ahead ("Free on desktop — add 500
    /// gems?"), or null when the store asks in its own way. <paramref name="what"/> says what the pack gives.
    /// </summary>
    string? ConfirmationText(string productId, string what);

    /// <summary>
    /// Buys one product. False when no purchase could start; then <paramref name="finished"/> is never called.
    /// Otherwise <paramref name="finished"/> is called once, on the game's thread, with the receipt, or with null
    /// when nothing was bought.
    /// </summary>
    bool Purchase(string productId, Action<StoreReceipt?> finished);

    /// <summary>Purchases confirmed but not yet finished, oldest first.</summary>
    IReadOnlyList<StoreReceipt> Unfinished();

    /// <summary>The game has stored the grant of this receipt: the store forgets it.</summary>
    void Finish(string receiptId);
}

/// <summary>One confirmed purchase: an identifier no other purchase shares, and the product bought.</summary>
public sealed record StoreReceipt(string Id, string ProductId);
