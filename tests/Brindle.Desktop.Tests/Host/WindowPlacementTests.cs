using Brindle.Desktop.Hosting;
using Brindle.Desktop.Services;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Tests.Host;

public class WindowPlacementTests
{
    public static TheoryData<WindowRect?, int, int, WindowRect> Cases => new()
    {
        // nothing kept: the default, or the default scaled to leave room for the title and task bars
        { null, 1920, 1200, new WindowRect(540, 960) },
        { null, 1366, 768, new WindowRect(396, 704) },
        { null, 0, 0, new WindowRect(540, 960) },                                            // screen size unknown
        // kept and still fitting: its size and place
        { new WindowRect(700, 1000, 300, 40, true), 1920, 1200, new WindowRect(700, 1000, 300, 40, true) },
        // kept, but its place is off this screen now (a second monitor unplugged): the size only
        { new WindowRect(700, 1000, 2500, 40, true), 1920, 1200, new WindowRect(700, 1000, 2500, 40, false) },
        { new WindowRect(700, 1000, 300, -30, true), 1920, 1200, new WindowRect(700, 1000, 300, -30, false) },
        // kept, but larger than this screen, or smaller than the window may be: the fitted default
        { new WindowRect(1200, 2000, 0, 0, true), 1366, 768, new WindowRect(396, 704) },
        { new WindowRect(20, 30, 0, 0, true), 1920, 1200, new WindowRect(540, 960) },
        { new WindowRect(301, 536, 0, 0, true), 1920, 1200, new WindowRect(540, 960) },      // too small to read
        // a small screen: the default fitted to it, but never below the smallest readable window
        { null, 800, 600, new WindowRect(324, 576) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_where_it_was_left_when_that_still_fits(WindowRect? kept, int monitorW, int monitorH, WindowRect expected)
    {
        Assert.Equal(expected, WindowPlacement.Choose(kept, monitorW, monitorH, 540, 960));
    }

    [Theory]
    [InlineData("""{"width":700,"height":1000,"x":300,"y":40}""", true)]
    [InlineData("""{"width":700,"height":1000,"x":300,"y":40,"extra":1}""", true)]
    [InlineData("", false)]
    [InlineData("{\"width\":700,", false)]
    [InlineData("""{"width":"wide","height":1000,"x":300,"y":40}""", false)]
    [InlineData("""{"height":1000,"x":300,"y":40}""", false)]
    [InlineData("[1,2,3]", false)]
    [InlineData("\u0000\u0001binary", false)]
    public void A_damaged_place_file_means_the_default_and_a_warning(string text, bool readable)
    {
        using var dir = new Scratch();
        var log = new ListLog();
        var files = new DataFiles(dir.Path, log);
        File.WriteAllText(dir.File(WindowPlacement.FileName), text);

        var read = WindowPlacement.Read(files, log);

        Assert.Equal(readable, read != null);
        Assert.Equal(readable ? 0 : 1, log.At(LogLevel.Warning).Count);
        if (readable) Assert.Equal(new WindowRect(700, 1000, 300, 40, true), read);
    }

    [Fact]
    public void A_written_place_reads_back()
    {
        using var dir = new Scratch();
        var log = new ListLog();
        var files = new DataFiles(dir.Path, log);
        Assert.Null(WindowPlacement.Read(files, log));
        WindowPlacement.Write(files, new WindowRect(612, 1088, -20, 15, true));
        Assert.Equal(new WindowRect(612, 1088, -20, 15, true), WindowPlacement.Read(files, log));
        Assert.Empty(log.At(LogLevel.Warning));
    }
}
