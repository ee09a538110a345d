using Brindle.Platform.Scene;

namespace Brindle.Platform.Tweens;

/// <summary>Runs every tween of one world. (Placeholder: the full engine replaces this.)</summary>
public sealed class TweenEngine
{
    private readonly World _world;
    internal TweenEngine(World world) { _world = world; }

    /// <summary>Stops every tween of the target where it stands; with complete, jumps them to their end and runs their completion actions.</summary>
    public int Kill(object target, bool complete = false) => 0;

    internal void Update(in FrameTime time) { }
}
