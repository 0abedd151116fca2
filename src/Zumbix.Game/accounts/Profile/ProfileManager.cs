using System.Globalization;
using Zumbix.Cloud.Auth;
using Zumbix.Engine;
using Zumbix.Game.Accounts.Panels;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Accounts.Profile;

/// <summary>
/// The profile: the display name to edit (saved when the panel closes), the account's e-mail or
/// the way to link one, the classic best scores, the highest level completed, the consent answer,
/// and the developer console for an operator.
/// </summary>
public sealed class ProfileManager : Component, IEscapeHandler
{
    /// <summary>The consent answer of this run: true allowed, false refused, null while not answered. Wired to the consent manager.</summary>
    private static readonly HostLocal<Func<bool?>> consentStatusPerGame = new(() => () => null);
    /// <summary>Kept per game (host): two games in one process never share it.</summary>
    public static Func<bool?> consentStatus
    {
        get => consentStatusPerGame.Value;
        set => consentStatusPerGame.Value = value;
    }

    public TextField? displayNameEntry;
    public GameObject? nameValid, nameNotValid;
    public Label? easyScore, normalScore, hardScore, highestLevel;
    public GameObject? consentGiven, consentRefused, consentUnknown;
    public Label? emailLabel;
    /// <summary>Says a confirmation e-mail went out, while the address is not confirmed; a refused code is said there too.</summary>
    public GameObject? verifyNote;
    public Label? verifyText;
    /// <summary>Shown beside a confirmed address.</summary>
    public GameObject? verifiedMark;
    /// <summary>The code from the confirmation e-mail and its button, while the address waits for it.</summary>
    public GameObject? codeRow;
    public TextField? codeEntry;
    public Button? confirmCodeButton;
    public SignInButtonActivator? confirmCodeActivator;
    public GameObject? linkButton, consoleButton;
    public Button? closeButton, signOutButton, switchAccountButton;
    /// <summary>A pasted invitation link, opened by its button.</summary>
    public TextField? invitationEntry;
    /// <summary>The name in the field has more than 2 characters; false until the field is edited.</summary>
    public bool displayNameValid;

    private CloudUser? shownAccount;
    private bool accountShown, confirming;

    protected override void OnEnable()
    {
        displayNameValid = false;
        var user = LoginManager.instance?.GetLocalUser();
        displayNameEntry?.SetTextWithoutNotify(user?.displayName ?? "");
        Show(easyScore, Score(user, Difficulty.Easy));
        Show(normalScore, Score(user, Difficulty.Normal));
        Show(hardScore, Score(user, Difficulty.Hard));
        Show(highestLevel, PlayerProgress.HighestLevelCompleted(GameContext.current.persistentDataPath));
        if (displayNameEntry != null) displayNameEntry.onValueChanged += NameChanged;
        nameValid?.SetActive(false);
        nameNotValid?.SetActive(false);
        accountShown = false;
        ShowAccount();
        ShowConsent();
        // an address confirmed on another device shows as such
        LoginManager.instance?.CheckSession();
    }

    protected override void OnDisable()
    {
        if (displayNameEntry != null) displayNameEntry.onValueChanged -= NameChanged;
    }

    public void OpenInvitation()
    {
        var text = invitationEntry?.text;
        invitationEntry?.SetTextWithoutNotify("");
        Social.ReferralManager.instance?.OpenLink(text);
    }

    private static int Score(User? user, Difficulty d) => user?.highScore != null && user.highScore.TryGetValue(d, out var s) ? s : 0;

    private static void Show(Label? label, int value)
    {
        if (label != null) label.text = value.ToString(CultureInfo.InvariantCulture);
    }

    private void NameChanged(string text)
    {
        Log.Info("displayNameEntry " + text);
        displayNameValid = AccountUi.IsValidName(text);
        if (closeButton != null) closeButton.interactable = displayNameValid;
        nameValid?.SetActive(displayNameValid);
        nameNotValid?.SetActive(!displayNameValid);
    }

    protected override void Update()
    {
        ShowConsent();
        ShowAccount();
    }

    private void ShowConsent()
    {
        bool? answer;
        try { answer = consentStatus?.Invoke(); }
        catch (Exception) { answer = null; }
        consentGiven?.SetActive(answer == true);
        consentRefused?.SetActive(answer == false);
        consentUnknown?.SetActive(answer == null);
    }

    /// <summary>The e-mail block follows the account: a guest that links an address sees it at once.</summary>
    private void ShowAccount()
    {
        var account = LoginManager.instance?.currentAccount;
        if (accountShown && ReferenceEquals(account, shownAccount)) return;
        accountShown = true;
        shownAccount = account;
        var email = account?.Email ?? LoginManager.instance?.localUser.email;
        if (emailLabel != null)
        {
            if (string.IsNullOrEmpty(email)) Ui.SetKey(emailLabel, "profileGuest");
            else
            {
                // an address is not a text key: the label shows it as it is
                var key = emailLabel.gameObject.GetComponent<TextKey>();
                if (key != null) key.key = null;
                emailLabel.text = email;
            }
        }
        linkButton?.SetActive(account is { IsAnonymous: true });
        var waitsForCode = account is { IsAnonymous: false, IsEmailVerified: false } && !string.IsNullOrEmpty(email);
        verifyNote?.SetActive(waitsForCode);
        if (waitsForCode && verifyText != null) { Ui.SetKey(verifyText, "profileVerifyCode"); verifyText.color = Theme.textDim; }
        codeRow?.SetActive(waitsForCode);
        verifiedMark?.SetActive(account is { IsAnonymous: false, IsEmailVerified: true });
        consoleButton?.SetActive(account is { IsOperator: true });
        // a guest who leaves cannot come back to the account: only an e-mail account offers it
        signOutButton?.gameObject.SetActive(account is { IsAnonymous: false });
    }

    /// <summary>Confirms the address with the code from the sign-up (or link) e-mail.</summary>
    public void ConfirmVerification()
    {
        var code = AccountUi.ResetCode(codeEntry?.text);
        var auth = GameContext.current.cloud?.Auth;
        var account = auth?.CurrentUser;
        if (code.Length == 0 || confirming || account == null || auth == null) return;
        confirming = true;
        if (confirmCodeActivator != null) confirmCodeActivator.hold = true;
        LoadingViewItem.Request(true, this);
        auth.ConfirmEmailVerificationAsync(code).ThenOnFrame(this, t =>
        {
            confirming = false;
            LoadingViewItem.Request(false, this);
            if (confirmCodeActivator != null) confirmCodeActivator.hold = false;
            // a code of another account confirms nothing here
            var failure = !t.IsCompletedSuccessfully ? AccountErrors.For((Exception?)t.Exception ?? new TaskCanceledException(), "errInvalidCode")
                : t.Result.UserId != account.UserId ? new TextRef("errInvalidCode") : (TextRef?)null;
            if (failure is { } f)
            {
                Log.Warning("the address could not be confirmed: " + (t.FailureReason() ?? "the code is another account's"));
                AccountUi.Say(verifyText, f);
                verifyNote?.SetActive(true);
                return;
            }
            Log.Info("the account's address is confirmed");
            codeEntry?.SetTextWithoutNotify("");
            accountShown = false;
            ShowAccount();
        });
    }

    /// <summary>Leaves the account on this device; the sign-in scene follows.</summary>
    public void SignOut() => LoginManager.instance?.SignOut(chooseEmail: false);

    /// <summary>Leaves the account and opens the e-mail sign-in for another one.</summary>
    public void SwitchAccount() => LoginManager.instance?.SignOut(chooseEmail: true);

    public void CloseProfilePanel()
    {
        // the name is only valid once the field reported an edit
        if (displayNameValid) UpdateDisplayName(AccountUi.Name(displayNameEntry?.text));
        var display = GetComponent<PanelDisplayControl>();
        if (display != null) display.Hide();
        else gameObject.SetActive(false);
    }

    public void UpdateDisplayName(string name) => LoginManager.instance?.SaveUserName(name);

    /// <summary>Escape leaves the panel; a valid edited name is saved as by the close button.</summary>
    public void OnEscape() => CloseProfilePanel();

    public void OpenLinkPanel() => SignInTemplates.LinkEmail().Instantiate(transform.parent);

    public void OpenConsole()
    {
        if (LoginManager.instance?.currentAccount is not { IsOperator: true }) return;
        ProfileTemplates.Console().Instantiate(transform.parent);
    }
}
