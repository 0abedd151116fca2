/*
 * Plays the sign-in scene as a player would, by clicks and typing, and checks panels, statuses,
 * scene changes and the accounts left in the cloud. A typical test opens a run, loads the login
 * scene, goes from the guest panel to the e-mail panel and lets CheckAddress lead it to sign-in or
 * sign-up. Closing a run and opening one under another client name keeps the cloud's accounts but
 * not the remembered sign-in. Replacement consent steps and cloud clocks are set before Open, so
 * the run starts with them.
 */
using System.Numerics;
using Zumbix.Cloud;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Accounts.Panels;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Tests.Accounts;

/// <summary>The sign-in scene driven by clicks and typing, against a real embedded cloud.</summary>
public sealed class SignInPanelTests : IDisposable
{
    private readonly AccountScene s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Starts from the guest panel, so the login scene must be loaded and nobody signed in. The
    /// button is found by object name, so renaming Window or EmailSignIn in the template breaks
    /// this path.
    /// </summary>
    private EmailSignInPanel OpenEmailPanel()
    {
        var guest = s.Panel<AnonymLoginPanel>();
        s.Press(guest.transform.Find("Window").NotNull().Find("EmailSignIn").NotNull().gameObject.GetComponent<Button>());
        return s.Panel<EmailSignInPanel>();
    }

    /// <summary>
    /// The cloud decides where the check leads: an address with an account gives SignIn, an unknown
    /// one SignUp. The loading view must be gone by the time that state is reached.
    /// </summary>
    private void CheckAddress(EmailSignInPanel panel, string typed, EmailSignInPanel.State expected)
    {
        s.Type(panel.emailEntry, typed);
        s.Press(panel.checkEmailButton.NotNull().GetComponent<Button>());
        Assert.True(s.Until(() => panel.state == expected), $"the check of {typed} did not lead to {expected} (it is {panel.state})");
        Assert.False(s.Loading, "the loading view stayed up after the check");
    }

    /// <summary>
    /// Size is in local units, so it is multiplied by the accumulated scale before the rectangle is
    /// laid around the position. A 200 x 100 transform at (10, 0) with scale 0.5 spans x from -40
    /// to 60 and y from -25 to 25.
    /// </summary>
    private static RectF WorldRect(Transform t)
    {
        var scale = t.lossyScale;
        return RectF.FromCenter(new Vector2(t.position.X, t.position.Y), new Vector2(t.size.X * scale.X, t.size.Y * scale.Y));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: spans 0 to 10 and
    /// 10 to 20 fail on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>
    /// One portrait and one landscape window, since the layout has to hold in both.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_title_and_the_guest_panel_lie_apart_on_the_canvas_and_the_panel_signs_in_there(int width, int height)
    {
        s.Open(width: width, height: height);
        s.LoadLogin();
        var guest = s.Panel<AnonymLoginPanel>();
        var canvas = s.h.host.canvas;
        // World positions count from the middle of the canvas, so the bounds are centred on zero
        // and use layout units, not window pixels.
        var bounds = RectF.FromCenter(Vector2.Zero, canvas.layoutSize);
        var window = WorldRect(guest.transform.Find("Window").NotNull());
        foreach (var name in new[] { "Logo", "Tagline" })
        {
            var part = WorldRect(GameObject.Find(name).NotNull().transform);
            Assert.True(part.x >= bounds.x && part.xMax <= bounds.xMax && part.y >= bounds.y && part.yMax <= bounds.yMax,
                $"{name} spans ({part.x}, {part.y}) to ({part.xMax}, {part.yMax}) on a {canvas.layoutWidth} x {canvas.layoutHeight} canvas");
            Assert.False(Overlap(part, window), $"{name} lies under the guest panel");
        }
        Assert.True(window.x >= bounds.x && window.xMax <= bounds.xMax && window.y >= bounds.y && window.yMax <= bounds.yMax);

        s.Type(guest.displayNameEntry, "Ann");
        s.Press(guest.signInButton);
        Assert.True(s.Until(() => s.manager.loginStatus == LoginStatus.SignedIn));
    }

    [Fact]
    public void A_guest_name_of_three_characters_signs_in_and_the_consent_step_comes_before_the_menu()
    {
        var consentAnswered = false;
        var consentAsked = 0;
        // The outer call counts how often the step is begun; the function it returns is polled
        // until it says the player has answered.
        s.consentStep = _ => { consentAsked++; return () => consentAnswered; };
        s.Open();
        s.LoadLogin();
        var guest = s.Panel<AnonymLoginPanel>();

        s.Type(guest.displayNameEntry, "Al");
        Assert.False(guest.signInButton.NotNull().interactable);
        guest.SignInAnonymously(); // two characters start nothing, even when called directly
        Assert.False(s.Loading);
        // Goes to the field that still has the focus and completes \"Ali\", the shortest name
        // accepted.
        s.h.Type("i");
        s.Press(guest.signInButton);

        Assert.True(s.Until(() => s.manager.loginStatus == LoginStatus.SignedIn));
        // A second passes with the question open: the scene must wait, and must have asked once,
        // not once per frame.
        s.h.StepSeconds(1);
        Assert.Equal(LoginScene.Name, s.Scene);
        Assert.Equal(1, consentAsked);
        Assert.False(s.Loading);
        consentAnswered = true;
        Assert.True(s.Until(() => s.Scene == LoginScene.NextScene, 2));
        Assert.Equal("Ali", s.manager.localUser.displayName);
        Assert.True(s.Until(() => s.CloudText(CloudPaths.UserDisplayName(s.manager.user.NotNull().userID)) == "\"Ali\"", 5));
    }

    [Fact]
    public void An_e_mail_account_made_here_signs_in_from_a_second_data_folder_with_the_same_user_id()
    {
        s.Open("first");
        s.LoadLogin();
        var panel = OpenEmailPanel();
        // capitals and blanks as people type them; the account keeps the address in lower case
        CheckAddress(panel, " Bea@Example.COM ", EmailSignInPanel.State.SignUp);
        s.Type(panel.displayNameEntry, "Bea");
        s.Type(panel.newPasswordEntry, "correct horse 9");
        s.Press(panel.signUpButton);
        Assert.True(s.Until(() => s.Scene == LoginScene.NextScene));
        // A new account reports FirstSignIn, where a returning one reports SignedIn.
        Assert.Equal(LoginStatus.FirstSignIn, s.manager.loginStatus);
        var id = s.manager.user.NotNull().userID;
        Assert.Equal("bea@example.com", s.manager.localUser.email);
        s.Close();

        s.Open("second");
        s.LoadLogin();
        panel = OpenEmailPanel();
        // The same address now leads to SignIn, because the account lives in the shared cloud and
        // not in the first client's folder.
        CheckAddress(panel, "bea@example.com", EmailSignInPanel.State.SignIn);
        s.Type(panel.passwordEntry, "correct horse 9");
        s.Press(panel.emailSignInButton);
        Assert.True(s.Until(() => s.Scene == LoginScene.NextScene));
        Assert.Equal(id, s.manager.user.userID);
        Assert.Equal(id, s.cloud.Auth.CurrentUser?.UserId);
    }

    [Fact]
    public void A_wrong_password_says_so_takes_the_loading_view_down_and_lets_the_player_try_again()
    {
        s.SignUpElsewhere("cid@example.com", "right password 1");
        s.Open();
        s.LoadLogin();
        var panel = OpenEmailPanel();
        CheckAddress(panel, "cid@example.com", EmailSignInPanel.State.SignIn);
        s.Type(panel.passwordEntry, "wrong password 1");
        s.Press(panel.emailSignInButton);
        // Checked before any waiting, so it shows the view went up with the press; the check after
        // the message shows that it came down again.
        Assert.True(s.Loading);

        Assert.True(s.Until(() => panel.message.NotNull().gameObject.activeSelf));
        Assert.Contains(AccountScene.KeyOf(panel.message), new[] { "errWrongPassword", "signInFailed" });
        Assert.False(s.Loading);
        Assert.True(panel.emailSignInButton.NotNull().interactable);
        Assert.Equal(LoginScene.Name, s.Scene);
        Assert.Equal(LoginStatus.Default, s.manager.loginStatus);

        // a new check of an unknown address decides alone, whatever the last check found
        s.Press(panel.otherAddressButton);
        s.h.StepSeconds(0.7f);
        Assert.Equal(EmailSignInPanel.State.AddressEntry, panel.state);
        Assert.False(panel.message.NotNull().gameObject.activeSelf);
        Assert.Equal("", panel.emailEntry.NotNull().text);
        Assert.True(panel.emailEntry.interactable);
        Assert.False(panel.checkEmailButton.NotNull().GetComponent<Button>().NotNull().interactable);
        // The last check ended in SignIn, so reaching SignUp here shows that nothing of it was
        // carried over.
        CheckAddress(panel, "new.player@example.com", EmailSignInPanel.State.SignUp);
    }

    [Fact]
    public void Guessing_on_after_five_wrong_passwords_shows_how_long_to_wait_and_the_right_one_works_after_it()
    {
        long now = 1_700_000_000_000;
        // The cloud's time stands still unless the test moves it, so stepping frames cannot use up
        // the waiting time.
        s.cloudClockMs = () => Interlocked.Read(ref now);
        s.SignUpElsewhere("dee@example.com", "right password 1");
        s.Open();
        s.LoadLogin();
        var panel = OpenEmailPanel();
        CheckAddress(panel, "dee@example.com", EmailSignInPanel.State.SignIn);
        string? Try(string password)
        {
            panel.passwordEntry.NotNull().text = "";
            s.Type(panel.passwordEntry, password);
            s.Press(panel.emailSignInButton);
            // A message from the previous try may still be showing, so the loading view must be
            // down as well. A successful sign-in ends the wait without a message, which is why the
            // last call ignores the returned key.
            Assert.True(s.Until(() => !s.Loading && panel.message.NotNull().gameObject.activeSelf || s.manager.loginStatus == LoginStatus.SignedIn));
            return AccountScene.KeyOf(panel.message);
        }
        for (int i = 0; i < 5; i++) Assert.Equal("errWrongPassword", Try("wrong password " + i));

        // Even the right password is refused here, so the limit is applied whatever is typed.
        Assert.Equal("errTooManyTries", Try("right password 1"));
        Assert.Equal("Too many tries. Please try again in 1 s.", panel.message.NotNull().text);
        Assert.True(panel.emailSignInButton.NotNull().interactable);
        // 1000 ms is exactly the 1 s named in the message, so the wait must be over at that moment
        // and not a tick later.
        Interlocked.Add(ref now, 1000);
        Try("right password 1");
        Assert.Equal("dee@example.com", s.cloud.Auth.CurrentUser?.Email);
    }

    /// <summary>
    /// A domain without a dot, as in a@b, is refused; letters beyond ASCII are accepted on both
    /// sides of the @.
    /// </summary>
    [Theory]
    [InlineData("not an address", false)]
    [InlineData("a@b", false)]
    [InlineData("Ann@Example.com", true)]
    [InlineData("jörg@bücher.de", true)]
    public void The_check_button_needs_a_valid_address(string typed, bool usable)
    {
        s.Open();
        s.LoadLogin();
        var panel = OpenEmailPanel();
        s.Type(panel.emailEntry, typed);
        Assert.Equal(usable, panel.checkEmailButton.NotNull().GetComponent<Button>().NotNull().interactable);
    }

    [Fact]
    public void A_remembered_account_goes_straight_on_without_a_panel()
    {
        s.SignUpElsewhere("dee@example.com", "pass word 12");
        s.Open();
        // This sign-in happens in the default client folder, which the next Open uses again; that
        // is what makes the account a remembered one.
        var id = s.Done(s.cloud.Auth.SignInWithEmailAndPasswordAsync("dee@example.com", "pass word 12")).UserId;
        s.Close();

        var answered = false;
        // Holding the consent answer back keeps the login scene up long enough to see that no
        // guest panel appears.
        s.consentStep = _ => () => answered;
        s.Open();
        s.h.host.scenes.LoadNow(LoginScene.Name);
        Assert.True(s.Until(() => s.manager.loginStatus == LoginStatus.SignedIn, 2));
        s.h.StepSeconds(0.7f);
        Assert.Null(s.Find<AnonymLoginPanel>());
        Assert.NotNull(s.h.host.FindFirst(o => o.name == "Status"));
        answered = true;
        Assert.True(s.Until(() => s.Scene == LoginScene.NextScene, 2));
        Assert.Equal(id, s.manager.user?.userID);
    }

    [Fact]
    public void A_reset_e_mail_from_the_outbox_sets_a_new_password_that_signs_in()
    {
        var id = s.SignUpElsewhere("eve@example.com", "old password 1");
        s.Open();
        s.LoadLogin();
        var email = OpenEmailPanel();
        CheckAddress(email, "eve@example.com", EmailSignInPanel.State.SignIn);
        s.Press(email.signInHolder.NotNull().transform.Find("Forgot").NotNull().gameObject.GetComponent<Button>());
        var reset = s.Panel<ResetPasswordPanel>();
        // The address checked in the e-mail panel is carried over, so the player does not type it
        // twice.
        Assert.Equal("eve@example.com", reset.emailEntry.NotNull().text);
        Assert.Equal(ResetPasswordPanel.Step.Address, reset.step);
        Assert.False(reset.codeHolder.NotNull().activeSelf);
        s.Press(reset.sendButton.NotNull().GetComponent<Button>());
        Assert.True(s.Until(() => reset.codeHolder.NotNull().activeSelf));
        Assert.False(s.Loading);
        Assert.Equal("reset_link_sent", AccountScene.KeyOf(reset.messageText));
        // one action at a time: the address and its button are gone with the step
        Assert.Equal(ResetPasswordPanel.Step.Code, reset.step);
        Assert.False(reset.sendHolder.NotNull().activeSelf);
        Assert.False(reset.emailEntry.NotNull().isActiveAndEnabled);

        // a wrong code is refused in the panel
        s.Type(reset.codeEntry, "NOTACODE");
        // Typed once for both attempts: the second confirm works only if the refused code leaves
        // this field filled.
        s.Type(reset.newPasswordEntry, "new password 2");
        s.Press(reset.confirmButton);
        Assert.True(s.Until(() => reset.message.NotNull().gameObject.activeSelf));
        Assert.Equal("errInvalidCode", AccountScene.KeyOf(reset.message));
        Assert.False(s.Loading);

        // the code pasted as the e-mail's whole address works too
        reset.codeEntry.NotNull().text = "";
        s.Paste(reset.codeEntry, "zumbix://reset-password?code=" + s.CodeFromOutbox("reset"));
        s.Press(reset.confirmButton);
        Assert.True(s.Until(() => reset.step == ResetPasswordPanel.Step.Done));
        Assert.False(reset.codeHolder.activeSelf);
        Assert.False(reset.backButton.NotNull().gameObject.activeSelf);
        // Confirming the code also signs the player in, with no further password entry.
        Assert.True(s.Until(() => s.Scene == LoginScene.NextScene));
        Assert.Equal(id, s.manager.user?.userID);
        s.Close();

        // A fresh client folder remembers nobody, so these two sign-ins rest on the passwords
        // alone: the old one is refused and the new one opens the same account.
        s.Open("another");
        Assert.Equal(CloudErrorCode.WrongPassword, s.Refused(s.cloud.Auth.SignInWithEmailAndPasswordAsync("eve@example.com", "old password 1")));
        Assert.Equal(id, s.Done(s.cloud.Auth.SignInWithEmailAndPasswordAsync("eve@example.com", "new password 2")).UserId);
    }

    /// <summary>The window's height, and whether every shown control lies inside it with room to spare below the last.</summary>
    private static (float height, float emptyBelow) Fill(Component panel)
    {
        var window = panel.transform.Find("Window").NotNull();
        // Tracks the lowest bottom edge among the window's active direct children; nested controls
        // count only through their parent.
        var bottom = float.MaxValue;
        foreach (var c in window.Children)
            if (c.gameObject.activeSelf) bottom = MathF.Min(bottom, c.localPosition.Y - c.size.Y / 2);
        // Child positions count from the window's middle, so half its height turns the edge into a
        // gap. In a window 400 high, a control 60 high at y -150 ends at -180 and leaves 20; a
        // negative result means it sticks out.
        return (window.size.Y, bottom + window.size.Y / 2);
    }

    [Fact]
    public void Each_state_of_the_e_mail_panel_fits_its_window_without_empty_bands()
    {
        s.Open();
        s.LoadLogin();
        var panel = OpenEmailPanel();
        var heights = new List<float>();
        void Measure()
        {
            // Two frames let the window take its new size before it is measured.
            s.h.Step(2);
            var (height, below) = Fill(panel);
            heights.Add(height);
            Assert.InRange(height, 300, 665);
            Assert.InRange(below, 10, 40);
        }
        Measure();
        CheckAddress(panel, "kim@example.com", EmailSignInPanel.State.SignUp);
        Measure();
        // a message takes its own room, the rest stays inside
        AccountUi.Say(panel.message, "signUpFailed");
        Measure();
        // The heights are in measuring order: address entry, sign-up, then sign-up with a message.
        // The message must make the window taller instead of pushing controls out of it.
        Assert.True(heights[2] > heights[1]);
        // Different heights show that the window is sized for each state and not once for the
        // largest.
        Assert.NotEqual(heights[0], heights[1]);
    }
}
