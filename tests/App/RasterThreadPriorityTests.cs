using Demolition.App.Hosting;

namespace Demolition.App.Tests;

public sealed class RasterThreadPriorityTests
{
    /// <summary>The nice value of thread <paramref name="tid"/> of this process (field 19 of its stat line).</summary>
    private static int Nice(int tid)
    {
        var stat = File.ReadAllText($"/proc/self/task/{tid}/stat");
        // The name in parentheses may hold spaces: count the fields after its closing parenthesis.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[16], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Only_the_threads_with_the_name_are_lowered()
    {
        if (!OperatingSystem.IsLinux()) return;
        string prefix = "rtp" + Environment.ProcessId % 10000;
        int matched = 0, other = 0;
        using var ready = new CountdownEvent(2);
        using var done = new ManualResetEventSlim();
        void Run(bool named)
        {
            if (named) matched = Gettid(); else other = Gettid();
            ready.Signal();
            done.Wait(); // alive while the test looks at it
        }
        var a = new Thread(() => Run(true)) { Name = prefix + "-0", IsBackground = true };
        var b = new Thread(() => Run(false)) { Name = "other-worker", IsBackground = true };
        a.Start();
        b.Start();
        ready.Wait();
        try
        {
            Assert.Equal(1, RasterThreadPriority.Lower(7, prefix));
            Assert.Equal(7, Nice(matched));
            Assert.Equal(0, Nice(other));
            Assert.Equal(0, RasterThreadPriority.Lower(0, prefix)); // 0 leaves them be
        }
        finally { done.Set(); }
    }

    /// <summary>The calling thread's kernel id, from the link /proc keeps for it ("pid/task/tid").</summary>
    private static int Gettid() =>
        int.Parse(Path.GetFileName(new FileInfo("/proc/thread-self").LinkTarget!), System.Globalization.CultureInfo.InvariantCulture);
}
