using System.Text.Json;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Brindle.Screens;

namespace Brindle.Profile;

/// <summary>
/// Buys the shops' packs from the store and grants them. There is one grant path: a receipt is written to the
/// purchase ledger and its gems or hearts go through the wallet in one store batch, and only once that batch is
/// stored does the store hear that the receipt is finished. A receipt the store still holds at start (the game
/// died in between) goes down the same path; one already in the ledger is only finished.
/// </summary>
public sealed class Purchases : Node
{
    public const string ConfirmPopup = ScreenNames.StoreConfirm;

    private bool _inFlight;

    public Purchases() : base("Purchases") { }

    private World W => World!;
    private IStoreFront? Front => W.Services.Store;

    /// <summary>Whether packs can be bought at all (a store is there).</summary>
    public bool CanBuy => World != null && Front != null;

    /// <summary>True from the pack's click until the store has answered; a second purchase meanwhile is ignored.</summary>
    public bool InFlight => _inFlight;

    /// <summary>Starts buying a pack: the store's question first when it has one, then the store's purchase.</summary>
    public void Buy(StorePack pack)
    {
        var front = Front;
        if (World == null || front == null) return;
        if (_inFlight)
        {
            W.Services.Log.Info($"A purchase is under way; {pack.ProductId} ignored");
            return;
        }
        string? question;
        try { question = front.ConfirmationText(pack.ProductId, pack.Describe()); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failed($"The store could not be asked about {pack.ProductId}: {e.Message}", "The store is not answering; nothing was bought");
            return;
        }
        _inFlight = true;
        if (question == null) { Charge(pack); return; }
        var confirm = W.Get<StateManager>()?.FindPopupByName(ConfirmPopup) as StateStoreConfirm;
        if (confirm == null)
        {
            _inFlight = false;
            W.Services.Log.Error($"No pop-up to confirm {pack.ProductId}; nothing bought");
            return;
        }
        confirm.Ask(question, pack.Gems, yes =>
        {
            if (yes) Charge(pack);
            else _inFlight = false;
        });
    }

    private void Charge(StorePack pack)
    {
        bool started;
        try { started = Front!.Purchase(pack.ProductId, OnPurchased); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _inFlight = false;
            Failed($"The purchase of {pack.ProductId} failed: {e.Message}", "The store is not answering; nothing was bought");
            return;
        }
        if (!started)
        {
            _inFlight = false;
            W.Services.Log.Warning($"The store could not start the purchase of {pack.ProductId}");
            W.Get<Notice>()?.Show("The store is not answering; nothing was bought");
        }
    }

    private void OnPurchased(StoreReceipt? receipt)
    {
        _inFlight = false;
        if (World == null) return;
        if (receipt == null)
        {
            W.Services.Log.Info("The store did not confirm the purchase; nothing granted");
            return;
        }
        Grant(receipt);
    }

    /// <summary>
    /// The one grant path. True when the receipt was granted now; false when it had been granted before, names a
    /// product the game does not sell, or its batch failed (then nothing was granted, the store keeps the
    /// receipt and it is granted at the next start).
    /// </summary>
    public bool Grant(StoreReceipt receipt)
    {
        var front = Front;
        if (World == null || front == null) return false;
        var pack = StoreConfig.Find(receipt.ProductId);
        if (pack == null)
        {
            // Kept by the store: a later version that sells it can still grant it.
            W.Services.Log.Error($"The store confirmed {receipt.ProductId}, which the game does not sell; kept for later");
            return false;
        }
        if (PurchaseLedger.Contains(W, receipt.Id))
        {
            W.Services.Log.Info($"Purchase {receipt.Id} was granted before; finished without a second grant");
            FinishQuietly(front, receipt);
            return false;
        }
        var wallet = W.Get<CurrencyOverlay>();
        if (wallet == null)
        {
            W.Services.Log.Error($"No wallet to take purchase {receipt.Id}; kept for later");
            return false;
        }
        bool landed;
        try
        {
            landed = W.Services.Preferences.WriteBatch(() =>
            {
                // The ledger first: if it cannot be written, the wallet has not started to show a gain.
                PurchaseLedger.Append(W, new LedgerEntry(receipt.Id, receipt.ProductId, pack.Amount, TimeFromEventHelper.Now(W)));
                if (pack.Gems) wallet.IncreaseDiamond(pack.Amount); else wallet.IncreaseHeart(pack.Amount);
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failed($"Granting purchase {receipt.Id} ({receipt.ProductId}) failed, nothing granted: {e.Message}",
                "Your purchase could not be saved; it will be added at the next start");
            return false;
        }
        if (landed) FinishQuietly(front, receipt);
        else W.Services.Log.Warning($"Purchase {receipt.Id} is not on disk yet; the store keeps it until it is");
        return true;
    }

    /// <summary>At start: grants what the store confirmed before the game could store it.</summary>
    public void RestoreUnfinished()
    {
        var front = Front;
        if (World == null || front == null) return;
        IReadOnlyList<StoreReceipt> open;
        try { open = front.Unfinished(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            W.Services.Log.Error($"The store's unfinished purchases could not be read: {e.Message}");
            return;
        }
        foreach (var r in open.ToArray()) Grant(r);
    }

    private void FinishQuietly(IStoreFront front, StoreReceipt receipt)
    {
        try { front.Finish(receipt.Id); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The ledger has it, so handing it out again grants nothing.
            W.Services.Log.Warning($"The store could not finish purchase {receipt.Id}: {e.Message}");
        }
    }

    private void Failed(string log, string notice)
    {
        W.Services.Log.Error(log);
        W.Get<Notice>()?.Show(notice);
    }

    /// <summary>The dump's "purchases": the ledger's entries.</summary>
    public void WriteDump(Utf8JsonWriter json) => PurchaseLedger.WriteDump(W, json);
}
