/*
 * Checks the hidden-face answers for a falling section of wall against an exact calculation, frame
 * by frame. Part of the wall is broken away at the start and one more piece is destroyed at frame
 * 12. While things change an answer may leave out fewer faces than it could, but never one that
 * shows; once the world stands still it must be exact.
 */
using System.Numerics;
using Demolition.App.Rendering;
using Demolition.Engine.Destruction;
using Demolition.Engine.Rendering;

namespace Demolition.App.Tests;

/// <summary>The faces between pieces falling together, kept per piece as the section takes on and loses pieces.</summary>
public class GroupCoverTests
{
    [Fact]
    public void A_falling_section_leaves_out_only_faces_its_pieces_cover_and_works_out_again_only_around_a_change()
    {
        var (world, c, shards) = FaceCoverTests.Wall();
        using var _w = world;
        var entries = shards.ToDictionary(s => s, s => new MergedPiece(s.Node.GetComponent<MeshRenderer>()!, s) { Cover = FaceCover.Compute(s) });
        var group = new GroupCover(s => entries.GetValueOrDefault(s));
        var inner = FaceCoverTests.At(shards, 0.25f, 0.625f);
        c.Break(shards.Where(s => s.Node.Transform.Position.Y < 0.2f), Vector3.Zero);
        Shard? gone = null;
        int lagging = 0;
        for (int frame = 1; frame <= 24; frame++)
        {
            if (frame == 12)
            {
                // A piece of the section goes: the faces it covered show at once, and only its neighbours are looked at.
                var carrier = FaceCover.CarrierOf(inner);
                Assert.NotNull(carrier);
                gone = inner.neighbours.First(n => !n.IsHeld && FaceCover.CarrierOf(n) == carrier);
                world.DestroyImmediate(gone.Node);
            }
            world.Step(1f / 60f);
            group.BeginFrame(world);
            // Destroying one piece may cause at least one piece to be worked out again, and at
            // most as many as it had neighbours.
            if (frame == 12) Assert.InRange(group.LastWorkedOut, 1, gone!.neighbours.Count);
            foreach (var (s, e) in entries)
            {
                if (s.IsDestroyed || s.IsHeld) continue;
                int got = group.Hidden(e);
                var carrier = FaceCover.CarrierOf(s);
                int exact = carrier != null ? FaceCover.HiddenFacesInGroup(e.Cover!, carrier) : 0;
                // Faces are bits, so this keeps those left out without being covered: got 0101
                // with exact 0001 leaves 0100, a visible face missing from the picture.
                Assert.True((got & ~exact) == 0, $"frame {frame}: {s.Node.Name} leaves out faces {got & ~exact:X} that show");
                if (got != exact) lagging++;
            }
        }
        // The count runs over all 24 frames together, so the limit is less than one late answer
        // per piece for the whole fall.
        Assert.True(lagging < shards.Count, $"{lagging} answers lagged behind");
        // Once nothing changes, every answer is the exact one again.
        for (int frame = 0; frame < 2; frame++)
        {
            // The world is not stepped here, so nothing moves between the two frames and no answer
            // has an excuse to lag.
            group.BeginFrame(world);
            foreach (var (s, e) in entries)
            {
                if (s.IsDestroyed || s.IsHeld) continue;
                var carrier = FaceCover.CarrierOf(s);
                Assert.Equal(carrier != null ? FaceCover.HiddenFacesInGroup(e.Cover!, carrier) : 0, group.Hidden(e));
            }
        }
        // Without this, a group that never hid anything would pass the checks made during the
        // fall.
        Assert.True(entries[inner].GroupHidden != 0, "the inner piece should still hide faces its section covers");
    }
}
