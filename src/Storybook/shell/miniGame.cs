namespace Storybook.Shell;

/// <summary>The small games the weekly content can name.</summary>
public enum miniGame
{
    None = 0,
    Breakout = 1,
    Glider = 2,
    HiddenWord = 3,
    ScriptureScramble = 4,
    Match3 = 5,
    Racing = 6,
    Skateboard = 7,
    Minigolf = 8,
}
