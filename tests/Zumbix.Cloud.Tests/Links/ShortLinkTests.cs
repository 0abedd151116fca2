/*
 * Follows short links from one client to another: the first builds a link, a second client on the
 * same cloud file reports it as opened, and its listener receives the deep link behind it. The
 * fixture signs in an anonymous user whose id goes into each invitation. The receiving client is
 * pumped, so the test decides when lookup and delivery happen.
 */
using System.Collections.Concurrent;
using Zumbix.Cloud.Links;

namespace Zumbix.Cloud.Tests.Links;

public sealed class ShortLinkTests : IDisposable
{
    private readonly Harness h = new();
    private readonly EmbeddedCloud cloud;
    private readonly string me;

    public ShortLinkTests()
    {
        cloud = h.Open();
        me = cloud.Auth.SignInAnonymouslyAsync().Result.UserId;
    }

    public void Dispose() => h.Dispose();

    private ShortLinkRequest Invite(string prefix = "https://zumbix.example/l") => new()
    {
        DeepLink = new Uri("https://zumbix.example/?invitedby=" + me),
        DomainPrefix = prefix,
        AndroidPackageName = "example.zumbix",
        SocialTitle = "Zumbix",
        SocialDescription = "Easy, yet challenging puzzle!",
    };

    [Fact]
    public async Task A_short_link_that_opens_the_app_delivers_its_deep_link_with_the_inviter()
    {
        var link = await cloud.ShortLinks.BuildShortLinkAsync(Invite());
        Assert.StartsWith("https://zumbix.example/l/", link.Link.AbsoluteUri);
        // The last segment is what follows the final slash, so 17 is the length of the code
        // without the prefix.
        Assert.Equal(17, link.Link.Segments.Last().Length);
        Assert.Contains(link.Warnings, w => w.Contains("iOS"));
        Assert.NotEqual(link.Link, (await cloud.ShortLinks.BuildShortLinkAsync(Invite())).Link);

        var friend = h.OpenPumped("friend");
        var received = new ConcurrentQueue<Uri>();
        friend.ShortLinks.ReportOpenedLink(link.Link.AbsoluteUri);
        h.Pump.RunPending();                                          // looked up before anyone listens: held
        friend.ShortLinks.LinkReceived += (_, e) => received.Enqueue(e.Link);
        // Subscribing does not call the handler directly; the held link is delivered by the next
        // drain.
        Assert.Empty(received);
        h.Pump.RunPending();
        var deep = Assert.Single(received);
        Assert.Equal("?invitedby=" + me, deep.Query);

        // An address that is not a short link is passed on unchanged, as the second link received.
        friend.ShortLinks.ReportOpenedLink("https://elsewhere.example/?invitedby=abc");
        h.Pump.RunPending();
        Assert.Equal(2, received.Count);
        Assert.Equal("https://elsewhere.example/?invitedby=abc", received.Last().AbsoluteUri);
    }

    [Theory]
    [InlineData("THIS_IS_AN_INVALID_DOMAIN")]
    [InlineData("ftp://zumbix.example")]
    [InlineData("https://zumbix.example/?q=1")]
    public async Task A_domain_that_is_not_configured_is_refused(string prefix)
    {
        var e = await cloud.ShortLinks.BuildShortLinkAsync(Invite(prefix)).Refused();
        Assert.Equal(CloudErrorCode.InvalidLink, e.Code);
    }

    [Fact]
    public async Task Only_a_signed_in_player_makes_links()
    {
        // A new client name means an empty data folder with no remembered account, so this client
        // starts signed out.
        using var signedOut = h.Open("signed-out");
        var e = await signedOut.ShortLinks.BuildShortLinkAsync(Invite()).Refused();
        Assert.Equal(CloudErrorCode.NotSignedIn, e.Code);
    }
}
