using System.Collections.ObjectModel;
using Brindle.Session;

namespace Brindle.Core;

/// <summary>
/// One step of the first-run lesson, entered as the session reaches its state: the pieces it sets (the current
/// piece only on the first step; each step's next piece overrides the board's own draw, so the four moves always
/// play the same pieces), the circles that accept a tap and stay lit, the circle the hand points at and after how
/// long, and the line it types (with its delay), if any.
/// </summary>
public sealed record TutorialStep(State State, Vector2Int? Current, Vector2Int Next, ReadOnlyCollection<int> OpenCircles,
    bool Dims, int HandCircle, float HandDelay, string? Text, float TextDelay)
{
    public bool IsFirst => State == TutorialScript.First;
    public bool IsLast => State == TutorialScript.Last;
}

/// <summary>
/// The lesson as one table: four scripted moves on an empty board, each into a circle the hand shows. The last
/// one fills circle 2, clears circle 1 with it and so the whole board, which ends the lesson.
/// </summary>
public static class TutorialScript
{
    public const string Line00 = "Tap on the outer circle to place the slice";
    public const string Line01 = "Complete a circle to destroy it";
    public const State First = State.Tut_00, Last = State.Tut_03;

    private static readonly ReadOnlyCollection<int> Two = Array.AsReadOnly(new[] { 2 });
    private static readonly ReadOnlyCollection<int> OneAndTwo = Array.AsReadOnly(new[] { 1, 2 });

    public static readonly ReadOnlyCollection<TutorialStep> Steps = Array.AsReadOnly(new[]
    {
        //               state          current                 next                  open       dims   hand  delay text    delay
        new TutorialStep(State.Tut_00, new Vector2Int(1, 4), new Vector2Int(2, 5), Two,       true,  2, 1f, Line00, 1f),
        new TutorialStep(State.Tut_01, null,                 new Vector2Int(2, 3), Two,       false, 2, 0f, null,   0f),
        new TutorialStep(State.Tut_02, null,                 new Vector2Int(3, 1), OneAndTwo, true,  1, 0f, null,   0f),
        new TutorialStep(State.Tut_03, null,                 new Vector2Int(1, 1), OneAndTwo, false, 2, 0f, Line01, 0.2f),
    });

    /// <summary>The step of a session state, or null outside the lesson (the two spare tutorial states have none).</summary>
    public static TutorialStep? StepOf(State s) => s is >= First and <= Last ? Steps[s - First] : null;
}
