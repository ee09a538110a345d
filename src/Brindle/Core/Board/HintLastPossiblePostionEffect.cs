/*
 * Pulses a glow node in timed rounds while a flag is set. _Update adds frame time to a counter
 * and, past the loop time, starts C_Play, which calls Pulse three times. Play and Stop only flip
 * the flag both read.
 */
using System.Collections;
using System.Numerics;
using Brindle.Facades;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Brindle.Core;

/// <summary>
/// A slow triple pulse on one circle, with a fading chime, every 4.5 s while it plays. Each step checks that it
/// is still wanted, so stopping it mid-pulse cuts the rest short.
/// </summary>
public sealed class HintLastPossiblePostionEffect : Node
{
    public const float loopTime = 4.5f;
    public readonly SpriteNode display;
    public bool isPlaying;
    /// <summary>
    /// Starts above loopTime, so the first live _Update after Play begins a round without waiting
    /// out a loop.
    /// </summary>
    public float timeCounter = 10f;

    public HintLastPossiblePostionEffect(SpriteNode glow) : base("HintLastPossiblePostionEffect")
    {
        display = Add(glow);
        display.SetActive(false);
    }

    public void Play() => isPlaying = true;
    public void Stop() => isPlaying = false;

    public void _Update()
    {
        if (!IsLive) return;
        timeCounter += World!.Time.DeltaTime;
        if (!(timeCounter > loopTime) || !isPlaying) return;
        // A round lasts 3.5 s (2 + 0.5 + 0.5 + a 0.5 fade), under loopTime, so rounds don't
        // overlap.
        timeCounter = 0;
        World.Routines.Start(this, C_Play());
    }

    public IEnumerator C_Play()
    {
        if (!isPlaying) yield break;
        yield return new WaitForSeconds(2f);
        if (!isPlaying) yield break;
        Pulse(0.8f, 1f, 1.2f);
        yield return new WaitForSeconds(0.5f);
        if (!isPlaying) yield break;
        Pulse(0.6f, 0.8f, 1.15f);
        yield return new WaitForSeconds(0.5f);
        if (!isPlaying) yield break;
        Pulse(0.3f, 0.6f, 1.1f).OnComplete(() => display.SetActive(false));
    }

    private Tween Pulse(float volume, float alpha, float scale)
    {
        World!.Get<AudioSystem>()?.playEffect(SoundNames.Hint, volume);
        display.SetActive(true);
        // The last pulse's tweens run as long as the 0.5 s gap, so they are ended before the
        // values reset.
        display.KillTweens();
        display.LocalScale = Vector2.One;
        display.Color = display.Color.WithAlpha(alpha);
        display.ScaleTo(scale, 0.5f);
        return display.FadeTo(0f, 0.5f);
    }
}
