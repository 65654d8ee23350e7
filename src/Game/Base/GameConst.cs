using Demolition.Engine.Scene;

namespace KestrelGame.Base;

/// <summary>
/// Game-wide values for the maker's servers. The scheme, host and port of both servers are settings of the current
/// host (<see cref="Configure"/>, called by the host before start-up); the paths are fixed.
/// </summary>
public static class GameConst
{
    public const string DefaultStatisticsServer = "http://127.0.0.1:5080";
    public const string DefaultConfigServer = "http://127.0.0.1:5080";
    public const string GameDataPath = "/GameStatic.asmx/GameStaticData";
    public const string ADCfgPath = "/Config/{0}/{1}/ADRuleCfg_{2}.json";
    /// <summary>Path of the house-ad catalogue on the configuration server.</summary>
    public const string HouseAdPath = "/AD/GameAdvertList";
    /// <summary>The application identifier whose promotions the house-ad catalogue is asked for.</summary>
    public const string AppId = "demolition.desktop";

    public const int GameKind = 1;
    public const int Platfrom = 1;

    private static Servers State => HostContext.Current.Services.GetOrAdd(static () => new Servers());

    private sealed class Servers
    {
        public string Statistics = DefaultStatisticsServer;
        public string Config = DefaultConfigServer;
        public List<string>? AdCfgUrl;
        public bool Formatted;
    }

    /// <summary>Sets the servers (scheme://host:port). Only the first read of <see cref="ADCfgUrl"/> fixes its value.</summary>
    public static void Configure(string? statisticsServer, string? configServer)
    {
        var s = State;
        if (!string.IsNullOrWhiteSpace(statisticsServer)) s.Statistics = statisticsServer.TrimEnd('/');
        if (!string.IsNullOrWhiteSpace(configServer) && !s.Formatted)
        {
            s.Config = configServer.TrimEnd('/');
            s.AdCfgUrl = null;
        }
    }

    /// <summary>The house-ad catalogue endpoint, on the configuration server.</summary>
    public static string HouseAdUrl => State.Config + HouseAdPath;

    /// <summary>The statistics service endpoint.</summary>
    public static string GameDataUrl => State.Statistics + GameDataPath;

    /// <summary>
    /// The ad-rule configuration addresses. The list is formatted in place on the first read (placeholders become
    /// <see cref="GameKind"/>, <see cref="Platfrom"/> and "Android"); later reads return it unchanged.
    /// </summary>
    public static IReadOnlyList<string> ADCfgUrl
    {
        get
        {
            var s = State;
            s.AdCfgUrl ??= new List<string> { s.Config + ADCfgPath };
            if (!s.Formatted)
            {
                for (int i = 0; i < s.AdCfgUrl.Count; i++)
                    s.AdCfgUrl[i] = string.Format(s.AdCfgUrl[i], GameKind, Platfrom, "Android");
                s.Formatted = true;
            }
            return s.AdCfgUrl;
        }
    }
}
