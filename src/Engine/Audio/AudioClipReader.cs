/*
 * Recognises a sound file by its leading bytes, not by its key, and hands it to the WAV or the Ogg
 * parser. Each parser takes the channel count, sample rate and length from the container, then
 * wraps the same byte array, uncopied, in a clip. A refusal is a null result with the reason in
 * the error text, which is empty on success. AudioSystem.CreateClip calls this before the device
 * prepares the clip.
 */
using System.Buffers.Binary;
using System.Text;

namespace Demolition.Engine.Audio;

/// <summary>
/// Reads the headers of packaged sound files: RIFF WAVE (PCM 8/16/24/32-bit or 32-bit float) and Ogg Vorbis.
/// Anything else, or a file cut short, is refused with a reason; nothing here decodes samples.
/// </summary>
public static class AudioClipReader
{
    public static AudioClip? Read(string key, byte[] data, out string error)
    {
        error = "";
        if (data.Length >= 12 && Ascii(data, 0, 4) == "RIFF" && Ascii(data, 8, 4) == "WAVE") return ReadWav(key, data, out error);
        if (data.Length >= 4 && Ascii(data, 0, 4) == "OggS") return ReadOgg(key, data, out error);
        error = "neither a WAV nor an Ogg Vorbis file";
        return null;
    }

    private static string Ascii(byte[] d, int at, int n) => Encoding.ASCII.GetString(d, at, n);

    private static AudioClip? ReadWav(string key, byte[] d, out string error)
    {
        int pos = 12;
        int channels = 0, rate = 0, blockAlign = 0, bits = 0, format = 0;
        // Stays -1 until a data chunk is met, so a missing chunk and an empty one (0) get
        // different errors.
        long dataBytes = -1;
        while (pos + 8 <= d.Length)
        {
            string id = Ascii(d, pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(pos + 4));
            int body = pos + 8;
            if (id == "fmt ")
            {
                if (size < 16 || body + 16 > d.Length) { error = "the WAV format chunk is cut short"; return null; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(body + 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 14));
            }
            else if (id == "data")
            {
                // A declared size beyond the end of the file is cut to the bytes present. The walk
                // stops here, so a format chunk placed after the data is not seen and the file is
                // refused.
                dataBytes = Math.Min(size, d.Length - body);
                break;
            }
            // Chunks are padded to an even length: a size of 5 moves on 6 bytes.
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        if (channels == 0) { error = "the WAV file has no format chunk"; return null; }
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool flt = format == 3 && bits == 32;
        if (!pcm && !flt && format != 0xFFFE) { error = $"the WAV encoding {format} with {bits} bits is not supported"; return null; }
        // A rate above int.MaxValue turned negative in the cast and is caught here.
        if (rate <= 0 || channels > 8 || blockAlign <= 0) { error = "the WAV format chunk is damaged"; return null; }
        if (dataBytes < 0) { error = "the WAV file has no data chunk"; return null; }
        if (dataBytes < blockAlign) { error = "the WAV file holds no samples"; return null; }
        error = "";
        // Whole division drops a trailing partial frame: 10 bytes at 4 per frame give 2 frames.
        return new AudioClip(key, AudioFormat.Wav, rate, channels, dataBytes / blockAlign, d);
    }

    private static AudioClip? ReadOgg(string key, byte[] d, out string error)
    {
        // First page: 27-byte header, segment table, then the Vorbis identification packet.
        if (d.Length < 27) { error = "the Ogg file is cut short"; return null; }
        int segs = d[26];
        // The segment table has one byte per segment, so with one segment the packet starts at 28.
        int packet = 27 + segs;
        if (packet + 30 > d.Length) { error = "the Ogg file is cut short"; return null; }
        if (d[packet] != 1 || Ascii(d, packet + 1, 6) != "vorbis") { error = "the Ogg stream is not Vorbis"; return null; }
        int channels = d[packet + 11];
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(packet + 12));
        if (channels == 0 || rate <= 0) { error = "the Vorbis header is damaged"; return null; }
        // The length is the granule position (samples per channel) of the last page.
        long granule = -1;
        // Searches backwards from the last offset with room for a full page header, which keeps
        // the reads below within the array. A page with a negative position is passed over for an
        // earlier one.
        for (int i = d.Length - 27; i >= 0; i--)
        {
            if (d[i] != (byte)'O' || d[i + 1] != (byte)'g' || d[i + 2] != (byte)'g' || d[i + 3] != (byte)'S') continue;
            granule = BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(i + 6));
            if (granule >= 0) break;
        }
        if (granule <= 0) { error = "the Ogg file holds no samples"; return null; }
        error = "";
        return new AudioClip(key, AudioFormat.Ogg, rate, channels, granule, d);
    }
}
