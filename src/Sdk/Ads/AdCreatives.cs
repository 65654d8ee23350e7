using Demolition.Engine.Rendering;
using Demolition.Engine.UI;

namespace Demolition.Sdk.Ads;

/// <summary>
/// The stand-in's advertisements, drawn by code the first time one is needed: made-up games and shops, each with a
/// striped picture and a round icon in its own colours. Thread-safe.
/// </summary>
public sealed class AdCreatives
{
    private static readonly (string Title, string Body, Color A, Color B)[] s_catalog =
    {
        ("Cranewick Towers", "Stack the tallest tower in town - free to play", new(0.95f, 0.55f, 0.15f), new(0.20f, 0.25f, 0.45f)),
        ("Pebblemoor Farm", "Grow, harvest and trade - your farm awaits", new(0.35f, 0.75f, 0.30f), new(0.95f, 0.90f, 0.55f)),
        ("Orbitwhisk Rally", "Race across seven planets - install now", new(0.85f, 0.20f, 0.30f), new(0.15f, 0.15f, 0.25f)),
        ("Lettergrove", "Five letters a day keep boredom away", new(0.45f, 0.35f, 0.85f), new(0.90f, 0.85f, 0.95f)),
    };

    private readonly Lazy<AdCreative[]> _all = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public IReadOnlyList<AdCreative> All => _all.Value;

    internal AdCreative Pick(AdsSdk sdk) => _all.Value[sdk.DrawCreative(s_catalog.Length)];

    private static AdCreative[] Build() =>
        s_catalog.Select((c, i) => new AdCreative(c.Title, c.Body, Picture($"ad-picture-{i}", c.A, c.B), Icon($"ad-icon-{i}", c.A, c.B))).ToArray();

    /// <summary>Diagonal stripes of the two colours under a soft light from the top, with a ground band.</summary>
    private static Texture2D Picture(string name, Color a, Color b) =>
        Texture2D.FromPixels(name, 480, 270, (x, y) =>
        {
            float light = 0.75f + 0.25f * y / 270f;
            if (y < 40) return Mix(b, Color.Black, 0.35f);
            bool stripe = ((x + y) / 36) % 2 == 0;
            var c = stripe ? a : Mix(a, b, 0.55f);
            // A stepped tower of bricks in the middle, rows narrowing upwards, joints offset from row to row.
            int row = (y - 40) / 24;
            if (row < 8 && Math.Abs(x - 240) < 90 - row * 10)
                c = ((x + (row % 2) * 18) / 36 + row) % 2 == 0 ? b : Mix(b, Color.White, 0.25f);
            return new Color(c.R * light, c.G * light, c.B * light);
        });

    private static Texture2D Icon(string name, Color a, Color b) =>
        Texture2D.FromPixels(name, 128, 128, (x, y) =>
        {
            float dx = x - 63.5f, dy = y - 63.5f, r = MathF.Sqrt(dx * dx + dy * dy);
            if (r > 62) return Color.Clear;
            return r > 50 ? b : Mix(a, Color.White, (64 - y) / 160f);
        });

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
