namespace KestrelBasic.Common;

/// <summary>
/// A logic block of <see cref="LogicBlockMgr"/>: a state that may own an asset cache (<see cref="cc"/>, set by the
/// concrete block), stepped with the block and cleared when the block ends.
/// </summary>
public class LogicBlockBase : StateBase<string>
{
    protected CacheCenter? cc;
    public bool clearing;

    public LogicBlockBase(string id) : base(id) { }

    public CacheCenter? Cache => cc;

    public bool HaveCache => cc != null && cc.HaveData;

    /// <summary>The cache entry filed under <paramref name="key"/> as T; none without a cache, such an entry or a T.</summary>
    public T? GetRes<T>(string key) where T : class => cc?.Get(key) as T;

    public override void OnUpdate()
    {
        base.OnUpdate();
        cc?.OnUpdate();
    }

    public override void OnEnd()
    {
        base.OnEnd();
        if (cc == null) return;
        clearing = true;
        cc.Clear(() => clearing = false);
    }
}
