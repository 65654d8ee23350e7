using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

/// <summary>
/// Alpha and input flags for a node and everything below it. Nested groups combine: alphas multiply, the flags must all
/// be on; a group with <see cref="ignoreParentGroups"/> stops the combination at itself. Disabled groups count as absent.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Buttons and other controls below take no clicks while off.</summary>
    public bool interactable = true;
    /// <summary>Graphics below are not hit by pointer raycasts while off.</summary>
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    /// <summary>The combined state of the groups at and above <paramref name="node"/>.</summary>
    public static GroupState Resolve(Node node)
    {
        var s = GroupState.Open;
        for (var n = node; n != null; n = n.Parent)
        {
            bool stop = false;
            var components = n.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                s = s.Combine(g);
                stop |= g.ignoreParentGroups;
            }
            if (stop) break;
        }
        return s;
    }
}
