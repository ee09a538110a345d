using Brindle.Art;
using Brindle.Platform.Scene;

namespace Brindle.Profile;

/// <summary>The looks of one circle skin: the outer circles' face and the centre holder's.</summary>
public sealed record SkinData(string ID, CircleLook notCenterCircle, CircleLook centerCircle);

/// <summary>
/// The circle skins. The catalogue holds only the built-in skin until the skin shop arrives, so that skin is
/// always the one in use; ownership already goes through the profile, so skins added later count the same way.
/// </summary>
public sealed class SkinManager : Node
{
    public static readonly SkinData Classic = new(CircleSkins.DefaultId, CircleSkins.DefaultOuter, CircleSkins.DefaultCentre);

    /// <summary>The catalogue, in shop order; entry 0 is the skin every player starts with.</summary>
    public SkinData[] skinDatas = { Classic };
    public int currentSkin;

    public SkinManager() : base("SkinManager") { }

    public SkinData CurrentSkinData() => skinDatas[currentSkin];

    /// <summary>The identifier of the catalogue's first skin, which every player owns without a stored key.</summary>
    public string FirstSkinID() => skinDatas.Length > 0 ? skinDatas[0].ID : Classic.ID;

    /// <summary>How many catalogue skins the player owns; the first always counts.</summary>
    public int TotalSkinUnlocked()
    {
        int n = 0;
        foreach (var skin in skinDatas) if (GameData.IsSkinUnlocked(World!, skin.ID)) n++;
        return n;
    }
}
