/*
 * Checks a pool that keeps one stack of free objects per template. Spawn takes a free object or
 * makes a new one, and puts it live under the root; Despawn switches it off, moves it under the
 * pool and makes it free again. Misuse is reported through the error log and not by an exception,
 * so the tests read the fake log as well as the objects. The test framework builds the class anew
 * for each test, so the pool, the log and the templates are not shared.
 */
using Brindle.Platform.Hosting;
using Brindle.Platform.Scene;
using Brindle.Screens;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Widgets;

public class GPoolManagerTests
{
    private readonly FakeServices _fakes = new(1);
    private readonly HeadlessHost _host;
    private readonly GPoolManager _pool;
    private readonly Template<Node> _spark = new("Spark", () => new Node("Spark"));
    private readonly Template<Node> _ring = new("Ring", () => new Node("Ring"));

    public GPoolManagerTests()
    {
        _host = new HeadlessHost(_fakes.Build());
        _pool = _host.World.Root.Add(new GPoolManager());
    }

    [Fact]
    public void A_given_back_object_is_handed_out_again_live_at_the_root()
    {
        var first = _pool.Spawn(_spark);
        Assert.Single(_pool.Pools);
        _pool.Despawn(first);
        Assert.False(first.ActiveSelf);
        Assert.Same(_pool, first.Parent);
        Assert.Equal(1, _pool.FreeCount(_spark));

        var again = _pool.Spawn(_spark);
        Assert.Same(first, again);
        Assert.True(again.IsLive);
        Assert.Same(_host.World.Root, again.Parent);
        Assert.Equal(0, _pool.FreeCount(_spark));

        var other = _pool.Spawn(_spark);   // the stack is empty: a new copy
        Assert.NotSame(first, other);
        Assert.Single(_pool.Pools);
        Assert.Empty(_fakes.Log.Errors);
    }

    [Fact]
    public void Despawning_all_of_a_template_gives_back_only_its_own()
    {
        var sparks = new[] { _pool.Spawn(_spark), _pool.Spawn(_spark), _pool.Spawn(_spark) };
        var ring = _pool.Spawn(_ring);
        Assert.Equal(2, _pool.Pools.Count);

        // Goes by template: the three sparks come back, while the ring belongs to another pool and
        // stays live until DespawnEverything.
        _pool.DespawnAll(_spark);
        Assert.All(sparks, s => Assert.False(s.ActiveSelf));
        Assert.True(ring.IsLive);
        Assert.Equal(3, _pool.FreeCount(_spark));

        _pool.DespawnEverything();
        Assert.False(ring.ActiveSelf);
        Assert.Empty(_fakes.Log.Errors);
    }

    /// <summary>
    /// Each row pairs the exact message with the call that must cause it. Spawn names its type
    /// because null gives the compiler nothing to infer it from.
    /// </summary>
    public static TheoryData<string, Action<GPoolManager>> Mistakes => new()
    {
        { "Error Unable Spawn null Object", p => p.Spawn<Node>(null) },
        { "Error Unable Despawn null Object", p => p.Despawn(null) },
        { "Error Unable Despawn null Object", p => p.DespawnAll(null) },
        { "Unknown Despawn Object", p => p.Despawn(new Node("Stranger")) },
        { "Unknown Despawn Object", p => p.DespawnAll(new Template<Node>("Unseen", () => new Node())) },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_logged_as_an_error_and_changes_nothing(string error, Action<GPoolManager> mistake)
    {
        // One live object and one pool exist beforehand, so the asserts can show that the mistake
        // neither took the object back nor added a pool.
        var out1 = _pool.Spawn(_spark);
        mistake(_pool);
        Assert.Equal(new[] { error }, _fakes.Log.Errors);
        Assert.True(out1.IsLive);
        Assert.Single(_pool.Pools);
    }

    [Fact]
    public void Giving_back_twice_logs_the_second_time()
    {
        var spark = _pool.Spawn(_spark);
        _pool.Despawn(spark);
        _pool.Despawn(spark);
        Assert.Equal(new[] { "Unknown Despawn Object" }, _fakes.Log.Errors);
        // Still one: an object stacked twice would later be handed to two callers at once.
        Assert.Equal(1, _pool.FreeCount(_spark));
    }
}
