using Zumbix.Engine;
using Zumbix.Game.Shell.Audio;

namespace Zumbix.Game.Shell;

/// <summary>
/// Picks the language (the stored choice, else the desktop's, else English), loads its texts from
/// the text resource, answers lookups and tells localized labels when the language changes.
/// One for the app's life; the start scene makes it and waits for <see cref="GetIsReady"/>.
/// </summary>
public sealed class LocalizationManager : Component, ILanguageChoice
{
    public const string missingTextString = "Localized text not found";
    /// <summary>The key of the stored choice in the local key-value store.</summary>
    public const string languageKey = "language";
    /// <summary>The one LocalizationManager of the calling frame thread's game, or null.</summary>
    public static LocalizationManager? instance
    {
        get => HostServices.OfCurrent<LocalizationManager>();
        private set => HostServices.SetOnCurrent(value);
    }
    /// <summary>The name of the current language; null until a language was set.</summary>
    private static readonly HostLocal<string?> currentLanguagePerGame = new(() => null);
    /// <summary>Kept per game (host): two games in one process never share it.</summary>
    public static string? currentLanguage
    {
        get => currentLanguagePerGame.Value;
        set => currentLanguagePerGame.Value = value;
    }

    /// <summary>The texts in use, by key; null until a language was loaded.</summary>
    public Dictionary<string, string>? languageItems;
    public bool isReady;
    public LanguageChangeEvent languageChangeEvent = new LanguageChangeEvent();
    /// <summary>Where the text resource is read from (set before the manager starts to use another file).</summary>
    public string resourcePath = LanguageResource.DefaultPath;

    /// <summary>The language whose texts are in use: the current one, unless the resource had no entry for it.</summary>
    public Language? textsLanguage { get; private set; }

    // a missing key is looked up every frame by polling labels; say so once per language
    private readonly HashSet<string> reportedMissing = new();

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
        LanguageChoice.current = this;
        StartupManager.localizationReady = ReadyOrAbsent;
    }

    // the start-up routine waits for the texts only while a manager exists
    private static bool ReadyOrAbsent() => instance == null || instance.isReady;

    protected override void Start()
    {
        if (instance != this) return;
        SetLanguage(StartLanguage(GameContext.current.platform));
    }

    protected override void LateUpdate()
    {
        if (instance == this) RightToLeftDisplay.Follow(host);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (LanguageChoice.current == this) LanguageChoice.current = null;
        RightToLeftDisplay.Set(false, null);
    }

    public bool GetIsReady() => isReady;

    string ILanguageChoice.currentLanguage => currentLanguage ?? nameof(Language.English);
    void ILanguageChoice.SetLanguage(string languageName) => SetLanguage(MyLanguage(languageName));

    /// <summary>The stored choice when there is one (exact names only), otherwise the desktop's language.</summary>
    public static Language StartLanguage(PlatformServices? platform)
    {
        var store = platform?.store;
        if (store != null && store.HasKey(languageKey)) return MyLanguage(store.GetString(languageKey));
        return FromSystemLanguage(platform?.systemLanguage);
    }

    /// <summary>The language of a two-letter system language code; English for any other.</summary>
    public static Language FromSystemLanguage(string? code)
    {
        var two = (code ?? "").Split('-', '_')[0].Trim().ToLowerInvariant();
        return two switch
        {
            "ar" => Language.Arabic,
            "fr" => Language.French,
            "de" => Language.German,
            "pt" => Language.Portuguese,
            "ru" => Language.Russian,
            "es" => Language.Spanish,
            "tr" => Language.Turkish,
            "uk" => Language.Ukrainian,
            _ => Language.English,
        };
    }

    /// <summary>The language with exactly this name (case matters); English for any other string.</summary>
    public static Language MyLanguage(string name)
    {
        foreach (var l in Enum.GetValues<Language>())
            if (string.Equals(l.ToString(), name, StringComparison.Ordinal)) return l;
        return Language.English;
    }

    /// <summary>
    /// Stores the choice, loads the language's texts (keeping the texts in use when the resource has
    /// none for it) and tells every listening label, all before it returns.
    /// </summary>
    public void SetLanguage(Language language)
    {
        if (!Enum.IsDefined(language))
        {
            Log.Warning($"Language {(int)language} does not exist; English instead");
            language = Language.English;
        }
        var name = language.ToString();
        var store = GameContext.current.platform?.store;
        if (store != null)
        {
            store.SetString(languageKey, name);
            store.Save();
        }

        var resource = LanguageResource.Load(resourcePath);
        if (resource != null && resource.TryGet(name, out var texts))
        {
            languageItems = new Dictionary<string, string>(texts);
            textsLanguage = language;
        }
        else if (languageItems == null)
        {
            // nothing loaded yet: the built-in English texts the screens showed so far stay
            Log.Warning($"{LanguageResource.Name} has no texts for {name}; keeping the built-in English texts");
            languageItems = new Dictionary<string, string>(Texts.English);
            textsLanguage = Language.English;
        }
        else Log.Warning($"{LanguageResource.Name} has no texts for {name}; keeping the texts in use ({textsLanguage})");
        reportedMissing.Clear();

        isReady = true;
        currentLanguage = name;
        RightToLeftDisplay.Set(textsLanguage == Language.Arabic, host);
        Log.Info($"Language is {name}");
        languageChangeEvent.Invoke();
    }

    /// <summary>The text of the key in the texts in use, or <see cref="missingTextString"/>.</summary>
    public string GetLocalizedValue(string? key)
    {
        if (key != null && languageItems != null && languageItems.TryGetValue(key, out var text)) return text;
        if (reportedMissing.Add(key ?? "")) Log.Warning($"Localized text not found: '{key}' in {currentLanguage}");
        return missingTextString;
    }
}
