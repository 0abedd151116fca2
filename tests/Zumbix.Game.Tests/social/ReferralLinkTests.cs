/*
 * Checks ReferralLink.Read on its own: it sorts a link's text into a kind and gives the inviter's
 * id for an invitation, null in the other cases here.
 */
using Zumbix.Game.Social;

namespace Zumbix.Game.Tests.Social;

/// <summary>
/// Shares a collection with the tests that change the link domain, so xUnit does not run them in
/// parallel.
/// </summary>
[Collection("Referral settings")]
public sealed class ReferralLinkTests
{
    [Theory]
    [InlineData("https://zumbix.example/?invitedby=abc", ReferralLinkKind.Invitation, "abc")]
    [InlineData("https://zumbix.example/?invitedby=abc?utm=mail", ReferralLinkKind.Invitation, "abc")]
    [InlineData("zumbix://invite?invitedby=Ab_9-z", ReferralLinkKind.Invitation, "Ab_9-z")]
    [InlineData("ZUMBIX://invite/?invitedby=abc", ReferralLinkKind.Invitation, "abc")]
    [InlineData("https://zumbix.example/l/Xy", ReferralLinkKind.UnknownShortLink, null)]
    [InlineData("https://zumbix.example/about", ReferralLinkKind.Ignored, null)]
    [InlineData("https://zumbix.example.evil/?invitedby=abc", ReferralLinkKind.OtherApp, null)]
    [InlineData("mailto:x@y?invitedby=abc", ReferralLinkKind.OtherApp, null)]
    [InlineData("https://zumbix.example/?invitedby=a&b=c", ReferralLinkKind.Malformed, null)]
    [InlineData("https://zumbix.example/?invitedby=invitedby=", ReferralLinkKind.Malformed, null)]
    public void The_inviter_is_the_text_between_the_first_two_question_marks_without_invitedby(string link, ReferralLinkKind kind, string? id)
    {
        // "?invitedby=abc?utm=mail" yields "invitedby=abc" between the marks, hence abc; a doubled
        // "invitedby=" leaves nothing and is malformed.
        Assert.Equal((kind, id), ReferralLink.Read(link));
    }
}
