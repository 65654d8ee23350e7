using System.Numerics;
using Demolition.Engine.Physics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using KestrelBasic.UI;
using KestrelGame.Base;
using KestrelGame.Game;

namespace KestrelGame.Content;

/// <summary>
/// The game's one scene. The order matters: the UI root must exist before the service root builds the UI manager,
/// and the service root must exist before anything asks for a service; <see cref="GameStart"/> comes last and
/// selects the first level when it starts.
/// </summary>
public static class GameScene
{
    public const float GroundSize = 400f;
    public static readonly Color GroundColor = new(0.42f, 0.47f, 0.36f);

    public static void Build(World world)
    {
        GameContent.Register();
        UIRootBuilder.Create(world);

        var sun = world.CreateNode("Directional Light");
        sun.Transform.EulerAngles = new Vector3(50, -35, 0);
        sun.AddComponent<Light>().Intensity = 1.1f;
        var ambient = world.CreateNode("Ambient Light").AddComponent<Light>();
        ambient.Kind = LightKind.Ambient;
        ambient.Color = new Color(0.55f, 0.6f, 0.7f);
        ambient.Intensity = 0.45f;

        // Ground: a thin static box whose top face is y = 0, where structures stand and debris lands.
        var ground = world.CreateNode("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(GroundSize, 1, GroundSize);
        ground.AddComponent<MeshRenderer>().Color = GroundColor;
        ground.AddComponent<BoxCollider>();

        world.CreateNode("GameMain").AddComponent<GameMain>();
        world.CreateNode("GameStart").AddComponent<GameStart>();
    }
}
