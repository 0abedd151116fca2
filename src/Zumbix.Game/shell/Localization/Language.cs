namespace Zumbix.Game.Shell;

/// <summary>The languages the game speaks. The names are the keys of the text resource and the stored choice.</summary>
public enum Language
{
    English = 0,
    French = 1,
    German = 2,
    Spanish = 3,
    Portuguese = 4,
    Russian = 5,
    Arabic = 6,
    Turkish = 7,
    Ukrainian = 8,
}

/// <summary>What a language list shows: each language's name in that language.</summary>
public static class LanguageNames
{
    public static string Native(this Language language) => language switch
    {
        Language.English => "English",
        Language.French => "Français",
        Language.German => "Deutsch",
        Language.Spanish => "Español",
        Language.Portuguese => "Português",
        Language.Russian => "Русский",
        Language.Arabic => "العربية",
        Language.Turkish => "Türkçe",
        Language.Ukrainian => "Українська",
        _ => language.ToString(),
    };
}
