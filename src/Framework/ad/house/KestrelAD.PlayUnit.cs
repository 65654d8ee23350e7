namespace KestrelBasic.AD.KestrelAD;

public sealed partial class KestrelAD
{
    /// <summary>
    /// Rotates one slot's promotions: every <see cref="dur"/> seconds of game time it chooses the next one and
    /// hands it to <see cref="OnPlay"/> as soon as its picture is there. A promotion whose picture has not arrived
    /// when the next interval begins is passed over.
    /// </summary>
    public abstract class PlayUnit
    {
        public Action<KestrelADItemStruct>? OnPlay;
        public bool closed;

        protected readonly KestrelAD mgr;
        protected readonly float dur;
        protected readonly List<KestrelADItemStruct> playlist;
        protected KestrelADItemStruct? curitem;
        protected bool playing;
        protected float timer;

        protected PlayUnit(KestrelAD mgr, List<KestrelADItemStruct> playlist, float dur)
        {
            this.mgr = mgr;
            this.playlist = playlist;
            this.dur = dur;
        }

        /// <summary>The slot's entries, fixed when the unit was made.</summary>
        public IReadOnlyList<KestrelADItemStruct> Playlist => playlist;

        public void Play() => playing = true;

        /// <summary>Ends the rotation; the catalogue drops the unit at its next update.</summary>
        public void Close() => closed = true;

        protected abstract void NextItem();

        internal void OnUpdate()
        {
            if (!playing) return;
            float now = mgr.GameTime;
            if (now > timer)
            {
                timer = now + dur;
                NextItem();
                if (curitem == null) return;
                if (curitem.texture == null) mgr.DownImg(curitem.ImgUrl);
            }
            if (curitem?.texture != null)
            {
                OnPlay?.Invoke(curitem);
                curitem = null;
            }
        }
    }
}
