namespace Demolition.Engine.Audio;

/// <summary>No sound at all: every clip that reads is accepted, every voice keeps its engine-side state only.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;
    public bool Prepare(AudioClip clip, out string error) { error = ""; return true; }
    public void Release(AudioClip clip) { }
    public void Start(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
    public void Apply(AudioVoice voice) { }
    public void SetMasterVolume(float volume) { }
    public void Update() { }
}
