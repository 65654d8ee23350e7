namespace KestrelGame.Base;

/// <summary>
/// Game-wide values for the maker's servers. The scheme, host and port of both servers are settings
/// (<see cref="Configure"/>, called by the host before start-up); the paths are fixed.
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

    private static string s_statisticsServer = DefaultStatisticsServer;
    private static string s_configServer = DefaultConfigServer;
    private static List<string>? s_adCfgUrl;
    private static bool s_formatted;

    /// <summary>Sets the servers (scheme://host:port). Only the first read of <see cref="ADCfgUrl"/> fixes its value.</summary>
    public static void Configure(string? statisticsServer, string? configServer)
    {
        if (!string.IsNullOrWhiteSpace(statisticsServer)) s_statisticsServer = statisticsServer.TrimEnd('/');
        if (!string.IsNullOrWhiteSpace(configServer) && !s_formatted)
        {
            s_configServer = configServer.TrimEnd('/');
            s_adCfgUrl = null;
        }
    }

    /// <summary>The house-ad catalogue endpoint, on the configuration server.</summary>
    public static string HouseAdUrl => s_configServer + HouseAdPath;

    /// <summary>The statistics service endpoint.</summary>
    public static string GameDataUrl => s_statisticsServer + GameDataPath;

    /// <summary>
    /// The ad-rule configuration addresses. The list is formatted in place on the first read (placeholders become
    /// <see cref="GameKind"/>, <see cref="Platfrom"/> and "Android"); later reads return it unchanged.
    /// </summary>
    public static IReadOnlyList<string> ADCfgUrl
    {
        get
        {
            s_adCfgUrl ??= new List<string> { s_configServer + ADCfgPath };
            if (!s_formatted)
            {
                for (int i = 0; i < s_adCfgUrl.Count; i++)
                    s_adCfgUrl[i] = string.Format(s_adCfgUrl[i], GameKind, Platfrom, "Android");
                s_formatted = true;
            }
            return s_adCfgUrl;
        }
    }
}
