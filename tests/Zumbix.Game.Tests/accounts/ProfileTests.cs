/*
 * Drives the profile panel, the account-linking panel and the developer console through a headless
 * scene and compares what they show with local files and the cloud. Most tests go through
 * StartMenu, which opens a run, finishes an optional sign-in and only then loads the main menu;
 * OpenProfile then puts the panel on that menu's canvas. Input goes through the scene helper's
 * typing, pasting and pressing, and results that depend on the cloud are awaited by stepping
 * frames.
 */
using System.Globalization;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Accounts.Panels;
using Zumbix.Game.Accounts.Profile;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Tests.Accounts;

/// <summary>The profile panel, linking a guest account from it, and the developer console.</summary>
public sealed class ProfileTests : IDisposable
{
    private readonly AccountScene s = new();
    /// <summary>
    /// Holds the app's own consent callback while a test has replaced it; null means nothing was
    /// replaced.
    /// </summary>
    private Func<bool?>? wiredConsent;

    public void Dispose()
    {
        // consentStatus is static and outlives the scene, so a replacement left in place would
        // reach later tests.
        if (wiredConsent != null) ProfileManager.consentStatus = wiredConsent;
        s.Dispose();
    }

    /// <summary>
    /// Plain concatenation: the folder string has to end in a separator.
    /// </summary>
    private string DataFile(string name) => s.DataFolder(s.client) + name;

    /// <summary>The main menu of a run whose account (if any) was signed in before it started.</summary>
    private void StartMenu(Func<Zumbix.Cloud.ICloudServices, Task>? signIn = null)
    {
        s.Open();
        // The sign-in completes before the menu loads, so the menu starts with the account already
        // current.
        if (signIn != null) s.Done(signIn(s.cloud));
        s.h.host.scenes.LoadNow(MainMenuScene.Name);
        s.h.Step(2);
    }

    private ProfileManager OpenProfile()
    {
        // The panel needs a canvas to live on, so a scene with an object tagged Canvas must be
        // loaded first.
        ProfileTemplates.Profile().Instantiate(GameObject.FindWithTag("Canvas").NotNull().transform);
        return s.Panel<ProfileManager>();
    }

    private static Task Guest(Zumbix.Cloud.ICloudServices c) => c.Auth.SignInAnonymouslyAsync();

    /// <summary>
    /// Each row is the file's text, the level shown and whether a problem is logged. A null text
    /// means no file at all, which is normal for a new player and logs nothing. Broken JSON, a word
    /// for a number, a negative level and an empty file all show 0 and are logged.
    /// </summary>
    public static IEnumerable<object?[]> ProgressFiles() => new[]
    {
        new object?[] { null, 0, false },
        new object[] { "{\"userID\":\"\",\"displayName\":\"\",\"experience\":{\"1-2-2024 10:00:00\":30},\"progress\":{\"14\":{\"levelNumber\":14,\"score\":900,\"achievedStarCount\":2,\"completed\":true}},\"highestLevelCompleted\":14}", 14, false },
        new object[] { "{not json", 0, true },
        new object[] { "{\"highestLevelCompleted\":\"lots\"}", 0, true },
        new object[] { "{\"highestLevelCompleted\":-3}", 0, true },
        new object[] { "", 0, true },
    };

    [Theory]
    [MemberData(nameof(ProgressFiles))]
    public void The_profile_shows_the_best_scores_and_the_highest_level_whatever_the_progress_file_holds(string? progress, int level, bool logged)
    {
        s.Open();
        Directory.CreateDirectory(s.DataFolder(s.client));
        // Hard is left out of the scores on purpose, and the panel must show it as 0.
        File.WriteAllText(DataFile(Parameters.localUserFileName), "{\"displayName\":\"Zoë\",\"highScore\":{\"Easy\":120,\"Normal\":45}}");
        if (progress != null) File.WriteAllText(DataFile(Parameters.playerDataFileName), progress);
        s.h.host.scenes.LoadNow(MainMenuScene.Name);
        s.h.Step(2);
        var profile = OpenProfile();

        Assert.Equal("Zoë", profile.displayNameEntry.NotNull().text);
        Assert.Equal("120", profile.easyScore.NotNull().text);
        Assert.Equal("45", profile.normalScore.NotNull().text);
        Assert.Equal("0", profile.hardScore.NotNull().text);
        Assert.Equal(level.ToString(CultureInfo.InvariantCulture), profile.highestLevel.NotNull().text);
        // Compared both ways: a missing or valid file must leave no such line, and a bad one must
        // name the folder it lies in.
        Assert.Equal(logged, s.log.Any(l => l.Contains("progress file") && l.Contains(s.DataFolder(s.client))));
    }

    [Theory]
    [InlineData(true, "Allowed")]
    [InlineData(false, "Refused")]
    [InlineData(null, "Unknown")]
    public void The_consent_marker_follows_the_answer(bool? answer, string shown)
    {
        StartMenu();
        // after the app has wired its consent manager in
        wiredConsent = ProfileManager.consentStatus;
        ProfileManager.consentStatus = () => answer;
        var profile = OpenProfile();
        var markers = new[] { profile.consentGiven.NotNull(), profile.consentRefused.NotNull(), profile.consentUnknown.NotNull() };
        // The whole sequence is compared, so a second active marker fails the test just as a wrong
        // one does.
        Assert.Equal(new[] { shown }, markers.Where(m => m.activeSelf).Select(m => m.name));
    }

    [Fact]
    public void A_name_is_saved_only_when_edited_to_three_characters_or_more_and_the_panel_closes()
    {
        StartMenu(Guest);
        // The local file has a name while the cloud has none, so the null checks below can tell
        // that closing without an edit stored nothing.
        File.WriteAllText(DataFile(Parameters.localUserFileName), "{\"displayName\":\"Ann\"}");
        var id = s.cloud.Auth.CurrentUser.NotNull().UserId;
        var profile = OpenProfile();
        s.Press(profile.closeButton);
        s.h.StepSeconds(1);
        Assert.Null(s.Find<ProfileManager>());
        s.h.Step(2); // whatever the close started has been drained from the cloud by now
        Assert.Null(s.CloudText(CloudPaths.UserDisplayName(id)));
        Assert.Null(s.cloud.Auth.CurrentUser.DisplayName);

        profile = OpenProfile();
        profile.displayNameEntry.NotNull().text = "";
        // Blanks at the ends do not count: \" Bo \" is four characters but only two of name, so
        // closing is blocked. Backspace removes the last blank and \"b\" makes it \" Bob\", which
        // is accepted and saved as \"Bob\".
        s.Type(profile.displayNameEntry, " Bo ");
        Assert.False(profile.closeButton.NotNull().interactable);
        Assert.True(profile.nameNotValid.NotNull().activeSelf);
        Assert.False(profile.nameValid.NotNull().activeSelf);
        s.h.PressKey(Key.Backspace);
        s.h.Type("b");
        Assert.True(profile.closeButton.interactable);
        Assert.True(profile.nameValid.activeSelf);
        s.Press(profile.closeButton);

        Assert.Equal("Bob", s.manager.localUser.displayName);
        // CloudText returns the stored value as JSON, hence the quotes around the name.
        Assert.True(s.Until(() => s.CloudText(CloudPaths.UserDisplayName(id)) == "\"Bob\"", 5));
        Assert.True(s.Until(() => s.cloud.Auth.CurrentUser.DisplayName == "Bob", 5));
    }

    [Fact]
    public void A_pasted_name_of_any_length_and_script_stays_inside_its_box()
    {
        StartMenu(Guest);
        var profile = OpenProfile();
        var field = profile.displayNameEntry.NotNull();
        // Both sizes are taken before the paste, so the comparisons below show whether long text
        // stretched the field or its viewport.
        var box = field.transform.size;
        var view = field.viewport.NotNull().size;
        field.text = "";
        s.Paste(field, string.Concat(Enumerable.Repeat("Ünïcødé 名前 اسم 😀 ", 400)));
        s.h.Step(2);

        // The length may fall a little short of the limit, because an emoji takes two chars and is
        // dropped whole when only one of them would fit.
        Assert.InRange(field.text.Length, AccountUi.NameLimit - 2, AccountUi.NameLimit);
        Assert.False(char.IsHighSurrogate(field.text[^1]), "the limit split an emoji");
        Assert.True(profile.displayNameValid);
        Assert.Equal(box, field.transform.size);
        Assert.Equal(view, field.viewport.size);
        // the text scrolled so the caret at its end stays in view
        Assert.True(field.textComponent.NotNull().transform.localPosition.X < 0);
        // Positions are measured from the middle of the view, so a view 200 wide shows a caret
        // from -100 to 100.
        var caret = field.caretImage.NotNull().transform.localPosition.X;
        Assert.InRange(caret, -view.X / 2, view.X / 2);
    }

    [Fact]
    public void Linking_a_guest_account_keeps_its_user_id_and_signs_in_elsewhere()
    {
        StartMenu(Guest);
        // Taken before linking, to prove that the guest account itself was upgraded and not
        // replaced by a new one.
        var id = s.cloud.Auth.CurrentUser.NotNull().UserId;
        var profile = OpenProfile();
        Assert.True(profile.linkButton.NotNull().activeSelf);
        Assert.Equal("profileGuest", AccountScene.KeyOf(profile.emailLabel));
        s.Press(profile.linkButton.GetComponent<Button>());
        var link = s.Panel<LinkPlayerAccountToEmail>();

        s.Type(link.emailEntry, "Gus@Example.com");
        s.Press(link.checkEmailButton.NotNull().GetComponent<Button>());
        // An address without an account leads to the link step; one that is taken leads to
        // signInHolder, as the next test shows.
        Assert.True(s.Until(() => link.linkHolder.NotNull().activeSelf));
        s.Type(link.passwordEntry, "gus password 1");
        s.Press(link.linkButton);
        Assert.True(s.Until(() => s.Find<LinkPlayerAccountToEmail>() == null));
        Assert.False(s.Loading);

        var account = s.cloud.Auth.CurrentUser;
        Assert.Equal(id, account.UserId);
        Assert.Equal("gus@example.com", account.Email);
        Assert.False(account.IsAnonymous);
        Assert.Equal("gus@example.com", s.manager.localUser.email);
        Assert.Equal("gus@example.com", profile.emailLabel.NotNull().text);
        Assert.False(profile.linkButton.activeSelf);
        Assert.True(profile.verifyNote.NotNull().activeSelf);
        Assert.NotEmpty(s.CodeFromOutbox("confirm"));
        // The first run closes before the second opens, and the second uses its own client folder,
        // so only the cloud can supply the matching user id.
        s.Close();

        s.Open("second");
        Assert.Equal(id, s.Done(s.cloud.Auth.SignInWithEmailAndPasswordAsync("gus@example.com", "gus password 1")).UserId);
    }

    [Fact]
    public void Linking_to_an_address_that_has_an_account_is_refused_before_any_password()
    {
        // The account has to exist before the guest's run starts, or the address would count as
        // free.
        s.SignUpElsewhere("taken@example.com", "some password 1");
        StartMenu(Guest);
        OpenProfile();
        var link = SignInTemplates.LinkEmail().Instantiate(GameObject.FindWithTag("Canvas").NotNull().transform).GetComponent<LinkPlayerAccountToEmail>().NotNull();
        s.h.StepSeconds(0.7f);
        s.Type(link.emailEntry, "taken@example.com");
        s.Press(link.checkEmailButton.NotNull().GetComponent<Button>());
        Assert.True(s.Until(() => link.signInHolder.NotNull().activeSelf));
        Assert.False(link.linkHolder.NotNull().activeSelf);
        Assert.Equal("linkAddressTaken", AccountScene.KeyOf(link.message));
        // The refusal leaves the guest signed in as before.
        Assert.True(s.cloud.Auth.CurrentUser.NotNull().IsAnonymous);
    }

    [Fact]
    public void The_console_refuses_an_account_that_is_not_an_operator()
    {
        StartMenu(Guest);
        var profile = OpenProfile();
        Assert.False(profile.consoleButton.NotNull().activeSelf);
        // The profile hides its console button from a guest, so the console is put on the canvas
        // directly to show that it refuses by itself.
        var admin = ProfileTemplates.Console().Instantiate(GameObject.FindWithTag("Canvas").NotNull().transform).GetComponent<Admin>().NotNull();
        s.h.StepSeconds(0.7f);

        Assert.Null(admin.user);
        Assert.Equal("consoleOperatorOnly", AccountScene.KeyOf(admin.signInStatus));
        Assert.False(admin.readPath.NotNull().interactable);
        Assert.False(admin.writeButton.NotNull().interactable);
        admin.writePath.NotNull().text = "priceList/Bomb";
        // Called directly, past the disabled button: the status must stay empty, which shows that
        // the method has its own check.
        admin.SetValue();
        s.h.StepSeconds(0.5f);
        Assert.Equal("", admin.writeStatus.NotNull().text);
    }

    [Fact]
    public void An_operator_writes_text_reads_it_back_and_sees_a_refused_write()
    {
        StartMenu(c => Task.FromResult(s.SignUpOperator(c, "operator pass 1")));
        var id = s.cloud.Auth.CurrentUser.NotNull().UserId;
        var profile = OpenProfile();
        s.Press(profile.consoleButton.NotNull().GetComponent<Button>());
        var admin = s.Panel<Admin>();
        Assert.Equal(id, admin.user?.UserId);

        s.Type(admin.writePath, "devNotes/answer");
        s.Type(admin.writeValue, "12");
        s.Press(admin.writeButton);
        Assert.True(s.Until(() => AccountScene.KeyOf(admin.writeStatus) == "consoleWriteDone", 5));
        // The console writes text, not numbers: 12 arrives as the JSON string \"12\", and the read
        // below shows it in the same form.
        Assert.Equal("\"12\"", s.CloudText("devNotes/answer"));

        s.Type(admin.readPath, "devNotes/answer");
        s.Press(admin.readButton);
        Assert.True(s.Until(() => AccountScene.KeyOf(admin.readStatus) == "consoleReadDone", 5));
        Assert.Equal("\"12\"", admin.resultText.NotNull().text);

        admin.writePath.NotNull().text = "";
        s.Type(admin.writePath, CloudPaths.GoldTotal(id));
        s.Press(admin.writeButton);
        // The status still held consoleWriteDone from the first write, so waiting for this key
        // proves the second write got its own answer. Being an operator does not open the gold
        // total, not even the operator's own.
        Assert.True(s.Until(() => AccountScene.KeyOf(admin.writeStatus) == "errPermission", 5));
        Assert.NotEqual("\"12\"", s.CloudText(CloudPaths.GoldTotal(id)));
    }
}
