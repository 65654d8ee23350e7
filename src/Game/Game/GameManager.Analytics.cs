/*
 * Gives the partial method SendLevel its body, passing the key unchanged to ICManager.
 */
using KestrelGame.Analytics;

namespace KestrelGame.Game;

public sealed partial class GameManager
{
    partial void SendLevel(string key) => ICManager.SendLevel(key);
}
