/*
 * Pins down the script language through ScriptParser's three entries: ParseLine for one command,
 * Parse for a whole text and ParseFile for a file on disk. Accepted lines are compared through the
 * command's ToString, which gives a normalised form, and refused input must raise
 * ScriptParseException with a telling message. The tests on whole scripts also check that each
 * command keeps the number of the line it came from, since errors are reported by that number.
 */
using System.Numerics;
using Brindle.Desktop.Scripting;

namespace Brindle.Desktop.Tests.Host;

public class ScriptParserTests
{
    /// <summary>
    /// Reading back shows what the parser normalises: command and key words go to lower case, spare
    /// spaces go, and the aliases escape and minimize become back and minimise. Omitted values are
    /// filled in: a wait until gets 30 seconds, and a wheel gets 540 960, the middle of the 1080 x
    /// 1920 canvas. Node names, dump fields and wanted values keep their case, and a file name
    /// keeps its inner space.
    /// </summary>
    public static TheoryData<string, string> GoodLines => new()
    {
        // line, how the parsed command reads back
        { "wait 1.5", "wait 1.5" },
        { "WAIT 0", "wait 0" },
        { "wait until screen HOME 10", "wait until screen HOME 10" },
        { "wait UNTIL walletText.gems 500", "wait until walletText.gems 500 30" },
        { "wait until popups [\"PAUSE\"] 0.5", "wait until popups [\"PAUSE\"] 0.5" },
        { "click 540 960", "click 540 960" },
        { "click 0 1920", "click 0 1920" },
        { "click PlayButton", "click PlayButton" },
        { "click   Settings_Button  ", "click Settings_Button" },
        { "down 10 20", "down 10 20" },
        { "move 10.5 20.25", "move 10.5 20.25" },
        { "up 1080 0", "up 1080 0" },
        { "key escape", "key back" },
        { "key Back", "key back" },
        { "key f11", "key f11" },
        { "key minimize", "key minimise" },
        { "key restore", "key restore" },
        { "key PageDown", "key pagedown" },
        { "key up", "key up" },
        { "key end", "key end" },
        { "key unfocus", "key unfocus" },
        { "key Focus", "key focus" },
        { "key space", "key space" },
        { "key ONE", "key one" },
        { "key kp_5", "key kp_5" },
        { "key F1", "key f1" },
        { "key question", "key question" },
        { "wheel -3", "wheel -3 540 960" },
        { "wheel 0.5 100 200", "wheel 0.5 100 200" },
        { "screenshot /tmp/a b.png", "screenshot /tmp/a b.png" },
        { "dump state.json", "dump state.json" },
        { "quit", "quit" },
        { "kill", "kill" },
        { "grant gems 500", "grant gems 500" },
        { "GRANT Hearts 5", "grant hearts 5" },
    };

    [Theory, MemberData(nameof(GoodLines))]
    public void Good_lines_parse(string line, string readsBack)
    {
        Assert.Equal(readsBack, ScriptParser.ParseLine(line, 1).ToString());
    }

    /// <summary>
    /// The second value is only a fragment of the message, so the wording around it can change.
    /// Some limits show only beside the good lines: a plain wait takes 0 but a wait until timeout
    /// does not, and the canvas edges 0, 1080 and 1920 are still inside. A grant of 99999999999,
    /// too big for an int, must give the ordinary refusal and not an overflow exception.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("wait", "wait needs one number")]
    [InlineData("wait soon", "wait needs one number")]
    [InlineData("wait -1", "wait needs one number")]
    [InlineData("wait 1 2", "wait needs one number")]
    [InlineData("wait NaN", "wait needs one number")]
    [InlineData("wait until", "wait until needs a dump field")]
    [InlineData("wait until screen", "wait until needs a dump field")]
    [InlineData("wait until screen HOME 10 more", "wait until needs a dump field")]
    [InlineData("wait until screen HOME soon", "timeout is a number of seconds")]
    [InlineData("wait until screen HOME 0", "timeout is a number of seconds")]
    [InlineData("wait until screen HOME 9999", "timeout is a number of seconds")]
    [InlineData("wait until wallet..gems 5", "is not a dump field")]
    [InlineData("wait until pop-ups [] 5", "is not a dump field")]
    [InlineData("click", "click needs X Y")]
    [InlineData("click 10", "click needs X Y")]
    [InlineData("click 10 20 30", "click needs X Y")]
    [InlineData("click 1e", "click needs X Y")]
    [InlineData("click 2000 10", "outside the 1080 x 1920 canvas")]
    [InlineData("down 10 -1", "outside the 1080 x 1920 canvas")]
    [InlineData("move a b", "move needs X Y")]
    [InlineData("up 5", "up needs X Y")]
    [InlineData("key", "key needs one key name")]
    [InlineData("key spacebar", "unknown key 'spacebar'")]
    [InlineData("key 5", "unknown key '5'")]
    [InlineData("key null", "unknown key 'null'")]
    [InlineData("key enter now", "key needs one key name")]
    [InlineData("wheel", "wheel needs a number of notches")]
    [InlineData("wheel 0", "wheel needs a number of notches")]
    [InlineData("wheel down", "wheel needs a number of notches")]
    [InlineData("wheel -1 100", "wheel needs a number of notches")]
    [InlineData("wheel -1 100 5000", "outside the 1080 x 1920 canvas")]
    [InlineData("screenshot", "screenshot needs a file name")]
    [InlineData("dump", "dump needs a file name")]
    [InlineData("quit now", "quit takes no arguments")]
    [InlineData("kill -9", "kill takes no arguments")]
    [InlineData("grant", "grant needs gems or hearts")]
    [InlineData("grant coins 5", "grant needs gems or hearts")]
    [InlineData("grant gems", "grant needs gems or hearts")]
    [InlineData("grant gems 0", "grant needs a whole number from 1")]
    [InlineData("grant gems -1", "grant needs a whole number from 1")]
    [InlineData("grant gems 1.5", "grant needs a whole number from 1")]
    [InlineData("grant hearts 99999999999", "grant needs a whole number from 1")]
    public void Bad_lines_are_refused_with_their_line_number(string line, string why)
    {
        // ParseLine sees a single line and cannot know its position, so the caller passes the
        // number, here 12, for the message. Assert.Throws wants this exact exception type.
        var e = Assert.Throws<ScriptParseException>(() => ScriptParser.ParseLine(line, 12));
        Assert.Contains("line 12", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Blank_lines_and_comments_are_skipped_and_line_numbers_kept()
    {
        var script = ScriptParser.Parse("# warm up\n\nwait 1\r\n   # indented comment\nclick 100 200\n");
        Assert.Equal(new[] { ScriptOp.Wait, ScriptOp.Click }, script.Select(c => c.Op));
        Assert.Equal(new[] { 3, 5 }, script.Select(c => c.Line));
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void Every_line_end_ends_a_line_and_counts_once(string end)
    {
        var script = ScriptParser.Parse(string.Join(end, "wait 1", "", "# note", "dump out.json", "quit", ""));
        Assert.Equal(new[] { "wait 1", "dump out.json", "quit" }, script.Select(c => c.ToString()));
        Assert.Equal(new[] { 1, 4, 5 }, script.Select(c => c.Line));
        var e = Assert.Throws<ScriptParseException>(() => ScriptParser.Parse(string.Join(end, "wait 1", "", "fly")));
        Assert.Contains("line 3", e.Message);
    }

    [Fact]
    public void A_lone_carriage_return_never_ends_up_in_a_file_name()
    {
        var script = ScriptParser.Parse("wait 0.5\r\ndump state.json\rquit\n\rkill");
        Assert.Equal(new[] { "wait 0.5", "dump state.json", "quit", "kill" }, script.Select(c => c.ToString()));
        Assert.Equal(new[] { 1, 2, 3, 5 }, script.Select(c => c.Line));
    }

    [Fact]
    public void A_bad_line_anywhere_fails_the_whole_script()
    {
        // Parse throws instead of returning the two good commands before the bad one, so a caller
        // gets either the whole script or nothing to run.
        var e = Assert.Throws<ScriptParseException>(() => ScriptParser.Parse("wait 1\nclick 1 2\nfly away\nquit"));
        Assert.Contains("line 3", e.Message);
    }

    [Fact]
    public void Script_points_count_from_the_top_but_screen_points_from_the_bottom()
    {
        var c = ScriptParser.ParseLine("click 100 300", 1);
        Assert.Equal(new Vector2(100, 300), c.Point);
        // Only Y is flipped, against the canvas height: 1920 - 300 = 1620. X stays at 100.
        Assert.Equal(new Vector2(100, 1620), c.ScreenPoint);
    }

    [Fact]
    public void A_missing_file_is_a_parse_error_not_a_crash()
    {
        // The read failure arrives as ScriptParseException too, so a caller that handles bad
        // scripts also handles a missing one.
        var e = Assert.Throws<ScriptParseException>(() => ScriptParser.ParseFile("/nonexistent/brindle/script.txt"));
        Assert.Contains("cannot read script", e.Message);
    }
}
