using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

/// <summary>The pointer as the event system saw it when it sent an event. Positions are screen pixels, origin bottom-left.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public InputButton button { get; internal set; } = InputButton.Left;
    /// <summary>Wheel movement of a scroll event (positive away from the user).</summary>
    public Vector2 scrollDelta { get; internal set; }

    /// <summary>The node that received the pointer-down (or would take the click).</summary>
    public Node? pointerPress { get; internal set; }
    /// <summary>The raycast target that was under the pointer when it went down.</summary>
    public Node? rawPointerPress { get; internal set; }
    public Node? pointerDrag { get; internal set; }
    public Node? pointerEnter { get; internal set; }
    public RaycastResult? pointerCurrentRaycast { get; internal set; }
    public RaycastResult? pointerPressRaycast { get; internal set; }
    public bool dragging { get; internal set; }
    public bool eligibleForClick { get; internal set; }
    public int clickCount { get; internal set; }
    /// <summary>Game time (unscaled, seconds since start) of the last click.</summary>
    public float clickTime { get; internal set; }
    /// <summary>The camera of the canvas that was hit on press (none for overlay canvases).</summary>
    public Camera? pressEventCamera { get; internal set; }
    public Camera? enterEventCamera => pointerCurrentRaycast?.canvas.eventCamera;

    /// <summary>A handler may set this to tell later code the event was dealt with.</summary>
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
}
