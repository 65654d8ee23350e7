namespace Demolition.SoundSynth;

/// <summary>
/// The game's clips. Loops (the gun, the music) are built to join end to start without a click: whole cycles of
/// every tone in the loop's length, and tails wrapped round to the start.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 22050;
    private const float Tau = MathF.PI * 2f;

    public static IReadOnlyList<Clip> All() =>
    [
        new("gun_loop", GunLoop()),
        new("break_1", Break(seed: 11, seconds: 0.28f, cutoff: 0.35f, thump: 130f)),
        new("break_2", Break(seed: 23, seconds: 0.34f, cutoff: 0.22f, thump: 95f)),
        new("break_3", Break(seed: 37, seconds: 0.24f, cutoff: 0.5f, thump: 170f)),
        new("rumble", Rumble()),
        new("click", Click()),
        new("chime", Chime()),
        new("music", Music()),
    ];

    private static float[] New(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>A buzzing beam: a 110 Hz hum with its harmonics, a fast tremolo and a hiss, one second that loops.</summary>
    public static float[] GunLoop()
    {
        var s = New(1f);
        var noise = new Noise(5);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float hum = 0;
            for (int h = 1; h <= 6; h++) hum += MathF.Sin(Tau * 110 * h * t) / h;
            float tremolo = 0.75f + 0.25f * MathF.Sin(Tau * 14 * t);
            lp += 0.3f * (noise.Next() - lp);
            s[i] = 0.32f * (0.6f * hum * tremolo + 0.5f * lp);
        }
        return s;
    }

    /// <summary>A crack: a burst of low-passed noise decaying fast, over a falling thump.</summary>
    public static float[] Break(uint seed, float seconds, float cutoff, float thump)
    {
        var s = New(seconds);
        var noise = new Noise(seed);
        float lp = 0, phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += cutoff * (noise.Next() - lp);
            float crack = lp * MathF.Exp(-t / 0.045f);
            float f = thump * (0.5f + 0.5f * MathF.Exp(-t / 0.06f));
            phase += Tau * f / SampleRate;
            float body = MathF.Sin(phase) * MathF.Exp(-t / 0.08f);
            float attack = Math.Min(1f, t / 0.002f);
            s[i] = 0.8f * attack * (0.75f * crack + 0.5f * body);
        }
        return s;
    }

    /// <summary>A collapse: deep brown noise and a low wavering tone that swell and die away over three seconds.</summary>
    public static float[] Rumble()
    {
        var s = New(3f);
        var noise = new Noise(77);
        float brown = 0, lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            brown = 0.995f * brown + 0.05f * noise.Next();
            lp += 0.05f * (brown - lp);
            float tone = MathF.Sin(Tau * (42 + 4 * MathF.Sin(Tau * 0.7f * t)) * t);
            float env = Math.Min(1f, t / 0.25f) * MathF.Exp(-MathF.Max(0, t - 0.6f) / 0.9f);
            s[i] = 0.55f * env * (2.2f * lp + 0.35f * tone);
        }
        return s;
    }

    /// <summary>A short soft tick for buttons.</summary>
    public static float[] Click()
    {
        var s = New(0.06f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = 0.45f * MathF.Sin(Tau * 1400 * t) * MathF.Exp(-t / 0.012f) * Math.Min(1f, t / 0.001f);
        }
        return s;
    }

    /// <summary>A bright rising arpeggio of bell tones (C, E, G, C) for a level won.</summary>
    public static float[] Chime()
    {
        var s = New(1.8f);
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int n = 0; n < notes.Length; n++)
        {
            int start = (int)(n * 0.13f * SampleRate);
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / (float)SampleRate;
                float env = MathF.Exp(-t / 0.45f) * Math.Min(1f, t / 0.004f);
                float bell = MathF.Sin(Tau * notes[n] * t) + 0.3f * MathF.Sin(Tau * notes[n] * 2.76f * t) * MathF.Exp(-t / 0.15f);
                s[i] += 0.22f * env * bell;
            }
        }
        return s;
    }

    /// <summary>
    /// A calm pad over four chords of four seconds (A minor, F, C, G) with a soft bass and a slow pluck, sixteen
    /// seconds that loop: each chord swells in and out across its neighbours, and the last one's tail wraps round.
    /// </summary>
    public static float[] Music()
    {
        var s = New(16f);
        int n = s.Length;
        float[][] chords =
        [
            [220.00f, 261.63f, 329.63f],
            [174.61f, 220.00f, 261.63f],
            [261.63f, 329.63f, 392.00f],
            [196.00f, 246.94f, 293.66f],
        ];
        float chordLen = 4f;
        for (int c = 0; c < chords.Length; c++)
        {
            // Each chord sounds for 6 s: 1 s before its slot to 1 s after, raised-cosine shaped.
            float start = c * chordLen - 1f;
            int count = (int)(6f * SampleRate);
            for (int k = 0; k < count; k++)
            {
                float t = k / (float)SampleRate;
                float env = 0.5f - 0.5f * MathF.Cos(Tau * t / 6f);
                float v = 0;
                foreach (var f in chords[c])
                    v += MathF.Sin(Tau * f * t) + 0.4f * MathF.Sin(Tau * f * 1.003f * t + 1f);
                v += 0.8f * MathF.Sin(Tau * chords[c][0] * 0.5f * t);
                int at = ((int)(start * SampleRate) + k) % n;
                if (at < 0) at += n;
                s[at] += 0.06f * env * v;
            }
            // A pluck of each chord's notes, up, once a second.
            for (int p = 0; p < 4; p++)
            {
                float f = chords[c][p % 3] * 2f;
                int begin = (int)((c * chordLen + p) * SampleRate);
                int len = (int)(1.2f * SampleRate);
                for (int k = 0; k < len; k++)
                {
                    float t = k / (float)SampleRate;
                    s[(begin + k) % n] += 0.065f * MathF.Sin(Tau * f * t) * MathF.Exp(-t / 0.35f) * Math.Min(1f, t / 0.01f);
                }
            }
        }
        return s;
    }
}
