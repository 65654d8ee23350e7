using System.Numerics;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;

namespace KestrelBasic.UI;

/// <summary>
/// The component on the root node of every panel: its layer, its depth and what closing it means, plus the bookkeeping
/// the manager writes when it opens the panel. Close types: 0 destroys the node, 1 hides it for reuse by
/// <see cref="UIPath"/>, anything else only forgets it. Panels do their start-up in Start (the manager has set
/// <see cref="GUID"/> and <see cref="mgr"/> by then), not in Awake or OnEnable, which run while the panel is instantiated.
/// </summary>
public class UIBase : Component
{
    [RunTimeState] public Action? OnCloseCall;
    [RunTimeState] public long GUID;
    [RunTimeState] public string UIPath = "";
    [RunTimeState] public bool IsClose;
    [RunTimeState] public UIMgr? mgr;
    public Node? __screenmask;

    public virtual UIType UIType => UIType.WindowUI;
    public virtual int UIDepth => (int)UIType;
    public virtual int CloseType => 0;

    /// <summary>Called by the manager right before it destroys, hides or forgets the panel.</summary>
    public virtual void OnClose() => OnCloseCall?.Invoke();

    /// <summary>An invisible input blocker over the whole panel, above its other children.</summary>
    public bool ScreenMask
    {
        get => __screenmask.IsAlive() && __screenmask!.ActiveInHierarchy;
        set
        {
            if (!__screenmask.IsAlive())
            {
                var mask = new Node("__screenmask") { Layer = Node.Layer };
                mask.SetParent(Node, false);
                mask.AddComponent<Empty4Raycast>().raycastTarget = true;
                var rt = mask.GetComponent<RectTransform>() ?? mask.AddComponent<RectTransform>();
                rt.anchorMin = Vector2.Zero;
                rt.anchorMax = Vector2.One;
                rt.offsetMin = Vector2.Zero;
                rt.offsetMax = Vector2.Zero;
                __screenmask = mask;
            }
            __screenmask!.SetAsLastSibling();
            __screenmask.SetActive(value);
        }
    }

    /// <summary>For panels placed by other means than the manager.</summary>
    public void Init(UIMgr mgr)
    {
        this.mgr = mgr;
        IsClose = false;
    }

    /// <summary>Closes this panel's current opening through its manager (without force).</summary>
    public void Close()
    {
        IsClose = true;
        mgr?.Close(GUID);
    }

    /// <summary>Gives the panel its own sorting order when its depth differs from its layer's.</summary>
    public void SetChangeDepth()
    {
        if (UIDepth == (int)UIType) return;
        var canvas = Node.GetComponent<Canvas>() ?? Node.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = UIDepth;
        Node.AddComponent<GraphicRaycaster>();
    }
}
