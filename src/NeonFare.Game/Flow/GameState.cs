namespace NeonFare.Game.Flow;

/// <summary>The states of the game; only <see cref="StateController"/> moves between them.</summary>
public enum GameState
{
    MENU = 0,
    LOADING = 1,
    STARTED = 2,
    PAUSE = 3,
    WON = 4,
    CRASHED = 5,
}
