using InformationCollection;

namespace IC.Analytics;

/// <summary>Configuration of the Facebook app-events back end; packaged as content, only <see cref="ICConfigBase.isEnabled"/> is read.</summary>
public sealed class FacebookAnalyticsConfig : ICConfigBase
{
    public override string IcMgrPath => "IC.Analytics.FacebookAnalyticsMgr";
}
