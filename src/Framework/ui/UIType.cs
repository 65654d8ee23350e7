namespace KestrelBasic.UI;

/// <summary>The layers panels open into; the value is the layer's sorting order (SceneUI sorts at 0).</summary>
public enum UIType
{
    HUDUI = 0,
    SceneBack = 1,
    SceneUI = 2,
    WindowUI = 100,
    WarningUI = 200,
    BannerUI = 300,
    LoadingUI = 400,
    DisplayUI = 500,
    TopUI = 600,
}
