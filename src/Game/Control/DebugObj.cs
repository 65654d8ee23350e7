using System.Numerics;
using Demolition.Engine.Logging;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace KestrelGame.Control;

/// <summary>Development helpers: logging filtered by node, and coloured cube markers kept by id for the run.</summary>
public static class DebugObj
{
    /// <summary>The current world's markers by id.</summary>
    public static Dictionary<int, Node> obj => World.Current.Services.GetOrAdd(static () => new Markers()).ById;

    private sealed class Markers
    {
        public readonly Dictionary<int, Node> ById = new();
    }

    /// <summary>Logs <paramref name="message"/> at error level if the node's instance id is <paramref name="id"/>.</summary>
    public static void Log(Node node, int id, string message)
    {
        if (node.InstanceId == id) EngineLog.Error(message);
    }

    /// <summary>Logs <paramref name="message"/> at error level if the node carries <paramref name="tag"/>.</summary>
    public static void Log(Node node, string tag, string message)
    {
        if (node.CompareTag(tag)) EngineLog.Error(message);
    }

    /// <summary>The marker cube for <paramref name="id"/>, made on first use in the current world with a random opaque colour.</summary>
    public static Node GetObj(int id, float scale)
    {
        // A marker destroyed since is made again.
        if (obj.TryGetValue(id, out var node) && node.IsAlive()) return node;
        node = World.Current.CreateNode(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        node.Transform.LocalScale = new Vector3(scale);
        // Primitives carry no collider here, so there is none to switch off.
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Shape = PrimitiveShape.Cube;
        renderer.Color = new Color(Random.Shared.NextSingle(), Random.Shared.NextSingle(), Random.Shared.NextSingle(), 1f);
        obj[id] = node;
        return node;
    }
}
