using Zumbix.Cloud.Rules;
using Zumbix.Cloud.Server;

namespace Zumbix.Cloud.Tests.Auth;

/// <summary>
/// A token checked once is taken on trust until something could have changed what it stands for.
/// Each row checks the token first (so it is remembered), changes the account here or in another
/// game on the same file, and asks again.
/// </summary>
public sealed class VerifiedTokensTests : IDisposable
{
    private const string Ops = "ops@zumbix.example";
    private const string Password = "ops password";
    private readonly Harness h = new();

    public void Dispose() => h.Dispose();

    private EmbeddedCloud Open(string client) => h.OpenPumped(client, o => o with { OperatorEmails = [Ops] });

    public static TheoryData<string> Changes() => [.. Table.Keys];

    /// <summary>
    /// Each change, given the cloud the token was checked on, another on the same file and the token;
    /// and whether the token must stop standing (the others take the operator's rights away).
    /// </summary>
    private static readonly Dictionary<string, (Action<VerifiedTokensTests, EmbeddedCloud, EmbeddedCloud, string> Change, bool Ends)> Table = new()
    {
        ["signed out here"] = ((_, here, _, token) => here.AuthServer.SignOut(token), true),
        ["signed out in another game"] = ((t, _, other, token) => t.Elsewhere(() => other.AuthServer.SignOut(token)), true),
        ["password reset here"] = ((t, here, _, _) => t.Reset(here), true),
        ["password reset in another game"] = ((t, _, other, _) => t.Elsewhere(() => t.Reset(other)), true),
        ["the session ran out"] = ((t, _, _, _) => t.h.NowMs += (long)TimeSpan.FromDays(91).TotalMilliseconds, true),
        ["operator flag taken here"] = ((_, here, _, _) => here.AuthServer.SetOperator(Ops, false), false),
        ["operator flag taken in another game"] = ((t, _, other, _) => t.Elsewhere(() => other.AuthServer.SetOperator(Ops, false)), false),
    };

    /// <summary>Another game's commit is noticed at the next look at the file.</summary>
    private void Elsewhere(Action change)
    {
        change();
        h.Pump.RunPending();
    }

    private void Reset(EmbeddedCloud through)
    {
        through.AuthServer.SendPasswordReset(Ops);
        through.AuthServer.ConfirmPasswordReset(h.MailCode("Reset"), "a new password");
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_remembered_token_follows_every_change_of_its_session_or_account(string change)
    {
        var here = Open("here");
        var other = Open("other");
        string token = here.AuthServer.SignUp(Ops, Password).Token;
        here.AuthServer.SendEmailVerification(token);
        Assert.True(here.AuthServer.VerifyEmail(h.MailCode("Confirm")).IsOperator);
        for (int i = 0; i < 2; i++) Assert.True(here.AuthServer.Authenticate(token).IsOperator);

        var (act, ends) = Table[change];
        act(this, here, other, token);

        if (ends) Assert.Equal(CloudErrorCode.SessionExpired, Assert.Throws<CloudException>(() => here.AuthServer.Authenticate(token)).Code);
        else Assert.False(here.AuthServer.Authenticate(token).IsOperator);
    }

    [Fact]
    public void Verifying_an_operator_address_gives_the_rights_to_a_remembered_token_at_once()
    {
        var here = Open("here");
        string token = here.AuthServer.SignUp(Ops, Password).Token;
        Assert.False(here.AuthServer.Authenticate(token).IsOperator);
        here.AuthServer.SendEmailVerification(token);
        here.AuthServer.VerifyEmail(h.MailCode("Confirm"));
        Assert.True(here.AuthServer.Authenticate(token).IsOperator);
    }

    [Fact]
    public void A_check_that_began_before_a_change_is_not_remembered_after_it()
    {
        var tokens = new VerifiedTokens();
        long readAt = tokens.Epoch;
        tokens.Forget();
        tokens.Keep("token", new Principal("uid"), "sid", long.MaxValue, readAt);
        Assert.Null(tokens.Find("token", 0));

        tokens.Keep("token", new Principal("uid"), "sid", 1_000, tokens.Epoch);
        Assert.NotNull(tokens.Find("token", 999));
        Assert.Null(tokens.Find("token", 1_000));
    }

    [Fact]
    public void A_full_cache_starts_again_rather_than_growing()
    {
        var tokens = new VerifiedTokens(capacity: 2);
        foreach (var t in new[] { "a", "b", "c" }) tokens.Keep(t, new Principal(t), "sid", long.MaxValue, tokens.Epoch);
        Assert.Equal([false, false, true], new[] { "a", "b", "c" }.Select(t => tokens.Find(t, 0) is not null));
    }
}
