using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelGame.Control;

namespace KestrelGame.UI;

/// <summary>
/// Tells the player when the aim is out of the arm's reach: once the tool head has stayed more than
/// <see cref="gapMetres"/> from the point it reaches for (the arm's target) for <see cref="holdSeconds"/>, the aim
/// marker turns red and a short text shows under it, until the head gets there again.
/// </summary>
public sealed class AimReachIndicator : Component
{
    public float gapMetres = 0.3f;
    public float holdSeconds = 0.2f;
    public Image? marker;
    public Text? label;
    public Color inReach = Color.White;
    public Color outOfReach = new(1f, 0.28f, 0.22f);

    [RunTimeState] private RobotArmBase? _arm;
    [RunTimeState] private float _away;

    /// <summary>True while the marker shows the aim as out of reach.</summary>
    [field: RunTimeState] public bool OutOfReach { get; private set; }

    protected override void Start()
    {
        _arm = World.FindObjectOfType<RobotArmBase>();
        Show(false);
    }

    protected override void LateUpdate()
    {
        var arm = _arm;
        if (arm == null || !arm.IsAlive() || !arm.targetPos.IsAlive() || !arm.headCollider.IsAlive())
        {
            _arm = World.FindObjectOfType<RobotArmBase>();
            return;
        }
        float gap = System.Numerics.Vector3.Distance(arm.targetPos!.Transform.Position, arm.headCollider!.Transform.Position);
        _away = gap > gapMetres ? _away + Time.DeltaTime : 0f;
        bool out_ = _away >= holdSeconds;
        if (out_ != OutOfReach) Show(out_);
    }

    private void Show(bool outOfReachNow)
    {
        OutOfReach = outOfReachNow;
        if (marker.IsAlive()) marker!.color = outOfReachNow ? outOfReach : inReach;
        if (label.IsAlive()) label!.Node.SetActive(outOfReachNow);
    }
}
