/*
 * Checks which links LinkOpener passes on to its launcher, by replacing the launcher with one that
 * records the address.
 */
using Demolition.Engine.Scene;
using KestrelBasic.AD.KestrelAD;

namespace Demolition.Framework.Tests.house;

public class LinkOpenerTests
{
    [Theory]
    [InlineData("https://demolition.example/towers", true)]
    [InlineData("http://127.0.0.1:5080/x?y=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/a", false)]
    [InlineData("/relative/path", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_links_reach_the_desktop(string? url, bool opened)
    {
        using var world = new World();
        var launched = new List<Uri>();
        // Returning true stands for a successful launch, so Open's result is false just for links
        // refused before this point, and those leave the list empty.
        LinkOpener.Current.Launch = u => { launched.Add(u); return true; };
        Assert.Equal(opened, LinkOpener.Current.Open(url));
        Assert.Equal(opened ? 1 : 0, launched.Count);
    }
}
