using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.UI;

namespace KestrelGame.UI;

/// <summary>
/// A panel that fades its canvas group in or out and takes no input while it fades. The group's input flags as
/// authored are recorded when the panel is created and come back at the end of every fade.
/// </summary>
public class UIAnimCanvasGroup : UIBase
{
    /// <summary>The panel's canvas group; content reference.</summary>
    protected internal CanvasGroup? canvasGroup;
    [RunTimeState] private bool defaultInteractable;
    [RunTimeState] private bool defaultBlocksRaycasts;

    protected override void Awake()
    {
        base.Awake();
        canvasGroup ??= Node.GetComponent<CanvasGroup>();
        RecordDefaults();
    }

    /// <summary>Records the group's interactable and blocks-raycasts flags as they are when the panel is created.</summary>
    protected virtual void RecordDefaults()
    {
        if (canvasGroup == null)
        {
            EngineLog.Error($"{GetType().Name} on {Node.Name}: no canvas group; the panel cannot fade.");
            return;
        }
        defaultInteractable = canvasGroup.interactable;
        defaultBlocksRaycasts = canvasGroup.blocksRaycasts;
    }

    /// <summary>
    /// Fades the group's alpha from its present value to <paramref name="value"/> over <paramref name="duration"/>
    /// seconds after <paramref name="delay"/> seconds, with input off meanwhile; at the end the recorded flags return
    /// and <paramref name="complete"/> runs. The tween belongs to the panel. Without a canvas group the fade is
    /// skipped and <paramref name="complete"/> runs at once.
    /// </summary>
    protected void PlayAnim(float value, float duration, Action? complete, float delay)
    {
        var group = canvasGroup;
        if (group == null)
        {
            complete?.Invoke();
            return;
        }
        group.blocksRaycasts = false;
        group.interactable = false;
        World.Tweens.To(this, () => group.alpha, a => group.alpha = a, value, duration, group)
            .SetDelay(delay)
            .OnComplete(() =>
            {
                group.blocksRaycasts = defaultBlocksRaycasts;
                group.interactable = defaultInteractable;
                complete?.Invoke();
            });
    }
}
