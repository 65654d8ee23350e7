namespace KestrelBasic.Diagnostics;

/// <summary>The game's table of log tags, with the start-up and shut-down calls of the tagged logger.</summary>
public static class LogHelper
{
    public const uint DEVA = 1;
    public const uint DEVB = 2;
    /// <summary>Shares its bits with <see cref="DEVA"/> and <see cref="DEVB"/>: active whenever either is.</summary>
    public const uint DEVC = 3;
    public const uint Net = 0x10000;
    public const uint CLIENT_HOT = 0x20000;
    public const uint SYS = 0x40000;
    public const uint NOLOG = 0;
    public const uint ALLLOG = 0xFFFFFFFF;

    /// <summary>Names the tags and switches every tag on.</summary>
    public static void Init()
    {
        NameTags();
        XDebug.SetLogActive(ALLLOG);
    }

    /// <summary>Gives the six tags their display names; which tags are on is left as it is.</summary>
    public static void NameTags()
    {
        XDebug.AddKeyInfo(DEVA, "deva");
        XDebug.AddKeyInfo(DEVB, "devb");
        XDebug.AddKeyInfo(DEVC, "devc");
        XDebug.AddKeyInfo(Net, "net");
        XDebug.AddKeyInfo(CLIENT_HOT, "c_hot");
        XDebug.AddKeyInfo(SYS, "sys");
    }

    public static void OnGameOver() => XDebug.SafeReleaseWriteOut();
}
