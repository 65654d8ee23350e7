using System.Reflection;
using KestrelGame.Content;

namespace Demolition.App.Tests;

/// <summary>
/// A test of the packaged game from start to finish: skipped with a reason while the build registers no level
/// templates (the level content is not part of it yet), and, when <paramref name="display"/>, without a display.
/// </summary>
public sealed class LevelsFactAttribute : FactAttribute
{
    public LevelsFactAttribute(bool display = false)
    {
        if (typeof(GameContent).GetMethod("RegisterLevels", BindingFlags.NonPublic | BindingFlags.Static) == null)
            Skip = "the build registers no level templates yet (GameContent.RegisterLevels is not implemented)";
        else if (display && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: set DISPLAY (for example start Xvfb :99 and export DISPLAY=:99)";
    }
}
