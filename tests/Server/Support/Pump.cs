namespace Demolition.Server.Tests.Support;

/// <summary>
/// Frames for network tests: calls the pump until a condition holds. The limit is only there so that a broken
/// client fails the test instead of hanging it; it is generous because the machine may be busy.
/// </summary>
public static class Pump
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static void Until(Func<bool> done, Action pump, string what)
    {
        var end = DateTime.UtcNow + Limit;
        while (!done())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("Gave up waiting for " + what);
            pump();
            Thread.Sleep(5);
        }
    }

    /// <summary>Waits (without pumping) until every request the channel tracks has finished.</summary>
    public static void UntilFinished(KestrelBasic.Common.WebChannel channel) =>
        Until(() => channel.ssPool.All(s => s.request?.IsDone ?? true), () => { }, "the requests to finish");
}
