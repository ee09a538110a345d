using Brindle.Platform.Hosting;
using Brindle.Platform.Scene;
using Brindle.Tests.Fakes;

namespace Brindle.Bench;

/// <summary>A scene built in a headless host on the in-memory services, ready to step.</summary>
internal sealed class FrameScene
{
    public static readonly string[] Names = { "gallery", "game" };

    private FrameScene(string name, FakeServices services, HeadlessHost host)
    {
        Name = name; Services = services; Host = host;
    }

    public string Name { get; }
    public FakeServices Services { get; }
    public HeadlessHost Host { get; }
    /// <summary>Who plays the scene (the game scene); null when the scene runs by itself.</summary>
    public PlayedGame? Player { get; private init; }

    /// <summary>One frame: the player's input for it, then the frame.</summary>
    public void Step()
    {
        Player?.BeforeFrame();
        Host.Step();
    }

    public static FrameScene Create(string name, int seed)
    {
        var services = new FakeServices(seed);
        var host = new HeadlessHost(services.Build());
        switch (name)
        {
            case "gallery": GalleryScene.Build(host.World); break;
            case "game":
                // A returning player in the middle of an Endless game with slices on the board, and hearts to
                // pay for continues all session long.
                var (played, board) = BusyBoard.OnBoard(seed, hearts: 1_000_000);
                return new FrameScene(name, played, board) { Player = new PlayedGame(board) };
            default: throw new ArgumentException($"unknown scene '{name}' (one of: {string.Join(", ", Names)})");
        }
        return new FrameScene(name, services, host);
    }

    /// <summary>Nodes in the tree, and how many of them are live (active with all parents).</summary>
    public (int All, int Live) CountNodes()
    {
        int all = 0, live = 0;
        void Walk(Node n)
        {
            all++;
            if (n.IsLive) live++;
            foreach (var c in n.Children) Walk(c);
        }
        Walk(Host.World.Root);
        return (all, live);
    }
}
