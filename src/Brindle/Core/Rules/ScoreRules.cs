namespace Brindle.Core;

/// <summary>Point rules: a slice is a point; the circles change colour each time the score passes a multiple of 200.</summary>
public static class ScoreRules
{
    public const int ColourStep = 200;
    public const int BoardClearPerCircle = 6;

    /// <summary>True when adding the move's points to the score before the move passes a multiple of 200.</summary>
    public static bool PassesColourStep(int scoreBefore, int movePoints) =>
        (scoreBefore + movePoints) / ColourStep > scoreBefore / ColourStep;
}
