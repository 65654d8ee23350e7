using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;

namespace KestrelGame.UI;

/// <summary>
/// The stick's pressed look: while a finger (or the mouse on the scene) holds it down the base lights up in the
/// accent colour and the knob swells a little, easing in and out over about a tenth of a second.
/// </summary>
public sealed class StickPressLook : Component
{
    public const float EaseSeconds = 0.08f;
    public const float KnobGrowth = 0.18f;

    /// <summary>The stick watched; content reference.</summary>
    public Joystick? stick;
    /// <summary>Counts as pressed too while it is held, so the mouse on the scene lights the stick; may be none.</summary>
    public ScenePointer? scene;
    public Image? background;
    public Image? handle;
    public Color restColor = Color.White;
    public Color pressedColor = new(1f, 0.78f, 0.5f);
    public Color handleRest = Color.White;
    public Color handlePressed = Color.White;

    /// <summary>0 at rest, 1 fully pressed.</summary>
    [field: RunTimeState] public float Pressed { get; private set; }

    protected override void Update()
    {
        bool down = (stick.IsAlive() && stick!.IsDown) || (scene.IsAlive() && scene!.IsDown);
        float step = EaseSeconds > 0 ? World.Time.UnscaledDeltaTime / EaseSeconds : 1f;
        Pressed = Math.Clamp(Pressed + (down ? step : -step), 0f, 1f);
        float k = Pressed * Pressed * (3f - 2f * Pressed);
        if (background.IsAlive()) background!.color = Color.Lerp(restColor, pressedColor, k);
        if (handle.IsAlive())
        {
            handle!.color = Color.Lerp(handleRest, handlePressed, k);
            handle.Transform.LocalScale = new Vector3(1f + KnobGrowth * k, 1f + KnobGrowth * k, 1f);
        }
    }
}
