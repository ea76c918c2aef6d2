/*
 * Checks that the rating and store links open a web page only after the parental gate has been
 * passed. Each case asks for its link twice: the first request is cancelled with the back key and
 * must open nothing, the second is answered right and must open the expected page once. A link
 * without an address must not bring up the gate at all.
 */
using System.Text.Json.Nodes;
using Game.services;
using Game.Tests.Support;

namespace Game.Tests.services;

/// <summary>The ways out that screens offer: each waits behind the gate, the back key cancels it, a right answer opens it.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class OutwardLinksTests : ServiceSceneTest
{
    public enum Link { Rate, RatingPage, StorePage }

    [Theory]
    [InlineData(Link.Rate, "https://apps.example.org/us/app/id111")]
    [InlineData(Link.RatingPage, "https://apps.example.org/rate")]
    [InlineData(Link.StorePage, "https://apps.example.org/store")]
    public void Each_way_out_waits_for_the_gate(Link link, string page)
    {
        var f = new ConfigFiles();
        // The Rate link is built on this store host, while the other two take their whole address
        // from appVersionBase, set after the start.
        f.common[Game.app.Config.STORE_HOSTS] = new JsonObject { [AppVersion.HOST_APPSTORE] = "https://apps.example.org" };
        f.Load();
        Game.net.IPInfo.Reset();
        Engine.SettingsStore.main.SetInt(Game.net.IPInfo.Key_IP_IN_CHINA, 0);
        StartApp();
        AppVersion.main.appVersionBase = new AppVersionBase { strUrlComment = "https://apps.example.org/rate", strUrlAppstore = "https://apps.example.org/store" };
        void Go()
        {
            switch (link)
            {
                case Link.Rate: OutwardLinks.RateApp(); break;
                case Link.RatingPage: OutwardLinks.OpenRatingPage(); break;
                case Link.StorePage: OutwardLinks.OpenStorePage(); break;
            }
            // The frame lets the gate appear before it is looked at.
            Frame();
        }
        Go();
        Assert.NotNull(gate);
        PressBack();
        // Time passes so that a step left behind by the cancelled gate would show up here.
        Seconds(1);
        Assert.Empty(opened);
        Go();
        PassGate();
        // Exactly one address: the cancelled request has not been kept and opened along with the
        // second.
        Assert.Equal(new[] { page }, opened);
    }

    [Fact]
    public void Without_a_page_nothing_asks_for_the_gate()
    {
        StartApp();
        // With neither address set there is nothing to open, so a grown-up is not asked to solve a
        // question for nothing.
        AppVersion.main.appVersionBase = new AppVersionBase();
        OutwardLinks.OpenRatingPage();
        OutwardLinks.OpenStorePage();
        Frame();
        Assert.Null(gate);
        Assert.Empty(opened);
    }
}
