using Brindle.Platform.Services;

namespace Brindle.Facades;

/// <summary>
/// The privacy policy's words and its two ways out: the policy's web page and a support e-mail that arrives
/// filled in with what support needs to know about this copy. Every part of a link is escaped on its own, so a
/// device text with spaces, "&amp;" or "?" in it stays text and never becomes a second field.
/// </summary>
public static class PolicyController
{
    public const string ProductName = "Brindle";
    public const string Subject = "Brindle - Privacy Policy Question";
    public const string BodyTemplate = "\n\n\n\n\nApp name: {0}\nVersion: {1}\nLanguage: {2}\nModel: {3}";
    private const string ResourceName = "Brindle.PrivacyPolicy.txt";

    private static readonly Lazy<string> Bundled = new(ReadBundled);

    /// <summary>The policy as the game carries it (rich text: headings are coloured).</summary>
    public static string Text => Bundled.Value;

    private static string ReadBundled()
    {
        using var stream = typeof(PolicyController).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null) return "The privacy policy is missing from this build.";
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Replace("\r\n", "\n").TrimEnd();
    }

    /// <summary>
    /// Percent-escapes a text for a link: UTF-8 bytes as %XX for everything but letters, digits and - _ . ~,
    /// so a space is "%20" (never "+", which mail programs would show as it is).
    /// </summary>
    public static string MyEscapeURL(string text)
    {
        // A broken surrogate pair cannot be encoded; it is the one thing the escape refuses.
        var clean = text;
        var sb = new System.Text.StringBuilder(clean.Length);
        for (int i = 0; i < clean.Length; i++)
        {
            char c = clean[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < clean.Length && char.IsLowSurrogate(clean[i + 1]);
            if (char.IsSurrogate(c) && !pair) sb.Append('\uFFFD');
            else if (pair) { sb.Append(c).Append(clean[i + 1]); i++; }
            else sb.Append(c);
        }
        return Uri.EscapeDataString(sb.ToString());
    }

    /// <summary>The body of the support e-mail: a few empty lines to write in, then this copy's facts.</summary>
    public static string Body(IDevice device) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, BodyTemplate, ProductName, device.Version, device.Language, device.Model);

    /// <summary>
    /// "mailto:" with the address, then the escaped subject and body. The address is escaped too (its two halves
    /// around the "@"); null when it is not a plain mail address.
    /// </summary>
    public static string? SupportMailLink(string address, IDevice device)
    {
        if (!RemoteConfigRules.IsMailAddress(address)) return null;
        int at = address.IndexOf('@');
        return "mailto:" + MyEscapeURL(address[..at]) + "@" + MyEscapeURL(address[(at + 1)..])
            + "?subject=" + MyEscapeURL(Subject) + "&body=" + MyEscapeURL(Body(device));
    }
}
