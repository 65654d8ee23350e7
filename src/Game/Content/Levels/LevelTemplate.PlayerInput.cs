using Demolition.Engine.Scene;
using KestrelGame.Control;

namespace KestrelGame.Content.Levels;

// Compiled together with PlayerInput (see Game.csproj).
public static partial class LevelTemplate
{
    static partial void AddPlayerInput(Node node, Node arm) => node.AddComponent<PlayerInput>().armObj = arm;
}
