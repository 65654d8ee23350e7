using System.Net;

namespace KestrelBasic.Common;

/// <summary>
/// One running HTTP request of a <see cref="WebChannel"/>. It runs on the thread pool; the frame loop only asks
/// <see cref="IsDone"/> and reads <see cref="Error"/> and <see cref="Data"/> once it is done, so nothing here
/// blocks a frame. Disposing it aborts a request still in flight.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Largest response body kept; a bigger one is a failure, not a memory exhaustion.</summary>
    public const int MaxResponseBytes = 32 * 1024 * 1024;

    private readonly CancellationTokenSource _cancel = new();
    private readonly Task _task;
    private string? _error;
    private byte[]? _data;
    private int _disposed;

    private WebRequest(HttpClient client, HttpMethod method, string url, byte[]? body, TimeSpan timeout)
    {
        Method = method.Method;
        Url = url;
        _cancel.CancelAfter(timeout);
        // Task.Run: even the first, synchronous part of sending (connection set-up) stays off the caller's thread.
        _task = Task.Run(() => RunAsync(client, method, url, body));
    }

    public string Method { get; }
    public string Url { get; }

    /// <summary>True once the request ended, one way or the other. Read from the owner's thread.</summary>
    public bool IsDone => _task.IsCompleted;

    /// <summary>The error text once done: the status line for a status of 400 or more, else the transport failure; none on success.</summary>
    public string? Error => IsDone ? _error : null;

    /// <summary>The response body once done without error (possibly empty).</summary>
    public byte[]? Data => IsDone ? _data : null;

    /// <summary>Waits up to <paramref name="timeout"/> for the request to end; true when it did. Not for the frame loop.</summary>
    public bool Wait(TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero) return IsDone;
        try { return _task.Wait(timeout); }
        catch (AggregateException) { return true; }
    }

    public static WebRequest Start(HttpClient client, HttpMethod method, string url, byte[]? body, TimeSpan timeout) =>
        new(client, method, url, body, timeout);

    private async Task RunAsync(HttpClient client, HttpMethod method, string url, byte[]? body)
    {
        try
        {
            using var message = new HttpRequestMessage(method, url);
            if (body != null) message.Content = new ByteArrayContent(body);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            if ((int)response.StatusCode >= 400)
            {
                _error = StatusLine(response);
                return;
            }
            _data = await ReadBodyAsync(response.Content, _cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            _error = Volatile.Read(ref _disposed) != 0 ? "Request aborted" : "Request timeout";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            _error = e.Message;
        }
        finally
        {
            if (_error != null) _data = null;
        }
    }

    private static async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength is > MaxResponseBytes)
            throw new IOException($"Response body of {content.Headers.ContentLength} bytes is over the limit of {MaxResponseBytes}");
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxResponseBytes)
                throw new IOException($"Response body is over the limit of {MaxResponseBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static string StatusLine(HttpResponseMessage response)
    {
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)(int)response.StatusCode).ToString() : response.ReasonPhrase;
        return $"HTTP/{response.Version} {(int)response.StatusCode} {reason}";
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
        // The source is left to the collector: the running task may still be registered on it.
    }
}
