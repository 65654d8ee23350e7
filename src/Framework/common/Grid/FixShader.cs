using Demolition.Engine.Scene;

namespace KestrelBasic.Common;

/// <summary>An editor-only marker; nothing in the game sets <see cref="InEditor"/>, so <see cref="Register"/> adds nothing there.</summary>
public sealed class FixShader : Component
{
    public static bool InEditor;

    public static void Register(Node go)
    {
        if (InEditor && go.GetComponent<FixShader>() == null) go.AddComponent<FixShader>();
    }
}
