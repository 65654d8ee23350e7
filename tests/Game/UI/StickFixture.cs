using System.Numerics;
using Demolition.Engine.Input;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.UI;
using KestrelGame.Game;
using KestrelGame.UI;
using R3;

namespace Demolition.Game.Tests.UI;

/// <summary>The game's stick alone on the UI root at 1280x720 (scale 2/3: a 240 px base), recording every input record.</summary>
internal sealed class StickFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly World World;
    public readonly FixedJoystick Stick;
    public readonly List<Message.Input> Records = new();
    private readonly IDisposable _sub;

    public StickFixture(Action<Joystick>? configure = null)
    {
        MessageBroker.Reset();
        World = new World();
        UIRootBuilder.Create(World);
        var template = new Node("StickPanel") { Layer = Layers.UI };
        template.AddComponent<RectTransform>().Stretch();
        var stick = InputPanelLayout.BuildStick(template);
        configure?.Invoke(stick);
        var copy = World.Instantiate(template, World.Find("Canvas")!.Find("Main"));
        Stick = copy.GetComponentInChildren<FixedJoystick>()!;
        _sub = MessageBroker.Receive<Message.Input>().Subscribe(Records.Add);
        World.Step(Frame);
    }

    /// <summary>The base's centre on screen, pixels.</summary>
    public Vector2 Center => RectTransformUtility.ScreenCenter(Stick.background!.Node);

    /// <summary>Half the base's size on screen, pixels.</summary>
    public float Radius => RectTransformUtility.ScreenRect(Stick.background!.Node).width / 2;

    public void Down(Vector2 p) { World.Input.SetPointer(p, true); World.Step(Frame); }
    public void Move(Vector2 p) { World.Input.MovePointer(p); World.Step(Frame); }
    public void Up(Vector2 p) { World.Input.SetPointer(p, false); World.Step(Frame); }
    public void Hold(int frames) { for (int i = 0; i < frames; i++) World.Step(Frame); }

    public void Dispose()
    {
        _sub.Dispose();
        World.Dispose();
        MessageBroker.Reset();
    }
}
