/*
 * Names the session's states, modes and boosters; SessionDump writes state and mode names as text
 * and range-tests Tut_00 to Tut_05, so renaming or reordering them changes its output.
 */
namespace Brindle.Session;

/// <summary>The session's state; only <see cref="GameManager"/> changes it.</summary>
public enum State
{
    None = 0,
    Playing = 1,
    Pause = 2,
    PrepareUseWand = 3,
    UseWand = 4,
    Continue = 5,
    LevelComplete = 6,
    End = 7,
    Tut_00 = 8,
    Tut_01 = 9,
    Tut_02 = 10,
    Tut_03 = 11,
    Tut_04 = 12,
    Tut_05 = 13,
}

public enum GameMode { Normal = 0, Endless = 1 }

public enum BoosterType { None = 0, Wand = 1 }
