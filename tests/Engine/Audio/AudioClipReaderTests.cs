/*
 * Checks that AudioClipReader takes format, rate, channels and length from a file's headers, and
 * that damaged input gives null and a reason, not an exception. WAV data comes from WavEncoder,
 * and Ogg data is built by hand with just the fields needed.
 */
using System.Buffers.Binary;
using Demolition.Engine.Audio;

namespace Demolition.Engine.Tests.Audio;

public class AudioClipReaderTests
{
    /// <summary>The two pages of an Ogg Vorbis file that the reader looks at: the identification header and the last page.</summary>
    internal static byte[] OggHeaders(int channels, int rate, long granule)
    {
        // A 27-byte page header, one segment length, the 30-byte identification packet and a
        // second page header: 85 bytes.
        var b = new byte[27 + 1 + 30 + 27];
        "OggS"u8.CopyTo(b);
        b[5] = 2;
        b[26] = 1;
        b[27] = 30;
        b[28] = 1;
        "vorbis"u8.CopyTo(b.AsSpan(29));
        // Type byte, "vorbis" and a 4-byte version take 11 bytes of the packet, so the channel
        // count follows at 11 and the rate at 12.
        b[28 + 11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28 + 12), rate);
        int last = 58;
        "OggS"u8.CopyTo(b.AsSpan(last));
        b[last + 5] = 4;
        // The last page's granule position is the total sample count: 88200 at 44100 Hz gives 2
        // seconds.
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(last + 6), granule);
        return b;
    }

    [Fact]
    public void Wav_and_ogg_headers_give_format_rate_channels_and_length()
    {
        // Stereo samples are interleaved, so 44100 values are 22050 per channel, or 1 second.
        var wav = AudioClipReader.Read("a.wav", WavEncoder.Encode16(new float[22050 * 2], 22050, channels: 2), out var e1)!;
        Assert.Equal((AudioFormat.Wav, 22050, 2, 1f), (wav.Format, wav.SampleRate, wav.Channels, wav.Length));

        var ogg = AudioClipReader.Read("b.ogg", OggHeaders(1, 44100, 88200), out var e2)!;
        Assert.Equal((AudioFormat.Ogg, 44100, 1, 2f), (ogg.Format, ogg.SampleRate, ogg.Channels, ogg.Length));
        Assert.Equal(("", ""), (e1, e2));
    }

    /// <summary>
    /// The cuts are chosen by layout: 30 bytes end inside the WAV format chunk, 40 inside the data
    /// chunk's header, and 40 of the Ogg bytes just before the rate.
    /// </summary>
    public static TheoryData<byte[], string> Damaged() => new()
    {
        { Array.Empty<byte>(), "neither a WAV nor an Ogg" },
        { "ID3 mp3 data here"u8.ToArray(), "neither a WAV nor an Ogg" },
        { WavEncoder.Encode16(new float[100], 8000)[..30], "format chunk is cut short" },
        { WavEncoder.Encode16(new float[100], 8000)[..40], "no data chunk" },
        { WavEncoder.Encode16(Array.Empty<float>(), 8000), "holds no samples" },
        { OggHeaders(1, 44100, 88200)[..40], "cut short" },
        { OggHeaders(0, 44100, 88200), "Vorbis header is damaged" },
        { OggHeaders(2, 44100, 0), "holds no samples" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_files_are_refused_with_a_reason(byte[] data, string reason)
    {
        Assert.Null(AudioClipReader.Read("x", data, out var error));
        Assert.Contains(reason, error);
    }
}
