/*
 * Puts the game's stick on a UI root without the rest of the game and collects the input messages
 * it publishes. The stick is built as a template, configured, and then copied into the canvas.
 */
using System.Numerics;
using Demolition.Engine.Input;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using Demolition.TestSupport;
using KestrelBasic.UI;
using KestrelGame.Game;
using KestrelGame.UI;
using R3;

namespace Demolition.Game.Tests.UI;

/// <summary>The game's stick alone on the UI root at 1280x720 (scale 2/3: a 240 px base), recording every input record.</summary>
internal sealed class StickFixture : HeadlessWorld
{
    public readonly FixedJoystick Stick;
    public readonly List<Message.Input> Records = new();
    private readonly IDisposable _sub;

    public StickFixture(Action<Joystick>? configure = null) : base(width: 1280, height: 720)
    {
        UIRootBuilder.Create(World);
        var template = new Node("StickPanel") { Layer = Layers.UI };
        template.AddComponent<RectTransform>().Stretch();
        var stick = InputPanelLayout.BuildStick(template);
        // Settings go onto the template before it is copied, so the live stick starts with them.
        configure?.Invoke(stick);
        var copy = World.Instantiate(template, World.Find("Canvas")!.Find("Main"));
        Stick = copy.GetComponentInChildren<FixedJoystick>()!;
        // Subscribing before the first frame means that records published in that frame are kept
        // too.
        _sub = MessageBroker.Receive<Message.Input>().Subscribe(Records.Add);
        Frame();
    }

    /// <summary>The base's centre on screen, pixels.</summary>
    public Vector2 Center => RectTransformUtility.ScreenCenter(Stick.background!.Node);

    /// <summary>Half the base's size on screen, pixels.</summary>
    public float Radius => RectTransformUtility.ScreenRect(Stick.background!.Node).width / 2;

    public void Move(Vector2 p) => MoveTo(p);
    public void Hold(int frames) => Frames(frames);

    /// <summary>
    /// The broker is static, so the subscription would outlive this world and go on collecting
    /// records from later tests; it is dropped before the world goes.
    /// </summary>
    public override void Dispose()
    {
        _sub.Dispose();
        base.Dispose();
    }
}
