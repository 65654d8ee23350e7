using System.Numerics;
using Demolition.Engine.Input;
using Raylib_cs;
using EngineKey = Demolition.Engine.Input.Key;

namespace Demolition.App.Hosting;

/// <summary>
/// Copies the window's mouse and keyboard into the engine's input once per frame. The left button is the finger.
/// Raylib gives the mouse in window points from the top-left; the engine wants render pixels from the bottom-left.
/// </summary>
internal static class InputMapper
{
    private static readonly (KeyboardKey From, EngineKey To)[] s_keys = BuildKeyTable();

    private static (KeyboardKey, EngineKey)[] BuildKeyTable()
    {
        var list = new List<(KeyboardKey, EngineKey)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, EngineKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, EngineKey.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, EngineKey.F1 + i));
        list.Add((KeyboardKey.Space, EngineKey.Space));
        list.Add((KeyboardKey.Enter, EngineKey.Enter));
        list.Add((KeyboardKey.Escape, EngineKey.Escape));
        list.Add((KeyboardKey.Backspace, EngineKey.Backspace));
        list.Add((KeyboardKey.Tab, EngineKey.Tab));
        list.Add((KeyboardKey.Left, EngineKey.Left));
        list.Add((KeyboardKey.Right, EngineKey.Right));
        list.Add((KeyboardKey.Up, EngineKey.Up));
        list.Add((KeyboardKey.Down, EngineKey.Down));
        list.Add((KeyboardKey.LeftShift, EngineKey.LeftShift));
        list.Add((KeyboardKey.RightShift, EngineKey.RightShift));
        list.Add((KeyboardKey.LeftControl, EngineKey.LeftControl));
        list.Add((KeyboardKey.RightControl, EngineKey.RightControl));
        return list.ToArray();
    }

    /// <summary>Engine key for a Raylib key, or <see cref="EngineKey.None"/>.</summary>
    public static EngineKey Map(KeyboardKey key)
    {
        foreach (var (from, to) in s_keys)
            if (from == key) return to;
        return EngineKey.None;
    }

    /// <summary>Window point (top-left origin) to engine screen pixels (bottom-left origin) of a render surface.</summary>
    public static Vector2 ToScreenPoint(Vector2 mouse, Vector2 windowSize, Vector2 renderSize)
    {
        float sx = windowSize.X > 0 ? renderSize.X / windowSize.X : 1f;
        float sy = windowSize.Y > 0 ? renderSize.Y / windowSize.Y : 1f;
        return new Vector2(mouse.X * sx, renderSize.Y - mouse.Y * sy);
    }

    public static void Apply(InputState input, bool includePointer)
    {
        if (includePointer)
        {
            var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var render = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            var pos = ToScreenPoint(Raylib.GetMousePosition(), window, render);
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            // A press and release inside one frame still reaches the engine as a short tap.
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !down) input.SetPointer(pos, true);
            input.SetPointer(pos, down);
            input.AddScroll(Raylib.GetMouseWheelMove());
        }
        foreach (var (from, to) in s_keys)
        {
            input.SetKey(to, Raylib.IsKeyDown(from));
            if (Raylib.IsKeyPressed(from) && !Raylib.IsKeyDown(from)) input.TapKey(to);
        }
    }
}
