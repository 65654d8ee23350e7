/*
 * Checks a doubly linked list whose chain lives in a key-value store. A list bound to "L" keeps
 * its first element's key in L_Origin and the next free number in L_MaxId, and each element's
 * neighbours in entries ending in _n and _p. The tests change a live list, compare the recorded
 * writes, and then bind a second list to the same store to prove that the chain reads back the
 * same. The last test damages the entries first and expects a repaired list.
 */
using KestrelBasic.Common;

namespace Demolition.Framework.Tests.Storage;

public class LinkListTests
{
    private static SLinkList<SInt> List(MemoryStorage s, string key = "L")
    {
        // Init binds the list and reads the chain already in the store, so calling this twice on
        // one store gives two independent readers.
        var l = new SLinkList<SInt>();
        l.Init(s, key);
        return l;
    }

    /// <summary>A list of elements whose values are 1, 2, 3, ... in order.</summary>
    private static (MemoryStorage s, SLinkList<SInt> l, SInt[] e) Filled(int count)
    {
        var s = new MemoryStorage();
        var l = List(s);
        var e = new SInt[count];
        for (int i = 0; i < count; i++) (e[i] = l.AddLast()).Value = i + 1;
        // Forgets the writes made by the set-up, so a test sees just those of its own operation.
        s.TakeWrites();
        return (s, l, e);
    }

    private static int[] Values(SLinkList<SInt> l) => l.ToList().Select(x => x.Value).ToArray();

    /// <summary>The order a fresh list bound to the same store reads back, checked against the live list.</summary>
    private static int[] Reread(MemoryStorage s, SLinkList<SInt> live)
    {
        var again = List(s);
        Assert.Equal(live.Count, again.Count);
        Assert.Equal(live.ToList().Select(x => x.Key), again.ToList().Select(x => x.Key));
        return Values(again);
    }

    [Fact]
    public void Adding_writes_the_chain_and_a_fresh_list_reads_it_back()
    {
        var s = new MemoryStorage();
        var l = List(s);
        l.AddLast();
        l.AddLast();
        l.AddLast();
        // This is the next number to hand out, not the count, though the two agree until something
        // is removed.
        Assert.Equal(3, s.GetInt("L_MaxId", 0));
        Assert.Equal(("L_0", "L_1", "L_2"), (s.Str("L_Origin"), s.Str("L_0_n"), s.Str("L_1_n")));
        Assert.Equal(("L_0", "L_1"), (s.Str("L_1_p"), s.Str("L_2_p")));
        // The ends of the chain have no entry at all on their open side.
        Assert.Null(s.Str("L_2_n"));
        Assert.Null(s.Str("L_0_p"));
        Assert.Equal(["L_0", "L_1", "L_2"], List(s).ToList().Select(x => x.Key));

        var f = Filled(0);
        var only = f.l.AddFirst();
        Assert.Equal(("L_0", 1), (f.s.Str("L_Origin"), f.l.Count));
        f.l.AddLast();
        var front = f.l.AddFirst();
        // The front element got number 2 because keys follow the order of creation, not the
        // position.
        Assert.Equal(["L_2", "L_0", "L_1"], f.l.ToList().Select(x => x.Key));
        Assert.Same(front, f.l.ToList()[0]);
        Assert.Same(only, f.l.ToList()[1]);
        Reread(f.s, f.l);
    }

    [Fact]
    public void Removing_rewires_the_neighbours_and_deletes_the_element()
    {
        var (s, l, e) = Filled(3);
        l.Remove(e[1]);
        // The neighbours are joined first, then the element's own value and links are deleted; a
        // leading "-" marks a delete.
        Assert.Equal(["L_0_n=L_2", "L_2_p=L_0", "-L_1", "-L_1_n", "-L_1_p"], s.TakeWrites());
        Assert.Equal([1, 3], Reread(s, l));

        // Removing an element that is no longer in the list does nothing, so nothing is written.
        l.Remove(e[1]);
        Assert.Empty(s.Writes);
        l.Remove(e[0]);
        l.Remove(e[2]);
        Assert.Equal(0, l.Count);
        Assert.Null(s.Str("L_Origin"));
        Assert.Empty(l.ToList());
        Assert.Equal(0, List(s).Count);
    }

    [Fact]
    public void Numbers_are_never_reused()
    {
        var (s, l, e) = Filled(3);
        l.Remove(e[0]);
        Assert.Equal("L_3", l.AddLast().Key);
        // A fresh list takes the next number from the store, so it goes on after L_3 although L_0
        // is gone.
        Assert.Equal("L_4", List(s).AddFirst().Key);
    }

    /// <summary>
    /// A write without "=" is a delete. A target index counts positions before the move: moving 1
    /// to index 2 puts it in front of 3, giving 2, 1, 3. Links that keep their value must not
    /// appear, such as L_0_n when the last element moves to the front.
    /// </summary>
    public static TheoryData<string, int[], string[]> Reorders => new()
    {
        // change, order after, the only writes expected
        { "move first to 2", [2, 1, 3], ["L_Origin=L_1", "L_1_p", "L_0_p=L_1", "L_0_n=L_2", "L_1_n=L_0", "L_2_p=L_0"] },
        { "move last to 0", [3, 1, 2], ["L_Origin=L_2", "L_2_p", "L_2_n=L_0", "L_0_p=L_2", "L_1_n"] },
        { "move onto itself", [1, 2, 3], [] },
        { "switch first and last", [3, 2, 1], ["L_Origin=L_2", "L_2_p", "L_2_n=L_1", "L_1_p=L_2", "L_1_n=L_0", "L_0_p=L_1", "L_0_n"] },
        { "switch neighbours", [2, 1, 3], ["L_Origin=L_1", "L_1_p", "L_0_p=L_1", "L_0_n=L_2", "L_1_n=L_0", "L_2_p=L_0"] },
        { "move out of range", [1, 2, 3], [] },
    };

    [Theory]
    [MemberData(nameof(Reorders))]
    public void Reordering_writes_only_the_changed_links_and_reads_back(string change, int[] expected, string[] writes)
    {
        var (s, l, e) = Filled(3);
        switch (change)
        {
            case "move first to 2": l.MoveTo(e[0], 2); break;
            case "move last to 0": l.MoveTo(e[2], 0); break;
            case "move onto itself": l.MoveTo(e[1], 1); break;
            case "switch first and last": l.Switch(e[0], e[2]); break;
            case "switch neighbours": l.Switch(e[0], e[1]); break;
            // Three calls that must change nothing: an index equal to the count, an element
            // switched with itself, and one that is not in the list.
            case "move out of range": l.MoveTo(e[0], 3); l.Switch(e[0], e[0]); l.Switch(e[0], new SInt()); break;
        }
        Assert.Equal(expected, Values(l));
        // Both sides are sorted, so the set of writes matters here but not their order.
        Assert.Equal(writes.Select(w => w.Contains('=') ? w : "-" + w).Order(), s.TakeWrites().Order());
        Assert.Equal(expected, Reread(s, l));
        Assert.Equal(3, l.Count);
    }

    [Fact]
    public void ForEach_stops_when_the_action_returns_false_and_Find_returns_the_first_match()
    {
        var (_, l, e) = Filled(4);
        int visits = 0;
        // The action returns true on the first visit and false on the second, so two of four
        // elements are seen.
        l.ForEach(x => ++visits < 2);
        Assert.Equal(2, visits);
        Assert.Same(e[2], l.Find(x => x.Value > 2));
        Assert.Null(l.Find(x => x.Value > 9));
    }

    [Fact]
    public void Delete_clears_every_key_and_numbering_goes_on()
    {
        var s = new MemoryStorage();
        s.SetInt("other", 1);
        var l = List(s);
        for (int i = 0; i < 3; i++) l.AddLast().Value = 5;
        l.Delete();
        Assert.Equal(0, l.Count);
        Assert.Empty(l.ToList());
        Assert.Equal(["other"], s.Entries.Keys);
        // L_MaxId has left the store as well, so the number 3 comes from the live list's memory.
        Assert.Equal("L_3", l.AddLast().Key);
    }

    /// <summary>
    /// Reading keeps the chain up to the first bad link. With L_1_n naming L_1, the element L_2
    /// can't be reached and is dropped; with L_2_p missing, L_2 is dropped although L_1 names it. A
    /// next number that is too low costs no elements but must be raised.
    /// </summary>
    public static TheoryData<string, Action<MemoryStorage>, string[]> Damage => new()
    {
        { "a cycle back to the first", s => s.SetSrting("L_2_n", "L_0"), ["L_0", "L_1", "L_2"] },
        { "a link to itself", s => s.SetSrting("L_1_n", "L_1"), ["L_0", "L_1"] },
        { "a link to a foreign key", s => s.SetSrting("L_1_n", "gold"), ["L_0", "L_1"] },
        { "a link to a removed element", s => { s.SetSrting("L_1_n", "L_7"); }, ["L_0", "L_1"] },
        { "a half-written add (next link without back link)", s => s.Delete("L_2_p"), ["L_0", "L_1"] },
        { "an origin that names nothing of the list", s => s.SetSrting("L_Origin", "L_x"), [] },
        { "a next number left behind", s => s.SetInt("L_MaxId", 1), ["L_0", "L_1", "L_2"] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_chain_reads_as_a_valid_list_with_a_logged_error_and_is_repaired(string damage, Action<MemoryStorage> harm, string[] expected)
    {
        var (s, _, _) = Filled(3);
        harm(s);
        using var log = new LogErrors();
        var l = List(s);
        // However the chain is damaged, one read logs exactly one error.
        Assert.True(log.Lines.Count == 1, $"{damage}: {string.Join(" | ", log.Lines)}");
        Assert.Equal(expected, l.ToList().Select(x => x.Key));
        Assert.Equal(expected.Length, l.Count);

        // The store now agrees with the list: a second read is clean, and the list keeps working.
        log.Lines.Clear();
        Assert.Equal(expected, List(s).ToList().Select(x => x.Key));
        Assert.Empty(log.Lines);
        var added = l.AddLast();
        // With the next number set back to 1, an unrepaired counter would hand out L_1 again and
        // overwrite a live element.
        Assert.DoesNotContain(added.Key, expected);
        Assert.Equal(expected.Append(added.Key), List(s).ToList().Select(x => x.Key));
    }
}
