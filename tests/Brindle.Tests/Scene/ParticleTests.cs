/*
 * Checks that a ParticleEmitter's burst lasts for its start lifetime, stays within the capacity,
 * and ages in scaled game time only while the emitter is live.
 */
using Brindle.Platform.Scene;

namespace Brindle.Tests.Scene;

public class ParticleTests
{
    /// <summary>
    /// The frame count is the lifetime at 60 frames a second, for example 0.6 * 60 = 36.
    /// </summary>
    [Theory]
    [InlineData(12, 0.6f, 36)]
    [InlineData(5, 0.5f, 30)]
    [InlineData(30, 1f, 60)]
    [InlineData(1, 0.25f, 15)]
    public void A_burst_lives_its_start_lifetime_and_then_is_gone(int count, float lifetime, int frames)
    {
        var host = Fixture.NewHost();
        var emitter = host.World.Root.Add(new ParticleEmitter(capacity: 64) { BurstCount = count, StartLifetime = lifetime });
        emitter.Play();
        Assert.Equal(count, emitter.AliveCount);

        // One frame short of the lifetime the whole burst must still be there, and the next step
        // removes it at once.
        host.Step(frames - 1);
        Assert.True(emitter.IsAlive);
        Assert.Equal(count, emitter.AliveCount);
        host.Step();
        Assert.False(emitter.IsAlive);
        Assert.Equal(0, emitter.Particles.Length);
    }

    [Fact]
    public void Bursts_never_go_beyond_the_capacity()
    {
        var host = Fixture.NewHost();
        var emitter = host.World.Root.Add(new ParticleEmitter(capacity: 10) { BurstCount = 50 });
        emitter.Emit(6);
        // Only four of these six fit. Play later asks for 50 while all ten places are still taken,
        // so nothing is added.
        emitter.Emit(6);
        Assert.Equal(10, emitter.AliveCount);
        host.Step(3);
        emitter.Play();
        Assert.Equal(10, emitter.AliveCount);
        Assert.Equal(10, emitter.Particles.Length);
    }

    [Fact]
    public void Particles_age_in_game_time_and_only_while_the_emitter_is_live()
    {
        var host = Fixture.NewHost();
        var emitter = host.World.Root.Add(new ParticleEmitter { BurstCount = 3, StartLifetime = 0.5f });
        emitter.Play();
        emitter.SetActive(false);
        host.Advance(2);
        Assert.Equal(3, emitter.AliveCount);

        emitter.SetActive(true);
        host.World.TimeScale = 0.5f;
        // At half speed this ages the particles by 0.45 of their 0.5 seconds. The next 0.2 brings
        // them to 0.55, past the end.
        host.Advance(0.9);
        Assert.True(emitter.IsAlive);
        host.Advance(0.2);
        Assert.False(emitter.IsAlive);
    }
}
