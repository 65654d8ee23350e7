using Demolition.Engine.Assets;
using Demolition.Engine.Audio;
using Demolition.Engine.Scene;
using KestrelBasic.Diagnostics;

namespace KestrelBasic.Common;

/// <summary>
/// Plays sound clips by asset key on audio sources of its own node: it creates sources as needed and reuses idle
/// ones, loads each clip once and releases it when no source is bound to it any more, and keeps one volume per
/// <see cref="AudioType"/>. A clip that cannot be loaded is reported as "no audio:" with its key and nothing plays.
/// Main thread only; fades run on the world's tweens, owned by the manager.
/// </summary>
public sealed class AudioMgr : Component
{
    public const uint LogTag = 0x80000000;

    /// <summary>One source and what it currently serves.</summary>
    public sealed class MAudioSource
    {
        public string clipName = "";
        public AudioType aType;
        public AudioSource mAS = null!;

        public bool IsPlay => mAS.isPlaying;
    }

    /// <summary>Free slot for the key of the current background music; the manager never reads or writes it.</summary>
    [field: RunTimeState] public string? CurrBackMusic { get; set; }

    private readonly Dictionary<AudioType, float> voiceDic = new();
    private readonly Dictionary<string, List<MAudioSource>> asDic = new();
    private readonly Dictionary<string, AudioType> name2Type = new();
    private readonly Dictionary<AudioType, List<MAudioSource>> audioTypeDic = new();
    private readonly List<MAudioSource> asList = new();
    private readonly Dictionary<string, AudioClip> audioDic = new();
    private readonly Dictionary<string, AssetHandle> AssetDic = new();
    [RunTimeState] private AssetLoader? assets;

    /// <summary>Every source the manager owns, in creation order.</summary>
    public IReadOnlyList<MAudioSource> Sources => asList;

    /// <summary>Keys of the clips loaded now.</summary>
    public IReadOnlyCollection<string> LoadedClips => audioDic.Keys;

    /// <summary>Creates a node named "AudioMgr" in the current world with a manager using <paramref name="assets"/>.</summary>
    public static AudioMgr Create(AssetLoader assets)
    {
        var node = (assets.Node.World ?? World.Current).CreateNode("AudioMgr");
        var mgr = node.AddComponent<AudioMgr>();
        mgr.Init(assets);
        return mgr;
    }

    public void Init(AssetLoader assets) => this.assets = assets;

    /// <summary>
    /// Plays clip <paramref name="name"/>. <paramref name="volumeScale"/> (0 to 1, of the kind's volume) and
    /// <paramref name="pitch"/> vary one play; a source's next play starts from the kind's volume and pitch 1 again.
    /// </summary>
    public void Play(string name, bool loop, PlayType type, AudioType aType, float volumeScale = 1f, float pitch = 1f)
    {
        name2Type[name] = aType;
        var clip = GetAC(name);
        if (clip == null)
        {
            XDebug.LogError("no audio:" + name, LogTag);
            return;
        }
        var s = GetAS(name, type, aType);
        World.Tweens.Kill(s.mAS);
        s.mAS.clip = clip;
        s.mAS.loop = loop;
        s.mAS.pitch = pitch;
        if (type == PlayType.OnShot) s.mAS.PlayOneShot(clip, volumeScale);
        else
        {
            if (volumeScale < 1f) s.mAS.volume *= Math.Max(0f, volumeScale);
            s.mAS.Play();
        }
    }

    /// <summary>Fades every playing source of clip <paramref name="name"/> to silence over <paramref name="Fadeout"/> seconds, then stops it.</summary>
    public void Stop(string name, float Fadeout)
    {
        if (!asDic.TryGetValue(name, out var list)) return;
        foreach (var s in list)
        {
            if (!s.IsPlay) continue;
            var src = s.mAS;
            World.Tweens.Kill(src);
            if (Fadeout <= 0) { src.volume = 0; src.Stop(); continue; }
            World.Tweens.To(this, () => src.volume, v => src.volume = v, 0f, Fadeout, target: src)
                .OnComplete(src.Stop);
        }
    }

    public float GetVoice(AudioType type) => voiceDic.TryGetValue(type, out var v) ? v : 1f;

    /// <summary>Sets a kind's volume; its playing sources take it at once, idle ones when next chosen.</summary>
    public void SetVoice(AudioType type, float v)
    {
        voiceDic[type] = v;
        if (!audioTypeDic.TryGetValue(type, out var list)) return;
        foreach (var s in list)
            if (s.IsPlay) s.mAS.volume = v;
    }

    /// <summary>The loaded clip, loading it on first use; none when the loader has no usable clip under the key.</summary>
    public AudioClip? GetAC(string name)
    {
        if (audioDic.TryGetValue(name, out var clip)) return clip;
        if (assets == null) return null;
        var h = assets.Load<AudioClip>(name);
        if (h.Asset is not AudioClip loaded)
        {
            h.Release();
            return null;
        }
        AssetDic[name] = h;
        audioDic[name] = loaded;
        return loaded;
    }

    public MAudioSource GetAS(string name, PlayType type, AudioType aType)
    {
        MAudioSource? s = null;
        if (type == PlayType.OnlyOne && asDic.TryGetValue(name, out var bound) && bound.Count > 0)
        {
            s = bound[0];
        }
        else
        {
            foreach (var candidate in asList)
                if (!candidate.IsPlay) { s = candidate; break; }
            if (s != null)
            {
                Unbind(s, dropClipUnless: name);
            }
            else
            {
                var src = Node.AddComponent<AudioSource>();
                src.playOnAwake = false;
                s = new MAudioSource { mAS = src };
                asList.Add(s);
            }
            s.clipName = name;
            s.aType = aType;
            ListOf(asDic, name).Add(s);
            ListOf(audioTypeDic, aType).Add(s);
        }
        s.mAS.volume = GetVoice(s.aType);
        return s;
    }

    public List<MAudioSource>? GetAllAS(string name) => asDic.TryGetValue(name, out var list) ? list : null;

    /// <summary>Drops every idle source and every clip left without one.</summary>
    public void ClearNoUse()
    {
        for (int i = asList.Count - 1; i >= 0; i--)
        {
            var s = asList[i];
            if (s.IsPlay) continue;
            asList.RemoveAt(i);
            Unbind(s, dropClipUnless: null);
            World.Tweens.Kill(s.mAS);
            World.Destroy(s.mAS);
        }
    }

    /// <summary>Releases every clip, forgets everything and destroys the manager's node with its sources.</summary>
    public void DestroyAll()
    {
        foreach (var h in AssetDic.Values) h.Release();
        AssetDic.Clear();
        audioDic.Clear();
        asDic.Clear();
        name2Type.Clear();
        audioTypeDic.Clear();
        asList.Clear();
        voiceDic.Clear();
        World.Destroy(Node);
    }

    protected override void OnDestroy()
    {
        // The node may go with its scene: the clips go back to the loader either way.
        foreach (var h in AssetDic.Values) h.Release();
        AssetDic.Clear();
        audioDic.Clear();
    }

    private void Unbind(MAudioSource s, string? dropClipUnless)
    {
        string old = s.clipName;
        if (asDic.TryGetValue(old, out var list))
        {
            list.Remove(s);
            if (list.Count == 0)
            {
                asDic.Remove(old);
                if (old != dropClipUnless) DropClip(old);
            }
        }
        if (audioTypeDic.TryGetValue(s.aType, out var kind)) kind.Remove(s);
    }

    private void DropClip(string name)
    {
        audioDic.Remove(name);
        if (AssetDic.Remove(name, out var h)) h.Release();
    }

    private static List<MAudioSource> ListOf<TKey>(Dictionary<TKey, List<MAudioSource>> map, TKey key) where TKey : notnull
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<MAudioSource>();
        return list;
    }
}
