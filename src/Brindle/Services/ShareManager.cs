using System.Text.Json;
using Brindle.Platform.Scene;
using Brindle.Profile;
using Brindle.Screens;

namespace Brindle.Facades;

/// <summary>
/// Shares the game. A desktop has no share sheet: the home screen's share puts a short text with the game's link
/// on the clipboard and says so in a notice; the settings' two share buttons open the sites' web share pages in
/// the browser. Every text the game puts on the clipboard goes through <see cref="Copy"/>, which remembers it.
/// </summary>
public sealed class ShareManager : Node
{
    public ShareManager() : base("ShareManager") { }

    /// <summary>The text the game last put on the clipboard, or null.</summary>
    public string? LastCopied { get; private set; }

    private World W => World!;
    private RemoteConfigValues Config => RemoteConfigService.Values(W);

    /// <summary>The share text with the link, on the clipboard.</summary>
    public void UniversalShare()
    {
        if (World == null) return;
        var text = ShareText.WithLink(GameData.GetBestScore(W), Config.shareLink);
        Say(Copy(text) ? "The link is on the clipboard: paste it anywhere to share" : "The clipboard could not be reached");
    }

    /// <summary>
    /// The share page of Facebook (true) or Twitter (false) in the browser, with the share text and the link.
    /// The event is sent first, whatever then happens; the session flag is cleared once the browser has the
    /// page, so coming back from it does not count as a new session.
    /// </summary>
    public void Share(bool isFacebook)
    {
        if (World == null) return;
        W.Get<TrackingManager>()?.TrackEvent(isFacebook ? "shareLinkFacebook" : "shareLinkTwitter");
        var v = Config;
        var address = ShareText.WebShareAddress(isFacebook ? v.shareFacebookUrl : v.shareTwitterUrl,
            ShareText.Message(GameData.GetBestScore(W)), v.shareLink);
        if (W.Services.Links.Open(address))
        {
            AdsManager.SetSessionFlag(W, false);
            return;
        }
        W.Services.Log.Warning($"Share: the browser could not be given {address}");
        Say("The browser could not be opened");
    }

    /// <summary>Puts a text on the clipboard; false (logged by the clipboard) when it could not.</summary>
    public bool Copy(string text)
    {
        if (World == null) return false;
        bool ok;
        try { ok = W.Services.Clipboard.SetText(text); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            W.Services.Log.Warning($"Cannot copy to the clipboard: {e.Message}");
            ok = false;
        }
        if (ok) LastCopied = text;
        return ok;
    }

    private void Say(string message) => W.Get<Notice>()?.Show(message);

    /// <summary>
    /// The fields of sharing and the leaderboard in a script's dump: "clipboard" (the text the game last put
    /// there, or null), "notice" (the notice on screen, or null), "leaderboard" (the stored table, best first) and
    /// "lastScreenshot" (the path of the last share card saved, or null).
    /// </summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        if (LastCopied == null) json.WriteNull("clipboard");
        else json.WriteString("clipboard", LastCopied);
        if (W.Get<Notice>() is { } notice) notice.WriteDump(json);
        else json.WriteNull("notice");
        if (W.Get<LeaderboardService>() is { } board) board.WriteDump(json);
        else { json.WriteStartArray("leaderboard"); json.WriteEndArray(); }
        if (W.Get<CaptureAndShare>()?.LastScreenshot is { } path) json.WriteString("lastScreenshot", path);
        else json.WriteNull("lastScreenshot");
        // A share card is drawn and read back over a frame or more; until then a second share is turned away.
        json.WriteBoolean("sharing", W.Get<CaptureAndShare>()?.IsBusy ?? false);
    }
}
