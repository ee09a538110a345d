using System.Text.Json.Nodes;
using Brindle.Facades;

namespace Brindle.StoreCrashChild;

/// <summary>
/// A registry record for the registry's crash test: the number of the save that wrote it, padded to a size that
/// changes from save to save so the files do not stay one length.
/// </summary>
public sealed class GenerationRecord : ISaveData
{
    public const string Name = "generation";

    private readonly SaveGameManager _registry;
    private readonly bool _optional;

    public GenerationRecord(SaveGameManager registry, bool optional)
    {
        _registry = registry;
        _optional = optional;
        RegisterSaveData();
    }

    /// <summary>The generation last handed in or set; 0 when nothing was stored.</summary>
    public int Generation { get; private set; }
    public bool DataChanged { get; set; }

    public void Set(int generation)
    {
        Generation = generation;
        DataChanged = true;
    }

    public JsonNode GetData() => new JsonObject { ["gen"] = Generation, ["pad"] = Padding(Generation) };

    public void SetData(string data) => Generation = ReadGeneration(data) ?? 0;

    public void RegisterSaveData()
    {
        if (_optional) _registry.RegisterOptionalData(Name, this);
        else _registry.RegisterMandatoryData(Name, this);
    }

    /// <summary>The generation a record text holds, or null when it is not a whole record of this kind.</summary>
    public static int? ReadGeneration(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var o = JsonNode.Parse(text) as JsonObject;
        if (o?["gen"] is not JsonValue g || o["pad"]?.GetValue<string>() is not { } pad) return null;
        int gen = g.GetValue<int>();
        return pad == Padding(gen) ? gen : null;
    }

    private static string Padding(int generation) => new((char)('a' + generation % 26), generation * 37 % 1500);
}
