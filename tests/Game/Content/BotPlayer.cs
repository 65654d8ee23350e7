using System.Numerics;
using Demolition.Engine.Destruction;
using Demolition.Engine.Reactive;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using KestrelGame.Control;
using KestrelGame.Game;
using Demolition.Engine.UI;
using KestrelGame.UI;

namespace Demolition.Game.Tests.Content;

/// <summary>
/// Plays a level the way a player does, only through pointer events at screen points: a tap on the hall's start
/// button, then the finger held on the stick and pushed toward the next piece at the structure's foot. The input
/// panel turns the camera, the tool path follower moves the arm's target to the point under the aim marker, and the
/// gun fires while the finger is down. The bot only reads the scene to decide where to push.
/// </summary>
public sealed class BotPlayer : IDisposable
{
    /// <summary>Height above the lowest held pieces the bot cuts through first, metres.</summary>
    public const float CutBand = 0.3f;
    /// <summary>Frames the bot aims at one piece before it gives up on it.</summary>
    private const int PatienceFrames = 60;
    /// <summary>Frames the camera rests on a piece before the bot moves on.</summary>
    private const int SettleFrames = 3;
    /// <summary>Aimed points still ahead of the tool head when the bot thinks it has caught up.</summary>
    private const int CaughtUp = 4;

    private readonly World _world;
    private readonly Camera _camera;
    private readonly CameraClampAngle _clamp;
    private readonly Node _target;
    private readonly Connectivity _structure;
    private PlayerInput? _input;
    private Joystick? _stick;
    private bool _pressed;
    private readonly HashSet<Shard> _visited = new();
    private int _onAim;
    private Shard? _aim;
    private int _aimFrames;
    private Vector3 _lastHit;

    public int Frames { get; private set; }

    public BotPlayer(World world)
    {
        _world = world;
        _camera = world.MainCamera() ?? throw new InvalidOperationException("no main camera");
        _clamp = _camera.Node.GetComponent<CameraClampAngle>() ?? throw new InvalidOperationException("no camera clamp");
        var arm = world.FindObjectOfType<RobotArmBase>() ?? throw new InvalidOperationException("no arm");
        _target = arm.targetPos!;
        _structure = world.FindObjectOfType<Connectivity>() ?? throw new InvalidOperationException("no structure");
        _lastHit = _target.Transform.Position;
        _input = world.FindObjectOfType<PlayerInput>();
    }

    private static GameData Data => GameDataManager.instance.gameData;

    private float DegreesPerUnit => Data.cameraSpeed * _world.Time.DeltaTime * 60f * 0.01f;

    /// <summary>Taps the hall's start button at its centre, holding it a few frames as a finger does.</summary>
    public void PressStart()
    {
        var hall = _world.FindObjectOfType<UIHallPanel>() ?? throw new InvalidOperationException("no hall panel");
        // The panel fades in; the button takes input once it is visible.
        var button = hall.Node.GetComponentInChildren<Button>()!;
        var at = RectTransformUtility.ScreenCenter(button.Node);
        for (int i = 0; i < 3; i++) { _world.Input.SetPointer(at, true); _world.Step(HeadlessSession.FrameSeconds); }
        _world.Input.SetPointer(at, false);
        _world.Step(HeadlessSession.FrameSeconds);
    }

    private Vector2 StickCentre => RectTransformUtility.ScreenCenter(_stick!.Node);

    private float StickRadius => RectTransformUtility.ScreenRect(_stick!.Node).width * 0.5f;

    /// <summary>Puts the finger down on the stick's centre.</summary>
    public void PressStick()
    {
        _stick = _world.FindObjectOfType<Joystick>() ?? throw new InvalidOperationException("no stick");
        _input ??= _world.FindObjectOfType<PlayerInput>();
        _world.Input.SetPointer(StickCentre, true);
        // The press lands on this frame; the first move comes on the next, as with a real finger.
        _world.Step(HeadlessSession.FrameSeconds);
        _pressed = true;
    }

    public void ReleaseStick()
    {
        if (_stick == null) return;
        _world.Input.SetPointer(StickCentre, false);
        _pressed = false;
        _world.Step(HeadlessSession.FrameSeconds);
    }

    /// <summary>One frame of play: the finger moves to the deflection wanted, then the world steps.</summary>
    public void Frame(float dt)
    {
        Frames++;
        if (_pressed)
        {
            var d = Deflection();
            _world.Input.SetPointer(StickCentre + d * StickRadius, true);
        }
        _world.Step(dt);
        _lastHit = _target.Transform.Position;
    }

    /// <summary>The stick deflection that turns the camera toward the chosen piece this frame.</summary>
    private Vector2 Deflection()
    {
        var piece = ChooseAim();
        if (piece == null) return Vector2.Zero;
        var dir = piece.Node.Transform.Position - _camera.Transform.Position;
        float yaw = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
        float pitch = -MathF.Atan2(dir.Y, new Vector2(dir.X, dir.Z).Length()) * MathUtil.Rad2Deg;
        float perUnit = DegreesPerUnit;
        if (perUnit <= 0) return Vector2.Zero;
        if (MathF.Abs(yaw - _clamp.Yaw) < 1f && MathF.Abs(pitch - _clamp.Pitch) < 1f) _onAim++;
        // The panel turns pitch by −y: a positive y looks up. The wanted turn goes back through the panel's response.
        var response = _world.FindObjectOfType<UIGameInputPanel>()?.response ?? DragResponse.Phone;
        return new Vector2(
            UIGameInputPanel.DeflectionFor((yaw - _clamp.Yaw) / perUnit, response),
            UIGameInputPanel.DeflectionFor(-(pitch - _clamp.Pitch) / perUnit, response));
    }

    /// <summary>
    /// The piece to look at: the one nearest to the last aimed point among the held pieces at the structure's foot
    /// (then, when those are gone, any held piece), moving on once the camera has rested on it and the tool head has
    /// caught up with the trail of aimed points, as a player watching the head does.
    /// </summary>
    private Shard? ChooseAim()
    {
        if (_aim != null && _aim.IsHeld)
        {
            _aimFrames++;
            if ((_onAim < SettleFrames || (_input?.path.Count ?? 0) > CaughtUp) && _aimFrames < PatienceFrames) return _aim;
            _visited.Add(_aim);
        }
        _aim = null;
        _aimFrames = 0;
        _onAim = 0;
        var held = _structure.cluster?.shards;
        if (held == null || held.Count == 0) return null;
        float low = float.PositiveInfinity;
        foreach (var s in held)
            if (!s.supported) low = MathF.Min(low, s.Node.Transform.Position.Y);
        Shard? best = null;
        for (int pass = 0; pass < 4 && best == null; pass++)
        {
            // Passes: unvisited foot pieces, any foot piece again, unvisited pieces anywhere, any piece.
            if (pass == 1 || pass == 3) _visited.Clear();
            bool foot = pass < 2;
            float bestD = float.PositiveInfinity;
            foreach (var s in held)
            {
                if (_visited.Contains(s)) continue;
                var p = s.Node.Transform.Position;
                if (foot && (s.supported || p.Y > low + CutBand)) continue;
                float d = Vector3.DistanceSquared(p, _lastHit);
                if (d < bestD) { bestD = d; best = s; }
            }
        }
        _aim = best;
        return best;
    }

    public void Dispose() { }
}
