/*
 * Plays invitations through the game's own scenes, with one client open at a time on a shared
 * cloud file. Play opens a client's data folder and brings it to the main menu, with or without a
 * link; ShareInvitation takes the inviter's link from the share sheet. A test usually closes the
 * inviter, plays the friend with the link, waits for the upload in the log, then plays the inviter
 * again to see messages and gold. The log and the cloud outlive each client, while panels and
 * managers belong to the open one.
 */
using Zumbix.Cloud;
using Zumbix.Cloud.Server;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Accounts.Panels;
using Zumbix.Game.Accounts.Profile;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;
using Zumbix.Game.Social;
using Zumbix.Game.Tests.Accounts;

namespace Zumbix.Game.Tests.Social;

/// <summary>
/// Invitations between players of one cloud file (each a data folder of its own): the inviter's
/// link, the friend's referral, the inviter's bonus and message, and links that must change nothing.
/// </summary>
// one test changes the process-wide link domain: the link tests must not read it meanwhile
[Collection("Referral settings")]
public sealed class ReferralTests : IDisposable
{
    private readonly AccountScene s = new();
    /// <summary>
    /// The cloud's clock in milliseconds. Tests move it to age an account without waiting;
    /// Interlocked keeps reads and changes of the 64-bit value whole across threads.
    /// </summary>
    private long cloudMs = 1_700_000_000_000;

    /// <summary>
    /// Set before any client is opened, so that the first account already gets its time from this
    /// clock.
    /// </summary>
    public ReferralTests() => s.cloudClockMs = () => Interlocked.Read(ref cloudMs);

    public void Dispose() => s.Dispose();

    /// <summary>A run on the client's data folder, signed in as a guest of that name, at the main menu; a link opens it as the desktop would.</summary>
    private string Play(string client, string name, string? link = null)
    {
        s.Open(client);
        // Reported before the login, so the link is already waiting when the player reaches the
        // menu.
        if (link != null) s.cloud.ShortLinks.ReportOpenedLink(link);
        // A folder's first run has no user and signs in as a guest. Later runs find the saved
        // account and only load the login scene, so the name then has no effect.
        if (s.cloud.Auth.CurrentUser == null)
        {
            s.LoadLogin();
            s.manager.SignInAnonymously(name);
        }
        else s.h.host.scenes.LoadNow(LoginScene.Name);
        Assert.True(s.Until(() => s.Scene == MainMenuScene.Name), "the main menu did not open");
        s.h.StepSeconds(1);
        return s.cloud.Auth.CurrentUser.NotNull().UserId;
    }

    /// <summary>
    /// Looked up on each use, because a scene change brings another canvas.
    /// </summary>
    private Transform Canvas => GameObject.FindWithTag("Canvas").NotNull().transform;

    /// <summary>The inviter's personal link, as the share sheet copies it.</summary>
    private string ShareInvitation()
    {
        InviteTemplates.InvitationPanel().Instantiate(Canvas);
        var generator = s.Panel<DynamicLinkGenerator>();
        // The button becomes usable only once the link exists, so this also waits for the link
        // itself.
        Assert.True(s.Until(() => generator.sendInvitationButton.NotNull().interactable, 5), "no link was made");
        s.Press(generator.sendInvitationButton);
        var sheet = s.Panel<ShareSheet>();
        s.Press(sheet.transform.Find("Window").NotNull().Find("Copy").NotNull().gameObject.GetComponent<Button>());
        var copied = s.h.backend.Window.ClipboardText;
        // The clipboard holds the share text, a space and the link. Only the link is returned, as
        // that is what a friend opens.
        Assert.Equal(Texts.Get("share_text") + " " + generator.theLinkToShare, copied);
        Assert.Equal(Texts.Get("share_title"), sheet.subject);
        return generator.theLinkToShare;
    }

    private List<ReferralBonusReceivedMessage> Messages() =>
        s.h.host.FindAll(o => o.GetComponent<ReferralBonusReceivedMessage>() != null).Select(o => o.GetComponent<ReferralBonusReceivedMessage>()!).ToList();

    /// <summary>The signed-in player's own balance.</summary>
    private long Gold(string uid) => long.Parse(s.CloudText(CloudPaths.GoldTotal(uid)) ?? "0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Counts over the whole test, not one run, since the log is kept across clients; the expected
    /// numbers therefore go on rising, 1, 2, 3.
    /// </summary>
    private int Uploads => s.log.Lines.Count(l => l.Contains("referral uploaded and the key deleted"));

    /// <summary>Removes a player's public name, as an operator does for a deleted player.</summary>
    private void RemovePublicName(string uid)
    {
        // A separate client with its own data folder on the same cloud file, so the players' saved
        // accounts stay untouched.
        using var ops = EmbeddedCloud.Open(s.CloudFile, s.DataFolder("ops"), new EmbeddedCloudOptions
        {
            OperatorEmails = [AccountScene.OperatorEmail],
            Auth = new AuthSettings { PasswordIterations = 100_000 },
            Executor = s.pump,
        });
        s.SignUpOperator(ops, "operator password 1");
        // Writing null removes the value at that path.
        s.Done(ops.Database.GetReference(CloudPaths.UserInfo + "/" + uid).SetValueAsync(null));
    }

    /// <summary>
    /// Null until the client has written its preferences, so callers must allow for a missing file.
    /// </summary>
    private string? Prefs(string client) =>
        File.Exists(Path.Combine(s.DataFolder(client), "prefs.json")) ? File.ReadAllText(Path.Combine(s.DataFolder(client), "prefs.json")) : null;

    [Fact]
    public void Friends_who_join_through_the_link_pay_the_inviter_once_and_are_named_once()
    {
        var ada = Play("ada", "Ada");
        var link = ShareInvitation();
        Assert.StartsWith(ReferralSettings.kDynamicLinksDomain + "/", link, StringComparison.Ordinal);
        // Taken before any friend joins, so the bonus can be checked as a difference, whatever the
        // starting gold is.
        var start = Gold(ada);
        s.Close();

        // Mixed scripts show that the name survives the upload, the stored JSON and the inviter's
        // message.
        const string arabicLatin = "بشرى Bea";
        var bea = Play("bea", arabicLatin, link);
        Assert.True(s.Until(() => Uploads == 1), "the referral was not written");
        var entry = s.CloudText(CloudPaths.ReferralEntry(ada, bea)).NotNull();
        using (var record = System.Text.Json.JsonDocument.Parse(entry))
        {
            var r = record.RootElement;
            // The friend's record starts out unseen and with an amount of 0; the gold reaches the
            // inviter later, in a run of their own.
            Assert.Equal((ada, bea, arabicLatin, false, 0), (r.GetProperty("inviterID").GetString(), r.GetProperty("invitedID").GetString(),
                r.GetProperty("invitedDisplayName").GetString(), r.GetProperty("receiverSeen").GetBoolean(), r.GetProperty("amount").GetInt32()));
            Assert.InRange(r.GetProperty("timeStamp").GetInt64(), 1_600_000_000_000, long.MaxValue);
        }
        // The preferences file still names the inviter at this point, while the manager's own
        // inviterID is already empty.
        Assert.Contains($"\"inviterID\": \"{ada}\"", Prefs("bea"));
        Assert.Equal("", ReferralManager.instance.NotNull().inviterID);
        s.Close();
        var cal = Play("cal", "Cal", link);
        Assert.True(s.Until(() => Uploads == 2));
        s.Close();

        Play("ada", "Ada");
        // A message first shows a general text and gets the friend's name later, so counting to
        // two is not enough.
        Assert.True(s.Until(() => Messages().Count == 2 && Messages().All(m => m.nameLabel.NotNull().text != Texts.Get("friendJoinedSomeone"))),
            "the two friends were not named");
        // Sorted on both sides, because the order in which the two messages appear is not
        // promised.
        Assert.Equal(new[] { arabicLatin, "Cal" }.Order(), Messages().Select(m => m.nameLabel.NotNull().text).Order());
        // Two friends bring 400, which is 200 each.
        Assert.Equal(start + 400, Gold(ada));
        Assert.Contains("true", s.CloudText(CloudPaths.ReferralSeen(ada, bea)));
        Assert.Contains("true", s.CloudText(CloudPaths.ReferralSeen(ada, cal)));
        s.Close();

        // the same friend opening the link again earns nothing and is not announced again
        Play("bea", arabicLatin, link);
        // The repeated referral is uploaded like the others, so it is the inviter's next run that
        // must neither pay nor announce it.
        Assert.True(s.Until(() => Uploads == 3));
        s.Close();
        Play("ada", "Ada");
        // There is no event to wait for when nothing should happen, so time is simply given for a
        // message to turn up.
        s.h.StepSeconds(2);
        Assert.Empty(Messages());
        Assert.Equal(start + 400, Gold(ada));
    }

    [Fact]
    public void An_account_that_is_not_new_opening_a_link_earns_its_inviter_nothing()
    {
        var ada = Play("ada", "Ada");
        var link = ShareInvitation();
        var start = Gold(ada);
        s.Close();
        // Makes the account without a link first, so that it has an age when the link arrives.
        var old = Play("old", "Olga");
        s.Close();

        // a day and a minute: the cloud refuses the referral, and nothing of it is kept
        Interlocked.Add(ref cloudMs, 86_400_000L + 60_000);
        // The same data folder brings back the same account, now 86,460,000 ms old by the cloud's
        // clock.
        Play("old", "Olga", link);
        Assert.True(s.Until(() => s.log.Lines.Any(l => l.Contains("referral upload failed", StringComparison.Ordinal))), "the referral was not refused");
        Assert.Equal(0, Uploads);
        // An absent entry may be read as no text or as the text "null"; both count as nothing
        // stored.
        Assert.Equal("null", s.CloudText(CloudPaths.ReferralEntry(ada, old)) ?? "null");
        s.Close();
        Play("ada", "Ada");
        s.h.StepSeconds(2);
        Assert.Empty(Messages());
        Assert.Equal(start, Gold(ada));
        Assert.Equal("null", s.CloudText(CloudPaths.ReferralNotifications(ada)) ?? "null");
        // Two different players, so the refusal cannot come from someone opening their own link.
        Assert.NotEqual(ada, old);
    }

    [Theory]
    [InlineData("zumbix://open", null)]
    [InlineData("https://zumbix.example/l/AAAAAAAAAAAAAAAAA", "invitationNotFound")]
    [InlineData("otherapp://invite?invitedby=abc", "invitationNotOurs")]
    [InlineData("https://elsewhere.example/?invitedby=abc", "invitationNotOurs")]
    [InlineData("zumbix://invite?invitedby=", "invitationDamaged")]
    [InlineData("zumbix://invite?invitedby=ab/cd", "invitationDamaged")]
    [InlineData("https://zumbix.example/?ref=abc", "invitationDamaged")]
    [InlineData("zumbix://invite?invitedby=NoSuchPlayer000", "inviterUnknown")]
    [InlineData("zumbix://invite?invitedby={deleted}", "inviterUnknown")]
    [InlineData("zumbix://invite?invitedby={me}", "invitationOwn")]
    public void A_link_that_is_no_usable_invitation_is_explained_or_ignored_and_nothing_is_kept(string link, string? notice)
    {
        var gone = "";
        // Attribute arguments must be constants, so ids known only at run time are written as
        // {deleted} and {me} and filled in later. The deleted player is a real one whose public
        // name is taken away, unlike NoSuchPlayer000, which never existed.
        if (link.Contains("{deleted}", StringComparison.Ordinal))
        {
            gone = Play("gone", "Gus");
            s.Close();
            RemovePublicName(gone);
        }
        var me = Play("bea", "Bea");
        ReferralManager.instance.NotNull().Receive(link.Replace("{me}", me, StringComparison.Ordinal).Replace("{deleted}", gone, StringComparison.Ordinal));
        s.h.StepSeconds(1);

        var shown = s.h.host.FindFirst(o => o.name == "InvitationNotice");
        Assert.Equal(notice, shown == null ? null : AccountScene.KeyOf(shown.transform.Find("Window").NotNull().Find("Text")!.gameObject.GetComponent<Label>()));
        Assert.Equal("", ReferralManager.instance.NotNull().inviterID);
        Assert.DoesNotContain(ReferralManager.InviterKey, Prefs("bea") ?? "");
        // The link must be stopped before an upload is even tried, not merely refused by the
        // cloud.
        Assert.DoesNotContain(s.log.Lines, l => l.Contains("UploadReferralInfo"));
    }

    [Fact]
    public void A_link_pasted_on_the_profile_opens_as_the_desktop_would_and_text_that_is_no_link_is_explained()
    {
        var ada = Play("ada", "Ada");
        var link = ShareInvitation();
        s.Close();
        Play("bea", "Bea");
        ProfileTemplates.Profile().Instantiate(Canvas);
        var profile = s.Panel<ProfileManager>();
        s.Paste(profile.invitationEntry, "not a link at all");
        s.Press(profile.transform.Find("Window").NotNull().Find("InvitationRow").NotNull().Find("OpenInvitation").NotNull().gameObject.GetComponent<Button>());
        s.h.StepSeconds(1);
        var notice = s.h.host.FindFirst(o => o.name == "InvitationNotice").NotNull();
        Assert.Equal("invitationDamaged", AccountScene.KeyOf(notice.transform.Find("Window").NotNull().Find("Text")!.gameObject.GetComponent<Label>()));
        // The first notice must be gone before the real link is pasted, or it would lie over the
        // profile.
        s.Press(notice.transform.Find("Window").NotNull().Find("Close").NotNull().gameObject.GetComponent<Button>());
        Assert.True(s.Until(() => s.h.host.FindFirst(o => o.name == "InvitationNotice") == null, 2));

        s.Paste(profile.invitationEntry, link);
        s.Press(profile.transform.Find("Window").NotNull().Find("InvitationRow").NotNull().Find("OpenInvitation").NotNull().gameObject.GetComponent<Button>());
        Assert.True(s.Until(() => Uploads == 1));
        // Matches a whole log line, and so shows that the pasted link led to Ada and not just to
        // some upload.
        Assert.Contains("the saved inviterID is " + ada, s.log.Lines);
    }

    [Fact]
    public void Without_a_short_link_domain_the_invitation_cannot_be_sent_and_the_general_link_is_shared_plainly()
    {
        var events = new List<string>();
        Play("ada", "Ada");
        GameContext.current.analytics = new Recorder(events);
        // The domain is static and shared by the whole process, so the finally block puts it back
        // even when a check fails.
        var domain = ReferralSettings.kDynamicLinksDomain;
        ReferralSettings.kDynamicLinksDomain = ReferralSettings.kInvalidDynamicLinksDomain;
        try
        {
            InviteTemplates.InvitationPanel().Instantiate(Canvas);
            var generator = s.Panel<DynamicLinkGenerator>();
            s.h.StepSeconds(1);
            // With no link made the button stays disabled after a second, and the label says why.
            Assert.False(generator.sendInvitationButton.NotNull().interactable);
            Assert.Contains(s.log.Lines, l => l.StartsWith("Short link creation failed", StringComparison.Ordinal));
            Assert.Equal("inviteLinkFailed", AccountScene.KeyOf(generator.linkLabel));

            s.Press(generator.transform.Find("Window").NotNull().Find("ShareGame").NotNull().gameObject.GetComponent<Button>());
            var sheet = s.Panel<ShareSheet>();
            // The general link carries no inviter, so it can be shared even when no personal link
            // could be made.
            Assert.Equal((ReferralSettings.invitationLink, SendInvitation.Subject), (sheet.text, sheet.subject));
            // Only the plain share is recorded, once; the failed personal link adds no event.
            Assert.Equal(new[] { "SendInvite" }, events);
        }
        finally { ReferralSettings.kDynamicLinksDomain = domain; }
    }

    /// <summary>
    /// Writes into the list handed in, which the test keeps and reads after the presses.
    /// </summary>
    private sealed class Recorder(List<string> events) : Zumbix.Cloud.Analytics.IAnalytics
    {
        public void LogEvent(string name) => events.Add(name);
    }
}
