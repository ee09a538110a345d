/*
 * Checks the desktop host's services by direct calls: file access held inside a data directory,
 * the stored device id and language choice, the link filter, and the seeded random source. Tests
 * that touch the disk make their own Scratch directory, so they share no state. Services that
 * report trouble get a ListLog, because a refused name, failed write or refused link is meant to
 * come back as a log entry and a plain result, not as an exception.
 */
using System.Globalization;
using System.Text;
using Brindle.Desktop.Services;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Tests.Host;

public class DataFilesTests
{
    [Fact]
    public void Atomic_writes_replace_the_file_and_leave_no_temporaries()
    {
        using var dir = new Scratch();
        var files = new DataFiles(dir.Path, new ListLog());
        // Nothing here makes the records folder, so the write has to create it.
        files.WriteAtomic("records/save.bin", new byte[] { 1, 2, 3 });
        files.WriteAtomic("records/save.bin", new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, files.Read("records/save.bin"));
        // Counts all files in the folder, so a temporary left by either write would make this two
        // and fail.
        Assert.Single(Directory.GetFiles(Path.Combine(dir.Path, "records")));
        files.Move("records/save.bin", "backup.bin");
        Assert.False(files.Exists("records/save.bin"));
        Assert.True(files.Exists("backup.bin"));
        files.Delete("backup.bin");
        Assert.Null(files.Read("backup.bin"));
    }

    /// <summary>
    /// Sizes 9, 10 and 11 against a limit of 10 pin the boundary: equal to the limit is still read,
    /// one more gives null. An empty file gives an empty array, not null, and a limit of 0 refuses
    /// a single byte.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 10)]
    [InlineData(9, 10)]
    [InlineData(10, 10)]
    [InlineData(11, 10)]
    [InlineData(70_000, 65_536)]
    [InlineData(65_536, 65_536)]
    [InlineData(1, 0)]
    public void A_bounded_read_returns_the_whole_file_up_to_the_limit_and_nothing_past_it(int size, int limit)
    {
        using var dir = new Scratch();
        var files = new DataFiles(dir.Path, new ListLog());
        // Neighbouring bytes differ, so a read shifted by one byte fails; values wrap at 256, for
        // example index 37 gives 259, stored as 3.
        var bytes = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(Path.Combine(dir.Path, "f.bin"), bytes);
        var read = files.ReadAtMost("f.bin", limit, out bool tooLarge);
        Assert.Equal(size > limit, tooLarge);
        if (size > limit) Assert.Null(read);
        else Assert.Equal(bytes, read);
    }

    [Fact]
    public void Temporaries_left_by_killed_writes_are_removed_and_nothing_else()
    {
        using var dir = new Scratch();
        var files = new DataFiles(dir.Path, new ListLog());
        // A temporary's name carries the writer's process id and a GUID. The id here is
        // 2147483640, picked so that no running process should own it.
        string Dead(string name) => $".{name}.{int.MaxValue - 7}.{Guid.NewGuid():N}.tmp";
        var leftovers = new[] { Dead("prefs-record"), Dead("window.json") };
        // Each name misses the pattern in some way: no leading dot, no id and GUID, a GUID that
        // does not parse, or the id of this running process, whose write could still be under way.
        var kept = new[] { "window.json", ".hidden.tmp", $".x.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp", ".a.12.notaguid.tmp", "b.1.tmp" };
        foreach (var f in leftovers.Concat(kept)) File.WriteAllText(dir.File(f), "x");
        Assert.Equal(2, files.RemoveLeftoverTemporaries());
        Assert.Equal(kept.OrderBy(f => f), Directory.GetFiles(dir.Path).Select(Path.GetFileName).OrderBy(f => f));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Names_that_leave_the_data_directory_are_refused_and_logged(string name)
    {
        using var dir = new Scratch();
        var log = new ListLog();
        // The data directory sits one level down, so an escaping "../outside.txt" would land
        // inside the scratch directory, where the check below looks for it.
        var files = new DataFiles(Path.Combine(dir.Path, "data"), log);
        files.WriteAtomic(name, new byte[] { 1 });
        Assert.Null(files.Read(name));
        Assert.False(files.Exists(name));
        Assert.False(File.Exists(Path.Combine(dir.Path, "outside.txt")));
        Assert.NotEmpty(log.At(LogLevel.Error));
    }

    [Fact]
    public void A_write_that_cannot_happen_is_logged_not_thrown()
    {
        using var dir = new Scratch();
        // A plain file holding the folder's name makes the write fail whatever rights the test
        // runs with.
        File.WriteAllText(dir.File("blocker"), "a file where a folder should be");
        var log = new ListLog();
        var files = new DataFiles(dir.Path, log);
        files.WriteAtomic("blocker/inner.bin", new byte[] { 1 });
        Assert.NotEmpty(log.At(LogLevel.Error));
    }
}

public class DeviceTests
{
    [Fact]
    public void The_device_id_is_made_once_and_kept()
    {
        using var dir = new Scratch();
        var log = new ListLog();
        // Each device gets its own DataFiles, so the id has to travel through the directory they
        // share.
        var first = new DesktopDevice(new DataFiles(dir.Path, log), log).DeviceId;
        var second = new DesktopDevice(new DataFiles(dir.Path, log), log).DeviceId;
        Assert.Equal(first, second);
        Assert.Equal(32, first.Length);

        File.WriteAllText(dir.File(DesktopDevice.IdFileName), "garbage");
        var third = new DesktopDevice(new DataFiles(dir.Path, log), log).DeviceId;
        Assert.NotEqual(first, third);
        // The stored bytes must be exactly the new id; a byte order mark or a trailing line break
        // would fail here.
        Assert.Equal(third, Encoding.UTF8.GetString(File.ReadAllBytes(dir.File(DesktopDevice.IdFileName))));
    }

    [Fact]
    public void The_device_tells_the_package_and_a_version()
    {
        using var dir = new Scratch();
        var log = new ListLog();
        var device = new DesktopDevice(new DataFiles(dir.Path, log), log);
        Assert.Equal("com.brindle.game", device.PackageId);
        Assert.False(string.IsNullOrWhiteSpace(device.Version));
        Assert.False(string.IsNullOrWhiteSpace(device.Model));
    }

    /// <summary>
    /// LC_ALL wins over LANG, so de_AT beside fr_FR gives German. C, POSIX and no variables at all
    /// mean English, while an unlisted code gives Unknown.
    /// </summary>
    [Theory]
    // LC_ALL, LANG → language
    [InlineData(null, "fr_FR.UTF-8", "French")]
    [InlineData("de_AT.UTF-8", "fr_FR.UTF-8", "German")]
    [InlineData(null, "pt-BR", "Portuguese")]
    [InlineData(null, "C.UTF-8", "English")]
    [InlineData(null, "POSIX", "English")]
    [InlineData(null, "xx_YY", "Unknown")]
    [InlineData(null, null, "English")]
    public void With_invariant_globalization_the_locale_variables_name_the_language(string? lcAll, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LANG"] = lang };
        Assert.Equal(expected, DesktopDevice.DetectLanguage(CultureInfo.InvariantCulture, k => env.GetValueOrDefault(k)));
    }
}

public class LinkTests
{
    /// <summary>
    /// A bare host has no scheme and is refused, and so is an https address with a line break in
    /// it, so the scheme alone does not decide.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:help@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("https://example.org/\n--rm", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_links_are_handed_on(string url, bool allowed)
    {
        Assert.Equal(allowed, SystemLinks.IsAllowed(url, out _));
    }

    [Fact]
    public void A_refused_link_is_not_opened()
    {
        var log = new ListLog();
        Assert.False(new SystemLinks(log).Open("file:///etc/passwd"));
        Assert.NotEmpty(log.At(LogLevel.Warning));
    }
}

public class RandomTests
{
    [Fact]
    public void A_seed_repeats_the_sequence_and_ranges_hold()
    {
        // Both generators must be drawn from in step, since one extra draw on either side would
        // shift all later comparisons.
        var a = new DesktopRandom(99);
        var b = new DesktopRandom(99);
        for (int i = 0; i < 1000; i++)
        {
            float v = a.Value;
            Assert.Equal(v, b.Value);
            Assert.InRange(v, 0f, 1f);
            int r = a.Range(3, 6);
            Assert.Equal(r, b.Range(3, 6));
            // The upper bound is exclusive: Range(3, 6) gives 3, 4 or 5. An empty or reversed
            // range, as below, gives its lower bound.
            Assert.InRange(r, 3, 5);
        }
        Assert.Equal(4, a.Range(4, 4));
        Assert.Equal(4, a.Range(4, 1));
    }
}
