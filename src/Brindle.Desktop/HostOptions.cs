/*
 * Turns the command-line arguments into an immutable options record, or into one error sentence.
 * Parsing starts from a record with nothing set and walks the arguments once from left to right,
 * replacing the record with a changed copy for each option, so a repeated option keeps its last
 * value. The first mistake ends the walk and drops what was gathered so far. Rules that span two
 * options wait until the walk is over, so the order of options doesn't matter to them. Callers
 * check Ok before they use Options.
 */
using System.Globalization;

namespace Brindle.Desktop;

/// <summary>What the command line asked the host to do.</summary>
public sealed record HostOptions
{
    /// <summary>Where the player's data lives; null until resolved (the default comes from the environment).</summary>
    public string? DataDir { get; init; }
    /// <summary>
    /// Null when no seed was given, which keeps 0 usable as a real seed.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>Run this many frames, then leave through the close path.</summary>
    public int? Frames { get; init; }
    /// <summary>With <see cref="Frames"/>: the PNG written after the last frame.</summary>
    public string? Screenshot { get; init; }
    public string? ScriptPath { get; init; }
    public bool Verbose { get; init; }
    public bool Gallery { get; init; }
    public bool ShowHelp { get; init; }

    /// <summary>
    /// Kept by hand beside the switch in OptionsParser.Parse; an option added or renamed there has
    /// to be changed here too.
    /// </summary>
    public const string Usage =
        """
        Usage: Brindle.Desktop [options]
          --data-dir DIR      where the profile and logs live (else BRINDLE_DATA_DIR, else the user data folder)
          --seed N            fixed random sequence
          --frames N          run N frames, then close
          --screenshot FILE   with --frames: save the last frame as a PNG
          --script FILE       timed clicks and keys, one command a line
          --verbose           diagnostic log to stderr
          --gallery           show the renderer gallery instead of the game
          --help              this text
        """;
}

/// <summary>The outcome of reading the command line: options, or a message saying what was wrong.</summary>
public readonly record struct ParseResult(HostOptions? Options, string? Error)
{
    /// <summary>
    /// Rests on Options alone, so a default ParseResult counts as failed although its Error is
    /// null.
    /// </summary>
    public bool Ok => Options != null;
    public static ParseResult Fail(string error) => new(null, error);
}

/// <summary>Reads the command line. Never throws; every mistake comes back as one clear sentence.</summary>
public static class OptionsParser
{
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            // --name=value is accepted as well as --name value.
            int eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            // Splits at the first equals sign only: --data-dir=a=b gives the name --data-dir and
            // the value a=b. From here on arg is the bare name, which the switch matches.
            if (eq > 0) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }

            // Gives the current option's value, or null when the arguments run out. Taking it from
            // the next argument moves the loop's own i forward, so that argument isn't read again
            // as an option; call it once per option. The next argument is taken whatever it looks
            // like, which lets --seed -5 work.
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }

            switch (arg)
            {
                case "--help": case "-h":
                    // Reading goes on after this, so a later mistake still returns an error
                    // instead of the help flag.
                    o = o with { ShowHelp = true };
                    break;
                case "--verbose":
                    if (inline != null) return ParseResult.Fail("--verbose takes no value");
                    o = o with { Verbose = true };
                    break;
                case "--gallery":
                    if (inline != null) return ParseResult.Fail("--gallery takes no value");
                    o = o with { Gallery = true };
                    break;
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return ParseResult.Fail("--data-dir needs a directory");
                    o = o with { DataDir = v };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (v == null) return ParseResult.Fail("--seed needs a whole number");
                    // Accepts a leading plus or minus but no spaces or thousands separators,
                    // whatever the system's culture; 2147483648 overflows int and is refused.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return ParseResult.Fail($"--seed needs a whole number, not '{v}'");
                    o = o with { Seed = seed };
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (v == null) return ParseResult.Fail("--frames needs a number of frames");
                    // Digits only: -1 already fails to parse, while 0 parses and is caught by the
                    // range test.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return ParseResult.Fail($"--frames needs a whole number of at least 1, not '{v}'");
                    o = o with { Frames = frames };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return ParseResult.Fail("--screenshot needs a file name");
                    o = o with { Screenshot = v };
                    break;
                }
                case "--script":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return ParseResult.Fail("--script needs a file name");
                    o = o with { ScriptPath = v };
                    break;
                }
                default:
                    // An inline value has been cut off by now, so --foo=1 is reported as '--foo'.
                    return ParseResult.Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }
        // Checked after the loop so that --screenshot may come before --frames.
        if (o.Screenshot != null && o.Frames == null)
            return ParseResult.Fail("--screenshot needs --frames N to say after which frame");
        return new ParseResult(o, null);
    }
}
