namespace InformationCollection;

/// <summary>
/// Packaged configuration of one analytics back end: a JSON file under "InformationCollection" naming its
/// configuration class in "type", for example <c>{ "type": "IC.Analytics.FacebookAnalyticsConfig", "isEnabled": true }</c>.
/// Concrete classes are registered in <see cref="ICRegistry"/>.
/// </summary>
public abstract class ICConfigBase
{
    /// <summary>Whether the back end is created at start-up.</summary>
    public bool isEnabled;

    /// <summary>Full type name of the back-end class this configuration belongs to.</summary>
    public abstract string IcMgrPath { get; }
}
