using System.Numerics;
using Demolition.Engine.Assets;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using Demolition.Sdk.Ads;

namespace KestrelBasic.AD;

/// <summary>
/// The window that shows a native ad: its main image, its icon and its text, and a click area over the whole
/// window. The packaged template "ADMOBlNativeWindow" is built by <see cref="BuildTemplate"/>. Main thread.
/// </summary>
public sealed class ADMOBlNativeWindow : Component
{
    public const string TemplateKey = "ADMOBlNativeWindow";

    public RawImage? img_main;
    public RawImage? img_icon;
    public Text? txt_des;
    public Button? btn_click;
    [RunTimeState] public CustomNativeAd? m_ad;

    protected override void Awake() => btn_click?.onClick.AddListener(OnClick);

    /// <summary>Shows <paramref name="data"/> and records its impression; '-' in its text becomes a line break.</summary>
    public void SetData(CustomNativeAd? data)
    {
        m_ad = data;
        if (data == null) return;
        data.RecordImpression();
        if (img_main != null) img_main.texture = data.GetTexture(CustomNativeAd.MainImage);
        if (img_icon != null) img_icon.texture = data.GetTexture(CustomNativeAd.IconImage);
        if (txt_des != null) txt_des.text = (data.GetText(CustomNativeAd.MainText) ?? "").Replace("-", "\n");
    }

    public void OnClick() => m_ad?.PerformClick(CustomNativeAd.MainImage);

    /// <summary>Registers the template's builder unless the key has one already.</summary>
    public static void RegisterTemplate()
    {
        if (!Resources.HasBuilder(TemplateKey)) Resources.RegisterBuilder(TemplateKey, BuildTemplate);
    }

    /// <summary>
    /// The template: a canvas of its own (so the window also shows at the scene root) holding a 760 x 300 card at
    /// the bottom centre, in canvas units at the 1920 x 1080 reference.
    /// </summary>
    public static Node BuildTemplate()
    {
        var root = new Node(TemplateKey) { Layer = Layers.UI };
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = 20000;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1920, 1080);
        scaler.matchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();

        var card = Child(root, "Card", new Vector2(0, 190), new Vector2(760, 300));
        card.Node.AddComponent<Image>().color = new Color(0.97f, 0.97f, 0.94f);
        var window = root.AddComponent<ADMOBlNativeWindow>();
        window.img_icon = Child(card.Node, "img_icon", new Vector2(-300, 60), new Vector2(120, 120)).Node.AddComponent<RawImage>();
        window.img_main = Child(card.Node, "img_main", new Vector2(140, 0), new Vector2(448, 252)).Node.AddComponent<RawImage>();
        var text = Child(card.Node, "txt_des", new Vector2(-240, -70), new Vector2(240, 140)).Node.AddComponent<Text>();
        text.fontSize = 24;
        text.color = new Color(0.12f, 0.12f, 0.16f);
        text.alignment = TextAnchor.MiddleLeft;
        window.txt_des = text;
        var badge = Child(card.Node, "Badge", new Vector2(-340, 125), new Vector2(60, 36)).Node.AddComponent<Text>();
        badge.text = "Ad";
        badge.fontSize = 26;
        badge.color = new Color(0.8f, 0.55f, 0.1f);
        var click = Child(card.Node, "btn_click", Vector2.Zero, new Vector2(760, 300));
        click.Node.AddComponent<Image>().color = Color.Clear;
        window.btn_click = click.Node.AddComponent<Button>();
        foreach (var g in card.Node.GetComponentsInChildren<Graphic>(true))
            g.raycastTarget = g.Node == click.Node;
        return root;
    }

    private static RectTransform Child(Node parent, string name, Vector2 position, Vector2 size)
    {
        var node = new Node(name) { Layer = Layers.UI };
        node.SetParent(parent, false);
        var rt = node.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = name == "Card" ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }
}
