using KestrelBasic.Common;

namespace KestrelBasic.AD.KestrelAD;

/// <summary>The house-ad catalogue request: the application identifier whose promotions are wanted.</summary>
public sealed class RequestAdvertParams : JsonMessage
{
    public string? PackageName;
}
