using System.Text.Json;

namespace Demolition.Server.HouseAds;

/// <summary>
/// The house-ad catalogue kept in the data folder: houseads/catalogue.json (a list of <see cref="Promotion"/>) and
/// the images in houseads/images. A data folder without a catalogue gets a small one of our own promotions, with
/// generated pictures, on first start.
/// </summary>
public sealed class HouseAdCatalogue
{
    public const int ImageSize = 300;

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    private static readonly (Promotion promo, uint back, uint front)[] s_seed =
    [
        (new Promotion("*", 1, "towers.png", "https://demolition.example/towers"), 0xFF2E4A7Au, 0xFFF2B134u),
        (new Promotion("*", 1, "bridges.png", "https://demolition.example/bridges"), 0xFF3B6E3Bu, 0xFFE8E2D0u),
        (new Promotion("*", 1, "chimneys.png", "https://demolition.example/chimneys"), 0xFF7A2E2Eu, 0xFFD9D9D9u),
        (new Promotion("*", 2, "cranes.png", "https://demolition.example/cranes"), 0xFF444444u, 0xFFF2D13Au),
    ];

    private readonly string _dir;
    private IReadOnlyList<Promotion> _promotions = [];

    public HouseAdCatalogue(string dataDir) => _dir = Path.Combine(dataDir, "houseads");

    public string ImageDir => Path.Combine(_dir, "images");

    public IReadOnlyList<Promotion> Promotions => _promotions;

    /// <summary>Seeds a missing catalogue, then reads it. A damaged catalogue file is reported and serves nothing.</summary>
    public void Load(ILogger log)
    {
        Directory.CreateDirectory(ImageDir);
        var file = Path.Combine(_dir, "catalogue.json");
        if (!File.Exists(file)) Seed(file);
        try
        {
            _promotions = JsonSerializer.Deserialize<List<Promotion>>(File.ReadAllText(file)) ?? [];
        }
        catch (JsonException e)
        {
            log.LogError("House-ad catalogue {File} is unreadable and serves no promotions: {Reason}", file, e.Message);
            _promotions = [];
        }
    }

    /// <summary>The promotions of <paramref name="package"/> (and those for every application), in file order.</summary>
    public IEnumerable<Promotion> For(string package) => _promotions.Where(p => p.package == "*" || p.package == package);

    private void Seed(string file)
    {
        foreach (var (promo, back, front) in s_seed)
        {
            var image = Path.Combine(ImageDir, promo.image);
            if (!File.Exists(image)) File.WriteAllBytes(image, PngWriter.Encode(ImageSize, ImageSize, Picture(back, front, promo.image.Length)));
        }
        File.WriteAllText(file, JsonSerializer.Serialize(s_seed.Select(s => s.promo).ToList(), s_json));
    }

    /// <summary>A plain banner: the background, a ground strip and a stepped tower of blocks whose shape varies with <paramref name="variant"/>.</summary>
    private static byte[] Picture(uint back, uint front, int variant)
    {
        const int n = ImageSize;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int fromBottom = n - 1 - y;
                uint c = back;
                int column = (x - 60) / 36, row = fromBottom / 30;
                bool inTower = x >= 60 && x < 240 && fromBottom >= 40 && column < 5 && row - 1 < 2 + (column * variant + 3) % 6;
                bool mortar = (x - 60) % 36 < 3 || fromBottom % 30 < 3;
                if (fromBottom < 40) c = 0xFF202020u;
                else if (inTower && !mortar) c = front;
                int i = (y * n + x) * 4;
                px[i] = (byte)(c >> 16);
                px[i + 1] = (byte)(c >> 8);
                px[i + 2] = (byte)c;
                px[i + 3] = (byte)(c >> 24);
            }
        return px;
    }
}
