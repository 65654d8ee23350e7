using Demolition.Engine.Audio;

namespace Demolition.Engine.Scene;

public sealed partial class World
{
    private AudioSystem? _audio;

    /// <summary>The world's sound: its device (silent unless the host sets one), master volume, mute and voices.</summary>
    public AudioSystem Audio => _audio ??= new AudioSystem();
}
