using Demolition.Engine.Scene;

namespace KestrelBasic.AD;

/// <summary>
/// A native ad shown in a window of the game's own, refreshed on screen like a banner (see <see cref="ADOnScreen"/>).
/// <see cref="windowParent"/> is where the window goes when shown; the wrapper sets it before each play.
/// </summary>
public abstract class ADNative : ADOnScreen
{
    public Node? windowParent;
}
