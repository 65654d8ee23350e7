using Demolition.Engine.Logging;
using KestrelBasic.Common;
using KestrelGame.Base;

namespace KestrelGame.Net;

/// <summary>
/// The game's leaderboard client over the message manager: submits scores, asks for rankings and sets the
/// player's country and nickname. Replies arrive through the three listeners it registers, on the main thread,
/// from the message manager's frame pump. Failures reach only the message manager's error listeners.
/// </summary>
public sealed class RankConnect : IDisposable
{
    public string nickName;
    public int countryID;
    public Action<GameRankList?>? afterGetResult;
    public Action<int>? changeCountry;
    public Action<string>? changeNickName;

    private readonly NetMgr _net;
    private readonly Action<byte[]?> _rankQuest;
    private readonly Action<byte[]?> _countryBack;
    private readonly Action<byte[]?> _nickNameBack;
    private bool _disposed;

    /// <summary>A client on the service root's message manager.</summary>
    public RankConnect(int country, string nick) : this(GameMain.Ins.NetMgr, country, nick) { }

    public RankConnect(NetMgr net, int country, string nick)
    {
        _net = net;
        countryID = country;
        nickName = nick;
        _rankQuest = RankQuestCallBack;
        _countryBack = CountryBack;
        _nickNameBack = NickNameBack;
        net.RegisterListener(MessageID.MainID_Game, MessageID.SubID_RankQuest, _rankQuest);
        net.RegisterListener(MessageID.MainID_Game, MessageID.SubID_RankSendCountryID, _countryBack);
        net.RegisterListener(MessageID.MainID_Game, MessageID.SubID_RankSendNickName, _nickNameBack);
    }

    /// <summary>Submits a score; never confirmed.</summary>
    public void SendRequest(float value, RankType type) => _net.Send(new GameRank(nickName, type, value));

    /// <summary>Asks for a ranking; the list reaches <see cref="afterGetResult"/>.</summary>
    public void SendQuest(RankType type) => _net.Quest(new PlayerRankDataQuest(type));

    public void SendCountryID(int countryID)
    {
        this.countryID = countryID;
        _net.Quest(new GameRankCountry(countryID));
    }

    public void SendNickname(string nickName)
    {
        this.nickName = nickName;
        _net.Quest(new GameRankNickName(nickName));
    }

    private void RankQuestCallBack(byte[]? data)
    {
        var list = Read<GameRankList>(data);
        afterGetResult?.Invoke(list);
    }

    private void CountryBack(byte[]? data)
    {
        var back = Read<CountryBack>(data);
        if (back == null) return;
        countryID = back.CountryID;
        changeCountry?.Invoke(countryID);
    }

    private void NickNameBack(byte[]? data)
    {
        var back = Read<NickNameBack>(data);
        if (back?.NickName == null) return;
        nickName = back.NickName;
        changeNickName?.Invoke(nickName);
    }

    private static T? Read<T>(byte[]? data) where T : class, new()
    {
        if (data == null) return null;
        if (JsonWire.TryRead<T>(data, out var value, out var error)) return value;
        EngineLog.Warning($"RankConnect: a {typeof(T).Name} reply could not be read ({error}) and was ignored");
        return null;
    }

    /// <summary>
    /// Removes this client's listeners. Only its own: a client whose registration was refused because another
    /// client holds the ids leaves that client's listeners alone.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _net.UnRegisterListener(MessageID.MainID_Game, MessageID.SubID_RankQuest, _rankQuest);
        _net.UnRegisterListener(MessageID.MainID_Game, MessageID.SubID_RankSendCountryID, _countryBack);
        _net.UnRegisterListener(MessageID.MainID_Game, MessageID.SubID_RankSendNickName, _nickNameBack);
    }
}
