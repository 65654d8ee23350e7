namespace KestrelBasic.AD;

/// <summary>A banner: on screen until closed, refreshed every <see cref="ADOnScreen.minSwithDur"/> seconds (see <see cref="ADOnScreen"/>).</summary>
public abstract class ADBanner : ADOnScreen { }
