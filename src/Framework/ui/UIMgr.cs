using System.Numerics;
using Demolition.Engine.Assets;
using Demolition.Engine.Logging;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.Diagnostics;

namespace KestrelBasic.UI;

/// <summary>
/// Opens panels by asset key into their layers under the scene's UI root ("Canvas" / "Main"), hands out one GUID per
/// opening, keeps hidden panels (close type 1) per key for reuse, and closes panels by GUID or all at once.
/// Keys go to the asset loader unchanged and are compared exactly. Main thread only.
/// </summary>
public sealed partial class UIMgr
{
    public Camera? UICamera;
    public RectTransform? CanvasTrans;
    public Canvas? Canvas;
    public Dictionary<UIType, Node> m_UIParentCache = new();
    public Dictionary<long, UIBase> m_UIOpening = new();
    public Dictionary<string, List<UIBase>> m_UIClose = new(StringComparer.Ordinal);
    public long m_nextGUID;
    public AssetLoader assets;
    public Dictionary<string, Action<Node>?> __loadActionDic = new(StringComparer.Ordinal);
    public Dictionary<string, bool> __loadStateDic = new(StringComparer.Ordinal);

    private readonly World _world;

    public UIMgr(AssetLoader assets)
    {
        this.assets = assets;
        _world = assets.Node.World ?? World.Current;
        var root = _world.Find("Canvas");
        if (root == null)
        {
            XDebug.LogError("UIRoot not found", 1);
            return;
        }
        CanvasTrans = root.GetComponent<RectTransform>();
        Canvas = root.GetComponent<Canvas>();
        UICamera = _world.MainCamera();

        float aspect = (float)_world.Screen.Width / _world.Screen.Height;
        if (aspect > 16f / 9f)
        {
            var scaler = root.GetComponent<CanvasScaler>();
            if (scaler != null) scaler.matchWidthOrHeight = 1;
        }
        InitUIType();
    }

    public void InitUIType()
    {
        var main = CanvasTrans?.Node.Find("Main");
        if (main == null)
        {
            EngineLog.Error("The UI root \"Canvas\" has no child \"Main\"; no panel layers were built.");
            return;
        }
        int i = 0;
        foreach (var type in Enum.GetValues<UIType>().OrderBy(t => (int)t))
        {
            var node = _world.CreateNode(type.ToString(), main);
            node.Layer = Layers.UI;
            var rt = node.AddComponent<RectTransform>();
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = Vector2.Zero;
            node.Transform.LocalScale = Vector3.One;
            rt.anchoredPosition3D = new Vector3(0, 0, 200 - 100 * i);
            m_UIParentCache[type] = node;
            if ((int)type >= 2)
            {
                var canvas = node.AddComponent<Canvas>();
                canvas.overrideSorting = true;
                canvas.sortingOrder = type == UIType.SceneUI ? 0 : (int)type;
                node.AddComponent<GraphicRaycaster>();
            }
            i++;
        }
    }

    public Node? GetUIParent(UIType type) => m_UIParentCache.TryGetValue(type, out var n) ? n : null;

    /// <summary>The next GUID; after one below the largest int64 it starts again at 0.</summary>
    public long GetNextGUID()
    {
        m_nextGUID = m_nextGUID >= long.MaxValue - 1 ? 0 : m_nextGUID + 1;
        return m_nextGUID;
    }

    /// <summary>An open panel loaded from this key (the first found), or none.</summary>
    public UIBase? GetUIByPath(string uiPath)
    {
        foreach (var ui in m_UIOpening.Values)
            if (ui.IsAlive() && ui.Node.IsAlive() && ui.UIPath == uiPath) return ui;
        return null;
    }

    /// <summary>Adopts a node as an open panel in its layer: asset handle tied to the node, new GUID, manager set.</summary>
    public UIBase HandleUI(Node obj, AssetHandle? a)
    {
        a?.ReleaseWith(obj);
        var ui = obj.GetComponent<UIBase>() ?? obj.AddComponent<UIBase>();
        var rt = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        var parent = GetUIParent(ui.UIType);
        if (parent == null) EngineLog.Error($"No UI layer {ui.UIType} for the panel {obj.Name}; it stays where it is.");
        else SetUIParent(rt, parent, true);
        ui.GUID = GetNextGUID();
        m_UIOpening[ui.GUID] = ui;
        ui.mgr = this;
        ui.IsClose = false;
        return ui;
    }

    public void SetUIParent(RectTransform uiRect, Node parent, bool matchParent = true)
    {
        uiRect.Node.SetParent(parent, false);
        uiRect.Transform.LocalScale = Vector3.One;
        if (matchParent)
        {
            uiRect.offsetMin = Vector2.Zero;
            uiRect.offsetMax = Vector2.Zero;
        }
        uiRect.anchoredPosition3D = Vector3.Zero;
    }
}
