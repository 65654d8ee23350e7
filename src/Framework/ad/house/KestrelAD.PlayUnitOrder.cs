/*
 * Supplies the next promotion when PlayUnit.OnUpdate finds the interval over.
 */
namespace KestrelBasic.AD.KestrelAD;

public sealed partial class KestrelAD
{
    /// <summary>Shows the slot's promotions in catalogue order, round and round.</summary>
    public sealed class PlayUnit_Order : PlayUnit
    {
        private int curindex;

        public PlayUnit_Order(KestrelAD mgr, List<KestrelADItemStruct> playlist, float dur) : base(mgr, playlist, dur) { }

        protected override void NextItem()
        {
            if (playlist.Count == 0) return;
            curitem = playlist[curindex];
            // With three entries the index runs 0, 1, 2, 0; the empty-list return above prevents a
            // modulo by zero.
            curindex = (curindex + 1) % playlist.Count;
        }
    }
}
