/*
 * Exercises FontChoice.Remember and FontChoice.Read as a pair that shares one record in a
 * DataFiles directory. Each test builds its own Scratch directory with a dummy font, so only the
 * file's presence, size and write time can matter, not real font content. The stale cases run
 * Remember first, then spoil either the font or the record, then Read with a fresh log. The last
 * test takes write permission away from the data directory instead.
 */
using Brindle.Desktop.Rendering;
using Brindle.Desktop.Services;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// The remembered font: believed while the file it names is unchanged, and in every other case read as nothing
/// (with a line in the log), so the start falls back to the lookup.
/// </summary>
public class FontChoiceTests
{
    [Fact]
    public void A_remembered_font_is_read_back_while_its_file_is_unchanged()
    {
        using var dir = new Scratch();
        var font = dir.File("Round-Bold.ttf");
        File.WriteAllBytes(font, new byte[1234]);
        var files = new DataFiles(dir.File("data"), new ListLog());

        Assert.Null(FontChoice.Read(files, new ListLog())); // a first start: nothing remembered, nothing said
        FontChoice.Remember(files, font, new ListLog());
        Assert.Equal(font, FontChoice.Read(files, new ListLog()));
    }

    /// <summary>
    /// Each row pairs a failure message with an action given the font path and the record path, in
    /// that order; an action uses one and ignores the other. The touched font keeps its 1234 bytes
    /// and moves five minutes back, so an older time must count as a change too. The shortened
    /// record keeps its real first line, followed by 12 and nothing after it.
    /// </summary>
    public static TheoryData<string, Action<string, string>> Stale => new()
    {
        { "the font was removed", (font, _) => File.Delete(font) },
        { "the font was replaced by a larger file", (font, _) => File.WriteAllBytes(font, new byte[2000]) },
        { "the font was touched", (font, _) => File.SetLastWriteTimeUtc(font, File.GetLastWriteTimeUtc(font).AddMinutes(-5)) },
        { "the record is text of another kind", (_, record) => File.WriteAllText(record, "{\"font\": \"x\"}") },
        { "the record lost its last line", (_, record) => File.WriteAllText(record, File.ReadAllText(record).Split('\n')[0] + "\n12\n") },
        { "the record is binary", (_, record) => File.WriteAllBytes(record, new byte[] { 0xFF, 0xFE, 0, 1, 2 }) },
        { "the record is huge", (_, record) => File.WriteAllText(record, new string('a', 100_000)) },
        { "the record is empty", (_, record) => File.WriteAllText(record, "") },
    };

    [Theory, MemberData(nameof(Stale))]
    public void A_choice_that_no_longer_holds_is_not_believed(string why, Action<string, string> spoil)
    {
        using var dir = new Scratch();
        var font = dir.File("Round-Bold.ttf");
        File.WriteAllBytes(font, new byte[1234]);
        var data = dir.File("data");
        var files = new DataFiles(data, new ListLog());
        FontChoice.Remember(files, font, new ListLog());

        spoil(font, Path.Combine(data, FontChoice.FileName));
        // A log of its own, so the line asserted below can only come from this Read and not from
        // Remember.
        var log = new ListLog();
        Assert.True(FontChoice.Read(files, log) == null, why);
        Assert.Contains(log.At(LogLevel.Info), l => l.Contains("looking the font up"));
    }

    [SkippableFact]
    public void A_directory_that_cannot_be_written_leaves_no_choice_and_no_error()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        using var dir = new Scratch();
        var font = dir.File("Round-Bold.ttf");
        File.WriteAllBytes(font, new byte[10]);
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        // Without the write bit no file can be created inside, while read and execute still let
        // the directory be listed and entered.
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // Skip.If leaves by throwing, so the mode is restored in a finally block, which runs
        // before dir is disposed.
        try
        {
            // Permission bits do not bind root, so a real write decides whether the directory is
            // closed to this user.
            bool writable = true;
            try { File.WriteAllText(Path.Combine(data, "probe"), ""); File.Delete(Path.Combine(data, "probe")); }
            catch (UnauthorizedAccessException) { writable = false; }
            Skip.If(writable, "the directory stays writable for this user (root)");
            var log = new ListLog();
            // DataFiles and FontChoice share this log, so an error from either one fails the last
            // assertion.
            var files = new DataFiles(data, log);
            FontChoice.Remember(files, font, log);
            Assert.Null(FontChoice.Read(files, log));
            Assert.Empty(log.At(LogLevel.Error));
        }
        finally { File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }
}
