namespace Demolition.Engine.Storage;

/// <summary>
/// The settings file exists but cannot be read at all (no permission, an I/O error). It is not damaged, so it is
/// neither replaced nor moved; the host stops with the data-folder exit code.
/// </summary>
public sealed class SettingsUnreadableException(string path, Exception inner)
    : IOException($"the settings file {path} exists but cannot be read: {inner.Message}", inner)
{
    public string FilePath { get; } = path;
}
