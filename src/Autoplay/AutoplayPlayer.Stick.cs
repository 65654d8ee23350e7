using System.Numerics;
using Demolition.Engine.Destruction;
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
    private readonly List<(Shard Shard, Vector3 Position, float Height)> _held = new();
    private readonly List<Connectivity> _structures = new();
    private readonly Dictionary<Shard, float> _skipUntil = new(ReferenceEqualityComparer.Instance);
    private bool _holding;
    private bool _dragging;
    private Vector2 _pressPoint;
    private Shard? _target;
    private float _targetSince;
    private int _startHeld;

    /// <summary>The piece being aimed at, or none.</summary>
    public Shard? Target => _target;

    private void BeginLevel(World world)
    {
        _target = null;
        _skipUntil.Clear();
        _structures.Clear();
        SceneReader.HeldPieces(world, _structures, _held);
        _startHeld = _held.Count;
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

        var deflection = Steer(world, stick.DeadZone, panel?.GetComponent<UIGameInputPanel>()?.response ?? DragResponse.Phone);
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
    private Vector2 Steer(World world, float deadZone, DragResponse response)
    {
        var cam = SceneReader.MainCamera(world);
        SceneReader.HeldPieces(world, _structures, _held);
        if (cam == null || _held.Count == 0)
        {
            _target = null;
            return Vector2.Zero;
        }
        var aimPoint = new Vector2(world.Screen.Width / 2, world.Screen.Height / 2);
        var ray = cam.ScreenPointToRay(aimPoint);
        ChooseTarget(ray.Origin, ray.Direction);
        if (_target == null) return Vector2.Zero;
        var error = StickSteering.AngleError(ray.Direction, _target.Node.Transform.Position - ray.Origin);
        float speed = GameDataManager.HasInstance ? GameDataManager.instance.gameData.cameraSpeed : 800f;
        return StickSteering.Deflection(error, speed, world.Time.DeltaTime > 0 ? world.Time.DeltaTime : 1f / 60f, deadZone, response);
    }

    /// <summary>
    /// Keeps the current target while it is held and patience lasts; otherwise picks, among the low held pieces not
    /// given up on, the one nearest in angle to the aim. A piece given up on is left alone for a while.
    /// </summary>
    private void ChooseTarget(Vector3 eye, Vector3 aim)
    {
        if (_target != null)
        {
            bool held = _target.IsAlive() && _target.IsHeld;
            if (held && _playTime - _targetSince < _settings.TargetPatience) return;
            if (held) _skipUntil[_target] = _playTime + _settings.TargetPatience * 3f;
            _target = null;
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
        float best = float.MaxValue;
        foreach (var p in _held)
        {
            if (p.Height > low + LowBand) continue;
            if (open > 0 && _skipUntil.TryGetValue(p.Shard, out var until) && until > _playTime) continue;
            float angle = StickSteering.AngleError(aim, p.Position - eye).Length();
            if (angle >= best) continue;
            best = angle;
            _target = p.Shard;
        }
        _targetSince = _playTime;
    }

    private string HeldSummary(World world)
    {
        SceneReader.HeldPieces(world, _structures, _held);
        return $"{_held.Count} of {_startHeld} pieces still held";
    }
}
