using System.Numerics;
using Demolition.Engine.Scene;
using EngineColor = Demolition.Engine.Rendering.Color;

namespace Demolition.App.Ui;

/// <summary>
/// A line of text the host draws over the scene, centred on <see cref="Anchor"/> (0-1 of the screen, origin
/// bottom-left) moved by <see cref="Offset"/> pixels. For the host's own screens; the game's UI uses canvases.
/// </summary>
public sealed class HostLabel : Component
{
    public string Text = "";
    public Vector2 Anchor = new(0.5f, 0.5f);
    public Vector2 Offset;
    /// <summary>Text height in pixels at a 720-pixel-high screen; scaled with the screen height.</summary>
    public float Size = 32f;
    public EngineColor Color = EngineColor.White;
    public bool Shadow = true;

    /// <summary>The labels of <paramref name="world"/> enabled on active nodes, in the order they went live. Main thread.</summary>
    internal static IReadOnlyList<HostLabel> LiveIn(World world) => LiveList(world).Labels;

    protected override void OnEnable() => LiveList(World).Labels.Add(this);
    protected override void OnDisable() => LiveList(World).Labels.Remove(this);

    private static LiveLabels LiveList(World world) => world.Services.GetOrAdd(static () => new LiveLabels());

    private sealed class LiveLabels
    {
        public readonly List<HostLabel> Labels = new();
    }
}
