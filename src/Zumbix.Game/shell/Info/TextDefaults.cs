namespace Zumbix.Game.Shell.Info;

/// <summary>
/// Gives keys that the language resource does not hold yet their English text, so a new screen
/// never shows a bare key. Keys the resource already has keep their translation.
/// </summary>
public static class TextDefaults
{
    public static void AddMissing(IEnumerable<(string key, string english)> keys)
    {
        var missing = new Dictionary<string, string>();
        foreach (var (key, english) in keys)
            if (Texts.Get(key) == key) missing[key] = english;
        if (missing.Count > 0) Texts.Install(missing);
    }
}
