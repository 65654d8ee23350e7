using Demolition.Engine.Scene;

namespace KestrelBasic.UI;

public sealed partial class UIMgr
{
    /// <summary>Closes one open panel: destroyed (close type 0 or forced, at the end of the frame), hidden (type 1) or only forgotten.</summary>
    public void Close(long uiGUID, bool force = false)
    {
        if (m_UIOpening.TryGetValue(uiGUID, out var ui) && ui.IsAlive() && ui.Node.IsAlive())
        {
            try { ui.OnClose(); }
            catch (Exception e) { Demolition.Engine.Logging.EngineLog.Exception(e, $"closing the panel {ui.UIPath}"); }
            int closeType = ui.CloseType;
            if (closeType == 0 || force) _world.Destroy(ui.Node);
            else if (closeType == 1)
            {
                ui.Node.SetActive(false);
                if (!m_UIClose.TryGetValue(ui.UIPath, out var list)) m_UIClose[ui.UIPath] = list = new List<UIBase>();
                list.Add(ui);
            }
        }
        m_UIOpening.Remove(uiGUID);
    }

    /// <summary>Closes every open panel (a copy of the GUIDs is taken first); panels already hidden stay hidden.</summary>
    public void CloseAll(bool force = false)
    {
        var guids = m_UIOpening.Keys.ToList();
        foreach (var guid in guids) Close(guid, force);
    }
}
