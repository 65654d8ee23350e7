/*
 * Checks the inventory slot GoodsGrid together with smaller helpers: GTransform's conversions
 * between screen and world, PosRecord's named positions, MultiKeyDictionary and FixShader. For the
 * drag test, Scene builds a camera and a canvas with two slots, and Item stands in the slot and
 * logs what the slot calls on it. Pointer input is set on the world and takes effect in the next
 * World.Step, so every press, move and release is followed by a step of its own.
 */
using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.Common;

namespace Demolition.Framework.Tests.Common;

public class GridTests
{
    private static readonly Vector3 Up = new(0, 1, 0);

    private sealed class Item : IGoosForGrid
    {
        public readonly List<string> log = new();
        public Vector3 pos;
        public GoodsGrid? grid;
        public void SetPositionByGrid(Vector3 p) { pos = p; log.Add("pos"); }
        public void SetGoodsGrid(GoodsGrid gg) { grid = gg; log.Add("grid " + gg.Id); }
        public void OnGridClick(bool draging) => log.Add("click " + draging);
        public void OnBeginDrag(GoodsGrid g) => log.Add("begin " + g.Id);
        /// <summary>
        /// Writes "-" for the target when the drag ends over no slot.
        /// </summary>
        public void OnEndDrag(GoodsGrid self, GoodsGrid? target) => log.Add($"end {self.Id} {target?.Id.ToString() ?? "-"}");
    }

    private static (World world, Camera cam, GoodsGrid a, GoodsGrid b) Scene(CommonFixture f)
    {
        var world = f.World;
        world.Screen.Width = 1920;
        world.Screen.Height = 1080;
        var camNode = world.CreateNode("cam");
        camNode.Tag = Camera.MainCameraTag;
        camNode.Transform.Position = new Vector3(0, 0, -10);
        var cam = camNode.AddComponent<Camera>();
        var root = world.CreateNode("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        GoodsGrid Slot(int id, float x)
        {
            var n = world.CreateNode("slot" + id, root);
            var rt = n.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(200, 200);
            rt.anchoredPosition = new Vector2(x, 0);
            n.AddComponent<Image>();
            var g = n.AddComponent<GoodsGrid>();
            g.Id = id;
            // Both slots share the container number, so their differing ids keep them from
            // comparing equal.
            g.BagType = 1;
            return g;
        }
        var a = Slot(1, -400);
        var b = Slot(2, 400);
        // One step runs before the scene is used, so the nodes have been through a frame when the
        // pointer first moves.
        world.Step(1 / 60f);
        return (world, cam, a, b);
    }

    [Fact]
    public void Dragging_moves_the_item_over_the_slot_plane_under_the_pointer_and_names_the_slot_it_ends_on()
    {
        using var f = new CommonFixture();
        var (world, cam, a, b) = Scene(f);
        var item = new Item();
        a.Goods = item;
        // Setting the same item again must do nothing: the log has a single placing, with the
        // position given before the slot.
        a.Goods = item;
        Assert.Equal(new[] { "pos", "grid 1" }, item.log);
        Assert.Equal(a.GetPos(), item.pos);

        var from = RectTransformUtility.ScreenCenter(a.Node);
        var to = RectTransformUtility.ScreenCenter(b.Node);
        world.Input.SetPointer(from, true);
        world.Step(1 / 60f);
        for (int i = 1; i <= 10; i++)
        {
            // Moves a tenth of the way per step, ending exactly on the centre of the second slot.
            world.Input.MovePointer(Vector2.Lerp(from, to, i / 10f));
            world.Step(1 / 60f);
        }
        // Each place given lies on the slot's plane and under the pointer.
        Assert.Equal(0f, Vector3.Dot(item.pos - a.GetPos(), a._Normal), 3);
        // Projects the item's world position back to the screen, where it must meet the pointer to
        // one decimal.
        var seen = cam.WorldToScreenPoint(item.pos);
        Assert.Equal(to.X, seen.X, 1);
        Assert.Equal(to.Y, seen.Y, 1);
        world.Input.SetPointer(to, false);
        world.Step(1 / 60f);
        // Entries 0 and 1 come from the placing, so the drag is announced before any dragged
        // position is set.
        Assert.Equal("begin 1", item.log[2]);
        Assert.Equal("end 1 2", item.log.Last(l => l.StartsWith("end")));
        // The slot only names the target. Moving the item into it is left to the item's OnEndDrag.
        Assert.Same(a, item.grid);

        item.log.Clear();
        world.Input.SetPointer(from, true);
        world.Step(1 / 60f);
        world.Input.SetPointer(from, false);
        world.Step(1 / 60f);
        // A press and release without movement is a click alone, with no begin, end or new
        // position.
        Assert.Equal(new[] { "click False" }, item.log);

        a.Drag = false;
        item.log.Clear();
        world.Input.SetPointer(from, true);
        world.Step(1 / 60f);
        world.Input.MovePointer(to);
        world.Step(1 / 60f);
        world.Input.SetPointer(to, false);
        world.Step(1 / 60f);
        Assert.DoesNotContain(item.log, l => l.StartsWith("begin") || l.StartsWith("end") || l == "pos");
    }

    [Fact]
    public void Slots_compare_equal_by_container_and_number_while_Equals_stays_identity()
    {
        using var f = new CommonFixture();
        var a = f.World.CreateNode("a").AddComponent<GoodsGrid>();
        var b = f.World.CreateNode("b").AddComponent<GoodsGrid>();
        a.Id = b.Id = 4;
        a.BagType = b.BagType = 2;
        // The == operator compares Id and BagType, so two different slots can be equal by it and
        // unequal by Equals. Use ReferenceEquals or Equals where identity matters.
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        b.BagType = 3;
        Assert.True(a != b);
        GoodsGrid? none = null;
        // The operators have to accept null on either side without throwing.
        Assert.True(none == null);
        Assert.False(a == none);

        a._normalType = NormalType.Up;
        a._centerOffest = new Vector3(1, 2, 3);
        // The quarter turn about the y axis carries the offset (1, 2, 3) to (3, 2, -1): x takes
        // the old z, and z the negated old x. The node stands at the origin, so GetPos gives just
        // that. The values are rounded because the rotation is not exact in floats.
        a.Node.Transform.Rotation = Quaternion.CreateFromAxisAngle(Up, MathF.PI / 2);
        Assert.Equal(a.Node.Transform.Up, a._Normal);
        var pos = a.GetPos();
        Assert.Equal(new Vector3(3, 2, -1), new Vector3(MathF.Round(pos.X, 4), MathF.Round(pos.Y, 4), MathF.Round(pos.Z, 4)));
    }

    [Fact]
    public void Screen_scale_through_another_camera_is_pixels_per_unit_at_the_depth()
    {
        using var f = new CommonFixture();
        f.World.Screen.Width = 800;
        f.World.Screen.Height = 600;
        var cam = f.World.CreateNode("side camera").AddComponent<Camera>();
        cam.FieldOfView = 90;
        cam.Transform.Position = new Vector3(5, 0, 0);
        // Turned this way, the camera at x = 5 looks along negative x, which puts the point 5
        // units ahead and 1 above the axis.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Up, -MathF.PI / 2);
        var point = new Vector3(0, 1, 0);
        // 90° vertical view: half the height (300 px) spans one unit per unit of depth; the depth here is 5.
        Assert.Equal(60f, GTransform.World2ScreenScale(point, cam), 2);
        var screen = GTransform.World2ScreenPos(point, cam);
        // The z of a screen position carries the depth, which the way back needs to find the same
        // point.
        Assert.Equal(5f, screen.Z, 3);
        var back = GTransform.Screen2WorldPos(screen, cam);
        Assert.Equal(0f, Vector3.Distance(point, back), 3);
        // The inverse of the scale above: 60 pixels per unit gives 1/60 unit per pixel.
        Assert.Equal(1 / 60f, GTransform.Screen2WorldScale(screen, cam), 4);
    }

    [Fact]
    public void Position_markers_are_filed_by_name_and_an_unknown_name_is_a_clear_error()
    {
        using var f = new CommonFixture();
        var root = f.World.CreateNode("root");
        root.AddComponent<PosRecord>();
        var a = f.World.CreateNode("spot", root);
        a.Transform.LocalPosition = new Vector3(1, 0, 0);
        a.AddComponent<PosRecord>();
        var later = f.World.CreateNode("holder", root);
        // A second marker with the same name replaces the first, so the position found is (0, 2,
        // 0) and not (1, 0, 0).
        var b = f.World.CreateNode("spot", later);
        b.Transform.LocalPosition = new Vector3(0, 2, 0);
        b.AddComponent<PosRecord>();
        var off = f.World.CreateNode("off", root);
        off.AddComponent<PosRecord>();
        off.SetActive(false);
        // Moving the root before Init makes the two lookups differ: the world position gains z = 5
        // and the local one does not.
        root.Transform.Position = new Vector3(0, 0, 5);

        PosRecord.Init(root);
        Assert.Equal(new Vector3(0, 2, 5), PosRecord.Pos("spot"));
        Assert.Equal(new Vector3(0, 2, 0), PosRecord.LocalPos("spot"));
        Assert.Same(root.Transform, PosRecord.Transform("root"));
        // The node is inactive when Init collects the markers, so its name is not filed.
        Assert.Throws<KeyNotFoundException>(() => PosRecord.Pos("off"));
        PosRecord.Clear();
        Assert.Throws<KeyNotFoundException>(() => PosRecord.Pos("spot"));
    }

    [Fact]
    public void A_two_key_map_makes_inner_maps_on_first_use_and_the_editor_marker_stays_off()
    {
        var m = new MultiKeyDictionary<string, int, string>();
        // ContainsKey creates nothing, unlike the indexer.
        Assert.False(m.ContainsKey("a", 1));
        m["a"][1] = "x";
        Assert.True(m.ContainsKey("a", 1));
        Assert.False(m.ContainsKey("a", 2));
        Assert.Empty(m["b"]);
        // Reading m["b"] was enough to add an empty inner map. Count gives the outer keys, 2, and
        // not the single stored value.
        Assert.Equal(2, m.Count);

        using var f = new CommonFixture();
        var n = f.World.CreateNode("n");
        FixShader.Register(n);
        Assert.Null(n.GetComponent<FixShader>());
    }
}
