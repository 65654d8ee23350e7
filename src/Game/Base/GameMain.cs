using Demolition.Engine.Assets;
using Demolition.Engine.Scene;
using InformationCollection;
using KestrelBasic.AD;
using KestrelBasic.AD.KestrelAD;
using KestrelBasic.Common;
using KestrelBasic.UI;
using KestrelGame.Audio;
using KestrelGame.Net;

namespace KestrelGame.Base;

/// <summary>
/// The service root. When it is created it records itself in <see cref="Ins"/> and builds the framework services in
/// a fixed order: the asset loader first, then (as each service exists in this build) the UI manager, the message
/// manager, the configuration tables, the leaderboard client, the analytics manager and the ad center.
/// Game code reaches the services only through <see cref="Ins"/>.
/// </summary>
public sealed class GameMain : Component
{
    /// <summary>The current world's service root (the one made last in it), or none before it is made.</summary>
    public static GameMain Ins => World.CurrentOrNull is { } w && w.Services.TryGet<GameMain>(out var main) ? main : null!;

    [RunTimeState] public AssetLoader Assets = null!;
    [RunTimeState] public UIMgr UIMgr = null!;
    [RunTimeState] public NetMgr NetMgr = null!;
    [RunTimeState] public ConfigMgr ConfigMgr = null!;
    [RunTimeState] public RankConnect RankConnect = null!;
    [RunTimeState] public ICMgr ICMgr = null!;
    [RunTimeState] public ADCenter ADCenter = null!;
    /// <summary>The house-ad catalogue, whose promotions the hall shows; made after the framework services.</summary>
    [RunTimeState] public KestrelAD HouseAds = null!;
    /// <summary>The game's sounds, made last: nothing above depends on them.</summary>
    [RunTimeState] public AudioMgr AudioMgr = null!;

    protected override void Awake()
    {
        World.Services.Set(this);
        Assets = AssetLoader.Create(World, "");
        UIMgr = new UIMgr(Assets);
        NetMgr = new NetMgr(GameConst.GameDataUrl);
        ConfigMgr = new ConfigMgr(Assets, new List<Type>());
        RankConnect = new RankConnect(1, "1");
        ICMgr = ICMgr.Creat();
        // No address list: the center downloads nothing and applies the packaged configuration on its first call.
        ADCenter = new ADCenter(null, ICMgr);
        HouseAds = new KestrelAD(GameConst.HouseAdUrl, GameConst.AppId);
        AudioMgr = AudioMgr.Create(Assets);
        AudioMgr.Node.SurvivesLevelChange = true;
        AudioMgr.Node.AddComponent<GameSounds>();
    }

    protected override void Update()
    {
        NetMgr.OnUpdate();
        ADCenter.OnUpdate();
        HouseAds.OnUpdate();
    }

    protected override void OnDestroy()
    {
        // The services live as long as the root; requests still in flight are aborted with it.
        HouseAds?.Dispose();
        RankConnect?.Dispose();
        NetMgr?.Dispose();
    }
}
