using System.Numerics;

namespace Demolition.Engine.Input;

/// <summary>Keys the engine knows; the host maps its own key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Left, Right, Up, Down, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl,
}

/// <summary>
/// The pointer (one finger or the left mouse button) and the keyboard, as of the current frame.
/// The host (or a test) sets the raw state at any time before a frame; <see cref="BeginFrame"/> latches it at the
/// start of the frame and derives the down and up edges. Positions are screen pixels, origin bottom-left, y up.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _rawKeys = new();
    private readonly HashSet<Key> _keysHeld = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysUp = new();
    private readonly List<Key> _tappedKeys = new();
    private Vector2 _rawPosition;
    private bool _rawPressed;
    private bool _pressedSinceLastFrame;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    /// <summary>The pointer went down in this frame.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>The pointer is down in this frame (including the frame it went down).</summary>
    public bool PointerHeld { get; private set; }
    /// <summary>The pointer went up in this frame.</summary>
    public bool PointerUp { get; private set; }
    /// <summary>Mouse wheel movement in this frame (positive away from the user).</summary>
    public float ScrollDelta { get; private set; }
    private float _rawScroll;

    public void SetPointer(Vector2 position, bool pressed)
    {
        _rawPosition = position;
        if (pressed && !_rawPressed) _pressedSinceLastFrame = true;
        _rawPressed = pressed;
    }

    public void MovePointer(Vector2 position) => _rawPosition = position;
    public void AddScroll(float delta) => _rawScroll += delta;

    public void SetKey(Key key, bool held)
    {
        if (held) _rawKeys.Add(key);
        else _rawKeys.Remove(key);
    }

    /// <summary>A key pressed and released between two frames: it counts as down in the next frame.</summary>
    public void TapKey(Key key) => _tappedKeys.Add(key);

    public bool GetKey(Key key) => _keysHeld.Contains(key);
    public bool GetKeyDown(Key key) => _keysDown.Contains(key);
    public bool GetKeyUp(Key key) => _keysUp.Contains(key);

    public void BeginFrame()
    {
        PointerDelta = _rawPosition - PointerPosition;
        PointerPosition = _rawPosition;
        bool wasHeld = PointerHeld;
        bool held = _rawPressed;
        if (_upNextFrame)
        {
            held = _rawPressed && _pressedSinceLastFrame;
            _upNextFrame = false;
        }
        else if (!held && !wasHeld && _pressedSinceLastFrame)
        {
            // Pressed and released between two frames: hold for this frame, release in the next.
            held = true;
            _upNextFrame = true;
        }
        PointerDown = held && !wasHeld;
        PointerUp = !held && wasHeld;
        PointerHeld = held;
        _pressedSinceLastFrame = false;
        ScrollDelta = _rawScroll;
        _rawScroll = 0;

        _keysDown.Clear();
        _keysUp.Clear();
        foreach (var k in _rawKeys)
            if (!_keysHeld.Contains(k)) _keysDown.Add(k);
        foreach (var k in _keysHeld)
            if (!_rawKeys.Contains(k)) _keysUp.Add(k);
        foreach (var k in _tappedKeys) _keysDown.Add(k);
        _tappedKeys.Clear();
        _keysHeld.Clear();
        foreach (var k in _rawKeys) _keysHeld.Add(k);
    }

    private bool _upNextFrame;
}
