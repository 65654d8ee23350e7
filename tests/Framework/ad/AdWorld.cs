using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using KestrelBasic.AD;
using KestrelBasic.Diagnostics;

namespace Demolition.Framework.Tests.AD;

/// <summary>
/// A world for ad-layer tests, stepped with a fixed delta; records error log lines and switches the system tag on
/// (so the center's errors show), putting the tag state back on dispose.
/// </summary>
internal sealed class AdWorld : IDisposable
{
    public const float Dt = 1 / 60f;

    private readonly uint _tags = XDebug.curState;
    public readonly World World = new();
    public readonly List<string> Errors = new();

    public AdWorld()
    {
        FakeNetwork.Register();
        EngineLog.MessageReceivedThreaded += OnLog;
        LogHelper.NameTags();
        XDebug.SetLogActive(LogHelper.SYS);
    }

    private void OnLog(string text, string stack, LogLevel level)
    {
        if (level == LogLevel.Error) lock (Errors) Errors.Add(text);
    }

    /// <summary>Steps <paramref name="seconds"/> of frames, pumping <paramref name="center"/> (or a manager) every frame.</summary>
    public void Run(float seconds, Action? pump = null)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / Dt));
        for (int i = 0; i < frames; i++)
        {
            World.Step(Dt);
            pump?.Invoke();
        }
    }

    /// <summary>A unit of the fake network made as a manager makes one, without the center.</summary>
    public static T Unit<T>(FakeMgr mgr, ADType type, string id) where T : ADBase, new()
    {
        var unit = new T { m_mgr = mgr, m_cfg = new ADConfig.ADStruct { adUnitId = id } };
        unit.Init(type);
        unit.__OnLoad();
        mgr.adItems.Add(unit);
        return unit;
    }

    public static FakeMgr Mgr() => (FakeMgr)ADMgr.Creat(FakeNetwork.Type)!;

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= OnLog;
        XDebug.SetLogActive(_tags);
        World.Dispose();
    }
}
