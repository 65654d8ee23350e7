namespace Demolition.Server;

/// <summary>Reads a request body up to a limit, so an oversized one is refused without being held in memory.</summary>
public static class BodyReader
{
    public const int MaxBytes = 64 * 1024;

    /// <summary>The body, or none when it is longer than <paramref name="limit"/> bytes.</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, CancellationToken ct, int limit = MaxBytes)
    {
        if (request.ContentLength > limit) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    public static IResult TooLarge() => Results.Text($"body over {MaxBytes} bytes", statusCode: StatusCodes.Status400BadRequest);

    public static IResult Bad(string reason) => Results.Text(reason, statusCode: StatusCodes.Status400BadRequest);
}
