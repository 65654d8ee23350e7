namespace KestrelGame.Game;

/// <summary>The game's phases; the values are stable.</summary>
public enum GameState
{
    Loading = 0,
    Hall = 1,
    Playing = 2,
    GameFinish = 3,
}
