namespace Demolition.App.Tests;

/// <summary>A test that needs an X display (CI starts a virtual one); skipped with a reason when DISPLAY is unset.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() => Skip = NoDisplayReason();

    /// <summary>Why a test that needs a display cannot run here, or null when it can.</summary>
    internal static string? NoDisplayReason() =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "needs a display: set DISPLAY (for example start Xvfb :99 and export DISPLAY=:99)"
            : null;
}
