using System.Numerics;
using Demolition.Engine.Destruction;
using Demolition.Engine.Reactive;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using KestrelGame.Control;
using KestrelGame.Game;
using R3;

namespace Demolition.Game.Tests.Content;

/// <summary>
/// Plays a level the way a player does: finger down on the stick, then every frame a Drag record whose deflection
/// turns the camera toward the next piece at the structure's foot. What the input panel and the tool path follower
/// do with those records is done here with the same rules: the camera turns through its angle clamp, the world
/// point under the aim marker (screen centre) comes from a ray from the main camera with the "Arm" layer masked out,
/// and the arm's target travels along the queued points at the tool head speed.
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
    private readonly Queue<Vector3> _path = new(50);
    private readonly HashSet<Shard> _visited = new();
    private int _onAim;
    private readonly IDisposable _drag;
    private Shard? _aim;
    private int _aimFrames;
    private Vector3 _lastHit;

    public int Frames { get; private set; }
    public int Hits { get; private set; }

    public BotPlayer(World world)
    {
        _world = world;
        _camera = world.MainCamera() ?? throw new InvalidOperationException("no main camera");
        _clamp = _camera.Node.GetComponent<CameraClampAngle>() ?? throw new InvalidOperationException("no camera clamp");
        var arm = world.FindObjectOfType<RobotArmBase>() ?? throw new InvalidOperationException("no arm");
        _target = arm.targetPos!;
        _structure = world.FindObjectOfType<Connectivity>() ?? throw new InvalidOperationException("no structure");
        _lastHit = _target.Transform.Position;
        var state = GameManager.instance.gameState;
        _drag = MessageBroker.Receive<Message.Input>()
            .Where(m => m.type == Message.Input.Type.Drag && state.Value == GameState.Playing)
            .Subscribe(m => OnDrag(m.value));
    }

    private static GameData Data => GameDataManager.instance.gameData;

    private float DegreesPerUnit => Data.cameraSpeed * _world.Time.DeltaTime * 60f * 0.01f;

    public void PressStick() => MessageBroker.Publish(new Message.Input(Vector2.Zero, Message.Input.Type.PointerDown));

    public void ReleaseStick() => MessageBroker.Publish(new Message.Input(Vector2.Zero, Message.Input.Type.PointerUp));

    /// <summary>One frame of play: the Drag record, the target's move, the world step.</summary>
    public void Frame(float dt)
    {
        Frames++;
        MessageBroker.Publish(new Message.Input(Deflection(), Message.Input.Type.Drag));
        ToolPath.MoveStep(_path, _target, dt * Data.toolHeadsSpeed);
        _world.Step(dt);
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
        // The panel turns pitch by −y: a positive y looks up.
        return new Vector2(Math.Clamp((yaw - _clamp.Yaw) / perUnit, -1f, 1f), Math.Clamp(-(pitch - _clamp.Pitch) / perUnit, -1f, 1f));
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
            if ((_onAim < SettleFrames || _path.Count > CaughtUp) && _aimFrames < PatienceFrames) return _aim;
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

    /// <summary>What the input panel does with a Drag record: turn the camera, then aim.</summary>
    private void OnDrag(Vector2 v)
    {
        float factor = Data.cameraSpeed * _world.Time.DeltaTime * 60f;
        _clamp.UpdateAngle(new Vector2(Math.Clamp(v.X, -0.1f, 0.1f) * factor, -Math.Clamp(v.Y, -0.1f, 0.1f) * factor));
        ToolPath.OnInputRecord(_path, _target, _world.Time.DeltaTime * Data.toolHeadsSpeed, AimPoint);
    }

    /// <summary>The world point under the aim marker at the screen centre, arm excluded.</summary>
    private bool AimPoint(ref Vector3 point)
    {
        var screen = _world.Screen;
        var ray = _camera.ScreenPointToRay(new Vector2(screen.Width / 2, screen.Height / 2));
        int mask = ~Layers.GetMask("Arm");
        if (!_world.Physics.Raycast(ray, float.MaxValue, mask, out var hit)) return false;
        point = hit.Point;
        _lastHit = hit.Point;
        Hits++;
        return true;
    }

    public void Dispose() => _drag.Dispose();
}
