namespace Zumbix.Game.Shell.Info;

/// <summary>Gives a screen's new keys their English text until the language resource holds them.</summary>
public static class TextDefaults
{
    public static void AddMissing(IEnumerable<(string key, string english)> keys) =>
        Texts.Install(keys.ToDictionary(k => k.key, k => k.english));
}
