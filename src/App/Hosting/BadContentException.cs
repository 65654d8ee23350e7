namespace Demolition.App.Hosting;

/// <summary>
/// Thrown by a scene setup when the packaged content is unusable; the host stops start-up with the message (one
/// line naming the file) and <see cref="ExitCodes.BadContent"/>.
/// </summary>
public sealed class BadContentException(string message) : Exception(message);
