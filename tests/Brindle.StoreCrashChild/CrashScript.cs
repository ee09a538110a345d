using Brindle.Platform.Services;

namespace Brindle.StoreCrashChild;

/// <summary>
/// The fixed sequences of preference writes (single writes, or batches) the child performs. The test replays the same sequence in memory, so it
/// knows exactly what the database must hold after any number of completed operations.
/// </summary>
public static class CrashScript
{
    /// <summary>Performs operation <paramref name="i"/> (0-based) on a store.</summary>
    public static void Apply(IPreferenceStore store, int i)
    {
        switch (i % 4)
        {
            case 0:
                // A fresh key every time: the database keeps growing.
                store.SetInt($"n{i}", unchecked(i * 7919 - 123));
                break;
            case 1:
                store.SetString("counter", $"c{i}");
                break;
            case 2:
                // Texts of up to a few kilobytes spill onto overflow pages.
                store.SetString($"t{i % 32}", new string((char)('a' + i % 26), i * 37 % 3000) + i);
                break;
            default:
                if (i / 4 % 2 == 0) store.DeleteKey($"n{i - 7}");
                else store.SetInt("counter", i); // the same key switches between text and integer
                break;
        }
    }

    /// <summary>The state after the first <paramref name="count"/> operations, as key → int or string.</summary>
    public static Dictionary<string, object> StateAfter(int count)
    {
        var model = new ModelStore();
        for (int i = 0; i < count; i++) Apply(model, i);
        return model.Values;
    }

    public const int StartDiamonds = 1_000_000;
    public const int SkinPrice = 7;

    /// <summary>
    /// Batch <paramref name="i"/> (0-based): a skin bought with diamonds, the way the shop would write it, with a
    /// receipt text of up to a few kilobytes so one commit spans many pages.
    /// </summary>
    public static bool ApplyBatch(IPreferenceStore store, int i) => store.WriteBatch(() =>
    {
        store.SetInt("diamond", store.GetInt("diamond", StartDiamonds) - SkinPrice);
        store.SetInt($"skin_{i}", 1);
        store.SetString("receipt", new string((char)('a' + i % 26), i * 53 % 4000) + i);
    });

    /// <summary>The state after the first <paramref name="count"/> batches.</summary>
    public static Dictionary<string, object> BatchStateAfter(int count)
    {
        var model = new ModelStore();
        for (int i = 0; i < count; i++) ApplyBatch(model, i);
        return model.Values;
    }

    private sealed class ModelStore : IPreferenceStore
    {
        public readonly Dictionary<string, object> Values = new();
        public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int n ? n : defaultValue;
        public void SetInt(string key, int value) => Values[key] = value;
        public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        public void SetString(string key, string value) => Values[key] = value;
        public bool HasKey(string key) => Values.ContainsKey(key);
        public void DeleteKey(string key) => Values.Remove(key);
    }
}
