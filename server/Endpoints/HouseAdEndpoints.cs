/*
 * Serves the house-ad list and its pictures from one HouseAdCatalogue. The list handler reads and
 * parses the body, filters the promotions by package name and builds image links from ImagePath,
 * the same prefix the picture route is mapped on, so the two stay in step.
 */
using System.Text.RegularExpressions;
using Demolition.Server.HouseAds;
using KestrelBasic.AD.KestrelAD;
using KestrelBasic.Common;

namespace Demolition.Server.Endpoints;

/// <summary>
/// The house-ad catalogue: POST /AD/GameAdvertList with a plain-JSON RequestAdvertParams answers an AdvertList
/// (image links point back at this service); GET /AD/Images/{file}.png serves the pictures.
/// </summary>
public static partial class HouseAdEndpoints
{
    public const string CataloguePath = "/AD/GameAdvertList";
    public const string ImagePath = "/AD/Images/";

    public static void Map(IEndpointRouteBuilder app, HouseAdCatalogue catalogue)
    {
        app.MapPost(CataloguePath, async (HttpRequest request, CancellationToken ct) =>
        {
            var body = await BodyReader.ReadAsync(request, ct);
            if (body == null) return BodyReader.TooLarge();
            if (!JsonWire.TryRead<RequestAdvertParams>(body, out var ask, out var error))
                return BodyReader.Bad("body is not a RequestAdvertParams record: " + error);
            // Scheme and host come from the request, so image links lead back to the address the
            // client used.
            string root = $"{request.Scheme}://{request.Host}{ImagePath}";
            // A missing package name becomes an empty string, which still matches the promotions
            // marked "*".
            var reply = new AdvertList
            {
                list = catalogue.For(ask!.PackageName ?? "")
                    .Select(p => new GameAdvertInfo { ClientType = p.slot, ImgUrl = root + p.image, LinkUrl = p.link })
                    .ToList(),
            };
            return Results.Bytes(reply.GetBytes(), "application/json");
        });

        app.MapGet(ImagePath + "{file}", (string file) =>
        {
            // The name is checked before it joins a path: the pattern has no separator, so
            // "a/b.png" gets 404.
            if (!ImageName().IsMatch(file)) return Results.NotFound();
            var path = Path.Combine(catalogue.ImageDir, file);
            return File.Exists(path) ? Results.File(path, "image/png") : Results.NotFound();
        });
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\.png$")]
    private static partial Regex ImageName();
}
