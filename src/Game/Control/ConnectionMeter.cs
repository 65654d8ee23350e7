namespace KestrelGame.Control;

/// <summary>
/// Turns connection counts of a structure into the destroyed share. The start count's top 80 % (truncated) is
/// what has to break: the rate is 0 while every connection holds and 1 once the count is down to the remaining
/// fifth (<see cref="difference"/>) or below. Each intact link is counted from both its shards.
/// </summary>
public sealed class ConnectionMeter
{
    /// <summary>The current count less <see cref="difference"/>, never below 0.</summary>
    public int nowConnectCount { get; private set; }
    /// <summary>80 % of the start count, truncated.</summary>
    public int maxConnectCount { get; private set; }
    /// <summary>The start count less <see cref="maxConnectCount"/>.</summary>
    public int difference { get; private set; }
    /// <summary>The rate last reported; 0 until the first report.</summary>
    public float connectionRate { get; private set; }

    /// <summary>False when the start count had no link to break (fewer than 2).</summary>
    public bool IsMeasurable => maxConnectCount > 0;

    public void Begin(int startCount)
    {
        startCount = Math.Max(0, startCount);
        maxConnectCount = (int)(startCount * 0.8f);
        nowConnectCount = maxConnectCount;
        difference = startCount - maxConnectCount;
        connectionRate = 0f;
    }

    /// <summary>The destroyed share for a count: 1 − nowConnectCount ÷ maxConnectCount; 1 for a structure with nothing to break.</summary>
    public float RateOf(int count)
    {
        nowConnectCount = Math.Max(0, count - difference);
        if (maxConnectCount == 0) return 1f;
        return 1f - (float)nowConnectCount / maxConnectCount;
    }

    /// <summary>Takes a new count; true (with the rate) when the rate differs from the one last reported.</summary>
    public bool Tick(int count, out float rate)
    {
        rate = RateOf(count);
        if (rate == connectionRate) return false;
        connectionRate = rate;
        return true;
    }
}
