using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using R3;

namespace KestrelGame.Game;

public sealed partial class GameManager
{
    /// <summary>Destroyed share at which the smoke shows and the finish delay starts.</summary>
    public const float SmokeRate = 0.9f;
    /// <summary>Seconds of game time from the smoke to the earliest finish.</summary>
    public const float FinishDelaySeconds = 3f;

    [RunTimeState] private bool smokeShown;

    /// <summary>
    /// A level is won when both the delay after the smoke has run out and a rate of exactly 1 has arrived, in either
    /// order: each adds 1 to a counter, and at 2 the state becomes GameFinish and the counter goes back to 0.
    /// </summary>
    private void SubscribeGameFinish()
    {
        var nowFinishCondition = new ReactiveProperty<int>(0);
        nowFinishCondition.AddTo(this);

        nowFinishCondition.Where(static v => v == 2).Subscribe(_ =>
        {
            gameState.Value = GameState.GameFinish;
            nowFinishCondition.Value = 0;
        }).AddTo(this);

        MessageBroker.Receive<Message.ConnectionRate>().Subscribe(m =>
        {
            if (gameState.Value != GameState.Playing || smokeShown || !(m.value >= SmokeRate)) return;
            ShowSmoke();
            // Not cancelled by a state change: it belongs to the manager, not to the level.
            Observable.Timer(TimeSpan.FromSeconds(FinishDelaySeconds), World.TimeProvider)
                .Subscribe(_ => nowFinishCondition.Value++)
                .AddTo(this);
        }).AddTo(this);

        MessageBroker.Receive<Message.ConnectionRate>().Subscribe(m =>
        {
            if (gameState.Value == GameState.Playing && m.value == 1f) nowFinishCondition.Value++;
        }).AddTo(this);
    }

    private void ShowSmoke()
    {
        smokeShown = true;
        if (effect_yanwu_daota_Obj.IsAlive()) effect_yanwu_daota_Obj!.SetActive(true);
    }

    private void HideSmoke()
    {
        smokeShown = false;
        if (effect_yanwu_daota_Obj.IsAlive()) effect_yanwu_daota_Obj!.SetActive(false);
    }

    /// <summary>True while the collapse smoke is shown.</summary>
    public bool IsSmokeShown => smokeShown;
}
