using System.Buffers.Binary;
using Demolition.Engine.Logging;
using KestrelBasic.Diagnostics;

namespace KestrelBasic.Common;

/// <summary>
/// Exchanges identified JSON records with the statistics service. A record's <see cref="MessageIDAttribute"/>
/// (main, sub) chooses the URL (<c>url</c> + main*10000+sub) and, in a reply, the listener. Bodies pass through
/// the substitution tables of <see cref="ByteMaps"/> in each direction. Main thread only: replies are delivered
/// from <see cref="OnUpdate"/>.
/// </summary>
public sealed class NetMgr : IDisposable
{
    public const uint MAINNUM = MessageWire.MAINNUM;

    private readonly Dictionary<uint, Action<byte[]?>> callBackLiseners = new();
    private readonly WebChannel webchannel;
    private readonly string url;

    /// <summary>Error listeners, in registration order; told the error text of every failed <see cref="Quest(IMessage)"/>.</summary>
    public Action<string>? ErrorCall;

    public NetMgr(string url) : this(url, WebTimeouts.Default) { }

    public NetMgr(string url, WebTimeouts timeouts)
    {
        this.url = url;
        webchannel = new WebChannel(timeouts);
    }

    private static ReadOnlySpan<byte> g_SendByteMap => ByteMaps.SendByteMap;
    private static ReadOnlySpan<byte> g_RecvByteMap => ByteMaps.RecvByteMap;

    /// <summary>The service endpoint the message ids are appended to.</summary>
    public string Url => url;

    /// <summary>Requests waiting for their reply.</summary>
    public int PendingCount => webchannel.ssPool.Count;

    internal WebChannel Channel => webchannel;

    /// <summary>Sends without wanting a reply; a failure is not reported.</summary>
    public void Send(IMessage data)
    {
        if (!Prepare(data, out uint main, out uint sub, out var body)) return;
        Send(main, sub, body);
    }

    /// <summary>Sends and delivers the reply to the listener of the reply's id; failures go to the error listeners.</summary>
    public void Quest(IMessage data)
    {
        if (!Prepare(data, out uint main, out uint sub, out var body)) return;
        Quest(main, sub, body);
    }

    private void Send(uint main, uint sub, byte[]? data) =>
        webchannel.Send(url + MessageWire.Id(main, sub), HandleSendData(data), null);

    private void Quest(uint main, uint sub, byte[]? data) =>
        webchannel.Send(url + MessageWire.Id(main, sub), HandleSendData(data), OnDataCallBack);

    private static bool Prepare(IMessage data, out uint main, out uint sub, out byte[] body)
    {
        var id = MessageIDAttribute.Of(data.GetType());
        if (id == null)
        {
            EngineLog.Error($"NetMgr: {data.GetType().Name} declares no message id and cannot be sent");
            main = sub = 0;
            body = [];
            return false;
        }
        main = id.main;
        sub = id.sub;
        data.ToData(out body);
        return true;
    }

    public void RegisterListener(uint main, uint sub, Action<byte[]?> call)
    {
        uint id = MessageWire.Id(main, sub);
        if (callBackLiseners.TryAdd(id, call)) return;
        if (XDebug.Active(LogHelper.Net))
            XDebug.LogErrorFormat(LogHelper.Net, "RegisterListener: main {0} sub {1} already has a listener; {2} was not added",
                main, sub, Describe(call));
    }

    public void UnRegisterListener(uint main, uint sub) => callBackLiseners.Remove(MessageWire.Id(main, sub));

    /// <summary>Removes the listener of (main, sub) only if it is <paramref name="call"/>; true when it was.</summary>
    public bool UnRegisterListener(uint main, uint sub, Action<byte[]?> call)
    {
        uint id = MessageWire.Id(main, sub);
        return callBackLiseners.TryGetValue(id, out var current) && current == call && callBackLiseners.Remove(id);
    }

    /// <summary>True when a reply listener is registered for (main, sub).</summary>
    public bool HasListener(uint main, uint sub) => callBackLiseners.ContainsKey(MessageWire.Id(main, sub));

    public void ResisterErrorListener(Action<string> call) => ErrorCall += call;

    public void UnResisterErrorListener(Action<string> call) => ErrorCall -= call;

    /// <summary>Pumps the channel; called once per frame by the service root.</summary>
    public void OnUpdate() => webchannel.OnUpdate();

    /// <summary>Drops pending replies and removes every reply listener; error listeners stay.</summary>
    public void Clear()
    {
        webchannel.Clear();
        callBackLiseners.Clear();
    }

    /// <summary>A body that is none becomes empty; every byte goes through the send table, in place.</summary>
    public static byte[] HandleSendData(byte[]? data)
    {
        data ??= [];
        MapperBuffer(data);
        return data;
    }

    public static void MapperBuffer(byte[] buffer) => ByteMaps.Apply(buffer, g_SendByteMap);

    public static void UnmapperBuffer(byte[] buffer) => ByteMaps.Apply(buffer, g_RecvByteMap);

    /// <summary>Completion of every <see cref="Quest(IMessage)"/>.</summary>
    public void OnDataCallBack(string? error, byte[]? data)
    {
        if (!string.IsNullOrEmpty(error))
        {
            if (ErrorCall == null) return;
            foreach (var d in ErrorCall.GetInvocationList())
            {
                try { ((Action<string>)d)(error); }
                catch (Exception e) { EngineLog.Exception(e, "NetMgr error listener"); }
            }
            return;
        }
        if (data == null || data.Length < MessageWire.IdLength)
        {
            // No id to route by: nothing is read beyond the body.
            XDebug.LogWarning($"NetMgr: reply of {data?.Length ?? 0} bytes carries no message id and was dropped", LogHelper.Net);
            return;
        }
        UnmapperBuffer(data);
        uint id = BinaryPrimitives.ReadUInt32LittleEndian(data);
        if (!callBackLiseners.TryGetValue(id, out var listener)) return;
        byte[]? payload = data.Length > MessageWire.IdLength ? data[MessageWire.IdLength..] : null;
        try { listener(payload); }
        catch (Exception e) { EngineLog.Exception(e, $"NetMgr listener of message {id}"); }
    }

    public void Dispose() => webchannel.Dispose();

    private static string Describe(Delegate call) =>
        call.Method.DeclaringType == null ? call.Method.Name : $"{call.Method.DeclaringType.Name}.{call.Method.Name}";
}
