/*
 * Supplies small panels for UI tests, and templates that build them as node trees. Register stores
 * a builder under a key, and each run of that builder calls Build, which makes a new root with the
 * panel component and a button below it. The simple panels differ from UIBase in at most one
 * overridden property.
 */
using System.Numerics;
using Demolition.Engine.Assets;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.UI;
using R3;

namespace Demolition.Framework.Tests.UI;

internal sealed class PlainPanel : UIBase { }

internal sealed class HiddenPanel : UIBase
{
    public override int CloseType => 1;
}

internal sealed class KeptPanel : UIBase
{
    public override int CloseType => 2;
}

internal sealed class DeepPanel : UIBase
{
    public override int UIDepth => 150;
}

internal sealed class TopPanel : UIBase
{
    public override UIType UIType => UIType.TopUI;
}

internal readonly record struct PanelPing(int Value);

/// <summary>A panel that listens to the broker and to its button from Start, like the game's panels.</summary>
internal sealed class ListeningPanel : UIBase
{
    public Button? button;
    public int pings;
    public int clicks;

    protected override void Start()
    {
        // AddTo ties the subscription to this panel's lifetime, so a destroyed panel stops
        // counting.
        MessageBroker.Receive<PanelPing>().Subscribe(_ => pings++).AddTo(this);
        // The button has to be assigned before Start runs, as Build does; a panel added by hand
        // without one throws here.
        button!.onClick.AddListener(() => clicks++);
    }
}

internal static class PanelTemplates
{
    /// <summary>A panel template: root stretched over its layer with the panel component, one 300x120 button in the middle.</summary>
    public static Node Build<T>(string name) where T : UIBase, new()
    {
        var root = new Node(name);
        root.AddComponent<RectTransform>().Stretch();
        var panel = root.AddComponent<T>();
        var btn = new Node("StartBtn");
        btn.SetParent(root, false);
        var rt = btn.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(300, 120);
        btn.AddComponent<Image>();
        var button = btn.AddComponent<Button>();
        if (panel is ListeningPanel lp) lp.button = button;
        return root;
    }

    /// <summary>
    /// The key doubles as the name of the root node.
    /// </summary>
    public static void Register<T>(string key) where T : UIBase, new() => Resources.RegisterBuilder(key, () => Build<T>(key));
}
