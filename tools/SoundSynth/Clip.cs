namespace Demolition.SoundSynth;

/// <summary>One synthesised clip: its file name without extension and its mono samples in −1..1.</summary>
public sealed record Clip(string Name, float[] Samples);
