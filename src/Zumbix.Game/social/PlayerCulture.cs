using System.Globalization;
using System.Text.RegularExpressions;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Social;

/// <summary>The culture whose formats (dates) match the language the player reads.</summary>
public static class PlayerCulture
{
    /// <summary>The culture of a language; Arabic is Egypt's, whose calendar is the Gregorian one the dates are kept in.</summary>
    public static CultureInfo Of(Language language) => CultureInfo.GetCultureInfo(language switch
    {
        Language.French => "fr-FR",
        Language.German => "de-DE",
        Language.Spanish => "es-ES",
        Language.Portuguese => "pt-BR",
        Language.Russian => "ru-RU",
        Language.Arabic => "ar-EG",
        Language.Turkish => "tr-TR",
        Language.Ukrainian => "uk-UA",
        _ => "en-US",
    });

    /// <summary>The culture of the texts on screen; English's before the texts are loaded.</summary>
    public static CultureInfo current => Of(LocalizationManager.instance?.textsLanguage ?? Language.English);

    private static readonly Regex Weekday = new(@"\s*[,،]?\s*dddd[,،]?\s*", RegexOptions.CultureInvariant);

    /// <summary>A day as the language writes it in full ("March 3, 2025", "3 mars 2025"), in the player's time zone.</summary>
    public static string Date(DateTimeOffset when, CultureInfo culture, TimeZoneInfo? zone = null)
    {
        var local = TimeZoneInfo.ConvertTime(when, zone ?? TimeZoneInfo.Local);
        // the long pattern without its weekday: the weekday adds length and nothing a badge needs
        var noWeekday = Weekday.Replace(culture.DateTimeFormat.LongDatePattern, "").Trim();
        return local.ToString(noWeekday.Length > 0 ? noWeekday : "d", culture);
    }
}
