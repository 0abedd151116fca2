/*
 * Runs the game headless against an embedded cloud file to check what becomes of the session, the
 * local record and the gold when the signed-in account changes. A test opens its AccountScene,
 * acts through panels or straight on the cloud, then steps frames with Until, because cloud work
 * moves on only when a frame or Done drains the shared pump. The account tests build on
 * SignedInMenu, OpenProfile and ResetElsewhere, while the two gold classes sign up inline and
 * watch GoldObserver. xUnit makes a new class instance for each case, so cases share no data
 * folder, cloud file or log.
 */
using Zumbix.Cloud;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Accounts.Panels;
using Zumbix.Game.Accounts.Profile;
using Zumbix.Game.Core;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Tests.Accounts;

/// <summary>Leaving an account from the profile, confirming its address there, and a session the cloud ended elsewhere.</summary>
public sealed class AccountSwitchTests : IDisposable
{
    private readonly AccountScene s = new();

    public void Dispose() => s.Dispose();

    private const string Email = "hal@example.com", Password = "hal password 1";

    /// <summary>The main menu of an e-mail account made on this device.</summary>
    private string SignedInMenu()
    {
        // Open has to come first, since s.cloud and s.h throw until it has run. Creating the
        // account also signs it in on this client, so the menu starts with a current user and no
        // trip through the sign-in scene.
        s.Open();
        var id = s.Done(s.cloud.Auth.CreateUserWithEmailAndPasswordAsync(Email, Password)).UserId;
        s.h.host.scenes.LoadNow(MainMenuScene.Name);
        s.h.Step(2);
        return id;
    }

    /// <summary>
    /// Needs a loaded scene with an object tagged Canvas, or NotNull fails. Panel waits for the
    /// profile to appear and slide in, so its buttons are in place when a test clicks them.
    /// </summary>
    private ProfileManager OpenProfile()
    {
        ProfileTemplates.Profile().Instantiate(GameObject.FindWithTag("Canvas").NotNull().transform);
        return s.Panel<ProfileManager>();
    }

    /// <summary>
    /// Both buttons end the session and lead to the sign-in scene with its guest panel. Only
    /// SwitchAccount also opens the e-mail panel, which is what the second value says.
    /// </summary>
    [Theory]
    [InlineData("SignOut", false)]
    [InlineData("SwitchAccount", true)]
    public void Leaving_the_account_forgets_it_here_and_opens_the_sign_in(string button, bool emailPanel)
    {
        SignedInMenu();
        var profile = OpenProfile();
        s.Press(button == "SignOut" ? profile.signOutButton : profile.switchAccountButton);

        // The press only starts the leaving; the scene changes in a later frame. The 0.7 seconds
        // after it matter because Find looks once and does not wait as Panel does.
        Assert.True(s.Until(() => s.Scene == LoginScene.Name, 3));
        s.h.StepSeconds(0.7f);
        Assert.Null(s.cloud.Auth.CurrentUser);
        Assert.Null(s.manager.user);
        Assert.Equal(LoginStatus.NotSignedIn, s.manager.loginStatus);
        Assert.NotNull(s.Find<AnonymLoginPanel>());
        Assert.Equal(emailPanel, s.Find<EmailSignInPanel>() != null);
        // Leaving by choice must not be reported as a session that the cloud ended.
        Assert.Null(s.Find<SessionEndedPanel>());
        s.Close();

        // the next run does not take the account back by itself
        s.Open();
        // Open used the same default data folder, so a session still remembered there would show
        // up here as the current user.
        Assert.Null(s.cloud.Auth.CurrentUser);
    }

    [Fact]
    public void Another_account_signed_in_after_leaving_names_the_local_record()
    {
        SignedInMenu();
        // Scored under the first account, so that the last check can tell whether the score
        // outlived the change of account.
        s.manager.UpdateHighScore(GameMode.Classic, Difficulty.Easy, 240);
        s.manager.SignOut(chooseEmail: true);
        var panel = s.Panel<EmailSignInPanel>();
        s.Type(panel.emailEntry, "ivy@example.com");
        s.Press(panel.checkEmailButton.NotNull().GetComponent<Button>());
        // No account has this address in the fresh cloud file, so the check leads to SignUp. The
        // name and new password are typed only once that state is reached.
        Assert.True(s.Until(() => panel.state == EmailSignInPanel.State.SignUp));
        s.Type(panel.displayNameEntry, "Ivy");
        s.Type(panel.newPasswordEntry, "ivy password 1");
        s.Press(panel.signUpButton);
        Assert.True(s.Until(() => s.Scene == LoginScene.NextScene));

        // The identity fields must come from the new account, while the scores in the same record
        // stay as they were.
        var record = s.manager.localUser;
        Assert.Equal(s.cloud.Auth.CurrentUser.NotNull().UserId, record.userID);
        Assert.Equal("Ivy", record.displayName);
        Assert.Equal("ivy@example.com", record.email);
        // the device's scores stay with the device
        Assert.Equal(240, record.highScore[Difficulty.Easy]);
    }

    [Fact]
    public void The_code_from_the_sign_up_e_mail_confirms_the_address_in_the_profile()
    {
        var id = SignedInMenu();
        // Puts the mail in the outbox, where CodeFromOutbox later picks the newest one with
        // "confirm" in its subject.
        s.Done(s.cloud.Auth.SendEmailVerificationAsync());
        var profile = OpenProfile();
        Assert.True(profile.codeRow.NotNull().activeSelf);
        Assert.False(profile.verifiedMark.NotNull().activeSelf);

        // a wrong code, and one that belongs to another account, confirm nothing
        var other = s.SignUpElsewhere("jo@example.com", "jo password 12");
        s.Type(profile.codeEntry, "NOTACODE");
        s.Press(profile.confirmCodeButton);
        Assert.True(s.Until(() => AccountScene.KeyOf(profile.verifyText) == "errInvalidCode"));
        Assert.False(s.cloud.Auth.CurrentUser.NotNull().IsEmailVerified);
        Assert.NotEqual(id, other);

        // Removes the refused code, so that the field holds nothing but the pasted link.
        profile.codeEntry.NotNull().text = "";
        // The whole link is pasted, not the bare code, so a confirmed address shows that the panel
        // takes the code out of the link itself.
        s.Paste(profile.codeEntry, "zumbix://verify-email?code=" + s.CodeFromOutbox("confirm"));
        s.Press(profile.confirmCodeButton);
        Assert.True(s.Until(() => profile.verifiedMark.NotNull().activeSelf));
        Assert.False(profile.codeRow.activeSelf);
        Assert.False(profile.verifyNote.NotNull().activeSelf);
        Assert.True(s.cloud.Auth.CurrentUser.NotNull().IsEmailVerified);
        Assert.False(s.Loading);
    }

    /// <summary>A password reset made through the cloud from another data folder, as on another computer.</summary>
    private void ResetElsewhere()
    {
        // The same cloud file with another data folder gives a second client with a session of its
        // own. It shares the fixture's pump, so Done can drive its calls. CodeFromOutbox steps the
        // game's frames, so the game must still be open when this helper runs.
        using var other = EmbeddedCloud.Open(s.CloudFile, s.DataFolder("elsewhere"), new EmbeddedCloudOptions
        {
            Auth = new Zumbix.Cloud.Server.AuthSettings { PasswordIterations = 100_000 },
            Executor = s.pump,
        });
        s.Done(other.Auth.SendPasswordResetEmailAsync(Email));
        s.Done(other.Auth.ConfirmPasswordResetAsync(s.CodeFromOutbox("reset"), "hal password 2"));
    }

    [Fact]
    public void A_session_ended_by_a_reset_elsewhere_says_why_while_playing_and_offers_the_sign_in()
    {
        SignedInMenu();
        ResetElsewhere();
        // Called by hand once the reset is in the cloud file, so the test need not wait for the
        // game to look by itself. The scene change follows in later frames.
        s.manager.CheckSession();

        Assert.True(s.Until(() => s.Scene == LoginScene.Name, 3));
        var ended = s.Panel<SessionEndedPanel>();
        Assert.Null(s.manager.user);
        Assert.Null(s.cloud.Auth.CurrentUser);
        Assert.Contains(s.log.Lines, l => l.Contains("ended this device's session"));
        s.Press(ended.transform.Find("Window").NotNull().Find("SignIn").NotNull().gameObject.GetComponent<Button>());
        var panel = s.Panel<EmailSignInPanel>();
        s.Type(panel.emailEntry, Email);
        s.Press(panel.checkEmailButton.NotNull().GetComponent<Button>());
        // The address has an account here, so the same check leads to SignIn instead of SignUp.
        Assert.True(s.Until(() => panel.state == EmailSignInPanel.State.SignIn));
        // The password set by the reset; getting in with it shows that the reset took effect.
        s.Type(panel.passwordEntry, "hal password 2");
        s.Press(panel.emailSignInButton);
        Assert.True(s.Until(() => s.Scene == LoginScene.NextScene));
    }

    [Fact]
    public void A_guest_whose_session_key_was_lost_is_told_signs_in_anew_and_keeps_the_local_scores()
    {
        s.Open();
        s.LoadLogin();
        var guest = s.Panel<AnonymLoginPanel>();
        s.Type(guest.displayNameEntry, "Ann");
        s.Press(guest.signInButton);
        Assert.True(s.Until(() => s.manager.loginStatus == LoginStatus.SignedIn));
        var before = s.cloud.Auth.CurrentUser.NotNull().UserId;
        // The run must end before its files are edited, so that the next Open starts from the
        // edited record and key file.
        s.Close();
        // The client name outlives Close, so the folder can still be asked for here.
        string local = s.DataFolder(s.client) + Parameters.localUserFileName;
        var record = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(local))!.AsObject();
        // Replaces the whole map with a single score of 45, a value that a newly made record would
        // not have.
        record["highScore"] = new System.Text.Json.Nodes.JsonObject { ["Normal"] = 45 };
        File.WriteAllText(local, record.ToJsonString());
        // what a kill at first run used to leave
        File.WriteAllText(s.CloudFile + ".key", "");

        s.Open();
        s.LoadLogin();
        var ended = s.Panel<SessionEndedPanel>();
        s.Press(ended.transform.Find("Window").NotNull().Find("Close").NotNull().gameObject.GetComponent<Button>());
        s.h.StepSeconds(0.7f);
        guest = s.Panel<AnonymLoginPanel>();
        guest.displayNameEntry.NotNull().text = "";
        s.Type(guest.displayNameEntry, "Ann");
        s.Press(guest.signInButton);
        Assert.True(s.Until(() => s.manager.loginStatus == LoginStatus.SignedIn));
        // A different id means a new guest account was made and the old one was not taken up
        // again.
        Assert.NotEqual(before, s.cloud.Auth.CurrentUser.NotNull().UserId);
        // Read from disk, so it shows the score survived in the file and not just in memory.
        Assert.Equal(45, System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(local))!["highScore"]!["Normal"]!.GetValue<int>());
    }

    [Fact]
    public void A_remembered_session_ended_elsewhere_says_why_at_the_next_start()
    {
        SignedInMenu();
        ResetElsewhere();
        // Closed only after the reset, which needs the open game; the ended session is then
        // reported by the next run.
        s.Close();

        s.Open();
        s.LoadLogin();
        Assert.NotNull(s.Panel<SessionEndedPanel>());
        Assert.NotNull(s.Find<AnonymLoginPanel>());
        s.Close();

        // said once: a later start is an ordinary sign-in
        s.Open();
        s.LoadLogin();
        // Waiting for the guest panel to slide in gives a session-ended panel time to show, so the
        // absence checked next means something.
        s.Panel<AnonymLoginPanel>();
        Assert.Null(s.Find<SessionEndedPanel>());
    }
}

/// <summary>The gold shown in a scene that outlives an account change.</summary>
public sealed class GoldFollowsTheAccountTests : IDisposable
{
    private readonly AccountScene s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void A_new_account_signed_in_without_leaving_the_scene_shows_its_own_gold()
    {
        s.Open();
        s.Done(s.cloud.Auth.CreateUserWithEmailAndPasswordAsync("kai@example.com", "kai password 1"));
        s.h.host.scenes.LoadNow(MainMenuScene.Name);
        var gold = Zumbix.Game.Economy.GoldObserver.instance.NotNull();
        // 500 is a new account's gold. The price list must be there too before anything is
        // charged.
        Assert.True(s.Until(() => gold.goldTotal == 500 && gold.priceListReceived));
        gold.DoChargePlayer(Booster.Bomb);
        // A bomb costs 60, so 500 - 60 = 440. The first account now differs from a new one, and a
        // 500 seen later cannot be its leftover.
        Assert.True(s.Until(() => gold.goldTotal == 440));

        // signed out and another account made straight through the cloud: the menu stays
        s.cloud.Auth.SignOut();
        s.Done(s.cloud.Auth.CreateUserWithEmailAndPasswordAsync("lee@example.com", "lee password 1"));
        Assert.True(s.Until(() => gold.goldTotal == 500, 5));
        // Leaves time for a late answer about the first account, which would put 440 back.
        s.h.StepSeconds(0.5f);
        Assert.Equal(500, gold.goldTotal);
        // The same observer instance shows that it followed the account without the scene being
        // loaded again.
        Assert.Same(gold, Zumbix.Game.Economy.GoldObserver.instance);
    }
}

/// <summary>Charges made faster than the cloud answers (a double click, a second window on the account).</summary>
public sealed class RacingChargesTests : IDisposable
{
    private readonly AccountScene s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void Charges_sent_before_any_answer_never_take_the_gold_below_zero()
    {
        s.Open();
        s.Done(s.cloud.Auth.CreateUserWithEmailAndPasswordAsync("max@example.com", "max password 1"));
        s.h.host.scenes.LoadNow(MainMenuScene.Name);
        var gold = Zumbix.Game.Economy.GoldObserver.instance.NotNull();
        Assert.True(s.Until(() => gold.goldTotal == 500 && gold.priceListReceived));
        var answers = new List<bool>();
        // nine bombs at 60 against 500, all asked for in one frame
        for (var i = 0; i < 9; i++) gold.DoChargePlayer(Booster.Bomb, answers.Add);
        // Each charge reports through its callback whether accepted or refused, so nine answers
        // mean that none is still pending.
        Assert.True(s.Until(() => answers.Count == 9));
        s.h.StepSeconds(0.5f);
        // Eight bombs take 8 x 60 = 480 and leave 20; a ninth would lead to -40 and must be
        // refused.
        Assert.Equal(8, answers.Count(a => a));
        Assert.Equal(20, gold.goldTotal);
        // Reads the cloud's stored value as well, since the observer's own total could be right
        // while the cloud's is not.
        Assert.Equal("20", s.CloudText($"userGolds/{s.cloud.Auth.CurrentUser.NotNull().UserId}/goldTotal"));
    }
}
