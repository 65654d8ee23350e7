namespace KestrelBasic.Common;

/// <summary>Kind of sound, each with its own volume.</summary>
public enum AudioType
{
    back = 0,
    effect = 1,
}
