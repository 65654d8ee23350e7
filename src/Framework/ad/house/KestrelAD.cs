using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.Common;

namespace KestrelBasic.AD.KestrelAD;

/// <summary>
/// The maker's own cross-promotions: asks the catalogue service once for the promotions of an application,
/// downloads their pictures on demand and rotates the promotions of a slot through play units. Main thread only;
/// the owner calls <see cref="OnUpdate"/> every frame, which is when replies and pictures arrive.
/// </summary>
public sealed partial class KestrelAD : IDisposable
{
    public const string MainKey = "Main";

    private readonly WebChannel channle;
    private readonly Dictionary<string, bool> imgstate = new();
    private List<KestrelADItemStruct>? adlist;
    private readonly List<PlayUnit> playunitlist = new();
    private readonly string mainurl;
    private readonly string appid;
    private readonly World _world;

    public KestrelAD(string url, string appid) : this(url, appid, World.Current, WebTimeouts.Default) { }

    /// <summary>A catalogue whose play units follow <paramref name="world"/>'s game time.</summary>
    public KestrelAD(string url, string appid, World world, WebTimeouts timeouts)
    {
        mainurl = url;
        this.appid = appid;
        _world = world;
        channle = new WebChannel(timeouts);
        QuestInfo();
    }

    /// <summary>True once the catalogue reply has been read.</summary>
    public bool HaveInfo => adlist != null;

    /// <summary>Game time the play units go by.</summary>
    internal float GameTime => _world.Time.Time;

    public void QuestInfo()
    {
        var ask = new RequestAdvertParams { PackageName = appid };
        channle.Send(mainurl, ask.GetBytes(), (error, data) => OnDataBack(MainKey, error, data));
    }

    /// <summary>Starts downloading the missing pictures of slot <paramref name="pos"/>.</summary>
    public void DownAD(int pos)
    {
        if (adlist == null)
        {
            EngineLog.Error("DownAD No Info");
            return;
        }
        foreach (var item in adlist)
            if (item.Pos == pos && item.texture == null) DownImg(item.ImgUrl);
    }

    public List<KestrelADItemStruct> GetADByPos(int pos) => Where(i => i.Pos == pos);

    public List<KestrelADItemStruct> GetADByImgUrl(string url) => Where(i => i.ImgUrl == url);

    public List<KestrelADItemStruct> GetADByLinkUrl(string url) => Where(i => i.LinkUrl == url);

    /// <summary>A play unit over the entries slot <paramref name="pos"/> has now; it does nothing until <see cref="PlayUnit.Play"/>.</summary>
    public PlayUnit CreatPlayer(int pos, PlayMode pm, float dur)
    {
        PlayUnit unit = pm switch
        {
            PlayMode.Order => new PlayUnit_Order(this, GetADByPos(pos), dur),
            PlayMode.Random => new PlayUnit_Random(this, GetADByPos(pos), dur),
            _ => throw new ArgumentOutOfRangeException(nameof(pm), pm, "Unknown play mode."),
        };
        playunitlist.Add(unit);
        return unit;
    }

    public void OnUpdate()
    {
        channle.OnUpdate();
        for (int i = 0; i < playunitlist.Count; i++)
        {
            if (playunitlist[i].closed)
            {
                playunitlist.RemoveAt(i);
                i--;
                continue;
            }
            playunitlist[i].OnUpdate();
        }
    }

    /// <summary>Drops the pictures of slot <paramref name="pos"/>; a later rotation downloads them again.</summary>
    public void ClearRes(int pos)
    {
        if (adlist == null) return;
        foreach (var item in adlist)
            if (item.Pos == pos) item.texture = null;
    }

    public void ClearAllRes()
    {
        if (adlist == null) return;
        foreach (var item in adlist) item.texture = null;
    }

    /// <summary>Aborts the requests in flight.</summary>
    public void Dispose() => channle.Dispose();

    internal void DownImg(string url)
    {
        if (imgstate.TryGetValue(url, out bool busy) && busy) return;
        imgstate[url] = true;
        channle.Get(url, (error, data) => OnDataBack(url, error, data));
    }

    private void OnDataBack(string url, string? erro, byte[]? data)
    {
        if (url != MainKey)
        {
            imgstate[url] = false;
            if (!string.IsNullOrEmpty(erro)) return;
            if (PictureDecoder.TryDecode(url, data ?? [], out var texture, out var why)) OnImageDown(url, texture);
            else EngineLog.Warning($"KestrelAD: {url} is not a usable picture and was dropped ({why})");
            return;
        }
        if (!string.IsNullOrEmpty(erro))
        {
            EngineLog.Error("KestrelAD MainInfo Error:" + erro);
            return;
        }
        if (!JsonWire.TryRead<AdvertList>(data ?? [], out var list, out var reason))
        {
            EngineLog.Error("KestrelAD MainInfo Error:" + reason);
            return;
        }
        adlist = (list!.list ?? []).Where(i => i != null).Select(i => new KestrelADItemStruct(i)).ToList();
    }

    private void OnImageDown(string url, Texture2D texture)
    {
        foreach (var item in GetADByImgUrl(url)) item.texture = texture;
    }

    private List<KestrelADItemStruct> Where(Func<KestrelADItemStruct, bool> match) =>
        adlist == null ? new List<KestrelADItemStruct>() : adlist.Where(match).ToList();
}
