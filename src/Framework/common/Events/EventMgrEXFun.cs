using Demolition.Engine.Scene;

namespace KestrelBasic.Common;

public static class EventMgrEXFun
{
    /// <summary>Registers under <paramref name="id"/> a handle that is released when <paramref name="go"/> is destroyed.</summary>
    public static EventHandle EventRegist(this Node go, string id)
    {
        var handle = EventMgr.Regist(id);
        EventMgrComponent.Rigist(go).AddHandle(handle);
        return handle;
    }
}
