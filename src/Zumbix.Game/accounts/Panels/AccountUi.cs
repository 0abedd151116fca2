using System.Globalization;
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Accounts.Panels;

/// <summary>Builders and text rules shared by the sign-in panels, the profile and the console.</summary>
public static class AccountUi
{
    /// <summary>Longest display name the accounts service and the database accept (UTF-16 units).</summary>
    public const int NameLimit = 64;
    /// <summary>Longest password the accounts service accepts.</summary>
    public const int PasswordLimit = 128;
    public const int EmailLimit = 254;
    public const int MinimumPassword = 6;
    /// <summary>A display name needs more than two characters.</summary>
    public const int MinimumName = 3;

    /// <summary>
    /// An address as the service stores it: without surrounding blanks, in lower case, so a player
    /// who types capitals still passes the check.
    /// </summary>
    public static string Email(string? text) => (text ?? "").Trim().ToLowerInvariant();

    public static bool IsValidEmail(string? text) => Core.Helpers.IsValidEmail(Email(text));

    /// <summary>A display name without surrounding blanks.</summary>
    public static string Name(string? text) => (text ?? "").Trim();

    /// <summary>Characters as the reader counts them: an emoji or a letter with its accents is one.</summary>
    public static int Characters(string? s) => string.IsNullOrEmpty(s) ? 0 : new StringInfo(s).LengthInTextElements;

    public static bool IsValidName(string? text) => Characters(Name(text)) >= MinimumName;

    /// <summary>Shows the address as it was checked and keeps it from being edited (the panel goes on with it).</summary>
    public static void HoldCheckedAddress(TextField? entry, string? address)
    {
        if (entry == null) return;
        entry.SetTextWithoutNotify(address ?? "");
        entry.interactable = false;
    }

    /// <summary>
    /// The code of a reset e-mail from what the player pasted: the code itself, or the whole
    /// "zumbix://reset-password?code=..." address of the e-mail.
    /// </summary>
    public static string ResetCode(string? text)
    {
        var s = (text ?? "").Trim();
        var at = s.IndexOf("code=", StringComparison.OrdinalIgnoreCase);
        if (at < 0) return s;
        s = s[(at + 5)..];
        var end = s.IndexOfAny(new[] { '&', ' ', '#' });
        return end < 0 ? s : s[..end];
    }

    /// <summary>
    /// A one-line entry whose placeholder is a text key. Long text scrolls inside the box with the
    /// caret in view; the limit keeps it within what the cloud accepts.
    /// </summary>
    public static TextField Field(Transform? parent, string name, string placeholderKey, Vector3 pos, Vector2 size, int limit, bool password = false,
        float fontSize = Theme.bodySize)
    {
        var field = Ui.Input(parent, name, Texts.Get(placeholderKey), pos, size, password, fontSize);
        field.placeholder?.gameObject.AddComponent(new TextKey { key = placeholderKey });
        field.characterLimit = limit;
        // the viewport lays the text and caret out before it draws, which is what scrolls them
        if (field.viewport != null && field.viewport.gameObject.GetComponent<TextFieldViewport>() == null)
            field.viewport.gameObject.AddComponent(new TextFieldViewport { field = field });
        return field;
    }

    /// <summary>A small caption above a field, aligned with its left edge.</summary>
    public static Label Caption(Transform? parent, string name, string key, Vector3 pos, float width) =>
        Ui.LText(parent, name, key, pos, new Vector2(width, 34), Theme.smallSize, Theme.textDim, TextAlign.Left);

    /// <summary>A wrapped message line, hidden until a panel has something to say.</summary>
    public static Label Message(Transform? parent, Vector3 pos, Vector2 size)
    {
        var l = Ui.Text(parent, "Message", "", pos, size, Theme.smallSize, Theme.danger);
        l.wrap = true;
        l.gameObject.SetActive(false);
        return l;
    }

    /// <summary>Shows a text in a message line, red for a failure and green otherwise; null hides the line.</summary>
    public static void Say(Label? message, TextRef? text, bool failure = true)
    {
        if (message == null) return;
        if (text is not { key: not null } t) { message.gameObject.SetActive(false); return; }
        Ui.SetKey(message, t.key, t.args ?? Array.Empty<object>());
        message.color = failure ? Theme.danger : Theme.good;
        message.gameObject.SetActive(true);
    }

    /// <summary>A full-canvas panel: a dimmer (unless it is the scene's base), a window, and the slide in and out.</summary>
    public static (GameObject root, Transform window, PanelDisplayControl display) Frame(Transform? parent, string name, Vector2 size,
        PanelDirection from = PanelDirection.Bottom, float settle = 0, bool dim = true)
    {
        var horizontal = from is PanelDirection.Left or PanelDirection.Right;
        if (dim && (!horizontal || settle == 0))
        {
            var (r, window, panel) = Ui.Dialog(parent, name, new Vector3(0, settle, 0), size, from);
            return (r, window.transform, panel);
        }
        var root = Ui.Node(name, parent, Vector3.Zero, new Vector2(Ui.Width, Ui.Height));
        if (dim) Ui.Overlay(root.transform, "Dim");
        var win = Ui.Box(root.transform, "Window", horizontal ? new Vector3(0, settle, 0) : Vector3.Zero, size, Theme.panel, 34);
        var display = new PanelDisplayControl { window = win.transform, enterFrom = from, exitTo = from, settlePoint = horizontal ? 0 : settle };
        root.AddComponent(display);
        return (root, win.transform, display);
    }

    /// <summary>A quiet button that reads like a link (secondary actions).</summary>
    public static Button Link(Transform? parent, string name, string key, Vector3 pos, Vector2 size, Action onClick)
    {
        var b = Ui.LButton(parent, name, key, pos, size, Theme.panelLight, onClick, Theme.smallSize);
        Ui.LabelOf(b).color = Theme.accent;
        return b;
    }

    /// <summary>Enter in the field presses the button, when it can be pressed.</summary>
    public static void SubmitWith(TextField? field, Button? button)
    {
        if (field != null && button != null) field.onSubmit += _ => button.Click();
    }
}
