using Demolition.Engine.Logging;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using Demolition.Engine.Tweens;
using Demolition.Engine.UI;
using KestrelBasic.UI;
using KestrelGame.Game;
using KestrelGame.Prefs;
using R3;

namespace KestrelGame.UI;

/// <summary>
/// The screen while playing: the level number and the destroyed share as a bar with its percentage. Each new rate
/// first completes the bar's running tween, so the bar never lags more than one step behind.
/// </summary>
public sealed class UIGamePanel : UIAnimCanvasGroup
{
    public const float FadeInSeconds = 0.3f;
    /// <summary>Duration of the bar's move to a new rate, seconds.</summary>
    public const float FillSeconds = 0.3f;

    /// <summary>Content references.</summary>
    internal Text? levelText;
    internal Text? filledText;
    internal Image? filledImage;
    /// <summary>The bar over <see cref="filledImage"/> and <see cref="filledText"/>.</summary>
    internal ProgressBar? filledBar;

    /// <summary>The progress the bar last reached, 0-1.</summary>
    [RunTimeState] private float filled;
    [RunTimeState] private Sequence? filledSequence;

    protected override void Start()
    {
        if (canvasGroup != null) canvasGroup.alpha = 0;
        PlayAnim(1, FadeInSeconds, null, 0);

        // A replay chosen on the level map shows its own number; the stored current level does not change meanwhile.
        int replay = GameManager.instance.replayLevel;
        if (levelText != null && replay > 0) levelText.text = string.Format("LV{0}", replay);
        else if (levelText != null)
            PrefsManager.currentLevel.observable
                .Subscribe(levelText, static (level, text) => text.text = string.Format("LV{0}", level))
                .AddTo(this);
        else EngineLog.Error($"UIGamePanel on {Node.Name}: levelText is not set.");

        MessageBroker.Receive<Message.ConnectionRate>().Subscribe(m => Fill(m.value)).AddTo(this);
    }

    private void Fill(float value)
    {
        filledSequence?.Complete();
        var sequence = World.Tweens.Sequence(this);
        sequence.Append(TweenRunner.FloatTween(filled, value, FillSeconds, ShowFill));
        sequence.OnComplete(() => filled = value);
        filledSequence = sequence;
    }

    private void ShowFill(float v)
    {
        if (filledBar != null)
        {
            filledBar.Progress = v;
            filledBar.SetText(FormatPercent(v));
            return;
        }
        if (filledImage != null) filledImage.fillAmount = v;
        if (filledText != null) filledText.text = FormatPercent(v);
    }

    /// <summary>"{0}%" of the share times 100 in single precision, rounded down: 0.456 shows 45%. A non-finite share shows 0%.</summary>
    public static string FormatPercent(float share) =>
        string.Format("{0}%", float.IsFinite(share) ? (int)MathF.Floor(share * 100f) : 0);
}
