using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>The parsed text resource: for each language name, its texts by key.</summary>
public sealed class LanguageTexts
{
    private readonly Dictionary<string, Dictionary<string, string>> languages;

    internal LanguageTexts(Dictionary<string, Dictionary<string, string>> languages) { this.languages = languages; }

    public IEnumerable<string> LanguageNames => languages.Keys;

    public bool TryGet(string? language, [MaybeNullWhen(false)] out IReadOnlyDictionary<string, string> texts)
    {
        if (language != null && languages.TryGetValue(language, out var d)) { texts = d; return true; }
        texts = null;
        return false;
    }
}

/// <summary>
/// Reads the text resource "languageData2" that ships beside the game. The parse is kept and reused
/// while the file is unchanged, so a change of language does not read and parse the file again.
/// Anything wrong with the file is logged and never thrown.
/// </summary>
public static class LanguageResource
{
    public const string Name = "languageData2";
    public const string FileName = Name + ".json";
    // far above the real resource; a larger file is not ours
    private const long MaxBytes = 8L << 20;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", FileName);

    // one reference, so a parse made on another thread (the desktop's, while its window opens) is seen whole
    private sealed record Parsed(string path, DateTime stamp, long length, LanguageTexts texts);
    private static volatile Parsed? cache;

    /// <summary>The texts in the file at <paramref name="path"/>, or null when it is missing, too big or not a JSON object.</summary>
    public static LanguageTexts? Load(string path)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists) { Log.Warning($"{Name}: no file at {path}"); return null; }
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"{Name}: cannot use the path {path}: {e.Message}");
            return null;
        }
        if (cache is { } c && c.path == info.FullName && c.stamp == info.LastWriteTimeUtc && c.length == info.Length) return c.texts;
        if (info.Length > MaxBytes) { Log.Warning($"{Name}: {info.Length} bytes is too big for a text resource"); return null; }
        string json;
        try { json = File.ReadAllText(info.FullName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Name}: cannot read {path}: {e.Message}");
            return null;
        }
        var texts = Parse(json);
        if (texts != null) cache = new Parsed(info.FullName, info.LastWriteTimeUtc, info.Length, texts);
        return texts;
    }

    /// <summary>
    /// Parses the resource text. A root that is not an object gives null; a language entry that is
    /// not an object, and a text that is not a string, are left out with a log line.
    /// </summary>
    public static LanguageTexts? Parse(string? json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            Log.Warning($"{Name} is not JSON: {e.Message}");
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{Name} is not a JSON object but {doc.RootElement.ValueKind}");
                return null;
            }
            var languages = new Dictionary<string, Dictionary<string, string>>();
            foreach (var lang in doc.RootElement.EnumerateObject())
            {
                if (lang.Value.ValueKind != JsonValueKind.Object)
                {
                    Log.Warning($"{Name}: the entry for {lang.Name} is {lang.Value.ValueKind}, not an object; left out");
                    continue;
                }
                var texts = new Dictionary<string, string>();
                foreach (var t in lang.Value.EnumerateObject())
                {
                    if (t.Value.ValueKind != JsonValueKind.String)
                    {
                        Log.Warning($"{Name}: {lang.Name}/{t.Name} is {t.Value.ValueKind}, not a text; left out");
                        continue;
                    }
                    // an escaped lone surrogate parses but cannot become a string
                    try { texts[t.Name] = t.Value.GetString() ?? ""; }
                    catch (InvalidOperationException) { Log.Warning($"{Name}: {lang.Name}/{t.Name} is not valid text; left out"); }
                }
                languages[lang.Name] = texts;
            }
            return new LanguageTexts(languages);
        }
    }
}
