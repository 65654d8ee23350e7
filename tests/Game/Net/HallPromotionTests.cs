/*
 * Checks the hall's promotion from catalogue reply to opened link. The game's ad client is
 * replaced by one aimed at a server started for the test, frames are stepped until the hall shows
 * a promotion, and a tap on it must then hand the promotion's link to the launcher.
 */
using Demolition.Game.Tests.UI;
using Demolition.Server.Tests.Support;
using KestrelBasic.AD.KestrelAD;
using KestrelBasic.Common;
using KestrelGame.Base;

namespace Demolition.Game.Tests.Net;

public class HallPromotionTests
{
    [Fact]
    public async Task The_hall_shows_a_promotion_once_the_catalogue_answered_and_choosing_it_opens_its_link()
    {
        await using var server = await ServerHost.StartAsync();
        using var f = new PanelFixture();
        var main = GameMain.Ins;
        main.HouseAds.Dispose();
        main.HouseAds = new KestrelAD(server.BaseUrl + "/AD/GameAdvertList", GameConst.AppId, f.World, WebTimeouts.Default);
        var opened = new List<Uri>();
        // The stub takes the launcher's place and keeps each address for the final comparison.
        LinkOpener.Current.Launch = u => { opened.Add(u); return true; };

        var hall = f.Hall!;
        Assert.False(hall.promoCard!.ActiveSelf);
        // The reply comes in real time while the world moves only when stepped, so the loop does
        // both; the deadline turns a missing reply into a failure, not a hang.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (hall.shownPromo == null)
        {
            Assert.True(DateTime.UtcNow < end, "no promotion was shown");
            f.Step(PanelFixture.FrameSeconds);
            Thread.Sleep(5);
        }
        Assert.True(hall.promoCard.ActiveInHierarchy);
        Assert.Same(hall.shownPromo.texture, hall.promoImage!.texture);
        Assert.Equal(1, hall.shownPromo.Pos);

        f.Tap(hall.promoBtn!);
        Assert.Equal(hall.shownPromo.LinkUrl, Assert.Single(opened).AbsoluteUri);
    }
}
