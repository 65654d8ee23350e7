/*
 * Checks what a projector decal hits among drawn meshes, and how the world's renderer and camera
 * lookups follow changes to nodes. Box and Projector place the pieces, a world step refreshes the
 * decal, and the test then reads its Hit. Changes to poses, masks or queries are therefore
 * followed by a step before the next check. The last test reads the renderer list and main camera
 * directly, stepping only after a destruction.
 */
using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Tests.Rendering;

public class DecalAndRegistryTests
{
    private static MeshRenderer Box(World w, Vector3 pos, Vector3 scale, int layer = Layers.Default, PrimitiveShape shape = PrimitiveShape.Cube)
    {
        var n = w.CreateNode("box");
        n.Layer = layer;
        n.Transform.Position = pos;
        n.Transform.LocalScale = scale;
        var r = n.AddComponent<MeshRenderer>();
        r.Shape = shape;
        return r;
    }

    /// <summary>
    /// Placed before it is aimed, since LookAt turns the node from where it stands towards the
    /// target.
    /// </summary>
    private static ProjectorDecal Projector(World w, Vector3 pos, Vector3 target)
    {
        var n = w.CreateNode("projector");
        n.Transform.Position = pos;
        n.Transform.LookAt(target);
        return n.AddComponent<ProjectorDecal>();
    }

    [Theory]
    // shape, box centre, box scale, expected hit z, expected normal z
    [InlineData(PrimitiveShape.Cube, 10f, 2f, 9f)]
    [InlineData(PrimitiveShape.Sphere, 10f, 2f, 9f)]
    [InlineData(PrimitiveShape.Cube, 10f, 4f, 8f)]
    public void A_decal_lands_on_the_nearest_face_it_points_at(PrimitiveShape shape, float z, float scale, float hitZ)
    {
        using var w = new World();
        Box(w, new Vector3(0, 0, z), new Vector3(scale), shape: shape);
        // A second shape 10 further along the same ray shows that the nearer one wins.
        Box(w, new Vector3(0, 0, z + 10), new Vector3(scale), shape: shape);
        var d = Projector(w, Vector3.Zero, new Vector3(0, 0, 1));
        w.Step(1 / 60f);
        var hit = Assert.NotNull(d.Hit);
        // The near face lies half the scale before the centre: 10 - 4 / 2 = 8. A sphere of scale 2
        // meets the ray at its front point, 10 - 1 = 9.
        Assert.Equal(hitZ, hit.Point.Z, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
    }

    [Fact]
    public void Layer_mask_own_node_rotation_and_a_plugged_query_are_honoured()
    {
        using var w = new World();
        var wall = Box(w, new Vector3(0, 0, 5), new Vector3(4, 4, 1), Layers.Structure);
        wall.Transform.EulerAngles = new Vector3(0, 45, 0);
        var d = Projector(w, Vector3.Zero, new Vector3(0, 0, 1));
        d.Node.AddComponent<MeshRenderer>(); // the projector's own mesh must not catch its ray
        w.Step(1 / 60f);
        var hit = Assert.NotNull(d.Hit);
        // A turn of 45 degrees about Y splits the near face's normal evenly between X and Z, about
        // 0.7071 each.
        Assert.Equal(new Vector3(-0.7071f, 0, -0.7071f).X, hit.Normal.X, 2);
        Assert.Same(wall.Node, hit.Node);

        // The wall is on the Structure layer, so this mask leaves nothing to hit and clears the
        // earlier result.
        d.LayerMask = 1 << Layers.Debris;
        w.Step(1 / 60f);
        Assert.Null(d.Hit);

        // The replacement reports a surface 3 along the ray whatever the scene or mask holds; a
        // hit at z = 3, where no mesh stands, shows that it was used.
        w.DecalSurfaceQuery = (Ray ray, float max, int mask, Node? ignore, out SurfaceHit h) =>
        {
            h = new SurfaceHit(ray.GetPoint(3), -ray.Direction, 3, null);
            return true;
        };
        w.Step(1 / 60f);
        Assert.Equal(3f, Assert.NotNull(d.Hit).Point.Z, 3);
    }

    [Fact]
    public void A_decal_follows_surfaces_that_move_come_or_go_between_frames()
    {
        using var w = new World();
        var holder = w.CreateNode("holder");
        holder.Transform.Position = new Vector3(0, 3, 0);
        var far = Box(w, new Vector3(0, 3, 10), Vector3.One);
        // Parenting keeps the world position, so the box's offset from the holder is (0, 0, 10)
        // and moving the holder to the origin brings it onto the ray.
        far.Node.SetParent(holder);
        var d = Projector(w, Vector3.Zero, new Vector3(0, 0, 1));
        w.Step(1 / 60f);
        Assert.Null(d.Hit);

        // Into the ray and out again, by its parent and by itself: the next frame finds it where it came to.
        holder.Transform.Position = Vector3.Zero;
        w.Step(1 / 60f);
        Assert.Equal(9.5f, Assert.NotNull(d.Hit).Point.Z, 3);
        far.Transform.Position = new Vector3(0, 3, 6);
        w.Step(1 / 60f);
        Assert.Null(d.Hit);
        // Back on the ray at z = 6, its near face is at 5.5.
        far.Transform.Position = new Vector3(0, 0, 6);
        w.Step(1 / 60f);
        Assert.Equal(5.5f, Assert.NotNull(d.Hit).Point.Z, 3);

        // Its near face at 3.5 hides the far box at 5.5 until it is destroyed.
        var near = Box(w, new Vector3(0, 0, 4), Vector3.One);
        w.Step(1 / 60f);
        Assert.Same(near.Node, Assert.NotNull(d.Hit).Node);
        w.Destroy(near.Node);
        w.Step(1 / 60f);
        // A second step gives the decal a query after the removal, wherever in the first step that
        // removal happens.
        w.Step(1 / 60f);
        Assert.Same(far.Node, Assert.NotNull(d.Hit).Node);
    }

    [Fact]
    public void A_surface_that_takes_a_removed_one_s_place_in_the_draw_list_is_still_found_where_it_is()
    {
        using var w = new World();
        // Creation order matters: this box must come first and the one on the ray last for the
        // last to fill the gap.
        var aside = Box(w, new Vector3(5, 0, 6), Vector3.One);
        Box(w, new Vector3(-5, 0, 6), Vector3.One);
        var onRay = Box(w, new Vector3(0, 0, 6), Vector3.One);
        var d = Projector(w, Vector3.Zero, new Vector3(0, 0, 1));
        w.Step(1 / 60f);
        Assert.Same(onRay.Node, Assert.NotNull(d.Hit).Node);

        // The last renderer moves into the gap the first leaves.
        w.Destroy(aside.Node);
        w.Step(1 / 60f);
        w.Step(1 / 60f);
        Assert.Same(onRay.Node, Assert.NotNull(d.Hit).Node);
        // Moving it after the swap shows that its new place in the list still follows its own
        // node.
        onRay.Transform.Position = new Vector3(0, 3, 6);
        w.Step(1 / 60f);
        Assert.Null(d.Hit);
    }

    [Fact]
    public void Draw_lists_follow_activation_and_destruction_and_the_main_camera_is_the_first_live_tagged_one()
    {
        using var w = new World();
        var a = Box(w, Vector3.Zero, Vector3.One);
        var b = Box(w, Vector3.One, Vector3.One);
        Assert.Equal(2, w.MeshRenderers.Count);
        a.Node.SetActive(false);
        // Deactivating the node or disabling the component takes effect at once, without a step.
        Assert.False(w.MeshRenderers.Contains(a));
        b.Enabled = false;
        Assert.Equal(0, w.MeshRenderers.Count);
        // Reactivated first, so the destruction has a listed renderer to remove; the count is read
        // after a step.
        a.Node.SetActive(true);
        w.Destroy(a.Node);
        w.Step(1 / 60f);
        Assert.Equal(0, w.MeshRenderers.Count);

        // Created before the tagged cameras, so picking simply the first camera would fail.
        var untagged = w.CreateNode("cam0").AddComponent<Camera>();
        var first = w.CreateNode("cam1");
        first.Tag = Camera.MainCameraTag;
        var firstCam = first.AddComponent<Camera>();
        var second = w.CreateNode("cam2");
        second.Tag = Camera.MainCameraTag;
        var secondCam = second.AddComponent<Camera>();
        Assert.Same(firstCam, w.MainCamera());
        first.SetActive(false);
        Assert.Same(secondCam, w.MainCamera());
        secondCam.Enabled = false;
        // The untagged camera is still live here, yet it is no fallback.
        Assert.Null(w.MainCamera());
        Assert.NotNull(untagged);
    }
}
