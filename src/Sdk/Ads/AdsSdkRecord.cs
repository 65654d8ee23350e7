namespace Demolition.Sdk.Ads;

/// <summary>
/// One call into the ads SDK stand-in or one event it raised, as written to <c>ads-sdk.jsonl</c>.
/// <see cref="Kind"/> is "call" or "event"; <see cref="Format"/> is "rewarded", "interstitial", "banner", "native"
/// or none (initialisation); <see cref="Thread"/> is the managed thread id the call came from or the event ran on.
/// </summary>
public readonly record struct AdsSdkRecord(
    DateTimeOffset Time, string Kind, string Name, string? Format, string? AdUnitId, int Thread, string? Message);
