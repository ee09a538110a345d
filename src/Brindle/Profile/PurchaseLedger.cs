using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle.Platform.Scene;

namespace Brindle.Profile;

/// <summary>One granted purchase: the store's receipt, the product, what it gave and when (UTC).</summary>
public sealed record LedgerEntry(string Id, string Product, int Amount, DateTime At);

/// <summary>
/// Every store purchase the player has been granted, kept in the profile under "purchases" as a JSON list. An
/// entry is written in the same store batch as its grant, so a receipt is in the ledger exactly when its gems or
/// hearts are in the wallet, and a receipt the store hands out again is recognised and not granted twice.
/// </summary>
public static class PurchaseLedger
{
    public const string Key = "purchases";
    /// <summary>Where a ledger that cannot be read is kept, untouched, when a new one is started.</summary>
    public const string DamagedKey = "purchasesDamaged";

    public static IReadOnlyList<LedgerEntry> Entries(World w)
    {
        var store = w.Services.Preferences;
        if (!store.HasKey(Key)) return Array.Empty<LedgerEntry>();
        var text = store.GetString(Key, "");
        return TryParse(text, out var entries) ? entries : Array.Empty<LedgerEntry>();
    }

    public static bool Contains(World w, string receiptId)
    {
        foreach (var e in Entries(w)) if (e.Id == receiptId) return true;
        return false;
    }

    /// <summary>
    /// Adds an entry. A stored ledger that does not read is moved to <see cref="DamagedKey"/> (never thrown away)
    /// and logged, and a new ledger begins with this entry.
    /// </summary>
    public static void Append(World w, LedgerEntry entry)
    {
        var store = w.Services.Preferences;
        var entries = new List<LedgerEntry>();
        if (store.HasKey(Key))
        {
            var text = store.GetString(Key, "");
            if (TryParse(text, out var old)) entries.AddRange(old);
            else
            {
                w.Services.Log.Warning($"The purchase ledger does not read; kept as \"{DamagedKey}\" and a new one begun");
                store.SetString(DamagedKey, text);
            }
        }
        entries.Add(entry);
        store.SetString(Key, Format(entries));
    }

    public static string Format(IEnumerable<LedgerEntry> entries)
    {
        var list = new JsonArray();
        foreach (var e in entries)
            list.Add(new JsonObject
            {
                ["id"] = e.Id, ["product"] = e.Product, ["amount"] = e.Amount,
                ["at"] = e.At.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            });
        return list.ToJsonString();
    }

    /// <summary>Reads a stored ledger; false for a text that is not a list of whole entries.</summary>
    public static bool TryParse(string text, out IReadOnlyList<LedgerEntry> entries)
    {
        entries = Array.Empty<LedgerEntry>();
        if (text.Length == 0) return true;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return false;
            var list = new List<LedgerEntry>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String
                    || !e.TryGetProperty("product", out var product) || product.ValueKind != JsonValueKind.String
                    || !e.TryGetProperty("amount", out var amount) || amount.ValueKind != JsonValueKind.Number || !amount.TryGetInt32(out int n)
                    || !e.TryGetProperty("at", out var at) || at.ValueKind != JsonValueKind.String
                    || !DateTime.TryParse(at.GetString(), CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when))
                    return false;
                list.Add(new LedgerEntry(id.GetString()!, product.GetString()!, n, DateTime.SpecifyKind(when, DateTimeKind.Utc)));
            }
            entries = list;
            return true;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>The ledger's entries as the script dump shows them.</summary>
    public static void WriteDump(World w, Utf8JsonWriter json)
    {
        json.WriteStartArray(Key);
        foreach (var e in Entries(w))
        {
            json.WriteStartObject();
            json.WriteString("id", e.Id);
            json.WriteString("product", e.Product);
            json.WriteNumber("amount", e.Amount);
            json.WriteString("at", e.At.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }
}
