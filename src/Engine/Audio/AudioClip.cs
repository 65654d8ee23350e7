namespace Demolition.Engine.Audio;

public enum AudioFormat
{
    Wav = 0,
    Ogg = 1,
}

/// <summary>
/// A sound loaded from packaged content: the encoded file and what its header says (format, rate, channels, length).
/// The engine never decodes samples; the audio device does, in <see cref="IAudioDevice.Prepare"/>.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string key, AudioFormat format, int sampleRate, int channels, long frameCount, byte[] data)
    {
        Key = key;
        Format = format;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = frameCount;
        Data = data;
    }

    /// <summary>The asset key the clip was loaded from.</summary>
    public string Key { get; }
    public AudioFormat Format { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Samples per channel.</summary>
    public long FrameCount { get; }
    /// <summary>The encoded file as packaged.</summary>
    public byte[] Data { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate > 0 ? (float)((double)FrameCount / SampleRate) : 0f;

    /// <summary>File extension of the format, with the dot.</summary>
    public string Extension => Format == AudioFormat.Ogg ? ".ogg" : ".wav";

    /// <summary>What the audio device keeps for this clip between Prepare and Release (decoded samples and the like).</summary>
    public object? DeviceData { get; set; }

    public override string ToString() => $"AudioClip({Key}, {Length:0.###} s)";
}
