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
    /// <summary>Says a confirmation e-mail went out, while the address is not confirmed.</summary>
    public GameObject? verifyNote;
    public GameObject? linkButton, consoleButton;
    public Button? closeButton;
    /// <summary>The name in the field has more than 2 characters; false until the field is edited.</summary>
    public bool displayNameValid;

    private CloudUser? shownAccount;
    private bool accountShown;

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
    }

    protected override void OnDisable()
    {
        if (displayNameEntry != null) displayNameEntry.onValueChanged -= NameChanged;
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
        // Close shares the bottom row with an operator's console button, on the side reading ends
        if (closeButton != null)
        {
            var x = consoleButton is { activeSelf: true } ? (RightToLeftDisplay.active ? -157 : 157) : 0;
            closeButton.transform.localPosition = closeButton.transform.localPosition with { X = x };
        }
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
        verifyNote?.SetActive(account is { IsAnonymous: false, IsEmailVerified: false } && !string.IsNullOrEmpty(email));
        consoleButton?.SetActive(account is { IsOperator: true });
    }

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
