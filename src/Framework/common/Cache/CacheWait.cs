namespace KestrelBasic.Common;

/// <summary>An entry that loads nothing and takes <c>frame</c> queries of <see cref="IsDone"/>, to spread a list's work.</summary>
public class CacheWait : CacheBase
{
    private readonly int _frame;
    private int curframe;

    public CacheWait(string key, int frame) : base(key) => _frame = frame;

    public override bool IsDone
    {
        get
        {
            curframe++;
            return curframe >= _frame;
        }
    }

    public override int UnloadWait() => _frame;
}
