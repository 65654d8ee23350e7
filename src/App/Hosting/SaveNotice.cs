using System.Numerics;
using Demolition.App.Ui;
using Demolition.Engine.Scene;
using EngineColor = Demolition.Engine.Rendering.Color;

namespace Demolition.App.Hosting;

/// <summary>
/// Shows a small "progress cannot be saved" line at the bottom of the screen while the settings store's last write
/// failed, and hides it once a write succeeds again. Never ends the run.
/// </summary>
public sealed class SaveNotice : IFrameDriver
{
    public const string Text = "progress cannot be saved";
    private HostLabel? _label;

    public bool OwnsPointer => false;
    public int? ExitCode => null;

    /// <summary>Whether the notice is shown after the last frame.</summary>
    public bool Showing => _label is { Text.Length: > 0 };

    public void BeforeStep(World world, int frame) { }

    public void AfterStep(World world, int frame)
    {
        bool show = world.Settings.SaveProblem != null;
        if (show && (_label == null || _label.IsDestroyed))
        {
            _label = world.CreateNode("SaveNotice").AddComponent<HostLabel>();
            _label.Anchor = new Vector2(0.5f, 0.035f);
            _label.Size = 20f;
            _label.Color = new EngineColor(1f, 0.55f, 0.45f);
        }
        if (_label != null && !_label.IsDestroyed) _label.Text = show ? Text : "";
    }
}
