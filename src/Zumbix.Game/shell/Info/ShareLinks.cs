namespace Zumbix.Game.Shell.Info;

/// <summary>
/// The addresses that recommend the game and ask for feedback. Every value in a query is
/// percent-encoded, so no text (a user id, a link with its own query) can add or change parameters.
/// </summary>
public static class ShareLinks
{
    public const string ShareName = "I'm playing Zumbix";
    public const string ShareCaption = "A very addictive game";
    public const string ShareDescription =
        "Zumbix is a number puzzle.\n" +
        "Drag numbered pieces onto the board.\n" +
        "Every row and column that adds up to exactly 12 clears.\n" +
        "Clear several lines at once for big combos and beat your best score.";
    public const string EmailSubject = "Play Zumbix";
    public const string FeedbackSubject = "Zumbix - Feedback";

    /// <summary>Percent-encodes a text for an address; blanks become "%20", never "+".</summary>
    public static string MyEscapeURL(string text) => Uri.EscapeDataString(text ?? "").Replace("+", "%20");

    public static string PostText(string link) => "I'm playing Zumbix. A very addictive game. " + link;

    public static string EmailBody(string link) =>
        string.Join("\r\n", "Hi, ", " I'm playing Zumbix. ", " It's a fun game and you should play as well. ", " You can download it here " + link + " ");

    /// <summary>The social network's feed dialog with the app id, link, texts, picture and return page, in that order.</summary>
    public static string ShareToFacebook(string link, string name, string caption, string description, string picture, string redirect) =>
        InfoSettings.socialFeedPage + "?app_id=" + MyEscapeURL(InfoSettings.socialAppId) + "&link=" + MyEscapeURL(link)
        + "&name=" + MyEscapeURL(name) + "&caption=" + MyEscapeURL(caption) + "&description=" + MyEscapeURL(description)
        + "&picture=" + MyEscapeURL(picture) + "&redirect_uri=" + MyEscapeURL(redirect);

    /// <summary>The short-message service's post page with the text, in English.</summary>
    public static string ShareToTwitter(string text) => InfoSettings.postIntentPage + "?text=" + MyEscapeURL(text) + "&lang=en";

    /// <summary>A mail to no one yet, with the recommendation.</summary>
    public static string ShareViaEmail(string link) =>
        "mailto:?subject=" + MyEscapeURL(EmailSubject) + "&body=" + MyEscapeURL(EmailBody(link));

    /// <summary>A mail to the feedback address; the subject carries the user id so replies find the account.</summary>
    public static string Feedback(string feedbackAddress, string? userId) =>
        "mailto:" + MailAddress(feedbackAddress) + "?subject=" + MyEscapeURL(FeedbackSubject + (userId ?? "")) + "&body=";

    // the address stays readable ("@" kept) while anything that could start a query is escaped
    private static string MailAddress(string address) => MyEscapeURL((address ?? "").Trim()).Replace("%40", "@");
}
