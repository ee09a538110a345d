/*
 * Checks the desktop store front, which grants purchases without payment and keeps a receipt for
 * each until Finish is called with its id. Every new LocalStoreFront over the same directory plays
 * the part of a new run, so what it lists in Unfinished has come from disk. A receipts file that
 * cannot be read must leave an empty store, a copy set aside and a logged error.
 */
using Brindle.Desktop.Services;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Tests.Host;

public class LocalStoreFrontTests
{
    [Fact]
    public void Says_plainly_that_nothing_is_paid_and_keeps_receipts_on_disk_until_finished()
    {
        using var dir = new Scratch();
        var log = new ListLog();
        var files = new DataFiles(dir.Path, log);
        var store = new LocalStoreFront(files, log);
        Assert.Equal("Free on desktop — add 500 gems?", store.ConfirmationText("brindle.gems.500", "500 gems"));

        StoreReceipt? a = null, b = null;
        Assert.True(store.Purchase("brindle.gems.500", r => a = r));
        Assert.True(store.Purchase("brindle.hearts.5", r => b = r));
        // The callbacks have already run when Purchase returns, so both receipts are set here.
        // Their ids must differ, because Finish picks a receipt by id alone.
        Assert.NotEqual(a!.Id, b!.Id);

        // A new run finds both, finishes one; the run after finds only the other.
        var next = new LocalStoreFront(new DataFiles(dir.Path, log), log);
        // Whole receipts are compared, in order of purchase.
        Assert.Equal(new[] { a, b }, next.Unfinished());
        next.Finish(a.Id);
        Assert.Equal(new[] { b }, new LocalStoreFront(new DataFiles(dir.Path, log), log).Unfinished());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"id\":\"a\"}")]
    [InlineData("[{\"id\":\"a\"}]")]
    [InlineData("[{\"id\":5,\"product\":\"p\"}]")]
    public void A_file_that_does_not_read_is_kept_aside_and_logged(string text)
    {
        using var dir = new Scratch();
        File.WriteAllText(Path.Combine(dir.Path, LocalStoreFront.FileName), text);
        var log = new ListLog();
        var store = new LocalStoreFront(new DataFiles(dir.Path, log), log);
        Assert.Empty(store.Unfinished());
        // The name set aside has a varying ending, so it is found by pattern, and there must be
        // exactly one.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, LocalStoreFront.FileName + ".damaged-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(log.At(Brindle.Platform.Services.LogLevel.Error), m => m.Contains("does not read"));
    }
}
