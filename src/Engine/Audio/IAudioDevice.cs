namespace Demolition.Engine.Audio;

/// <summary>
/// Where sound goes. The engine keeps every source's state (what plays, how loud, how far along) and tells the device
/// about changes; the host implements it over its audio library, tests record the calls, and the
/// <see cref="SilentAudioDevice"/> plays nothing. All calls come from the main thread, inside the frame.
/// A device must not throw: a failure is answered (Prepare) or ignored (the rest).
/// </summary>
public interface IAudioDevice
{
    /// <summary>True when sound really reaches a speaker.</summary>
    bool IsAvailable { get; }

    /// <summary>Decodes a freshly loaded clip for playing. False, with a reason, when its data cannot be used.</summary>
    bool Prepare(AudioClip clip, out string error);

    /// <summary>Frees what <see cref="Prepare"/> made; no voice of the clip plays any more.</summary>
    void Release(AudioClip clip);

    /// <summary>Starts a voice from its beginning with its volume, pitch and loop flag.</summary>
    void Start(AudioVoice voice);

    /// <summary>Stops a voice (it may already have ended by itself).</summary>
    void Stop(AudioVoice voice);

    /// <summary>The voice's volume or pitch changed while it plays.</summary>
    void Apply(AudioVoice voice);

    /// <summary>Volume over everything, 0 to 1 (0 while muted).</summary>
    void SetMasterVolume(float volume);

    /// <summary>Once per frame, after the engine stepped its voices (streams are refilled here).</summary>
    void Update();
}
