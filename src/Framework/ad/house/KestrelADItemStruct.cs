using Demolition.Engine.UI;

namespace KestrelBasic.AD.KestrelAD;

/// <summary>
/// One catalogue entry: its promotion and, once downloaded, its picture. Entries are shared by every list the
/// catalogue hands out, so a picture set here is seen by all of them.
/// </summary>
public sealed class KestrelADItemStruct
{
    public readonly GameAdvertInfo m_info;
    public Texture2D? texture;

    public KestrelADItemStruct(GameAdvertInfo info) => m_info = info;

    public int Pos => m_info.ClientType;
    public string ImgUrl => m_info.ImgUrl ?? "";
    public string LinkUrl => m_info.LinkUrl ?? "";
}
