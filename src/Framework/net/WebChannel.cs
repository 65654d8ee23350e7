using Demolition.Engine.Logging;

namespace KestrelBasic.Common;

/// <summary>
/// A thin layer over the HTTP client: starts POST and GET requests, keeps those whose outcome somebody wants, and
/// hands each finished one to its callback when <see cref="OnUpdate"/> is called from the frame loop. Callbacks
/// therefore always run on the owner's (main) thread, inside its frame update. No retry, no headers of its own.
/// </summary>
public sealed class WebChannel : IDisposable
{
    /// <summary>Completion callback: exactly one of (<c>error</c>, <c>data</c>) is set.</summary>
    public delegate void Completion(string? error, byte[]? data);

    /// <summary>The tracked requests, in the order in which they were started.</summary>
    public readonly List<SendStruct> ssPool = new();

    /// <summary>How long <see cref="Dispose"/> lets requests sent without a callback finish (a score sent just before quitting).</summary>
    public static readonly TimeSpan UntrackedGrace = TimeSpan.FromSeconds(2);

    private readonly HttpClient _client;
    private readonly List<WebRequest> _untracked = new();
    private bool _disposed;

    public WebChannel() : this(WebTimeouts.Default) { }

    public WebChannel(WebTimeouts timeouts)
    {
        Timeouts = timeouts;
        _client = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            // Each request carries its own time-out.
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = WebRequest.MaxResponseBytes,
        };
    }

    public WebTimeouts Timeouts { get; }

    /// <summary>
    /// POSTs <paramref name="data"/> as the raw body. With a callback the request is tracked and reported by
    /// <see cref="OnUpdate"/>; without one it is sent and forgotten (its outcome is never looked at).
    /// </summary>
    public void Send(string url, byte[] data, Completion? callback)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (callback == null)
        {
            // Its result is dropped; it is only remembered so that closing the channel does not cut it off.
            _untracked.RemoveAll(static r => r.IsDone);
            _untracked.Add(WebRequest.Start(_client, HttpMethod.Post, url, data, Timeouts.PostUntracked));
            return;
        }
        var entry = new SendStruct { callback = callback };
        ssPool.Add(entry);
        entry.request = WebRequest.Start(_client, HttpMethod.Post, url, data, Timeouts.Post);
    }

    public void Get(string url, Completion callback)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var entry = new SendStruct { callback = callback };
        ssPool.Add(entry);
        entry.request = WebRequest.Start(_client, HttpMethod.Get, url, null, Timeouts.Get);
    }

    /// <summary>Delivers every finished tracked request, earliest started first. Callbacks may start new requests.</summary>
    public void OnUpdate()
    {
        for (int i = 0; i < ssPool.Count; i++)
        {
            var entry = ssPool[i];
            if (entry.request is not { IsDone: true } request) continue;
            ssPool.RemoveAt(i);
            i--;
            var error = request.Error;
            try
            {
                if (error != null) entry.callback?.Invoke(error, null);
                else entry.callback?.Invoke(null, request.Data ?? []);
            }
            catch (Exception e)
            {
                // A faulty callback must not cost the other completions of this frame, nor the frame.
                EngineLog.Exception(e, $"completion of {request.Method} {request.Url}");
            }
            finally
            {
                entry.Dispose();
            }
        }
    }

    /// <summary>Releases (aborts) every tracked request without calling a callback.</summary>
    public void Clear()
    {
        foreach (var entry in ssPool) entry.Dispose();
        ssPool.Clear();
    }

    /// <summary>
    /// Aborts the tracked requests; requests sent without a callback get up to <see cref="UntrackedGrace"/> to
    /// finish first, so that closing the game does not drop what it sent last.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Clear();
        var end = DateTime.UtcNow + UntrackedGrace;
        foreach (var r in _untracked)
            if (!r.Wait(end - DateTime.UtcNow)) break;
        _untracked.Clear();
        _client.Dispose();
    }

    /// <summary>One tracked request and who is told its outcome. Disposing it aborts the request and drops the callback.</summary>
    public sealed class SendStruct : IDisposable
    {
        public WebRequest? request;
        public Completion? callback;

        public void Dispose()
        {
            request?.Dispose();
            request = null;
            callback = null;
        }
    }
}
