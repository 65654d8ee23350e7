namespace KestrelBasic.AD;

/// <summary>
/// One HTTP GET of a placement configuration with a time-out; polled from the main thread by the ad center.
/// The request runs on the thread pool; its outcome is read only once <see cref="isDone"/> is true.
/// </summary>
public sealed class ADConfigDownload : IDisposable
{
    private static readonly HttpClient s_http = new() { Timeout = Timeout.InfiniteTimeSpan };

    private readonly CancellationTokenSource _cancel;
    private readonly Task<byte[]> _task;

    public ADConfigDownload(string url, TimeSpan timeout)
    {
        Url = url;
        _cancel = new CancellationTokenSource(timeout);
        _task = Fetch(url, _cancel.Token);
    }

    public string Url { get; }
    public bool isDone => _task.IsCompleted;

    /// <summary>The failure once done (time-out, network error, HTTP status), or none for a body.</summary>
    public string? error => !_task.IsCompleted ? null
        : _task.IsCanceled ? "timed out"
        : _task.Exception?.GetBaseException().Message;

    public byte[] data => _task.IsCompletedSuccessfully ? _task.Result : Array.Empty<byte>();

    private static async Task<byte[]> Fetch(string url, CancellationToken token)
    {
        using var response = await s_http.GetAsync(url, token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
    }

    public void Dispose()
    {
        _cancel.Cancel();
        _cancel.Dispose();
    }
}
