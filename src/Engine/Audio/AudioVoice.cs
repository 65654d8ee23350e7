namespace Demolition.Engine.Audio;

/// <summary>
/// One sound being played by a source: its clip, from the start, with the volume and pitch it is heard with.
/// <see cref="Volume"/> is the final one (the source's volume times the one-shot's scale), before the master volume.
/// </summary>
public sealed class AudioVoice
{
    private static int s_nextId;

    internal AudioVoice(AudioSource source, AudioClip clip, float volume, float pitch, bool loop, bool oneShot)
    {
        Id = Interlocked.Increment(ref s_nextId);
        Source = source;
        Clip = clip;
        Volume = volume;
        Pitch = pitch;
        Loop = loop;
        OneShot = oneShot;
    }

    public int Id { get; }
    public AudioSource Source { get; }
    public AudioClip Clip { get; }
    public float Volume { get; internal set; }
    public float Pitch { get; internal set; }
    public bool Loop { get; }
    public bool OneShot { get; }
    /// <summary>The one-shot's own scale of the source's volume (1 for the main clip).</summary>
    public float VolumeScale { get; internal set; } = 1f;
    /// <summary>Seconds of the clip played so far (wraps for a loop).</summary>
    public float Position { get; internal set; }

    /// <summary>What the device keeps for this voice while it plays.</summary>
    public object? DeviceData { get; set; }

    public override string ToString() => $"Voice#{Id}({Clip.Key}{(Loop ? ", loop" : "")}{(OneShot ? ", one-shot" : "")})";
}
