using Brindle.Art;
using Brindle.Platform.Scene;

namespace Brindle.Profile;

/// <summary>The looks of one circle skin: the outer circles' face and the centre holder's.</summary>
public sealed record SkinData(string id, CircleLook notCenterCircle, CircleLook centerCircle);

/// <summary>The circle skins. Only the built-in one exists until the skin shop arrives, so it is always current.</summary>
public sealed class SkinManager : Node
{
    public static readonly SkinData Classic = new(CircleSkins.DefaultId, CircleSkins.DefaultOuter, CircleSkins.DefaultCentre);

    public SkinManager() : base("SkinManager") { }

    public SkinData CurrentSkinData() => Classic;
}
