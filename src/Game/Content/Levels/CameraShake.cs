using System.Numerics;
using Demolition.Engine.Destruction;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace KestrelGame.Content.Levels;

/// <summary>
/// Shakes the drawn view a little when a large part of the structure comes down at once: a frame in which at least
/// <see cref="bigFall"/> pieces break loose adds to a trauma value that decays over about a second; the view is
/// displaced by trauma² × <see cref="amplitude"/> metres along smooth pseudo-random curves. Only the picture moves
/// (<see cref="Camera.ViewShake"/>); aiming is not disturbed.
/// </summary>
public sealed class CameraShake : Component
{
    public int bigFall = 40;
    /// <summary>Pieces in one frame that give the full shake.</summary>
    public int fullShakePieces = 400;
    public float amplitude = 0.14f;
    public float decayPerSecond = 1.2f;

    [RunTimeState] private Camera? _camera;
    [RunTimeState] private Connectivity? _structure;
    [RunTimeState] private int _frame = -1;
    [RunTimeState] private int _brokenThisFrame;
    [RunTimeState] private float _time;

    /// <summary>0 (still) to 1 (full shake).</summary>
    [field: RunTimeState] public float Trauma { get; private set; }

    protected override void Start()
    {
        _camera = Node.GetComponent<Camera>();
        var root = Node.Parent;
        _structure = root?.GetComponentInChildren<Connectivity>();
        if (_structure != null) _structure.PieceBroken += OnPieceBroken;
    }

    protected override void OnDestroy()
    {
        if (_structure != null) _structure.PieceBroken -= OnPieceBroken;
        _structure = null;
    }

    private void OnPieceBroken(Shard s, Vector3 point)
    {
        int frame = Time.FrameCount;
        if (frame != _frame) { _frame = frame; _brokenThisFrame = 0; }
        _brokenThisFrame++;
        if (_brokenThisFrame >= bigFall)
            Trauma = MathF.Min(1f, MathF.Max(Trauma, 0.35f + 0.65f * MathF.Min(1f, _brokenThisFrame / (float)fullShakePieces)));
    }

    protected override void LateUpdate()
    {
        if (_camera == null || !_camera.IsAlive()) return;
        float dt = Time.DeltaTime;
        _time += dt;
        Trauma = MathF.Max(0f, Trauma - decayPerSecond * dt);
        if (Trauma <= 0f)
        {
            _camera.ViewShake = Vector3.Zero;
            return;
        }
        float k = Trauma * Trauma * amplitude;
        var t = Transform;
        _camera.ViewShake = (t.Right * Wave(_time, 17.3f, 0.3f) + t.Up * Wave(_time, 21.7f, 1.7f)) * k;
    }

    /// <summary>A smooth wobble in [-1, 1] from two sines of unrelated frequencies.</summary>
    private static float Wave(float time, float frequency, float phase) =>
        0.6f * MathF.Sin(time * frequency + phase) + 0.4f * MathF.Sin(time * frequency * 2.37f + phase * 3.1f);
}
