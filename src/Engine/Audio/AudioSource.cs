using Demolition.Engine.Scene;

namespace Demolition.Engine.Audio;

/// <summary>
/// Plays clips on its node. <see cref="Play"/> plays <see cref="clip"/> from the start (restarting it if it plays),
/// looping while <see cref="loop"/> is set; <see cref="PlayOneShot"/> lays a clip over whatever plays, at a volume
/// scale, and cannot be stopped on its own. <see cref="isPlaying"/> is true while the main clip or any one-shot
/// still sounds. Changing <see cref="volume"/> or <see cref="pitch"/> reaches what plays at once. A disabled or
/// destroyed source falls silent.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    [RunTimeState] private AudioVoice? _main;
    private readonly List<AudioVoice> _shots = new();

    public AudioClip? clip;
    public bool loop;
    /// <summary>Play <see cref="clip"/> by itself whenever the source becomes active and enabled.</summary>
    public bool playOnAwake = true;

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (_main != null) { _main.Volume = _volume; Audio?.Apply(_main); }
            foreach (var s in _shots)
            {
                s.Volume = _volume * s.VolumeScale;
                Audio?.Apply(s);
            }
        }
    }

    /// <summary>Playback speed and pitch together; 1 is as recorded.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, 0.05f, 4f);
            if (_main != null) { _main.Pitch = _pitch; Audio?.Apply(_main); }
            foreach (var s in _shots) { s.Pitch = _pitch; Audio?.Apply(s); }
        }
    }

    public bool isPlaying => _main != null || _shots.Count > 0;

    /// <summary>Seconds into the main clip, 0 when it does not play.</summary>
    public float time => _main?.Position ?? 0f;

    /// <summary>Voices of this source that still sound (main first).</summary>
    public int VoiceCount => (_main != null ? 1 : 0) + _shots.Count;

    private AudioSystem? Audio => Node?.World?.Audio;

    public void Play()
    {
        StopMain();
        if (clip == null || !IsActiveAndEnabled) return;
        _main = Audio!.Start(this, clip, _volume, _pitch, loop, oneShot: false);
    }

    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot == null || !IsActiveAndEnabled) return;
        float scale = Math.Clamp(volumeScale, 0f, 1f);
        var v = Audio!.Start(this, shot, _volume * scale, _pitch, loop: false, oneShot: true);
        v.VolumeScale = scale;
        _shots.Add(v);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var s in _shots.ToArray()) Audio?.End(s);
        _shots.Clear();
    }

    private void StopMain()
    {
        var m = _main;
        _main = null;
        if (m != null) Audio?.End(m);
    }

    internal void OnVoiceEnded(AudioVoice v)
    {
        if (v == _main) _main = null;
        else _shots.Remove(v);
    }

    protected override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected override void OnDisable() => Stop();
}
