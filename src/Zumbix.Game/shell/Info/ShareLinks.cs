using Zumbix.Game.Shell;

namespace Zumbix.Game.Shell.Info;

/// <summary>
/// The addresses that recommend the game and ask for feedback. Every value in a query is
/// percent-encoded, so no text (a user id, a link with its own query) can add or change parameters.
/// </summary>
public static class ShareLinks
{
    /// <summary>The recommendation's title, in the player's language.</summary>
    public static string ShareName => Texts.Get("shareText");
    public static string ShareCaption => Texts.Get("shareCaption");
    /// <summary>What the game is, a line a sentence.</summary>
    public static string ShareDescription => string.Join("\n", Lines("shareAbout"));
    public static string EmailSubject => Texts.Get("shareEmailSubject");
    /// <summary>Kept in English with the user id: it is read by the game's own support, not by a friend.</summary>
    public const string FeedbackSubject = "Zumbix - Feedback";

    /// <summary>Percent-encodes a text for an address; blanks become "%20", never "+".</summary>
    public static string MyEscapeURL(string text) => Uri.EscapeDataString(text ?? "").Replace("+", "%20");

    public static string PostText(string link) => Texts.Format("sharePostText", link);

    /// <summary>The recommendation e-mail's body in the player's language, its lines ending as mail lines do, each set off by a blank.</summary>
    public static string EmailBody(string link) =>
        string.Join("\r\n", Lines("shareEmail", link).Select((line, i) => (i == 0 ? "" : " ") + line + " "));

    // the texts are kept a line a key: the resource holds only what the screen can draw, and no line breaks
    private static IEnumerable<string> Lines(string prefix, params object[] args) =>
        Enumerable.Range(1, 4).Select(i => Texts.Format(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture), args));

    /// <summary>The social network's feed dialog with the app id, link, texts, picture and return page, in that order.</summary>
    public static string ShareToFacebook(string link, string name, string caption, string description, string picture, string redirect) =>
        InfoSettings.socialFeedPage + "?app_id=" + MyEscapeURL(InfoSettings.socialAppId) + "&link=" + MyEscapeURL(link)
        + "&name=" + MyEscapeURL(name) + "&caption=" + MyEscapeURL(caption) + "&description=" + MyEscapeURL(description)
        + "&picture=" + MyEscapeURL(picture) + "&redirect_uri=" + MyEscapeURL(redirect);

    /// <summary>The short-message service's post page with the text, in the player's language.</summary>
    public static string ShareToTwitter(string text) => InfoSettings.postIntentPage + "?text=" + MyEscapeURL(text) + "&lang=" + LanguageCode;

    /// <summary>The two-letter code of the language the player reads.</summary>
    public static string LanguageCode => (LocalizationManager.instance?.textsLanguage ?? Language.English) switch
    {
        Language.French => "fr",
        Language.German => "de",
        Language.Spanish => "es",
        Language.Portuguese => "pt",
        Language.Russian => "ru",
        Language.Arabic => "ar",
        Language.Turkish => "tr",
        Language.Ukrainian => "uk",
        _ => "en",
    };

    /// <summary>A mail to no one yet, with the recommendation.</summary>
    public static string ShareViaEmail(string link) =>
        "mailto:?subject=" + MyEscapeURL(EmailSubject) + "&body=" + MyEscapeURL(EmailBody(link));

    /// <summary>A mail to the feedback address; the subject carries the user id so replies find the account.</summary>
    public static string Feedback(string feedbackAddress, string? userId) =>
        "mailto:" + MailAddress(feedbackAddress) + "?subject=" + MyEscapeURL(FeedbackSubject + (userId ?? "")) + "&body=";

    // the address stays readable ("@" kept) while anything that could start a query is escaped
    private static string MailAddress(string address) => MyEscapeURL((address ?? "").Trim()).Replace("%40", "@");
}
