using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Audio;

/// <summary>
/// A world's sound: the device it plays on, the master volume and mute, and every voice that plays. Each frame it
/// moves the voices on by the unscaled frame time (pitch included) and ends those that reached their clip's end, so
/// whether a source plays is known the same way with or without a device.
/// </summary>
public sealed class AudioSystem : IWorldSystem, IDisposable
{
    private readonly List<AudioVoice> _voices = new();
    private IAudioDevice _device = new SilentAudioDevice();
    private float _master = 1f;
    private bool _muted;

    /// <summary>The device; silent until the host sets one. Replacing it stops what plays on the old one.</summary>
    public IAudioDevice Device
    {
        get => _device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _device)) return;
            foreach (var v in _voices.ToArray()) End(v);
            _device = value;
            _device.SetMasterVolume(EffectiveMaster);
        }
    }

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
            _device.SetMasterVolume(EffectiveMaster);
        }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            _device.SetMasterVolume(EffectiveMaster);
        }
    }

    private float EffectiveMaster => _muted ? 0f : _master;

    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Reads a clip file and has the device prepare it; none, with the reason, when either refuses it.</summary>
    public AudioClip? CreateClip(string key, byte[] data, out string error)
    {
        var clip = AudioClipReader.Read(key, data, out error);
        if (clip == null) return null;
        bool ok;
        try { ok = _device.Prepare(clip, out error); }
        catch (Exception e) { ok = false; error = e.Message; }
        return ok ? clip : null;
    }

    public void ReleaseClip(AudioClip clip)
    {
        foreach (var v in _voices.ToArray())
            if (v.Clip == clip) End(v);
        Guard(() => _device.Release(clip));
    }

    internal AudioVoice Start(AudioSource source, AudioClip clip, float volume, float pitch, bool loop, bool oneShot)
    {
        var v = new AudioVoice(source, clip, volume, pitch, loop, oneShot);
        _voices.Add(v);
        Guard(() => _device.Start(v));
        return v;
    }

    internal void Apply(AudioVoice v) => Guard(() => _device.Apply(v));

    internal void End(AudioVoice v)
    {
        if (!_voices.Remove(v)) return;
        Guard(() => _device.Stop(v));
        v.Source.OnVoiceEnded(v);
    }

    WorldPhase IWorldSystem.Phases => WorldPhase.Audio;

    void IWorldSystem.Step(WorldPhase phase, float deltaSeconds) => Step(deltaSeconds);

    internal void Step(float unscaledDelta)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (i >= _voices.Count) continue;
            var v = _voices[i];
            float len = v.Clip.Length;
            v.Position += unscaledDelta * Math.Max(0f, v.Pitch);
            if (v.Position < len) continue;
            if (v.Loop && len > 0) v.Position %= len;
            else End(v);
        }
        Guard(_device.Update);
    }

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.Exception(e, "audio device"); }
    }

    public void Dispose()
    {
        foreach (var v in _voices.ToArray()) End(v);
    }
}
