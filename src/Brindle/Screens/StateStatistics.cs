using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Scene;
using Brindle.Profile;

namespace Brindle.Screens;

/// <summary>
/// "STATISTICS": the player's figures over every game, opened from the leaderboard beside its table: games
/// played, the best score, the average of the last 20 scores, circles cleared, board clears, the longest game,
/// the time played, wand uses and continues used. Read from the profile each time it opens. The close control
/// and the back key go back to the leaderboard.
/// </summary>
public sealed class StateStatistics : PopupState
{
    public const string ScreenName = ScreenNames.Statistics;

    /// <summary>The figures' captions, in the order the rows show them.</summary>
    public static readonly ImmutableArray<string> Captions =
    [
        "Games played", "Best score", "Average of last 20", "Circles cleared", "Board clears",
        "Longest game", "Time played", "Wand uses", "Continues used",
    ];

    public readonly Text[] values = new Text[Captions.Length];
    public readonly Text note;

    public StateStatistics() : base(ScreenName, "Statistics", ComfortArt.StatsPanel, zoom: true)
    {
        float top = TitleY - ShareArt.FirstRowBelowTitle;
        var row = ComfortArt.StatRowSize;
        for (int i = 0; i < Captions.Length; i++)
        {
            var back = Ui.Picture(panel, "Stat" + i, Shape.Rounded(0.3f), i % 2 == 0 ? ShareArt.RowFill : ShareArt.RowFill.WithAlpha(0.5f),
                row, new Vector2(0f, top - i * ComfortArt.StatRowStep));
            var caption = Ui.Label(back, "Caption", Captions[i], ComfortArt.StatFont, Palette.TextMuted, new Vector2(440f, row.Y),
                new Vector2(-row.X / 2 + 30f + 220f, 0f));
            caption.Alignment = TextAlign.MiddleLeft;
            values[i] = Ui.Label(back, "Value", "", ComfortArt.StatFont, Palette.TextPrimary, new Vector2(260f, row.Y),
                new Vector2(row.X / 2 - 30f - 130f, 0f));
            values[i].Alignment = TextAlign.MiddleRight;
        }
        values[1].Color = Palette.Trophy;
        note = Ui.Label(panel, "Note", "A game counts once it is over.", ScreenArt.CaptionFont * 0.8f, Palette.TextMuted,
            new Vector2(700f, 60f), new Vector2(0f, top - Captions.Length * ComfortArt.StatRowStep - 10f));
        AddClose(OnCloseClicked);
    }

    /// <summary>The figures as the pop-up last showed them.</summary>
    public StatsFigures Shown { get; private set; }

    public override void OnEnter(bool isAnim)
    {
        Refresh();
        base.OnEnter(isAnim);
    }

    public void Refresh()
    {
        var stats = World?.Get<PlayerStats>();
        if (stats == null) return;
        Shown = stats.Figures();
        var texts = Texts(Shown);
        for (int i = 0; i < values.Length; i++) values[i].Content = texts[i];
    }

    /// <summary>The rows' values as shown, in the order of <see cref="Captions"/>.</summary>
    public static string[] Texts(StatsFigures f)
    {
        var inv = CultureInfo.InvariantCulture;
        return new[]
        {
            f.GamesPlayed.ToString(inv), f.BestScore.ToString(inv), StatsRules.AverageText(f.AverageLast20),
            f.CirclesCleared.ToString(inv), f.BoardClears.ToString(inv), StatsRules.Duration(f.LongestGameSeconds),
            StatsRules.Duration(f.TimePlayedSeconds), f.WandUses.ToString(inv), f.ContinuesUsed.ToString(inv),
        };
    }

    public void OnCloseClicked() => Stack?.ExitPopUp(true);

    // A second back press while the pop-up fades out would start the fade again from full.
    public override void OnKeyBack()
    {
        if (IsShown) OnCloseClicked();
    }
}
