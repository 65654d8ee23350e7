namespace KestrelBasic.Common;

/// <summary>How <see cref="AudioMgr.Play"/> plays a clip.</summary>
public enum PlayType
{
    /// <summary>One source per clip: playing it again restarts that source.</summary>
    OnlyOne = 0,
    /// <summary>Every call may take another source.</summary>
    NoLimit = 1,
    /// <summary>Like <see cref="NoLimit"/>, played as a one-shot on the source.</summary>
    OnShot = 2,
}
