/*
 * Checks how the game's start is configured: OptionsParser.Parse turns the command line into
 * HostOptions or an error text, and DataDirectory.Resolve picks the data directory from the
 * command line, the environment and the platform's default. Both are called with plain values and
 * never touch the real environment, so the cases hold on any machine.
 */
namespace Brindle.Desktop.Tests.Host;

public class OptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var r = OptionsParser.Parse(new[]
        {
            "--data-dir", "/tmp/d", "--seed", "-42", "--frames", "60", "--screenshot", "out.png",
            "--script", "s.txt", "--verbose", "--gallery",
        });
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.Equal("/tmp/d", o.DataDir);
        // A word starting with a dash is still taken as the value when the option before it needs
        // one.
        Assert.Equal(-42, o.Seed);
        Assert.Equal(60, o.Frames);
        Assert.Equal("out.png", o.Screenshot);
        Assert.Equal("s.txt", o.ScriptPath);
        Assert.True(o.Verbose);
        Assert.True(o.Gallery);
    }

    [Fact]
    public void Nothing_given_means_the_plain_game()
    {
        var r = OptionsParser.Parse(Array.Empty<string>());
        Assert.True(r.Ok);
        // Compares by value with a default HostOptions, so a default changed in the parser alone
        // would show here.
        Assert.Equal(new HostOptions(), r.Options);
    }

    [Fact]
    public void Name_equals_value_works_like_two_words()
    {
        var r = OptionsParser.Parse(new[] { "--seed=7", "--data-dir=/x y" });
        Assert.True(r.Ok, r.Error);
        Assert.Equal(7, r.Options!.Seed);
        Assert.Equal("/x y", r.Options.DataDir);
    }

    /// <summary>
    /// The expected text comes first, the arguments after it. It need only be contained in the
    /// error. 99999999999 does not fit an int and is reported like 0 or -3, and an empty value
    /// counts as none given.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--seed needs a whole number, not 'abc'", "--seed", "abc")]
    [InlineData("--seed needs a whole number, not '1.5'", "--seed", "1.5")]
    [InlineData("--seed needs a whole number", "--seed")]
    [InlineData("--frames needs a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1, not '-3'", "--frames", "-3")]
    [InlineData("--frames needs a whole number of at least 1, not '99999999999'", "--frames", "99999999999")]
    [InlineData("--frames needs a number of frames", "--frames")]
    [InlineData("--screenshot needs --frames N", "--screenshot", "x.png")]
    [InlineData("--data-dir needs a directory", "--data-dir")]
    [InlineData("--script needs a file name", "--script", "")]
    [InlineData("--verbose takes no value", "--verbose=yes")]
    public void Mistakes_are_named(string expected, params string[] args)
    {
        var r = OptionsParser.Parse(args);
        Assert.False(r.Ok);
        Assert.Contains(expected, r.Error);
    }
}

public class DataDirectoryTests
{
    /// <summary>
    /// The order is command line, BRINDLE_DATA_DIR, then XDG_DATA_HOME with "brindle" added. An
    /// empty variable counts as unset, a relative XDG path is passed over for the home default, and
    /// Windows ignores XDG.
    /// </summary>
    [Theory]
    // command line, BRINDLE_DATA_DIR, XDG_DATA_HOME, windows, expected
    [InlineData("/cli", "/env", "/xdg", false, "/cli")]
    [InlineData(null, "/env", "/xdg", false, "/env")]
    [InlineData(null, null, "/xdg", false, "/xdg/brindle")]
    [InlineData(null, null, "relative/xdg", false, "/home/p/.local/share/brindle")]
    [InlineData(null, null, null, false, "/home/p/.local/share/brindle")]
    [InlineData(null, "", "", false, "/home/p/.local/share/brindle")]
    [InlineData(null, null, "/xdg", true, "/appdata/Brindle")]
    public void The_first_that_is_set_wins(string? cli, string? env, string? xdg, bool windows, string expected)
    {
        var vars = new Dictionary<string, string?> { ["BRINDLE_DATA_DIR"] = env, ["XDG_DATA_HOME"] = xdg };
        var dir = DataDirectory.Resolve(cli, k => vars.GetValueOrDefault(k), windows, false, "/home/p", "/appdata");
        // Both sides are made full paths, so separators and a drive letter added by the system
        // running the test do not matter.
        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(dir));
    }
}
