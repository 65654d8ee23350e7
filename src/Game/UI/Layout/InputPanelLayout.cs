using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using static KestrelGame.UI.UIBuild;

namespace KestrelGame.UI;

/// <summary>
/// The controls while playing: the stick at the bottom left, the aim marker at the screen centre, and the
/// projector node that marks the aimed point in the world (inactive until the first hit).
/// </summary>
public static class InputPanelLayout
{
    /// <summary>Diameter of the stick's base at the reference resolution (240 px at 1280x720).</summary>
    public const int StickSize = 360;
    public const int HandleSize = 150;
    public const int MarkerSize = 96;
    /// <summary>Centre of the stick from the bottom-left corner, canvas units.</summary>
    public static readonly Vector2 StickCenter = new(330, 330);
    public const string ProjectorName = "Projector";
    /// <summary>The decal casts from this far in front of the aimed surface, metres.</summary>
    public const float DecalStandOff = 0.5f;
    /// <summary>Radius of the aim mark on the structure, metres.</summary>
    public const float DecalRadius = 0.4f;

    public static Node Build()
    {
        var (root, panel) = PanelRoot<UIGameInputPanel>("UIGameInputPanel");
        panel.canvasGroup = root.AddComponent<CanvasGroup>();
        // A mouse aims finely: the camera's speed grows over the whole travel instead of jumping to full at once.
        panel.response = DragResponse.Desktop;

        // Under everything else of the panel, so that the stick takes its own presses.
        var scene = BuildScenePad(root);
        var stick = BuildStick(root);
        stick.Node.GetComponent<StickPressLook>()!.scene = scene;
        BuildHint(root);
        panel.pointImage = Image(root, "PointImage", Center, Vector2.Zero, new Vector2(MarkerSize, MarkerSize), UISprites.Crosshair(MarkerSize), Color.White);
        var reach = panel.pointImage.Node.AddComponent<AimReachIndicator>();
        reach.marker = panel.pointImage;
        reach.label = Label(panel.pointImage.Node, "OutOfReach", Center, new Vector2(0, -MarkerSize), new Vector2(420, 60), "OUT OF REACH", UITheme.SmallLabelSize, reach.outOfReach);

        var projector = new Node(ProjectorName);
        projector.SetParent(root, false);
        projector.SetActive(false);
        panel.projector = projector;
        // The decal casts along the projector's forward, so it stands a little in front of the aimed surface.
        var lens = new Node("Decal");
        lens.SetParent(projector, false);
        lens.Transform.LocalPosition = new Vector3(0, 0, -DecalStandOff);
        var decal = lens.AddComponent<ProjectorDecal>();
        decal.Radius = DecalRadius;
        decal.Style = DecalStyle.Ring;
        decal.Color = UITheme.Accent with { A = 0.9f };
        decal.MaxDistance = DecalStandOff * 4;
        decal.LayerMask = ~(1 << Layers.Arm);
        return root;
    }

    /// <summary>The stick under <paramref name="parent"/>: its base takes the pointer, the knob follows the finger.</summary>
    public static FixedJoystick BuildStick(Node parent)
    {
        var stickRect = Box(parent, "Joystick", BottomLeft, StickCenter, new Vector2(StickSize, StickSize));
        var stick = stickRect.Node.AddComponent<FixedJoystick>();
        // Keeps a finger resting near the centre from creeping the camera round.
        stick.DeadZone = 0.05f;
        var background = Image(stickRect.Node, "Background", Center, Vector2.Zero, new Vector2(StickSize, StickSize), UISprites.StickBase(StickSize), Color.White, raycast: true);
        var handle = Image(background.Node, "Handle", Center, Vector2.Zero, new Vector2(HandleSize, HandleSize), UISprites.StickHandle(HandleSize), UITheme.Accent with { A = 0.95f });
        stick.background = background.rectTransform;
        stick.handle = handle.rectTransform;
        var look = stickRect.Node.AddComponent<StickPressLook>();
        look.stick = stick;
        look.background = background;
        look.handle = handle;
        look.handleRest = handle.color;
        look.handlePressed = UITheme.AccentLight;
        return stick;
    }

    /// <summary>Travel of the mouse on the scene for a full deflection, canvas units (200 px at 1280x720).</summary>
    public const float SceneTravel = 300f;
    public const int SceneRingSize = 180;

    /// <summary>The full-screen pad that turns the mouse held on the scene into stick records, with its press ring.</summary>
    public static ScenePointer BuildScenePad(Node parent)
    {
        var pad = Fill(parent, "ScenePad").Node.AddComponent<Image>();
        pad.color = Color.Clear;
        pad.raycastTarget = true;
        var pointer = pad.Node.AddComponent<ScenePointer>();
        pointer.travel = SceneTravel;
        var ring = Image(pad.Node, "PressRing", BottomLeft, Vector2.Zero, new Vector2(SceneRingSize, SceneRingSize), UISprites.StickBase(SceneRingSize), Color.White with { A = 0.7f });
        var knob = Image(ring.Node, "PressKnob", Center, Vector2.Zero, new Vector2(64, 64), UISprites.StickHandle(64), UITheme.AccentLight);
        ring.Node.SetActive(false);
        pointer.ring = ring.rectTransform;
        pointer.knob = knob.rectTransform;
        return pointer;
    }

    public const string HintName = "ControlsHint";

    /// <summary>The first level's animated hint beside the stick; nothing in it takes input.</summary>
    public static ControlsHint BuildHint(Node parent)
    {
        var node = Fill(parent, HintName).Node;
        var hint = node.AddComponent<ControlsHint>();
        hint.group = node.AddComponent<CanvasGroup>();
        hint.group.blocksRaycasts = false;
        int ringSize = StickSize + 40;
        hint.ring = Image(node, "PulseRing", BottomLeft, StickCenter, new Vector2(ringSize, ringSize), UISprites.Ring(ringSize, 10), UITheme.Accent).rectTransform;
        var ghostRoot = Box(node, "GhostTrack", BottomLeft, StickCenter, new Vector2(HandleSize, HandleSize));
        hint.ghost = Image(ghostRoot.Node, "Ghost", Center, Vector2.Zero, new Vector2(HandleSize, HandleSize), UISprites.StickHandle(HandleSize), Color.White with { A = 0.55f }).rectTransform;

        var plate = Image(node, "HintPlate", BottomLeft, new Vector2(StickCenter.X + StickSize / 2 + 40, StickCenter.Y - 90), new Vector2(760, 250),
            UISprites.Rounded(760, 250, 40), UITheme.Plate, raycast: false);
        plate.rectTransform.pivot = new Vector2(0, 0.5f);
        hint.fireLabel = Label(plate.Node, "FireLabel", Left, new Vector2(40, 70), new Vector2(700, 80), "HOLD THE STICK TO FIRE", UITheme.LabelSize, UITheme.TextLight, TextAnchor.MiddleLeft);
        hint.fireLabel.rectTransform.pivot = new Vector2(0, 0.5f);
        hint.aimLabel = Label(plate.Node, "AimLabel", Left, new Vector2(40, -10), new Vector2(700, 80), "DRAG IT TO AIM", UITheme.LabelSize, UITheme.AccentLight, TextAnchor.MiddleLeft);
        hint.aimLabel.rectTransform.pivot = new Vector2(0, 0.5f);
        var mouse = Label(plate.Node, "MouseLabel", Left, new Vector2(40, -80), new Vector2(700, 60), "or drag the mouse on the scene", UITheme.SmallLabelSize, UITheme.TextLight with { A = 0.8f }, TextAnchor.MiddleLeft, bold: false);
        mouse.rectTransform.pivot = new Vector2(0, 0.5f);
        return hint;
    }
}
