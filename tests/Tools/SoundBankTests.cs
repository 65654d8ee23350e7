/*
 * Checks the packaged sound files against what SoundBank generates now, and the generated samples
 * against loudness and loop limits. The first test reads each WAV from the repository through the
 * engine's AudioClipReader and then compares its raw samples, so a change to the synthesis
 * requires the files to be generated again. The second needs no files.
 */
using System.Buffers.Binary;
using Demolition.Engine.Audio;
using Demolition.SoundSynth;

namespace Demolition.Tools.Tests;

public class SoundBankTests
{
    /// <summary>content/ of the repository, found upwards from the test binaries.</summary>
    private static string AudioFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "Audio");
            // The solution file must sit beside content, so a content/Audio folder elsewhere on
            // the way up is passed over.
            if (File.Exists(Path.Combine(dir.FullName, "Demolition.slnx")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/Audio of the repository");
    }

    [Fact]
    public void The_packaged_clips_are_the_tool_s_own_and_every_one_reads_as_a_clip()
    {
        var folder = AudioFolder();
        var made = SoundBank.All();
        // Both sides are sorted and compared whole, so a missing file fails as much as a leftover
        // one.
        Assert.Equal(made.Select(c => c.Name + ".wav").Order(), Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        foreach (var clip in made)
        {
            var bytes = File.ReadAllBytes(Path.Combine(folder, clip.Name + ".wav"));
            var read = AudioClipReader.Read(clip.Name, bytes, out var error);
            Assert.True(read != null, $"{clip.Name}: {error}");
            Assert.Equal((SoundBank.SampleRate, 1, clip.Samples.Length), (read!.SampleRate, read.Channels, (int)read.FrameCount));
            // Rounding of the maths library may differ by a step between machines; nothing more.
            int worst = 0;
            for (int i = 0; i < clip.Samples.Length; i++)
            {
                // Samples start at byte 44 and take two bytes each, so sample 3 is at byte 50.
                int packaged = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i));
                // Repeats the conversion to 16 bits: 0.5 becomes 16383.5 and rounds to 16384.
                int now = (int)MathF.Round(Math.Clamp(clip.Samples[i], -1f, 1f) * 32767f);
                worst = Math.Max(worst, Math.Abs(packaged - now));
            }
            Assert.True(worst <= 2, $"{clip.Name} differs from the tool's output by {worst} steps: run tools/SoundSynth again");
        }
    }

    [Fact]
    public void Clips_stay_below_full_scale_and_the_music_loop_joins_without_a_jump()
    {
        foreach (var clip in SoundBank.All())
            Assert.True(clip.Samples.Max(MathF.Abs) < 0.95f, $"{clip.Name} clips");
        var music = SoundBank.Music();
        // When looping, the last sample is followed by the first; a larger gap would be heard as a
        // click.
        Assert.InRange(MathF.Abs(music[0] - music[^1]), 0f, 0.01f);
        Assert.InRange(music.Max(MathF.Abs), 0.1f, 0.4f);
    }
}
