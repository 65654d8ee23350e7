namespace Demolition.App.Tests;

/// <summary>A test that needs an X display (CI starts a virtual one); skipped with a reason when DISPLAY is unset.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: set DISPLAY (for example start Xvfb :99 and export DISPLAY=:99)";
    }
}
