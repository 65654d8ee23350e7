namespace KestrelBasic.AD;

/// <summary>
/// The refresh cycle the on-screen formats share (<see cref="ADBanner"/>, <see cref="ADNative"/>): while the ad is on
/// screen, a refresh load starts once the real clock passes the timer (which then stands at the largest float, so
/// only one refresh runs), and a refresh that loads shows the new ad and sets the timer a period ahead. A failed or
/// abandoned refresh leaves the timer at the largest float: the current ad stays until a load succeeds on screen.
/// </summary>
internal static class ADRefresh
{
    /// <summary>True when a refresh load is to start now.</summary>
    public static bool LoadDue(bool playing, double now, ref double swithTimer)
    {
        if (!playing || now <= swithTimer) return false;
        swithTimer = float.MaxValue;
        return true;
    }

    /// <summary>True when the load that just finished is to be shown at once.</summary>
    public static bool ShowDue(bool playing, string? error, double now, float minSwithDur, ref double swithTimer)
    {
        if (!playing || !string.IsNullOrEmpty(error)) return false;
        swithTimer = now + minSwithDur;
        return true;
    }
}
