using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using KestrelBasic.Common;

namespace KestrelBasic.UI;

/// <summary>
/// Keeps screen-space markers over targets seen by another camera: each frame a follower is moved to the world point
/// that its target's screen position has for the follow camera, at the follower's depth taken when it was added.
/// A follow camera of none means an overlay canvas, whose world units are screen pixels. While a target is behind
/// its camera the follower is hidden (it would otherwise show mirrored), and shown again when it comes back in front.
/// One per world: <c>HUDMgr.Instance</c> finds or makes it.
/// </summary>
public sealed class HUDMgr : ComponentSingletion<HUDMgr>
{
    public sealed class Item
    {
        public string key = "";
        public Camera? targetCamera;
        public Transform? target;
        public Camera? followCamera;
        public Transform? follow;
        public float followZ;
        /// <summary>True while this manager hides the follower because its target is behind the camera.</summary>
        internal bool hidden;
    }

    public Dictionary<string, Item> itemDic = new();

    public void Add(string key, Camera? tc, Transform? tt, Camera? fc, Transform? ft)
    {
        if (itemDic.ContainsKey(key)) return;
        float z = ft == null ? 0 : fc != null ? GTransform.World2ScreenPos(ft.Position, fc).Z : ft.Position.Z;
        itemDic[key] = new Item { key = key, targetCamera = tc, target = tt, followCamera = fc, follow = ft, followZ = z };
    }

    public void Remove(string key)
    {
        if (itemDic.Remove(key, out var item)) Reveal(item);
    }

    public void SetTarget(string key, Transform? target)
    {
        if (itemDic.TryGetValue(key, out var item)) item.target = target;
    }

    public void Clear()
    {
        foreach (var item in itemDic.Values) Reveal(item);
        itemDic.Clear();
    }

    protected override void LateUpdate()
    {
        foreach (var item in itemDic.Values)
        {
            if (!item.targetCamera.IsAlive() || item.target == null || !item.target.Node.IsAlive() || item.follow == null || !item.follow.Node.IsAlive()) continue;
            if (item.followCamera != null && !item.followCamera.IsAlive()) continue;
            var screen = GTransform.World2ScreenPos(item.target.Position, item.targetCamera!);
            bool behind = !(screen.Z > 0);
            if (behind != item.hidden)
            {
                item.hidden = behind;
                item.follow.Node.SetActive(!behind);
            }
            if (behind) continue;
            var at = new Vector3(screen.X, screen.Y, item.followZ);
            // No follow camera: an overlay canvas, whose world units are screen pixels.
            item.follow.Position = item.followCamera != null ? GTransform.Screen2WorldPos(at, item.followCamera) : at;
        }
    }

    private static void Reveal(Item item)
    {
        if (item.hidden && item.follow != null && item.follow.Node.IsAlive()) item.follow.Node.SetActive(true);
        item.hidden = false;
    }
}
