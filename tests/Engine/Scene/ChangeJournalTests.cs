using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Tests.Scene;

/// <summary>Readers of the changed transforms see each change after their last read, at their own pace.</summary>
public class ChangeJournalTests
{
    /// <summary>A reader and the versions of the transforms at its last read.</summary>
    private sealed class Follower(ChangeJournal<Transform> journal, Transform[] all)
    {
        private readonly ChangeJournal<Transform>.Reader _reader = journal.Open();
        private int[] _versions = all.Select(t => t.Version).ToArray();

        /// <summary>What the read lists is exactly what moved its version since the last read.</summary>
        public Transform[] Read()
        {
            Assert.True(_reader.Read(out var items));
            var listed = items.ToArray().Distinct().OrderBy(t => Array.IndexOf(all, t)).ToArray();
            var moved = all.Where((t, i) => t.Version != _versions[i]).ToArray();
            Assert.Equal(moved, listed);
            _versions = all.Select(t => t.Version).ToArray();
            return listed;
        }
    }

    [Fact]
    public void Two_readers_each_see_every_transform_whose_version_moved_since_their_last_read()
    {
        using var world = new World();
        var parent = world.CreateNode("parent");
        var child = world.CreateNode("child");
        child.SetParent(parent);
        var other = world.CreateNode("other");
        var all = new[] { parent.Transform, child.Transform, other.Transform };
        var journal = world.ChangedTransforms;
        // Nothing is kept while nobody reads.
        parent.Transform.Position = Vector3.One;
        Assert.Equal(0, journal.End);

        var fast = new Follower(journal, all);
        var slow = new Follower(journal, all);
        // Its pose worked out, the child is marked (and its version moves) when its parent next moves.
        _ = child.Transform.LocalToWorld;
        // A parent's move changes its children's world poses: they are listed too; many moves list a transform once.
        for (int i = 0; i < 5; i++) parent.Transform.Position = new Vector3(i, 0, 0);
        Assert.Equal(2, journal.End);
        Assert.Equal([parent.Transform, child.Transform], fast.Read());
        Assert.Empty(fast.Read());

        // Changed again after one reader read it: listed again for that reader, and the slower one sees it either way.
        other.Transform.LocalScale = new Vector3(2);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        fast.Read();
        slow.Read();
        parent.Transform.Position = Vector3.Zero;
        fast.Read();
        Assert.Empty(slow.Read().Except([parent.Transform, child.Transform]));
    }

    [Fact]
    public void A_reader_that_falls_too_far_behind_is_told_once_and_reads_on_from_there()
    {
        var journal = new ChangeJournal<int>();
        using var lagging = journal.Open();
        using var keeping = journal.Open();
        for (int i = 0; i <= ChangeJournal<int>.Capacity; i++)
        {
            journal.Append(i);
            if (i % 1000 == 0) Assert.True(keeping.Read(out _));
        }
        Assert.False(lagging.Read(out _));
        journal.Append(-1);
        Assert.True(lagging.Read(out var next));
        Assert.Equal([-1], next.ToArray());
        // The reader that kept up loses nothing but what it has read.
        Assert.True(keeping.Read(out var rest));
        Assert.Equal(-1, rest[^1]);
        // Once every reader has gone nothing more is kept.
        lagging.Dispose();
        keeping.Dispose();
        long end = journal.End;
        journal.Append(7);
        Assert.Equal(end, journal.End);
    }
}
