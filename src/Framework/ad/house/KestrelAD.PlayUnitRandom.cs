using KestrelBasic.Common;

namespace KestrelBasic.AD.KestrelAD;

public sealed partial class KestrelAD
{
    /// <summary>Shows every promotion once per cycle of n choices, in a new shuffled order each cycle.</summary>
    public sealed class PlayUnit_Random : PlayUnit
    {
        private int curindex;
        private int[]? indexarr;
        private int playcount;

        public PlayUnit_Random(KestrelAD mgr, List<KestrelADItemStruct> playlist, float dur) : base(mgr, playlist, dur) { }

        protected override void NextItem()
        {
            int n = playlist.Count;
            if (n == 0) return;
            if (playcount % n == 0) indexarr = CommonTool.RandomNums(n, n);
            playcount++;
            curitem = playlist[indexarr![curindex]];
            curindex = (curindex + 1) % n;
        }
    }
}
