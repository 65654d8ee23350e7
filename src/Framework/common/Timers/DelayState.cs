namespace KestrelBasic.Common;

/// <summary>The delay cells of one world.</summary>
internal sealed class DelayState
{
    public readonly List<Delay.DelayCell_Time> _list_timer = new(8);
    public readonly List<Delay.DelayCell_Frame> _list_framer = new(8);
    public bool _inited;
}
