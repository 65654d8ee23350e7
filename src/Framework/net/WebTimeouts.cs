namespace KestrelBasic.Common;

/// <summary>Per-request time-outs of a <see cref="WebChannel"/>: a POST with a callback, one without, a GET.</summary>
public readonly record struct WebTimeouts(TimeSpan Post, TimeSpan PostUntracked, TimeSpan Get)
{
    public static WebTimeouts Default => new(TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(600));
}
