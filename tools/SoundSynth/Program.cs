using Demolition.Engine.Audio;
using Demolition.SoundSynth;

// Writes the game's sound clips, synthesised from nothing but numbers, as WAV files into the given folder
// (content/Audio by default, from the repository root).
var folder = args.Length > 0 ? args[0] : Path.Combine("content", "Audio");
Directory.CreateDirectory(folder);
foreach (var clip in SoundBank.All())
{
    var path = Path.Combine(folder, clip.Name + ".wav");
    File.WriteAllBytes(path, WavEncoder.Encode16(clip.Samples, SoundBank.SampleRate));
    Console.WriteLine($"{path}: {clip.Samples.Length / (float)SoundBank.SampleRate:0.00} s");
}
