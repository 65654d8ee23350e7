namespace KestrelBasic.AD;

/// <summary>Ad network. The value names build the class names of managers and units and the configuration key.</summary>
public enum ADMgrType
{
    ADMOB = 0,
    AudienceNetwork = 1,
    Mintegral = 2,
    Union = 3,
    TopOn = 4,
    AD4399 = 5,
    IronSource = 6,
    EXTypeAD = 7,
    TencentAD = 8,
    JSAd = 9,
    Sunit = 10,
    Applove = 11,
}
