using Demolition.Engine.Assets;
using Demolition.Engine.Logging;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using KestrelBasic.AD;
using KestrelGame.Analytics;
using KestrelGame.Base;
using KestrelGame.Net;
using KestrelGame.Prefs;
using R3;

namespace KestrelGame.Game;

/// <summary>
/// Owns the game state and the level lifecycle: selects and instantiates levels, counts the play time, shows the
/// collapse smoke and decides when a level is won. Its own state handler is the first subscriber of
/// <see cref="gameState"/>, so it runs before every other part's handler on each change.
/// </summary>
public sealed partial class GameManager : SingletonComponent<GameManager>
{
    /// <summary>The instantiated content of the current level, or none.</summary>
    [RunTimeState] private Node? gameSceneObj;

    /// <summary>The entry of the current level; none until a level has been selected.</summary>
    [RunTimeState] public LevelInfo? levelInfo;

    /// <summary>The game state; starts at <see cref="GameState.Loading"/>.</summary>
    [RunTimeState] public ReactiveProperty<GameState> gameState = null!;

    /// <summary>Seconds spent in <see cref="GameState.Playing"/> in the current level (scaled game time).</summary>
    [RunTimeState] public float playTime;

    /// <summary>The collapse smoke, one instance for the run; active only after a level reached a rate of 0.9.</summary>
    [RunTimeState] private Node? effect_yanwu_daota_Obj;

    protected override void Init()
    {
        ReuseCollisionCallbacks();
        World.Time.TargetFrameRate = 60;
        LoadSmoke();

        gameState = new ReactiveProperty<GameState>(GameState.Loading);
        gameState.AddTo(this);
        gameState.Subscribe(OnGameState).AddTo(this);

        SubscribeGameFinish();
    }

    private void LoadSmoke()
    {
        var main = GameMain.Ins;
        if (!main.IsAlive() || main.Assets == null)
        {
            EngineLog.Error($"GameManager: no service root is running, so the smoke effect {Const.Effect_yanwu_daota_Path} cannot be loaded.");
            return;
        }
        var handle = main.Assets.Load<Node>(Const.Effect_yanwu_daota_Path);
        handle.ReleaseWith(Node);
        if (handle.As<Node>() is not { } template)
        {
            EngineLog.Error($"GameManager: the smoke effect {Const.Effect_yanwu_daota_Path} loaded nothing; levels finish without smoke.");
            return;
        }
        effect_yanwu_daota_Obj = World.Instantiate(template);
        effect_yanwu_daota_Obj.SetActive(false);
    }

    private void OnGameState(GameState value)
    {
        EngineLog.Info($"Game state: {value}");
        switch (value)
        {
            case GameState.Loading:
                break;
            case GameState.Hall:
                LoadAd(1);
                OpenPanel(Const.UIHallPanel_Path);
                break;
            case GameState.Playing:
                SendLevel("GameStart");
                OpenPanel(Const.UIGamePanel_Path);
                OpenPanel(Const.UIGameInputPanel_Path);
                break;
            case GameState.GameFinish:
                SendLevel("GameFinish");
                PlayAd(1);
                OpenPanel(Const.UIGameFinishPanel_Path);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(value), value, null);
        }
    }

    protected override void Update()
    {
        if (gameState.Value == GameState.Playing) playTime += World.Time.DeltaTime;
    }

    // Contact handlers copy what they keep, so the physics world may hand every callback the same record.
    private void ReuseCollisionCallbacks() => World.Physics.ReuseCollisionCallbacks = true;

    /// <summary>Preloads the ad of placement <paramref name="ruleId"/> when the hall opens.</summary>
    private static void LoadAd(int ruleId) => CallAdCenter(static (center, id) => center.Load(id), ruleId, "load");

    /// <summary>Plays the ad of placement <paramref name="ruleId"/> when a level is finished.</summary>
    private static void PlayAd(int ruleId) => CallAdCenter(static (center, id) => center.Play(id), ruleId, "play");

    // The game goes on whatever the ad layer does: a fault there is logged, and the state's panel still opens.
    private static void CallAdCenter(Action<ADCenter, int> call, int ruleId, string what)
    {
        var center = GameMain.Ins.IsAlive() ? GameMain.Ins.ADCenter : null;
        if (center == null)
        {
            EngineLog.Error($"GameManager: no ad center is running; placement {ruleId} is not {what}ed.");
            return;
        }
        try { call(center, ruleId); }
        catch (Exception e) { EngineLog.Exception(e, $"ad center, {what} of placement {ruleId}"); }
    }

    /// <summary>
    /// Submits the player's gold total to the leaderboard as a score. The finish panel calls it once it has paid
    /// the level's gold, so the total includes this level. Sent and forgotten: without a service nothing happens.
    /// </summary>
    public void SubmitGoldTotal()
    {
        if (GameMain.Ins?.RankConnect is not { } rank) return;
        rank.SendRequest(PrefsManager.gold.value, RankType.Score);
    }

    /// <summary>Reports a level event ("GameStart", "GameFinish") with the stored level to analytics.</summary>
    private static void SendLevel(string key) => ICManager.SendLevel(key);

    private static void OpenPanel(string uiPath) => GameMain.Ins.UIMgr.CreateUIByPath(uiPath, true);
}
