using System.Globalization;

namespace Brindle.Facades;

/// <summary>What the game says when it is shared, and the addresses of the sites' web share pages.</summary>
public static class ShareText
{
    public const string LinkPlaceholder = "{link}";
    public const string TextPlaceholder = "{text}";

    /// <summary>"I scored 1234 in Brindle" with the best score; before any score, an invitation.</summary>
    public static string Message(long best) =>
        best > 0 ? $"I scored {best.ToString(CultureInfo.InvariantCulture)} in Brindle" : "Play Brindle with me";

    /// <summary>The message and the link, as one text to paste.</summary>
    public static string WithLink(long best, string link) => $"{Message(best)} \u2014 {link}";

    /// <summary>
    /// A share page's address: the pattern with its placeholders replaced by the text and the link, each escaped
    /// as one query value (a space is %20, never "+"), so nothing in them can change the address around them.
    /// </summary>
    public static string WebShareAddress(string pattern, string text, string link) =>
        pattern.Replace(TextPlaceholder, Uri.EscapeDataString(text), StringComparison.Ordinal)
               .Replace(LinkPlaceholder, Uri.EscapeDataString(link), StringComparison.Ordinal);
}
