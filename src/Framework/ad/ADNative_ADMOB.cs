/*
 * Builds a hidden window and an SDK loader in __OnLoadBefore and keeps both until __OnUnLoad.
 * Loader events return through OnMain and end in OnLoadOver; if the ad is on screen, a successful
 * load leads through RefreshAD to another play, which refills the same window. Closing detaches
 * and hides the window instead of destroying it, so the next play can reuse it.
 */
using System.Numerics;
using Demolition.Engine.Assets;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Demolition.Sdk.Ads;

namespace KestrelBasic.AD;

/// <summary>
/// AdMob custom native ad: one SDK loader and one window for the unit's life. A play places the window under
/// <see cref="ADNative.windowParent"/> (the scene root if none) and fills it with the latest loaded ad.
/// </summary>
public sealed class ADNative_ADMOB : ADNative
{
    public string templateId = "";
    public NativeAdLoader? adLoader;
    public CustomNativeAd? nativeAd;
    public ADMOBlNativeWindow? window;
    private Action<CustomNativeAd>? _loaded;
    private Action<string>? _failed;

    protected override void __OnLoadBefore()
    {
        templateId = (m_cfg as ADMOBConfig.NativeStruct)?.templateId ?? "";
        ADMOBlNativeWindow.RegisterTemplate();
        if (Resources.Load<Node>(ADMOBlNativeWindow.TemplateKey) is { } template)
        {
            var copy = World.Current.Instantiate(template);
            copy.SetActive(false);
            copy.SurvivesLevelChange = true;
            window = copy.GetComponent<ADMOBlNativeWindow>();
        }
        else EngineLog.Error($"The native ad window {ADMOBlNativeWindow.TemplateKey} could not be built; native ads of {Id} are not shown.");
        adLoader = new NativeAdLoader(AdsSdk.Current, Id, templateId);
        // Both handlers are kept in fields because __OnUnLoad must unsubscribe the same delegate
        // instances.
        _loaded = OnMain<CustomNativeAd>(ad =>
        {
            // Stored before OnLoadOver, which may replay at once while on screen; the window would
            // otherwise be filled with the previous ad.
            nativeAd = ad;
            OnLoadOver("");
        });
        _failed = OnMain<string>(m => OnLoadOver(m));
        adLoader.OnCustomNativeAdLoaded += _loaded;
        adLoader.OnAdFailedToLoad += _failed;
    }

    protected override void __LoadInner() => adLoader?.Load(AdRequest.Build());

    protected override void __PlayInner()
    {
        if (!window.IsAlive()) return;
        var node = window!.Node;
        node.SetParent(windowParent.IsAlive() ? windowParent : null, false);
        node.Transform.LocalScale = Vector3.One;
        node.Transform.LocalPosition = Vector3.Zero;
        node.SetActive(true);
        window.SetData(nativeAd);
    }

    public override void __OnUnLoad()
    {
        base.__OnUnLoad();
        if (adLoader != null)
        {
            adLoader.OnCustomNativeAdLoaded -= _loaded;
            adLoader.OnAdFailedToLoad -= _failed;
        }
        if (window.IsAlive()) World.Current.Destroy(window!.Node);
        window = null;
    }

    protected override void OnClose()
    {
        // The play ends before the result goes out: ADRule.OnResult reads IsPlaying and lets go of
        // its chosen ad only when that is false.
        EndPlay();
        __SendResult("");
        if (!window.IsAlive()) return;
        window!.Node.SetParent(null, false);
        window.Node.SetActive(false);
    }
}
