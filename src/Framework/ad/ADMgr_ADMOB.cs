using Demolition.Engine.Logging;
using Demolition.Sdk.Ads;

namespace KestrelBasic.AD;

/// <summary>The AdMob network's manager: initialises the ads SDK with the configured application id.</summary>
public sealed class ADMgr_ADMOB : ADMgr
{
    public ADMOBConfig? m_config => adconfig as ADMOBConfig;

    public override void OnInit()
    {
        base.OnInit();
        if (m_config is not { } cfg)
        {
            // Without its configuration the network has no application id and no units: the SDK is left alone.
            EngineLog.Error("The AdMob manager has no configuration; the ads SDK is not initialised.");
            return;
        }
        AdsSdk.Current.Initialize(cfg.AppID);
    }
}
