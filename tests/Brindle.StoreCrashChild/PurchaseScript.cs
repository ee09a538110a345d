using Brindle.Desktop.Services;
using Brindle.Desktop.Store;
using Brindle.Platform.Hosting;
using Brindle.Platform.Services;
using Brindle.Profile;
using Brindle.Screens;

namespace Brindle.StoreCrashChild;

/// <summary>
/// The gem shop's pack 2 bought on a headless game over the real profile and the real local store. With a marker
/// the child holds still for good right after printing it: "confirmed" once the store has its receipt on disk and
/// before the grant, "granted" once the grant's batch has returned and before the store hears it is finished.
/// "restart" only starts the game (which grants what the last run left) and reports what is stored.
/// </summary>
internal static class PurchaseScript
{
    public static int Run(string dataDir, string marker, ILog log, Action<string> say)
    {
        void Hold(string line)
        {
            say(line);
            Thread.Sleep(TimeSpan.FromSeconds(30)); // the test kills it here
            Environment.Exit(3);
        }
        using var store = new SqlitePreferenceStore(dataDir, log);
        var files = new DataFiles(dataDir, log);
        var front = new HoldingStore(new LocalStoreFront(files, log), marker, Hold);
        var host = new HeadlessHost(new Brindle.Platform.Services.Services
        {
            Preferences = store, Clock = new DesktopClock(), Random = new DesktopRandom(1), Log = log,
            Audio = new HeadlessGame.SilentAudio(), Haptics = new RecordedHaptics(log), Files = files,
            Device = new DesktopDevice(files, log), Network = new DesktopNetwork(), Links = new SystemLinks(log), Store = front,
        });
        GameScene.Build(host.World, boot: false);
        host.Advance(1);
        string Report() => $"gems {GameData.GetGem(host.World)} ledger {PurchaseLedger.Entries(host.World).Count} open {front.Unfinished().Count}";
        if (marker == "restart")
        {
            say(Report());
            return 0;
        }
        host.World.Get<StateManager>()!.LoadPopup("SHOPGEM");
        host.Advance(1);
        if (!host.Click("Pack2")) throw new InvalidOperationException("no Pack2 in the gem shop");
        host.Advance(1);
        if (!host.Click("Confirm")) throw new InvalidOperationException("no Confirm over the gem shop");
        say(Report());
        return 0;
    }

    private sealed class HoldingStore : IStoreFront
    {
        private readonly IStoreFront _inner;
        private readonly string _marker;
        private readonly Action<string> _hold;

        public HoldingStore(IStoreFront inner, string marker, Action<string> hold) { _inner = inner; _marker = marker; _hold = hold; }

        public string? ConfirmationText(string productId, string what) => _inner.ConfirmationText(productId, what);

        public bool Purchase(string productId, Action<StoreReceipt?> finished) => _inner.Purchase(productId, r =>
        {
            if (_marker == "confirmed") _hold("confirmed");
            finished(r);
        });

        public IReadOnlyList<StoreReceipt> Unfinished() => _inner.Unfinished();

        public void Finish(string receiptId)
        {
            if (_marker == "granted") _hold("granted");
            _inner.Finish(receiptId);
        }
    }
}
