namespace Demolition.App.Hosting;

/// <summary>
/// Whether opening the audio device is worth trying. On Linux without a sound card or a sound server the attempt
/// fails anyway, after filling the error stream with driver messages; the game then runs silent.
/// </summary>
internal static class AudioProbe
{
    public static bool SoundOutputLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            // A sound set up by hand in the user's own or a given sound configuration.
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))) return true;
            var home = Environment.GetEnvironmentVariable("HOME");
            if (!string.IsNullOrEmpty(home) && File.Exists(Path.Combine(home, ".asoundrc"))) return true;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
                return true;
            return File.Exists("/proc/asound/cards") && File.ReadAllText("/proc/asound/cards").Contains('[');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}
