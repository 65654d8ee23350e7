using Demolition.Sdk.Ads;
using KestrelGame.Base;
using Microsoft.Extensions.Configuration;

namespace Demolition.App.Hosting;

/// <summary>
/// Endpoint, ads SDK and log-tag settings: an optional appsettings.json beside the binary, overridden by environment variables with the
/// prefix DEMOLITION_ (for example DEMOLITION_Servers__Statistics).
/// </summary>
public static class HostConfiguration
{
    public const string EnvironmentPrefix = "DEMOLITION_";
    public const string FileName = "appsettings.json";

    /// <summary>Reads the settings; a damaged file is reported on <paramref name="error"/> and skipped.</summary>
    public static IConfiguration Load(TextWriter error, string? baseDirectory = null)
    {
        var dir = baseDirectory ?? AppContext.BaseDirectory;
        try
        {
            return new ConfigurationBuilder()
                .SetBasePath(dir)
                .AddJsonFile(FileName, optional: true, reloadOnChange: false)
                .AddEnvironmentVariables(EnvironmentPrefix)
                .Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"demolition: {Path.Combine(dir, FileName)} is unreadable and was skipped: {e.Message.ReplaceLineEndings(" ")}");
            return new ConfigurationBuilder().AddEnvironmentVariables(EnvironmentPrefix).Build();
        }
    }

    /// <summary>Passes Servers:Statistics and Servers:Config to the game's constants; a value that is not an http(s) address is reported and left out.</summary>
    public static void Apply(IConfiguration config, TextWriter error) =>
        GameConst.Configure(Server(config, "Servers:Statistics", error), Server(config, "Servers:Config", error));

    /// <summary>The ads SDK stand-in's <c>Ads:*</c> settings; bad values are reported and the defaults kept.</summary>
    public static AdsSdkSettings ReadAds(IConfiguration config, TextWriter error) =>
        AdsSdkSettings.Read(key => config[key], problem => error.WriteLine($"demolition: {problem}"));

    /// <summary>Switches on the tagged logger's tags named by <c>Logging:Tags</c>.</summary>
    public static void ApplyLogTags(IConfiguration config, TextWriter error) => LogTagSetting.Apply(config[LogTagSetting.Key], error);

    private static string? Server(IConfiguration config, string key, TextWriter error)
    {
        var value = config[key];
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return value;
        error.WriteLine($"demolition: setting {key} = \"{value}\" is not an http(s) address; the default is used");
        return null;
    }
}
