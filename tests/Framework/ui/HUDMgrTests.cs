/*
 * Checks that HUDMgr places a UI node at the screen position of a world target when a frame runs,
 * and hides it while the target is behind the camera. Both tests register items by key on the
 * shared HUDMgr.Instance, advance the world through the fixture and compare the result with
 * WorldToScreenPoint. Since the instance outlives a single test, both empty itemDic before they
 * end.
 */
using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using KestrelBasic.UI;

namespace Demolition.Framework.Tests.UI;

public class HUDMgrTests
{
    [Fact]
    public void A_follower_stays_over_its_target_and_hides_while_the_target_is_behind_the_camera()
    {
        using var f = new WidgetFixture();
        var world = f.World;
        var cam = world.CreateNode("cam").AddComponent<Camera>();
        var target = world.CreateNode("target");
        target.Transform.Position = new Vector3(2, 1, 10);
        var marker = f.Box("marker", 40, 40);
        marker.Transform.Position = new Vector3(0, 0, 0);

        var hud = HUDMgr.Instance;
        Assert.Same(hud, HUDMgr.Instance);
        hud.Add("m", cam, target.Transform, null, marker.Transform);
        hud.Add("m", cam, null, null, null); // an existing key is kept
        hud.Add("empty", cam, null, null, null); // an item missing references is skipped
        f.Frame();
        var expected = cam.WorldToScreenPoint(target.Transform.Position);
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), new Vector2(marker.Transform.Position.X, marker.Transform.Position.Y)) < 0.01f);
        // The marker started at Z 0, and following moves it in X and Y without touching that
        // depth.
        Assert.Equal(0, marker.Transform.Position.Z, 1e-4f);

        target.Transform.Position = new Vector3(0, 0, -10);
        f.Frame();
        Assert.False(marker.ActiveSelf);
        target.Transform.Position = new Vector3(-1, 0, 10);
        f.Frame();
        Assert.True(marker.ActiveSelf);
        // 960 is half of a 1920-pixel width, so a target at X -1 has to land to the left of it.
        Assert.True(marker.Transform.Position.X < 960);

        var other = world.CreateNode("other");
        other.Transform.Position = new Vector3(0, 3, 10);
        hud.SetTarget("m", other.Transform);
        f.Frame();
        Assert.True(marker.Transform.Position.Y > 540);

        // This frame hides the marker again, so the active state checked after Remove shows that
        // Remove switches a hidden follower back on.
        other.Transform.Position = new Vector3(0, 0, -10);
        f.Frame();
        hud.Remove("m");
        hud.Remove("empty");
        Assert.True(marker.ActiveSelf);
        Assert.Empty(hud.itemDic);
    }

    [Fact]
    public void A_follower_seen_by_a_follow_camera_keeps_its_depth()
    {
        using var f = new WidgetFixture();
        var world = f.World;
        var cam = world.CreateNode("cam").AddComponent<Camera>();
        var uiCamNode = world.CreateNode("uicam");
        uiCamNode.Transform.Position = new Vector3(100, 0, 0);
        var uiCam = uiCamNode.AddComponent<Camera>();
        var target = world.CreateNode("target");
        target.Transform.Position = new Vector3(1, 1, 20);
        var follower = world.CreateNode("follower");
        follower.Transform.Position = new Vector3(100, 0, 5);
        var hud = HUDMgr.Instance;
        hud.Add("k", cam, target.Transform, uiCam, follower.Transform);
        // The follower stands at Z 5 and the UI camera at Z 0, so the depth recorded by Add is 5
        // and must survive the move.
        Assert.Equal(5, hud.itemDic["k"].followZ, 1e-4f);
        f.Frame();
        var s = uiCam.WorldToScreenPoint(follower.Transform.Position);
        var t = cam.WorldToScreenPoint(target.Transform.Position);
        Assert.Equal((t.X, t.Y, 5f), (s.X, s.Y, s.Z), new Tol());
        hud.Clear();
        Assert.Empty(hud.itemDic);
    }

    private sealed class Tol : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 0.05f && MathF.Abs(a.Item2 - b.Item2) < 0.05f && MathF.Abs(a.Item3 - b.Item3) < 0.01f;
        /// <summary>
        /// Equality within a tolerance has no matching hash, so a constant keeps near-equal tuples
        /// in one bucket.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
