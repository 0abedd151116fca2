namespace Zumbix.Game.Shell.Audio;

/// <summary>
/// Text keys of the settings panel with their English texts. The language buttons' keys name each
/// language in that language itself, in every language of the resource.
/// </summary>
public static class AudioTexts
{
    public static readonly (string key, string english)[] Keys =
    {
        ("settings", "Settings"),
        ("music", "Music"),
        ("sound", "Sound effects"),
        ("language", "Language"),
        ("langEnglish", "English"),
        ("langFrench", "Français"),
        ("langGerman", "Deutsch"),
        ("langSpanish", "Español"),
        ("langPortuguese", "Português"),
        ("langRussian", "Русский"),
        ("langArabic", "العربية"),
        ("langTurkish", "Türkçe"),
        ("langUkrainian", "Українська"),
    };

    /// <summary>Gives keys the language resource does not hold yet their English text, so no raw key shows.</summary>
    public static void InstallMissing((string key, string english)[] keys)
    {
        var missing = new Dictionary<string, string>();
        foreach (var (key, english) in keys)
            if (Texts.Get(key) == key) missing[key] = english;
        if (missing.Count > 0) Texts.Install(missing);
    }
}
