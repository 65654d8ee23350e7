using System.Numerics;
using System.Runtime.CompilerServices;
using Demolition.Engine.Destruction;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelGame.Base;
using KestrelGame.Game;
using KestrelGame.UI;

namespace Demolition.Autoplay;

public sealed partial class AutoplayPlayer
{
    /// <summary>Pieces within this height (metres) of the lowest held piece count as low.</summary>
    public const float LowBand = 0.75f;
    /// <summary>Seconds the aim rests on a piece out of reach or out of sight before the player turns to another.</summary>
    public const float BlockedPatience = 0.5f;
    /// <summary>Seconds without a piece broken, aiming at one piece, before the player gives up on it and its neighbours.</summary>
    public const float NoProgressPatience = 1.5f;
    /// <summary>Radius (metres) around a piece given up on as out of reach, sight or range within which pieces are left too.</summary>
    public const float GiveUpRadius = 3f;
    /// <summary>Candidates (nearest in angle first) checked for being in sight when a piece is chosen.</summary>
    private const int SightChecks = 8;
    /// <summary>Aim within this angle (degrees) of the piece counts as resting on it.</summary>
    private const float OnTargetDegrees = 2f;
    private readonly List<(Shard Shard, Vector3 Position, float Height)> _held = new();
    private readonly List<Connectivity> _structures = new();
    private readonly List<(float Angle, int Order, Shard Shard)> _candidates = new();
    private readonly Dictionary<Shard, float> _skipUntil = new(ReferenceEqualityComparer.Instance);
    private bool _holding;
    private bool _dragging;
    private Vector2 _pressPoint;
    private Shard? _target;
    private float _targetSince;
    private float _blockedFor;
    private float _lastBreak;
    private int _heldBefore;
    private int _heldCount;
    private int _startHeld;

    /// <summary>The piece being aimed at, or none.</summary>
    public Shard? Target => _target;

    private void BeginLevel(World world)
    {
        _target = null;
        _blockedFor = 0f;
        _lastBreak = 0f;
        _heldBefore = int.MaxValue;
        _skipUntil.Clear();
        _structures.Clear();
        SceneReader.HeldPieces(world, _structures, _held);
        _startHeld = _heldCount = _held.Count;
    }

    private void ReleaseStick()
    {
        _holding = false;
        _pressed = false;
    }

    /// <summary>Holds the stick (pressing it once its panel takes input) and steers the aim toward the chosen piece.</summary>
    private void PlayStep(World world)
    {
        var panel = SceneReader.Panel(Const.UIGameInputPanel_Path);
        var stick = panel != null ? SceneReader.FindStick(panel) : null;
        if (stick == null)
        {
            ReleaseStick();
            return;
        }
        var rect = RectTransformUtility.ScreenRect(stick.Node);
        var centre = rect.center;
        if (!_holding)
        {
            _pointer = centre;
            _pressed = false;
            if (_cooldown > 0 || !SceneReader.TakesPressAt(world, stick.Node, centre)) return;
            _holding = true;
            _dragging = false;
            _pressed = true;
            _pressPoint = centre;
            _cooldown = 0.5f;
            return;
        }

        bool outOfReach = panel!.GetComponentInChildren<AimReachIndicator>()?.OutOfReach == true;
        var deflection = Steer(world, stick.DeadZone, panel.GetComponent<UIGameInputPanel>()?.response ?? DragResponse.Phone, outOfReach);
        float radius = MathF.Max(1f, MathF.Min(rect.width, rect.height) * 0.5f);
        var offset = deflection * radius;
        // The event system starts a drag only past its threshold; until then the stick keeps the press's deflection.
        float threshold = world.UI.EventSystem.pixelDragThreshold + 0.5f;
        if (!_dragging)
        {
            var fromPress = centre + offset - _pressPoint;
            if (fromPress.Length() < threshold)
                offset = offset == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(offset) * threshold;
            if ((centre + offset - _pressPoint).Length() >= threshold) _dragging = offset != Vector2.Zero;
        }
        _pointer = centre + offset;
        _pressed = true;
    }

    /// <summary>The stick deflection that turns the aim at the screen centre toward the current target.</summary>
    private Vector2 Steer(World world, float deadZone, DragResponse response, bool outOfReach)
    {
        var cam = SceneReader.MainCamera(world);
        // Only the count is needed every frame (to see that something broke); the pieces are read when a new one is chosen.
        _heldCount = SceneReader.HeldCount(world, _structures);
        if (_heldCount < _heldBefore) _lastBreak = _playTime;
        _heldBefore = _heldCount;
        if (cam == null || _heldCount == 0)
        {
            _target = null;
            return Vector2.Zero;
        }
        var aimPoint = new Vector2(world.Screen.Width / 2, world.Screen.Height / 2);
        var ray = cam.ScreenPointToRay(aimPoint);
        var onTarget = _target != null && StickSteering.AngleError(ray.Direction, _target.Node.Transform.Position - ray.Origin).Length() < OnTargetDegrees;
        // With the aim resting on the piece, the marker says OUT OF REACH, or what lies under it is not a held piece
        // (rubble or the ground in front of it): a person would look for another piece.
        bool blocked = onTarget && (outOfReach || !Visible(world, ray.Origin, ray.Direction));
        _blockedFor = blocked ? _blockedFor + FrameSeconds(world) : 0f;
        ChooseTarget(world, ray.Origin, ray.Direction);
        if (_target == null) return Vector2.Zero;
        var error = StickSteering.AngleError(ray.Direction, _target.Node.Transform.Position - ray.Origin);
        float speed = GameDataManager.HasInstance ? GameDataManager.instance.gameData.cameraSpeed : 800f;
        return StickSteering.Deflection(error, speed, FrameSeconds(world), deadZone, response);
    }

    private static float FrameSeconds(World world) => world.Time.DeltaTime > 0 ? world.Time.DeltaTime : 1f / 60f;

    /// <summary>
    /// Keeps the current target while it is held, patience lasts and it is not blocked; otherwise picks, among the
    /// low held pieces not given up on, the one nearest in angle to the aim that is in sight (the first of the
    /// nearest few, or the nearest when none is). A piece given up on is left alone for a while.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // walks every piece: optimised from its first call
    private void ChooseTarget(World world, Vector3 eye, Vector3 aim)
    {
        bool held = _target != null && _target.IsAlive() && _target.IsHeld;
        // Nothing has broken for a while though the aim has been on this piece: the gun does not get at it from
        // here, nor, likely, at the pieces around it.
        bool fruitless = _playTime - _targetSince > NoProgressPatience && _playTime - _lastBreak > NoProgressPatience;
        if (held && _playTime - _targetSince < _settings.TargetPatience && _blockedFor < BlockedPatience && !fruitless) return;
        // Only a new choice looks at every piece.
        SceneReader.HeldPieces(world, _structures, _held);
        if (_target != null)
        {
            if (held)
            {
                float until = _playTime + _settings.TargetPatience * 3f;
                _skipUntil[_target] = until;
                if (fruitless || _blockedFor >= BlockedPatience)
                {
                    var at = _target.Node.Transform.Position;
                    foreach (var p in _held)
                        if (Vector3.DistanceSquared(p.Position, at) < GiveUpRadius * GiveUpRadius) _skipUntil[p.Shard] = until;
                }
            }
            _target = null;
            _blockedFor = 0f;
        }
        float low = float.MaxValue;
        int open = 0;
        foreach (var p in _held)
        {
            if (_skipUntil.TryGetValue(p.Shard, out var until) && until > _playTime) continue;
            open++;
            low = MathF.Min(low, p.Height);
        }
        if (open == 0)
        {
            _skipUntil.Clear();
            foreach (var p in _held) low = MathF.Min(low, p.Height);
        }
        _candidates.Clear();
        foreach (var p in _held)
        {
            if (p.Height > low + LowBand) continue;
            if (open > 0 && _skipUntil.TryGetValue(p.Shard, out var until) && until > _playTime) continue;
            _candidates.Add((StickSteering.AngleError(aim, p.Position - eye).Length(), _candidates.Count, p.Shard));
        }
        _candidates.Sort(static (a, b) => a.Angle != b.Angle ? a.Angle.CompareTo(b.Angle) : a.Order.CompareTo(b.Order));
        _target = _candidates.Count > 0 ? _candidates[0].Shard : null;
        for (int i = 0; i < Math.Min(SightChecks, _candidates.Count); i++)
        {
            var s = _candidates[i].Shard;
            if (!Visible(world, eye, s.Node.Transform.Position - eye)) continue;
            _target = s;
            break;
        }
        _targetSince = _playTime;
    }

    /// <summary>True when the first thing a ray from the eye meets (the arm aside, as the aim sees) is a held piece.</summary>
    private static bool Visible(World world, Vector3 eye, Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return false;
        var ray = new Ray(eye, Vector3.Normalize(direction));
        return world.Physics.Raycast(ray, float.MaxValue, ~(1 << Layers.Arm), out var hit)
            && hit.Node.GetComponent<Shard>() is { IsHeld: true } shard && shard.IsAlive();
    }

    private string HeldSummary(World world)
    {
        SceneReader.HeldPieces(world, _structures, _held);
        return $"{_held.Count} of {_startHeld} pieces still held";
    }
}
