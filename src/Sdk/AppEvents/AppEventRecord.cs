namespace Demolition.Sdk.AppEvents;

/// <summary>
/// One call that reached the app-events SDK. <see cref="Name"/> is the event name (app events only),
/// <see cref="Value"/> the value to sum or the purchase amount, <see cref="Currency"/> the purchase currency;
/// <see cref="Parameters"/> is the SDK's own copy, taken when the call arrived.
/// </summary>
public readonly record struct AppEventRecord(
    DateTimeOffset TimeUtc,
    AppEventKind Kind,
    string? Name,
    float? Value,
    string? Currency,
    IReadOnlyDictionary<string, object?> Parameters);
