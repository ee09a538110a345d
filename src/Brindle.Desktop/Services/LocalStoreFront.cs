using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Services;

/// <summary>
/// The store on the desktop, where no money changes hands: the game asks the player plainly ("Free on desktop —
/// add 500 gems?") and a confirmed purchase is a receipt at once. Receipts the game has not finished are kept
/// in "store.json" in the data directory (written whole, atomically), so a purchase confirmed just before a crash
/// is handed out again at the next start.
/// </summary>
public sealed class LocalStoreFront : IStoreFront
{
    public const string FileName = "store.json";
    private const int MaxFileBytes = 1 << 20;

    private readonly IFiles _files;
    private readonly ILog _log;
    private readonly List<StoreReceipt> _open = new();

    public LocalStoreFront(IFiles files, ILog log)
    {
        _files = files;
        _log = log;
        Load();
    }

    public string? ConfirmationText(string productId, string what) => $"Free on desktop — add {what}?";

    public bool Purchase(string productId, Action<StoreReceipt?> finished)
    {
        var receipt = new StoreReceipt(Guid.NewGuid().ToString("N"), productId);
        _open.Add(receipt);
        if (!Save()) _log.Warning($"Store: receipt {receipt.Id} is not on disk; a crash before its grant would lose it");
        finished(receipt);
        return true;
    }

    public IReadOnlyList<StoreReceipt> Unfinished() => _open.ToArray();

    public void Finish(string receiptId)
    {
        if (_open.RemoveAll(r => r.Id == receiptId) > 0) Save();
    }

    private void Load()
    {
        var data = _files.ReadAtMost(FileName, MaxFileBytes, out bool tooLarge);
        if (data == null)
        {
            if (tooLarge) SetAside("it is larger than a list of receipts can be");
            return;
        }
        try
        {
            var list = JsonNode.Parse(data) as JsonArray ?? throw new JsonException("not a list");
            foreach (var item in list)
            {
                string? id = item?["id"]?.GetValue<string>(), product = item?["product"]?.GetValue<string>();
                if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(product)) throw new JsonException("a receipt without its id or product");
                _open.Add(new StoreReceipt(id, product));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            _open.Clear();
            SetAside(e.Message);
        }
    }

    // A file that does not read is kept beside, never thrown away: its receipts may still be granted by hand.
    private void SetAside(string why)
    {
        var aside = $"{FileName}.damaged-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        _log.Error($"Store: {FileName} does not read ({why}); kept as {aside}");
        _files.Move(FileName, aside);
    }

    private bool Save()
    {
        var list = new JsonArray();
        foreach (var r in _open) list.Add(new JsonObject { ["id"] = r.Id, ["product"] = r.ProductId });
        return _files.WriteAtomic(FileName, JsonSerializer.SerializeToUtf8Bytes(list));
    }
}
