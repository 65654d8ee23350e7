namespace Demolition.App.Tests;

/// <summary>A test of the packaged game from start to finish; when <paramref name="display"/>, skipped without a display.</summary>
public sealed class LevelsFactAttribute : FactAttribute
{
    public LevelsFactAttribute(bool display = false)
    {
        if (display && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: set DISPLAY (for example start Xvfb :99 and export DISPLAY=:99)";
    }
}
