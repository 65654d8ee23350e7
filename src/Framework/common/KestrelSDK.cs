using Demolition.Engine.Scene;

namespace KestrelBasic.SDK;

/// <summary>
/// The bridge to the maker's native device helper. A desktop has no such helper: the bridge keeps its shape and
/// answers what the desktop can; nothing in the game depends on it. One per world, on a node named "KestrelSDK".
/// </summary>
public sealed class KestrelSDK : Component
{
    public const string NodeName = "KestrelSDK";
    public const string Unknown = "android_Unknow";

    /// <summary>The bridge of the current world, created on first use.</summary>
    public static KestrelSDK Ins
    {
        get
        {
            var services = World.Current.Services;
            if (services.TryGet<KestrelSDK>(out var live) && live.IsAlive()) return live;
            var sdk = World.Current.CreateNode(NodeName).AddComponent<KestrelSDK>();
            services.Set(sdk);
            return sdk;
        }
    }

    /// <summary>The phone brand; the native helper is not asked, so this is always <see cref="Unknown"/>.</summary>
    public string GetPhoneBrand() => Unknown;

    /// <summary>The mobile operator; always <see cref="Unknown"/>, as for the brand.</summary>
    public string GetOperators() => Unknown;
}
