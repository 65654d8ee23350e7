namespace KestrelGame.Content;

/// <summary>
/// Registers the builders of the game's packaged content (panels, level templates, effects) under their asset keys.
/// Each kind of content registers itself in its own partial file.
/// </summary>
public static partial class GameContent
{
    private static bool s_registered;

    public static void Register()
    {
        if (s_registered) return;
        s_registered = true;
        RegisterPanels();
        RegisterEffects();
        RegisterLevels();
    }

    static partial void RegisterPanels();
    static partial void RegisterEffects();
    static partial void RegisterLevels();
}
