/*
 * Checks the dispatcher that brings callbacks to the main thread: Post runs a callback at once on
 * that thread and queues it from any other until Drain is called. Instance changes with each new
 * world, so every test creates its AdWorld before reading it.
 */
using System.Collections.Concurrent;
using KestrelBasic.AD;

namespace Demolition.Framework.Tests.AD;

public sealed class MSyncContextTests
{
    [Fact]
    public void A_post_on_the_main_thread_runs_at_once_and_nests()
    {
        using var w = new AdWorld();
        var sync = MSyncContext.Instance;
        var order = new List<string>();
        sync.Post(_ =>
        {
            order.Add("outer");
            sync.Post(s => order.Add((string)s!), "inner");
            order.Add("outer end");
        }, null);
        Assert.Equal(["outer", "inner", "outer end"], order);
        Assert.Equal(0, sync.Pending);
    }

    [Fact]
    public void Each_world_has_its_own_dispatcher()
    {
        using var a = new AdWorld();
        var first = MSyncContext.Instance;
        using var b = new AdWorld();
        Assert.NotSame(first, MSyncContext.Instance);
    }

    [Fact]
    public void Callbacks_from_many_threads_run_once_each_on_the_main_thread_in_per_thread_order()
    {
        using var w = new AdWorld();
        var sync = MSyncContext.Instance;
        int main = Environment.CurrentManagedThreadId;
        const int threads = 12, perThread = 2_000;
        var seen = new List<(int thread, int seq)>();
        var wrongThread = 0;
        using var start = new ManualResetEventSlim();
        var posters = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Holds the posters back until all have been started, so that their posts compete.
            start.Wait();
            for (int i = 0; i < perThread; i++)
                sync.Post(s =>
                {
                    if (Environment.CurrentManagedThreadId != main) Interlocked.Increment(ref wrongThread);
                    // The list has no lock and relies on callbacks running on the main thread. The
                    // pair comes in as state because a lambda capturing i would read a later value
                    // of the loop variable.
                    seen.Add(((int, int))s!);
                }, (t, i));
        })).ToList();
        posters.ForEach(p => p.Start());
        start.Set();
        // Drain while the posters are still going, as the managers' frame passes do.
        while (posters.Any(p => p.IsAlive)) sync.Drain();
        // A post can land after the loop's last drain and before its thread ends, so one more
        // drain is needed.
        sync.Drain();

        Assert.Equal(0, wrongThread);
        Assert.Equal(threads * perThread, seen.Count);
        // GroupBy keeps the order within each group, so matching 0 to 1999 shows that nothing was
        // lost, repeated or reordered.
        foreach (var group in seen.GroupBy(s => s.thread))
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(g => g.seq));
    }

    [Fact]
    public void A_throwing_callback_does_not_stop_the_drain()
    {
        using var w = new AdWorld();
        var sync = MSyncContext.Instance;
        var ran = new ConcurrentBag<int>();
        var t = new Thread(() =>
        {
            sync.Post(_ => throw new InvalidOperationException("boom"), null);
            sync.Post(_ => ran.Add(1), null);
        });
        t.Start();
        // After the join both posts are queued, so an empty bag shows that neither ran on the
        // posting thread.
        t.Join();
        Assert.Empty(ran);
        sync.Drain();
        Assert.Single(ran);
    }
}
