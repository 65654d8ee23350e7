using Demolition.Engine.Scene;

namespace KestrelGame.Game;

/// <summary>Starts the first level when the game scene starts.</summary>
public sealed class GameStart : Component
{
    protected override void Start() => GameManager.instance.SwitchLevel();
}
