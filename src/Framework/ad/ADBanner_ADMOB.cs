using Demolition.Sdk.Ads;

namespace KestrelBasic.AD;

/// <summary>AdMob banner: one SDK banner view for the unit's life, hidden until played and again at close.</summary>
public sealed class ADBanner_ADMOB : ADBanner
{
    public BannerView? bannerView;
    public bool istop;

    protected override void __OnLoadBefore()
    {
        istop = (m_cfg as ADMOBConfig.BannerStruct)?.isTop ?? false;
        var view = new BannerView(AdsSdk.Current, Id, AdSize.SmartBanner, istop ? AdPosition.Top : AdPosition.Bottom);
        view.Hide();
        view.OnAdLoaded += OnMain(() => OnLoadOver(""));
        view.OnAdFailedToLoad += OnMain<string>(m => OnLoadOver(m));
        view.OnAdOpening += OnMain(OnShow);
        view.OnAdClosed += OnMain(OnClose);
        bannerView = view;
    }

    protected override void __LoadInner() => bannerView?.Load(AdRequest.Build());

    protected override void __PlayInner() => bannerView?.Show();

    public override void __OnUnLoad()
    {
        base.__OnUnLoad();
        bannerView?.Destroy();
        bannerView = null;
    }

    /// <summary>Ends the play with a result and hides the view.</summary>
    protected override void OnClose()
    {
        EndPlay();
        __SendResult("");
        bannerView?.Hide();
    }
}
