using System.Numerics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelGame.Game;
using KestrelGame.Prefs;
using R3;

namespace KestrelGame.UI;

/// <summary>
/// The first level's hint on how to play: a ring pulsing round the stick ("hold to fire") and a ghost knob sliding
/// across it ("drag to aim"). Each line dims once the player has done it; when the player has both fired and
/// turned, the hint fades out and stays away. Shown only while the stored level is the first.
/// </summary>
public sealed class ControlsHint : Component
{
    public const float PulseSeconds = 1.2f;
    public const float FadeSeconds = 0.5f;
    /// <summary>Frames of a deflection at least <see cref="TurnDeflection"/> long that count as having turned.</summary>
    public const int TurnFrames = 15;
    public const float TurnDeflection = 0.2f;

    public CanvasGroup? group;
    public RectTransform? ring;
    public RectTransform? ghost;
    public Text? fireLabel;
    public Text? aimLabel;
    /// <summary>The ghost knob's sideways travel (canvas units) either way from its centre.</summary>
    public float ghostTravel = 110f;

    [RunTimeState] private bool fired;
    [RunTimeState] private int turnFrames;
    [RunTimeState] private float time;
    [RunTimeState] private float fade = -1f;

    public bool Fired => fired;
    public bool Turned => turnFrames >= TurnFrames;

    protected override void Start()
    {
        if (PrefsManager.currentLevel.value != 1)
        {
            Node.SetActive(false);
            return;
        }
        var state = GameManager.instance.gameState;
        MessageBroker.Receive<Message.Input>()
            .Where(_ => state.Value == GameState.Playing)
            .Subscribe(OnInput)
            .AddTo(this);
    }

    private void OnInput(Message.Input m)
    {
        if (m.type == Message.Input.Type.PointerDown) fired = true;
        else if (m.type == Message.Input.Type.Drag && m.value.Length() >= TurnDeflection) turnFrames++;
        if (fired && Turned && fade < 0) fade = 0;
    }

    protected override void Update()
    {
        float dt = World.Time.UnscaledDeltaTime;
        time += dt;
        float phase = time / PulseSeconds % 1f;
        if (ring != null && ring.IsAlive())
        {
            float s = 1f + 0.22f * phase;
            ring.Transform.LocalScale = new Vector3(s, s, 1);
            if (ring.Node.GetComponent<Image>() is { } img) img.color = img.color with { A = fired ? 0f : 1f - phase };
        }
        if (ghost != null && ghost.IsAlive())
        {
            float x = MathF.Sin(time * MathF.Tau / (PulseSeconds * 2f));
            ghost.anchoredPosition = new Vector2(x * ghostTravel, 0);
            if (ghost.Node.GetComponent<Image>() is { } img) img.color = img.color with { A = Turned ? 0f : 0.55f };
        }
        if (fireLabel.IsAlive()) fireLabel!.color = fireLabel.color with { A = fired ? 0.4f : 1f };
        if (aimLabel.IsAlive()) aimLabel!.color = aimLabel.color with { A = Turned ? 0.4f : 1f };

        if (fade < 0) return;
        fade += dt;
        if (group != null && group.IsAlive()) group.alpha = Math.Clamp(1f - fade / FadeSeconds, 0f, 1f);
        if (fade >= FadeSeconds) Node.SetActive(false);
    }
}
