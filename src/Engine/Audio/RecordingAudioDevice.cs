namespace Demolition.Engine.Audio;

/// <summary>
/// An audio device that plays nothing and writes down every call, for tests and for headless runs that want to
/// know what would have been heard. Clips whose key is in <see cref="Refuse"/> fail to prepare, as damaged data would.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public enum Kind { Prepare, Release, Start, Stop, Apply, Master }

    /// <summary>One call: for voices the clip key, volume, pitch and loop flag at the time of the call.</summary>
    public readonly record struct Entry(Kind Kind, string Key, int Voice, float Volume, float Pitch, bool Loop, bool OneShot, int Frame);

    private readonly List<Entry> _entries = new();
    private readonly Func<int>? _clock;

    /// <param name="clock">Gives the frame number written into each entry (for example the world's frame count).</param>
    public RecordingAudioDevice(Func<int>? clock = null) => _clock = clock;
    private readonly HashSet<AudioClip> _prepared = new();

    public bool IsAvailable => true;
    public HashSet<string> Refuse { get; } = new(StringComparer.Ordinal);
    public IReadOnlyList<Entry> Entries => _entries;
    public int PreparedCount => _prepared.Count;
    public float MasterVolume { get; private set; } = 1f;

    private int Frame => _clock?.Invoke() ?? 0;

    public IEnumerable<Entry> Of(Kind kind) => _entries.Where(e => e.Kind == kind);

    public IEnumerable<Entry> Starts(string key) => _entries.Where(e => e.Kind == Kind.Start && e.Key == key);

    public void Clear() => _entries.Clear();

    public bool Prepare(AudioClip clip, out string error)
    {
        _entries.Add(new Entry(Kind.Prepare, clip.Key, 0, 0, 0, false, false, Frame));
        if (Refuse.Contains(clip.Key)) { error = "the device cannot decode it"; return false; }
        _prepared.Add(clip);
        error = "";
        return true;
    }

    public void Release(AudioClip clip)
    {
        _prepared.Remove(clip);
        _entries.Add(new Entry(Kind.Release, clip.Key, 0, 0, 0, false, false, Frame));
    }

    public void Start(AudioVoice voice) => Add(Kind.Start, voice);
    public void Stop(AudioVoice voice) => Add(Kind.Stop, voice);
    public void Apply(AudioVoice voice) => Add(Kind.Apply, voice);

    public void SetMasterVolume(float volume)
    {
        MasterVolume = volume;
        _entries.Add(new Entry(Kind.Master, "", 0, volume, 0, false, false, Frame));
    }

    public void Update() { }

    private void Add(Kind k, AudioVoice v) =>
        _entries.Add(new Entry(k, v.Clip.Key, v.Id, v.Volume, v.Pitch, v.Loop, v.OneShot, Frame));
}
