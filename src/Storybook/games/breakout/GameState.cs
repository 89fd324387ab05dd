namespace Storybook.Games.BreakoutGame;

/// <summary>Where a brick breaker game is: before the start, in play, won or lost.</summary>
public enum GameState
{
    NotStarted = 0,
    Playing = 1,
    Completed = 2,
    Failed = 3,
}
