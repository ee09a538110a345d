using System.Text.Json;
using Brindle.Art;
using Brindle.Core;
using Brindle.Platform.Scene;
using Brindle.Screens;

namespace Brindle.Profile;

/// <summary>How the player gets a skin.</summary>
public enum SkinType
{
    /// <summary>Bought in the shop for its price in gems.</summary>
    Diamond = 0,
    /// <summary>Always owned.</summary>
    Included = 1,
    /// <summary>Won on the prize wheel; never sold.</summary>
    SpinWheel = 2,
}

/// <summary>
/// One skin of the catalogue: its identifier (which forms its profile keys), the name the shop shows, how it is
/// got, its price in gems (for gem skins) and its two looks: the centre holder's (also its picture in the shop)
/// and the six outer circles'.
/// </summary>
public sealed record SkinData(string ID, string name, SkinType type, int price, CircleLook centerCircle, CircleLook notCenterCircle);

/// <summary>
/// The circle skins: the catalogue, the skin in use, and the answers about ownership. The skin in use changes only
/// through <see cref="SetCurrentSkinData"/>, which stores it and re-skins the board at once.
/// </summary>
public sealed class SkinManager : Node
{
    public static readonly SkinData Classic = CircleSkins.Catalogue[0];

    /// <summary>The catalogue, in shop order; entry 0 is the skin every player starts with.</summary>
    public SkinData[] skinDatas;
    public int currentSkin;

    public SkinManager() : this(CircleSkins.Catalogue) { }

    /// <summary>A manager over a catalogue; an empty one is replaced by the built-in skin, since every rule needs an entry 0.</summary>
    public SkinManager(SkinData[] catalogue) : base("SkinManager")
    {
        skinDatas = catalogue.Length > 0 ? catalogue : new[] { Classic };
    }

    private World W => World!;

    /// <summary>
    /// When the scene's objects exist: the catalogue is checked (every problem logged, none fatal) and the stored
    /// skin is selected; a stored identifier the catalogue no longer has selects entry 0 without rewriting the store.
    /// </summary>
    public void Awake()
    {
        foreach (var problem in CheckCatalogue(skinDatas)) W.Services.Log.Error("Skin catalogue: " + problem);
        currentSkin = FromIDtoIndex(GameData.CurrentSkinID(W));
    }

    /// <summary>When the scene starts running: the board, built by now, wears the skin in use.</summary>
    public void Start() => W.Get<PieceHolderManager>()?.UpdateSkin();

    /// <summary>
    /// What is wrong with a catalogue, one text per problem: no entries, an empty or repeated identifier, a type
    /// the game does not know, a gem skin without a positive price. An empty list means it is sound.
    /// </summary>
    public static List<string> CheckCatalogue(IReadOnlyList<SkinData> catalogue)
    {
        var problems = new List<string>();
        if (catalogue.Count == 0) problems.Add("no skins");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < catalogue.Count; i++)
        {
            var s = catalogue[i];
            if (string.IsNullOrEmpty(s.ID)) problems.Add($"entry {i} has no identifier");
            else if (!seen.Add(s.ID)) problems.Add($"entry {i} repeats the identifier \"{s.ID}\"");
            if (!Enum.IsDefined(s.type)) problems.Add($"entry {i} (\"{s.ID}\") has an unknown type {(int)s.type}");
            else if (s.type == SkinType.Diamond && s.price <= 0) problems.Add($"entry {i} (\"{s.ID}\") is sold for {s.price} gems");
        }
        return problems;
    }

    public SkinData CurrentSkinData() => skinDatas[currentSkin];
    public int CurrentSkinIndex() => currentSkin;

    /// <summary>The identifier of the catalogue's first skin, which every player owns without a stored key.</summary>
    public string FirstSkinID() => skinDatas[0].ID;

    /// <summary>The first catalogue index with this identifier; 0 (and an error) when there is none.</summary>
    public int FromIDtoIndex(string id)
    {
        for (int i = 0; i < skinDatas.Length; i++) if (skinDatas[i].ID == id) return i;
        World?.Services.Log.Error("Something wrong with skin data");
        return 0;
    }

    /// <summary>The catalogue entry with this identifier; null (and an error) when there is none.</summary>
    public SkinData? FromIDToSKinData(string id)
    {
        foreach (var s in skinDatas) if (s.ID == id) return s;
        World?.Services.Log.Error("Something wrong with skin data");
        return null;
    }

    /// <summary>Puts a skin on: stored (and marked used) at once, and the board wears it at once.</summary>
    public void SetCurrentSkinData(int index)
    {
        if (index < 0 || index >= skinDatas.Length) return;
        currentSkin = index;
        GameData.SetCurrentSkinID(W, skinDatas[index].ID);
        W.Get<PieceHolderManager>()?.UpdateSkin();
    }

    /// <summary>Whether the player owns this catalogue entry. "Included" skins count as owned without a stored key.</summary>
    public bool IsOwned(int index)
    {
        var s = skinDatas[index];
        return s.type == SkinType.Included || GameData.IsSkinUnlocked(W, s.ID);
    }

    /// <summary>
    /// The home screen's dot: some skin past the first that the player has and has never put on, either included
    /// or bought. Wheel skins never light it.
    /// </summary>
    public bool IsHaveSkinDidntUse()
    {
        for (int i = 1; i < skinDatas.Length; i++)
        {
            var s = skinDatas[i];
            if (GameData.IsUsedToUse(W, s.ID)) continue;
            if (s.type == SkinType.Included) return true;
            if (s.type == SkinType.Diamond && GameData.IsSkinUnlocked(W, s.ID)) return true;
        }
        return false;
    }

    /// <summary>How many catalogue skins have been unlocked; the first always counts, included ones only with their key.</summary>
    public int TotalSkinUnlocked()
    {
        int n = 0;
        foreach (var skin in skinDatas) if (GameData.IsSkinUnlocked(W, skin.ID)) n++;
        return n;
    }

    /// <summary>The skin part of a script's state dump: the skin in use, the skins owned, and the shop's centred entry while it is open.</summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        json.WriteString("skin", CurrentSkinData().ID);
        json.WriteStartArray("ownedSkins");
        for (int i = 0; i < skinDatas.Length; i++) if (IsOwned(i)) json.WriteStringValue(skinDatas[i].ID);
        json.WriteEndArray();
        var shop = W.Get<StateShopCircle>();
        if (shop is { IsOpen: true }) json.WriteNumber("shopIndex", shop.gScrollView.CurrentIndex);
        else json.WriteNull("shopIndex");
        json.WriteBoolean("shopMoving", shop is { IsOpen: true } && shop.gScrollView.IsMoving);
    }
}
