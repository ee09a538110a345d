/*
 * Fills in the id, version, model and language once, in the constructor; the properties have no
 * setters, so an instance never notices a later change to the id file, the culture or the
 * environment. The id is the one fact that touches storage, read and written through IFiles.
 * Language detection is static and works from the culture and variable lookup passed to it, with
 * the Names table behind both of its paths.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Services;

/// <summary>
/// Facts about this computer and this build. The device id is made once and kept in the data directory, so the
/// same installation reports the same id on every run.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    public const string IdFileName = "device-id";

    /// <summary>
    /// A null env means the variables of the real process; a caller can pass its own lookup
    /// instead.
    /// </summary>
    public DesktopDevice(IFiles files, ILog log, Func<string, string?>? env = null)
    {
        DeviceId = LoadOrCreateId(files, log);
        Version = ReadVersion();
        Model = $"{RuntimeInformation.OSDescription.Trim()} {RuntimeInformation.OSArchitecture}".Trim();
        Language = DetectLanguage(CultureInfo.CurrentUICulture, env ?? Environment.GetEnvironmentVariable);
    }

    public string DeviceId { get; }
    public string PackageId => "com.brindle.game";
    public string Version { get; }
    public string Model { get; }
    public string Language { get; }

    private static string LoadOrCreateId(IFiles files, ILog log)
    {
        // Null counts as no id yet and gets a new one silently; only content that is present but
        // does not parse is logged before being replaced.
        var bytes = files.Read(IdFileName);
        if (bytes != null)
        {
            var text = Encoding.UTF8.GetString(bytes).Trim();
            // "N" accepts exactly 32 hex digits without hyphens or braces. The stored text itself
            // is returned, so its letter case is kept.
            if (Guid.TryParseExact(text, "N", out _)) return text;
            log.Warning("The stored device id was unreadable; a new one was made");
        }
        var id = Guid.NewGuid().ToString("N");
        files.WriteAtomic(IdFileName, Encoding.UTF8.GetBytes(id));
        return id;
    }

    private static string ReadVersion()
    {
        // GetEntryAssembly returns null when the process was started by a native host.
        var asm = Assembly.GetEntryAssembly() ?? typeof(DesktopDevice).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            // Build metadata is cut off: "1.4.2+abc" has its plus at 5 and gives "1.4.2". A
            // leading plus is left alone, so the result is never empty.
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return asm.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    /// <summary>
    /// The system language's English name. The build runs with invariant globalization, so the culture is usually
    /// the invariant one; then the POSIX locale variables (LC_ALL, LC_MESSAGES, LANG, LANGUAGE) say it.
    /// </summary>
    public static string DetectLanguage(CultureInfo culture, Func<string, string?> env)
    {
        if (!string.IsNullOrEmpty(culture.Name))
        {
            var n = culture.TwoLetterISOLanguageName;
            if (Names.TryGetValue(n, out var named)) return named;
            // For a language outside the table the neutral parent drops the region: "cy-GB" gives
            // "Welsh", not "Welsh (United Kingdom)". A culture that is already neutral has the
            // nameless invariant parent, so its own name is used.
            var english = culture.Parent is { Name.Length: > 0 } p ? p.EnglishName : culture.EnglishName;
            if (!string.IsNullOrEmpty(english) && !english.StartsWith("Invariant", StringComparison.Ordinal)) return english;
        }
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            var v = env(variable);
            // The first variable that is not blank decides, even when its code is unknown: LC_ALL
            // "xx" with LANG "de_DE" gives "Unknown".
            if (string.IsNullOrWhiteSpace(v)) continue;
            // "fr_CA.UTF-8", "pt-BR", "de:en" → the first language code.
            var code = v.Split(':')[0];
            int cut = code.IndexOfAny(new[] { '_', '-', '.', '@' });
            if (cut >= 0) code = code[..cut];
            code = code.ToLowerInvariant();
            // "C.UTF-8" is cut at 1 and lowered to "c", so it lands here too.
            if (code is "c" or "posix") return "English";
            return Names.TryGetValue(code, out var name) ? name : "Unknown";
        }
        return "English";
    }

    /// <summary>
    /// Keys are compared ordinally, so they must stay lower case to match the lowered codes.
    /// Several codes may share one name.
    /// </summary>
    private static readonly Dictionary<string, string> Names = new(StringComparer.Ordinal)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["zh"] = "Chinese", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch",
        ["en"] = "English", ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French",
        ["de"] = "German", ["el"] = "Greek", ["he"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian",
        ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish",
        ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "Serbo-Croatian", ["hr"] = "Serbo-Croatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese", ["hi"] = "Hindi", ["ms"] = "Malay",
    };
}
