using Demolition.Engine.Assets;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace KestrelBasic.UI;

public sealed partial class UIMgr
{
    /// <summary>Opens a panel synchronously; the panel's node, or none when the key yields no panel.</summary>
    public Node? CreateUIByPath(string uiPath, bool onlyOne = true)
    {
        if (__JudgeCacheAndShow(uiPath, onlyOne, out var cached)) return cached!.Node;
        var handle = assets.Load<Node>(uiPath);
        var instance = InstantiatePanel(handle, uiPath);
        if (instance == null) handle.Release();
        return instance;
    }

    public T? CreateUIByPath<T>(string uiPath, bool onlyOne = true) where T : UIBase =>
        CreateUIByPath(uiPath, onlyOne)?.GetComponent<UIBase>() as T;

    public void CreateUIByPathAsync(string uiPath, Action<Node>? act, bool onlyOne = true) => CreateUIByPathAsyncEx(uiPath, act, onlyOne);

    public void CreateUIByPathAsync<T>(string uiPath, Action<T?>? act = null, bool onlyOne = true) where T : UIBase
    {
        Action<Node>? wrapper = null;
        if (act != null)
        {
            var pending = act;
            wrapper = node =>
            {
                var once = pending;
                pending = null;
                once?.Invoke(node.GetComponent<UIBase>() as T);
            };
        }
        CreateUIByPathAsyncEx(uiPath, wrapper, onlyOne);
    }

    /// <summary>
    /// Opens a panel asynchronously. A request that the open panels or the hidden cache can serve calls back at once;
    /// otherwise callers of one key wait in a queue for a single load and all receive its instance, in request order.
    /// </summary>
    public void CreateUIByPathAsyncEx(string uiPath, Action<Node>? act, bool onlyOne)
    {
        if (__JudgeCacheAndShow(uiPath, onlyOne, out var cached))
        {
            act?.Invoke(cached!.Node);
            return;
        }
        __AddloadAction(uiPath, act);
        if (__loadStateDic.ContainsKey(uiPath)) return;
        __loadStateDic[uiPath] = true;
        var handle = assets.LoadAsync<Node>(uiPath);
        handle.Completed = h => OnAsyncLoaded(uiPath, h);
    }

    private void OnAsyncLoaded(string uiPath, AssetHandle h)
    {
        var instance = InstantiatePanel(h, uiPath);
        __loadStateDic.Remove(uiPath);
        __loadActionDic.Remove(uiPath, out var callers);
        if (instance == null)
        {
            h.Release();
            EngineLog.Error($"The panel {uiPath} could not be loaded; its waiting callers were dropped.");
            return;
        }
        callers?.Invoke(instance);
    }

    public void __AddloadAction(string path, Action<Node>? act)
    {
        if (act == null) return;
        __loadActionDic.TryGetValue(path, out var existing);
        __loadActionDic[path] = existing + act;
    }

    public bool __JudgeCacheAndShow(string uiPath, bool onlyOne, out UIBase? ui)
    {
        ui = null;
        if (onlyOne)
        {
            ui = GetUIByPath(uiPath);
            if (ui != null)
            {
                ui.Node.SetActive(true);
                return true;
            }
        }
        if (m_UIClose.TryGetValue(uiPath, out var hidden))
        {
            // Panels destroyed behind the manager's back are dropped rather than shown.
            while (hidden.Count > 0)
            {
                var last = hidden[^1];
                hidden.RemoveAt(hidden.Count - 1);
                if (!last.IsAlive() || !last.Node.IsAlive()) continue;
                HandleUI(last.Node, null);
                last.Node.SetActive(true);
                ui = last;
                return true;
            }
        }
        return false;
    }

    // Instantiates a loaded panel template straight into its layer and adopts it; none when the handle holds no node.
    private Node? InstantiatePanel(AssetHandle handle, string uiPath)
    {
        if (handle.Asset is not Node template)
        {
            if (handle.Asset != null) EngineLog.Error($"The asset {uiPath} is a {handle.Asset.GetType().Name}, not a panel node.");
            return null;
        }
        var layer = GetUIParent(template.GetComponent<UIBase>()?.UIType ?? UIType.WindowUI);
        var instance = _world.Instantiate(template, layer);
        var ui = HandleUI(instance, handle);
        ui.UIPath = uiPath;
        return instance;
    }
}
