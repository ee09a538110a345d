using System.Globalization;
using System.Numerics;
using Brindle.Art;
using Brindle.Facades;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;

namespace Brindle.Screens;

/// <summary>
/// "LEADERBOARD": the ten best Endless scores kept on this machine, best first, each with its date, the newest
/// one lit and tagged. <c>Copy</c> puts the table on the clipboard as text, <c>Statistics</c> opens the player's
/// figures over it; the close control and the back key close it.
/// </summary>
public sealed class StateLeaderboard : PopupState
{
    public const string ScreenName = ScreenNames.Leaderboard;

    public readonly Row[] rows = new Row[LeaderboardService.Shown];
    public readonly Text emptyText;
    public readonly Button copyButton;
    public readonly Button statisticsButton;

    /// <summary>One line of the table, built once and filled when the pop-up opens.</summary>
    public sealed class Row
    {
        public Image back = null!;
        public Text rank = null!, score = null!, date = null!;
        public Image newestTag = null!;
    }

    public StateLeaderboard() : base(ScreenName, "Leaderboard", ShareArt.BoardPanel, zoom: true)
    {
        float top = TitleY - ShareArt.FirstRowBelowTitle;
        for (int i = 0; i < rows.Length; i++)
        {
            var at = new Vector2(0f, top - i * ShareArt.RowStep);
            var r = new Row();
            r.back = Ui.Picture(panel, "Row" + i, Shape.Rounded(0.3f), ShareArt.RowFill, ShareArt.RowSize, at);
            r.rank = Ui.Label(r.back, "Rank", (i + 1).ToString(CultureInfo.InvariantCulture) + ".", ShareArt.RowFont, Palette.TextMuted,
                new Vector2(90f, ShareArt.RowSize.Y), new Vector2(ShareArt.RankX, 0f));
            r.rank.Alignment = TextAlign.MiddleRight;
            r.score = Ui.Label(r.back, "Score", "", ShareArt.RowFont, Palette.TextPrimary, new Vector2(220f, ShareArt.RowSize.Y),
                new Vector2(ShareArt.ScoreX, 0f));
            r.score.Alignment = TextAlign.MiddleRight;
            r.date = Ui.Label(r.back, "Date", "", ShareArt.DateFont, Palette.TextMuted, new Vector2(220f, ShareArt.RowSize.Y),
                new Vector2(ShareArt.DateX, 0f));
            r.newestTag = Ui.Picture(r.back, "Newest", Shape.Rounded(0.5f), ShareArt.NewestTag, new Vector2(84f, 46f),
                new Vector2(ShareArt.NewestX, 0f));
            Ui.Label(r.newestTag, "NewestText", "NEW", 28f, ScreenArt.DarkText, new Vector2(84f, 46f), Vector2.Zero);
            rows[i] = r;
        }
        emptyText = Ui.Label(panel, "Empty", "No scores yet.\nFinish a game to get on the board.", ScreenArt.BodyFont, Palette.TextMuted,
            new Vector2(700f, 200f), new Vector2(0f, top - 2f * ShareArt.RowStep));
        float copyY = top - (rows.Length - 1) * ShareArt.RowStep - ShareArt.RowSize.Y / 2f - ShareArt.CopyGap - ScreenArt.SecondaryButtonSize.Y / 2f;
        // Copy and the statistics side by side under the table.
        var half = new Vector2((ShareArt.RowSize.X - ShareArt.CopyGap) / 2f, ScreenArt.SecondaryButtonSize.Y);
        float dx = (half.X + ShareArt.CopyGap) / 2f;
        copyButton = Ui.Pill(panel, "Copy", "Copy", null, ScreenArt.Secondary, ScreenArt.SecondaryText, half, new Vector2(-dx, copyY));
        copyButton.Clicked += OnCopyClicked;
        statisticsButton = Ui.Pill(panel, "Statistics", "Statistics", null, ScreenArt.Secondary, ScreenArt.SecondaryText, half, new Vector2(dx, copyY));
        statisticsButton.Clicked += OnStatisticsClicked;
        AddClose(OnCloseClicked);
    }

    /// <summary>The table as the pop-up last showed it, best first.</summary>
    public IReadOnlyList<LeaderboardEntry> Shown { get; private set; } = Array.Empty<LeaderboardEntry>();

    /// <summary>The row of the newest entry, or -1.</summary>
    public int NewestRow { get; private set; } = -1;

    public override void OnEnter(bool isAnim)
    {
        Refresh();
        base.OnEnter(isAnim);
    }

    /// <summary>Fills the rows from the stored table.</summary>
    public void Refresh()
    {
        var w = World;
        Shown = w?.Get<LeaderboardService>()?.Best() ?? Array.Empty<LeaderboardEntry>();
        NewestRow = ScoreTable.Newest(Shown);
        var offset = w?.Services.Clock.LocalOffset ?? TimeSpan.Zero;
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            bool has = i < Shown.Count;
            r.back.SetActive(has);
            if (!has) continue;
            bool newest = i == NewestRow;
            r.back.Color = newest ? ShareArt.NewestFill : ShareArt.RowFill;
            r.score.Content = Shown[i].Score.ToString(CultureInfo.InvariantCulture);
            r.score.Color = newest ? Palette.Trophy : Palette.TextPrimary;
            r.date.Content = ScoreTable.LocalDate(Shown[i].Utc, offset);
            r.newestTag.SetActive(newest);
        }
        emptyText.SetActive(Shown.Count == 0);
    }

    public void OnCopyClicked()
    {
        var w = World;
        if (w == null) return;
        var text = ScoreTable.ToText(Shown, w.Services.Clock.LocalOffset);
        bool ok = w.Get<ShareManager>()?.Copy(text) ?? false;
        w.Get<Notice>()?.Show(ok ? "The leaderboard is on the clipboard" : "The clipboard could not be reached");
    }

    /// <summary>The player's statistics, over the table; closing them comes back here.</summary>
    public void OnStatisticsClicked()
    {
        if (IsShown) Stack?.LoadPopup(StateStatistics.ScreenName);
    }

    public void OnCloseClicked() => Stack?.ExitPopUp(true);

    // A second back press while the pop-up fades out would start the fade again from full.
    public override void OnKeyBack()
    {
        if (IsShown) OnCloseClicked();
    }
}
