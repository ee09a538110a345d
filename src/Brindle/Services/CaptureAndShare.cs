using System.Globalization;
using Brindle.Art;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Session;

namespace Brindle.Facades;

/// <summary>
/// Shares a finished game as a picture: the share card (the board, the score, the best, the game's name) is
/// drawn offscreen by the host at exactly 1200 x 628 pixels, saved as a new time-stamped PNG in the data
/// directory's "screenshots" folder (an earlier picture is never replaced), and its path is put on the
/// clipboard, with a notice that says where it is. The host answers on its own time; the answer is taken on a
/// later frame of the game. One picture is made at a time.
/// </summary>
public sealed class CaptureAndShare : Node, IUpdatable
{
    public readonly Canvas cardCanvas;
    public readonly ShareCard card;
    private CaptureRequest? _pending;

    public CaptureAndShare() : base("CaptureAndShare")
    {
        // A canvas of its own that is never drawn on screen and takes no touch: only the capture draws the card.
        cardCanvas = Add(new Canvas("ShareCardCanvas", -1000) { Enabled = false });
        card = cardCanvas.Add(new ShareCard());
    }

    public int UpdateOrder => Platform.Scene.UpdateOrder.Widgets;

    /// <summary>The full path of the last picture saved, or null.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>True while a picture is being made.</summary>
    public bool IsBusy => _pending != null;

    private World W => World!;

    /// <summary>The game-over pop-up's share: the card of the game that has just ended, as its board stands.</summary>
    public void CaptureAndShare1()
    {
        var gm = World?.Get<GameManager>();
        if (gm == null) return;
        var board = gm.pieceHolderManager;
        var info = new ShareCardInfo(board.CircleMasks(), (int[])board.PieceHolderPreview.piece.pieceData.Clone(),
            BoardArt.SliceColour(GameData.CurrentSkinIndex(W)), gm.scoreSystem.Score, GameData.GetBestScore(W), RemoteConfigService.Values(W).shareLink);
        Share(info);
    }

    /// <summary>Asks for the picture of a card; false (logged) while the last one is still being made.</summary>
    public bool Share(ShareCardInfo info)
    {
        if (World == null) return false;
        if (_pending != null)
        {
            W.Services.Log.Info("Share card: a picture is already being made");
            return false;
        }
        card.Show(info);
        try { _pending = W.Services.ScreenCapture.Capture(card, ShareArt.CardWidth, ShareArt.CardHeight); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            W.Services.Log.Error($"Share card: the picture could not be asked for: {e.Message}");
            Say("The picture could not be made");
            return true;
        }
        if (_pending.Status != CaptureStatus.Pending) Take();
        return true;
    }

    public void OnUpdate(in FrameTime time)
    {
        if (_pending != null && _pending.Status != CaptureStatus.Pending) Take();
    }

    private void Take()
    {
        var r = _pending!;
        _pending = null;
        var log = W.Services.Log;
        if (r.Status != CaptureStatus.Done || r.Png == null || r.Png.Length == 0)
        {
            log.Error($"Share card: the picture could not be made ({r.Error ?? "no picture"})");
            Say("The picture could not be made");
            return;
        }
        var files = W.Services.Files;
        var name = ScreenshotFiles.Next(files, W.Services.Clock.LocalNow);
        if (!files.WriteAtomic(name, r.Png))
        {
            log.Error($"Share card: the picture could not be saved as {name}");
            Say($"The picture could not be saved in {ScreenshotFiles.Folder}");
            return;
        }
        var path = Path.Combine(files.PersistentDataPath, ScreenshotFiles.Folder, Path.GetFileName(name));
        LastScreenshot = path;
        log.Info($"Share card: {r.Png.Length / 1024} KB saved as {path}");
        bool copied = W.Get<ShareManager>()?.Copy(path) ?? false;
        Say(copied ? $"Picture saved; its path is on the clipboard:\n{path}" : $"Picture saved:\n{path}");
    }

    private void Say(string message) => W.Get<Notice>()?.Show(message, 4f);
}

/// <summary>Where share cards are saved: one new file a picture, named by its local time.</summary>
public static class ScreenshotFiles
{
    public const string Folder = "screenshots";

    /// <summary>"screenshots/brindle-20260101-120000.png"; from the second of a name on, "-2", "-3", ... before ".png".</summary>
    public static string Name(DateTime local, int n)
    {
        var stamp = local.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        return n <= 1 ? $"{Folder}/brindle-{stamp}.png" : $"{Folder}/brindle-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}.png";
    }

    /// <summary>The first name of that time that no file has yet.</summary>
    public static string Next(IFiles files, DateTime local)
    {
        for (int n = 1; ; n++)
        {
            var name = Name(local, n);
            if (!files.Exists(name)) return name;
        }
    }
}
