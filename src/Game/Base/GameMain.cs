using Demolition.Engine.Assets;
using Demolition.Engine.Scene;
using InformationCollection;
using KestrelBasic.UI;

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

    public AssetLoader Assets = null!;
    public UIMgr UIMgr = null!;
    public ICMgr ICMgr = null!;

    protected override void Awake()
    {
        World.Services.Set(this);
        Assets = AssetLoader.Create(World, "");
        UIMgr = new UIMgr(Assets);
        // The message manager, configuration tables and leaderboard client come here, in that order, once they are
        // part of the build.
        ICMgr = ICMgr.Creat();
    }

    protected override void Update()
    {
        // The message manager and the ad center are pumped here, in that order, once they are part of the build.
    }
}
