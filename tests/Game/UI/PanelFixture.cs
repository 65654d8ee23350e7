using System.Numerics;
using System.Text.Json;
using Demolition.Engine.Assets;
using Demolition.Engine.Logging;
using Demolition.Engine.Physics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.UI;
using KestrelGame.Base;
using KestrelGame.Content;
using KestrelGame.Control;
using KestrelGame.Game;
using KestrelGame.UI;

namespace Demolition.Game.Tests.UI;

/// <summary>
/// The real game scene (<see cref="GameScene.Build"/>) at a given screen size, playing tiny test levels
/// "UITest/Level1".. from a temporary content folder. Each level holds a wall straight ahead of the camera's start
/// pose (its face at z = <see cref="WallFace"/>, centred on the camera's line of sight) and a tool path follower
/// whose reach target starts at <see cref="ToolStart"/>. Frames are 1/60 s.
/// </summary>
public sealed class PanelFixture : TestSession
{
    public static readonly Vector3 CameraStart = new(0, 2, 0);
    public const float WallFace = 9.5f;
    public static readonly Vector3 ToolStart = new(0, 2, 5);

    public Camera Camera { get; }
    public CameraClampAngle Clamp { get; }

    public PanelFixture(int width = 1280, int height = 720, GameData? gameData = null, List<LevelInfo>? levels = null,
        Action<World>? beforeStart = null) : base(width: width, height: height)
    {
        Directory.CreateDirectory(Path.Combine(TempDir, "Data"));
        Resources.ContentRoot = TempDir;
        levels ??= Enumerable.Range(1, 3).Select(Level).ToList();
        File.WriteAllText(Path.Combine(TempDir, "Data", "GameData.json"), JsonSerializer.Serialize(gameData ?? new GameData(), Resources.JsonOptions));
        File.WriteAllText(Path.Combine(TempDir, "Data", "LevelData.json"), JsonSerializer.Serialize(new LevelData { levelList = levels }, Resources.JsonOptions));
        for (int i = 1; i <= 10; i++) RegisterLevel(i);
        Resources.RegisterBuilder(Const.Effect_yanwu_daota_Path, static () => new Node("Smoke"));

        GameScene.Build(World);

        Camera = World.MainCamera() ?? MakeCamera(World);
        Clamp = Camera.Node.GetComponent<CameraClampAngle>() ?? Camera.Node.AddComponent<CameraClampAngle>();
        Clamp.Configure(CameraStart, Vector3.Zero, new AngleRange(-60, 60), new AngleRange(-90, 90));
        beforeStart?.Invoke(World);
        Frame();
    }

    public static LevelInfo Level(int i) => new()
    {
        template = $"UITest/Level{i}",
        oneStarTime = 90,
        oneStarGold = 10,
        twoStarTime = 60,
        twoStarGold = 30,
        threeStarTime = 30,
        threeStarGold = 50,
    };

    private static void RegisterLevel(int i) => Resources.RegisterBuilder($"UITest/Level{i}", () =>
    {
        var root = new Node($"Level{i}");
        var wall = new Node("Wall") { Layer = Layers.Structure };
        wall.SetParent(root, false);
        wall.Transform.LocalPosition = new Vector3(0, CameraStart.Y, WallFace + 0.5f);
        wall.Transform.LocalScale = new Vector3(6, 6, 1);
        wall.AddComponent<MeshRenderer>();
        wall.AddComponent<BoxCollider>();

        var tool = new Node("ToolTarget");
        tool.SetParent(root, false);
        tool.Transform.LocalPosition = ToolStart;
        var follower = new Node("PlayerInput");
        follower.SetParent(root, false);
        follower.AddComponent<PlayerInput>().reachTarget = tool;
        return root;
    });

    private static Camera MakeCamera(World world)
    {
        var node = world.CreateNode("Main Camera");
        node.Tag = Camera.MainCameraTag;
        return node.AddComponent<Camera>();
    }

    public GameManager Manager => GameManager.instance;
    public GameState State => Manager.gameState.Value;
    public UIMgr Ui => GameMain.Ins.UIMgr;

    public T? Panel<T>(string key) where T : UIBase => Ui.GetUIByPath(key) as T;
    public UIHallPanel? Hall => Panel<UIHallPanel>(Const.UIHallPanel_Path);
    public UIGamePanel? Game => Panel<UIGamePanel>(Const.UIGamePanel_Path);
    public UIGameInputPanel? Input => Panel<UIGameInputPanel>(Const.UIGameInputPanel_Path);
    public UIGameFinishPanel? Finish => Panel<UIGameFinishPanel>(Const.UIGameFinishPanel_Path);

    public void Step(float seconds) => Seconds(seconds);

    public void Tap(Component c) => Tap(RectTransformUtility.ScreenCenter(c.Node));

    /// <summary>Taps the hall's start button and lets the hall's fade-out run to its end.</summary>
    public void StartPlaying()
    {
        Tap(Hall!.startBtn!);
        Step(0.4f);
    }

    public static void Rate(float value) => MessageBroker.Publish(new Message.ConnectionRate(value));

    /// <summary>Wins the level with the given play time: smoke, its delay, then the full rate; the finish panel has started on return.</summary>
    public void Win(float playTime)
    {
        Rate(0.95f);
        Step(3.1f);
        Manager.playTime = playTime;
        Rate(1f);
        Frame();
    }
}
