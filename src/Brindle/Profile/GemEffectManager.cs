using System.Collections.Immutable;
using System.Collections;
using Brindle.Art;
using Brindle.Core;
using Brindle.Facades;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Brindle.Platform.Tweens;
using Brindle.Screens;

namespace Brindle.Profile;

/// <summary>
/// Launches the sprites of a gain, one every 0.05 s, and makes each landing felt: a light pulse (when the player
/// allows it), a pop of the icon, a spark from the pool and a chime. Every sprite is made once, with the scene;
/// a gain reuses them, so the only objects a gain takes are the pooled sparks.
/// </summary>
public sealed class GemEffectManager : Node
{
    public const float LaunchGap = 0.05f;
    public const float SoundVolume = 0.75f;

    // Waits hold only their length, so one of each serves every launch.
    private static readonly WaitForSecondsRealtime Gap = new(LaunchGap);
    private static readonly WaitForSecondsRealtime InitDelay = new(0.1f);

    /// <summary>The gem ring, in layout order; a gain launches it from the last to the first.</summary>
    public readonly List<GemEffect> gems = new();
    /// <summary>The heart ring for gains other than 1, 2 and 5 hearts.</summary>
    public readonly List<GemEffect> hearts = new();
    public readonly List<GemEffect> heart2 = new();
    public readonly List<GemEffect> heart5 = new();
    public readonly List<GemEffect> heart1 = new();
    /// <summary>The spark a landing makes, taken from the object pool.</summary>
    public readonly Template<ParticleDespawner> burst = new("WalletSpark", BuildSpark);

    private readonly RectNode _sparkLayer;

    public GemEffectManager(RectNode gemParent, RectNode heartParent, RectNode sparkLayer) : base("GemEffectManager")
    {
        _sparkLayer = sparkLayer;
        Fill(gems, gemParent, "Gem", WalletArt.GemSprite, WalletArt.GemSpark, WalletArt.Gems);
        Fill(hearts, heartParent, "Heart", WalletArt.HeartSprite, WalletArt.HeartSpark, WalletArt.Hearts);
        Fill(heart1, heartParent, "Heart1_", WalletArt.HeartSprite, WalletArt.HeartSpark, WalletArt.Heart1);
        Fill(heart2, heartParent, "Heart2_", WalletArt.HeartSprite, WalletArt.HeartSpark, WalletArt.Heart2);
        Fill(heart5, heartParent, "Heart5_", WalletArt.HeartSprite, WalletArt.HeartSpark, WalletArt.Heart5);
    }

    /// <summary>How many gems a gem gain launches.</summary>
    public int Ng => gems.Count;
    /// <summary>How many hearts the ring holds; a gain of this many or more is a full heart gain.</summary>
    public int Nh => hearts.Count;

    private void Fill(List<GemEffect> into, RectNode parent, string name, Shape shape, Color spark, ImmutableArray<SpriteSpot> spots)
    {
        for (int i = 0; i < spots.Length; i++) into.Add(parent.Add(new GemEffect(name + i, shape, spots[i], spark, this)));
    }

    private static ParticleDespawner BuildSpark() => new("WalletSpark", new ParticleEmitter("Sparks", 24)
    {
        StartColor = WalletArt.GemSpark, BurstCount = WalletArt.SparkCount, StartSpeed = WalletArt.SparkSpeed,
        StartLifetime = WalletArt.SparkLifetime, StartSize = WalletArt.SparkSize, Drag = 4f, Shape = Icons.Star,
    });

    public void DoAnimGem(RectNode target) => World?.Routines.Start(this, C_DoAnimGem(target));

    public void DoAnimHeart(RectNode target, int volume) => World?.Routines.Start(this, C_DoAnimHeart(target, volume));

    private IEnumerator C_DoAnimGem(RectNode target)
    {
        yield return Gap;
        PlaySound(SoundNames.BuyDiamond, SoundVolume);
        for (int k = gems.Count - 1; k >= 0; k--)
        {
            gems[k].InitAndDoAnim(target);
            yield return Gap;
        }
    }

    private IEnumerator C_DoAnimHeart(RectNode target, int volume)
    {
        yield return Gap;
        PlaySound(SoundNames.BuyDiamond, SoundVolume);
        int n = Math.Min(volume, hearts.Count);
        var formation = FormationFor(n);
        if (formation != null)
        {
            for (int i = 0; i < formation.Count; i++)
            {
                formation[i].InitAndDoAnim(target);
                yield return Gap;
            }
            yield break;
        }
        for (int k = n - 1; k >= 0; k--)
        {
            hearts[k].InitAndDoAnim(target);
            yield return Gap;
        }
    }

    /// <summary>The laid-out set for a gain of exactly 1, 2 or 5 hearts; other gains use the ring.</summary>
    public List<GemEffect>? FormationFor(int hearts) => hearts switch { 1 => heart1, 2 => heart2, 5 => heart5, _ => null };

    /// <summary>Shows every gem in place without flying (a gift that presents its gems before granting them).</summary>
    public IEnumerator C_InitState2()
    {
        yield return InitDelay;
        for (int k = gems.Count - 1; k >= 0; k--)
        {
            gems[k].Init();
            yield return Gap;
        }
    }

    /// <summary>A sprite has landed on its target.</summary>
    internal void OnArrive(GemEffect sprite, RectNode target)
    {
        var w = World;
        if (w == null) return;
        if (GameData.GetIsVibrate(w)) w.Services.Haptics.Haptic(HapticTypes.LightImpact);
        target.CompleteTweens();
        (target as WalletIcon)?.Pop();
        var pool = w.Get<GPoolManager>();
        if (pool != null)
        {
            var spark = pool.Spawn(burst);
            spark.SetParent(_sparkLayer, false);
            spark.LocalScale = System.Numerics.Vector2.One;
            spark.LocalRotation = 0f;
            spark.Position = target.Position;
            spark.ps.StartColor = sprite.SparkColour;
        }
        PlaySound(SoundNames.Diamond2, 1f);
    }

    /// <summary>The gain's sound alone, for a gain shown without flying sprites (reduced motion).</summary>
    public void PlayGainSound() => PlaySound(SoundNames.BuyDiamond, SoundVolume);

    private void PlaySound(string sound, float volume) => World?.Get<AudioSystem>()?.playEffect(sound, volume);
}
