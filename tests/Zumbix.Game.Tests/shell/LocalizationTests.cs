/*
 * Tests the localization manager against small or broken text resources, and then the shipped
 * resource itself. LocalizationFixture owns a temporary folder, a log capture and the running
 * host; its Start replaces the host but keeps the folder, which is how a stored language survives
 * a restart. LocalizationTests writes a resource first, starts the manager, and then reads labels,
 * Texts, the stored choice and the log. LocalizationResourceTests needs no host: it parses the
 * shipped JSON once and compares each translation with the English entry. The manager, the
 * platform context and the right-to-left display are reached through static members, so a test
 * works with one running host at a time.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Tests.Localization;

/// <summary>
/// A localization manager on a headless host over a fresh data folder, reading a text resource
/// the test writes (or the shipped one).
/// </summary>
public sealed class LocalizationFixture : IDisposable
{
    /// <summary>
    /// A random suffix gives each fixture its own folder, so tests do not see each other's stored
    /// language or resource file.
    /// </summary>
    public readonly string dir = Path.Combine(Path.GetTempPath(), "zumbix-l10n-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Lines gather here across restarts and are not cleared by Start, so LoggedCount counts over
    /// the fixture's whole life. The list object itself is the lock for adding and searching.
    /// </summary>
    public readonly List<string> logs = new();
    private HeadlessHost? host;
    private LocalizationManager? started;
    private readonly LogCapture sink;

    public LocalizationFixture()
    {
        Directory.CreateDirectory(dir);
        // The sink is made before any host exists; Start attaches each new host to it, so one list
        // receives the lines of them all.
        sink = new LogCapture(hostless: false, onLine: (_, m) => { lock (logs) logs.Add(m); });
    }

    /// <summary>The host of the running start; none before <see cref="Start"/> or after <see cref="Stop"/>.</summary>
    public HeadlessHost h => host ?? throw new InvalidOperationException("not started");
    public LocalizationManager manager => started ?? throw new InvalidOperationException("not started");

    public string ResourcePath => Path.Combine(dir, "languageData2.json");
    public string DataPath => Path.Combine(dir, "data");

    public void WriteResource(string json) => File.WriteAllText(ResourcePath, json);

    /// <summary>A fresh host and platform over the same data folder, then the manager's start.</summary>
    public LocalizationManager Start(string systemLanguage = "en", string? stored = null, string? resource = null)
    {
        // The previous host goes first, so that two are not alive together. The rest depends on
        // order: the platform needs the new host's window and renderer, and the stored choice must
        // be in place before the manager starts. With stored left null, whatever an earlier start
        // saved in the folder still applies.
        Stop();
        host = sink.Attach(new HeadlessHost());
        GameContext.current.platform = new PlatformServices(DataPath, "1.0.0", systemLanguage, h.backend.Window, h.backend.Renderer) { launchExternal = false, files = { lockstep = true } };
        if (stored != null) GameContext.current.platform.store.SetString(LocalizationManager.languageKey, stored);
        // The component is built with its resource path already set, so the path is known before
        // the manager's start runs.
        started = new GameObject("LocalizationManager").AddComponent(new LocalizationManager { resourcePath = resource ?? ResourcePath });
        // The manager loads its texts during this frame; until then
        // StartupManager.localizationReady() reports false.
        h.Step();
        return manager;
    }

    /// <summary>
    /// Does nothing when no host is running, so Start and Dispose can both call it freely. The data
    /// folder is left alone.
    /// </summary>
    public void Stop()
    {
        host?.Dispose();
        host = null;
    }

    /// <summary>
    /// Looks for a case-sensitive fragment, so a test names the telling part of a message and not
    /// its full wording.
    /// </summary>
    public bool Logged(string fragment) { lock (logs) return logs.Any(l => l.Contains(fragment)); }
    public int LoggedCount(string fragment) { lock (logs) return logs.Count(l => l.Contains(fragment)); }

    /// <summary>
    /// The host stops while the sink can still take its last lines, and the folder is deleted after
    /// both. An IOException from a file still in use is swallowed, so cleanup cannot fail a test
    /// that passed.
    /// </summary>
    public void Dispose()
    {
        Stop();
        sink.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// xUnit creates a new instance of the class for each test, so the fixture, its folder and the
/// resource written by the constructor are fresh each time.
/// </summary>
public sealed class LocalizationTests : IDisposable
{
    // a small resource: French lacks "today", Arabic lacks "ok", there is no Spanish entry
    private const string Fixture = """
    {
      "English": { "level": "Level", "today": "Today", "ok": "OK", "comboOf": "Combo of {0}" },
      "French": { "level": "Niveau", "ok": "D’accord", "comboOf": "Combo de {0}" },
      "German": { "level": "Stufe", "today": "Heute", "ok": "Okay", "comboOf": "Kombo von {0}" },
      "Arabic": { "level": "المرحلة", "today": "اليوم", "comboOf": "كومبو {0}" }
    }
    """;

    private readonly LocalizationFixture f = new();

    /// <summary>
    /// Written before the manager starts; a test that needs another resource overwrites the file
    /// before calling Start.
    /// </summary>
    public LocalizationTests() => f.WriteResource(Fixture);

    public void Dispose() => f.Dispose();

    private static GameObject Canvas()
    {
        var canvas = new GameObject("Canvas") { tag = "Canvas" };
        canvas.transform.size = new Vector2(Ui.Width, Ui.Height);
        return canvas;
    }

    /// <summary>
    /// Opens the preferences file through a second store, so it sees what has reached the disk and
    /// not what the running store holds in memory. Null means that no choice was saved.
    /// </summary>
    private string? StoredLanguage()
    {
        var store = new KeyValueStore(Path.Combine(f.DataPath, "prefs.json"));
        return store.HasKey(LocalizationManager.languageKey) ? store.GetString(LocalizationManager.languageKey) : null;
    }

    /// <summary>
    /// The system language counts just when nothing is stored. A stored name that is not recognised
    /// leads to English and not to the system language: "french" in lower case with a French system
    /// still gives English. A system language the game lacks, such as "ja", gives English too.
    /// </summary>
    [Theory]
    [InlineData(null, "tr", Language.Turkish)]
    [InlineData(null, "uk", Language.Ukrainian)]
    [InlineData(null, "ar", Language.Arabic)]
    [InlineData(null, "pt", Language.Portuguese)]
    [InlineData(null, "ja", Language.English)]
    [InlineData(null, "", Language.English)]
    [InlineData("German", "fr", Language.German)]
    [InlineData("french", "fr", Language.English)]
    [InlineData("Klingon", "ru", Language.English)]
    [InlineData("", "es", Language.English)]
    public void The_start_language_is_the_stored_choice_else_the_system_language(string? stored, string system, Language expected)
    {
        var m = f.Start(system, stored);

        Assert.True(m.GetIsReady());
        Assert.Equal(expected.ToString(), LocalizationManager.currentLanguage);
        // The result is written back even when it is a fallback, so a stored "Klingon" reads
        // English afterwards.
        Assert.Equal(expected.ToString(), StoredLanguage());
    }

    [Fact]
    public void A_chosen_language_is_used_at_once_and_at_the_next_start_whatever_the_system_says()
    {
        var m = f.Start("fr");
        var canvas = Canvas();
        var label = Ui.Text(canvas.transform, "Title", "", Vector3.Zero, new Vector2(300, 60), 30, Color.white);
        // Two ways of localizing a label are compared: this component rewrites the text when the
        // language change is raised, while the label from Ui.LText looks its key up as frames
        // pass.
        label.gameObject.AddComponent(new LocalizedText { key = "level" });
        var polled = Ui.LText(canvas.transform, "Polled", "today", new Vector3(0, -100, 0), new Vector2(300, 60), 30, Color.white);
        // The button is placed at the same (360, 1000) that is clicked below; the two must be
        // changed together.
        var button = Ui.Button(canvas.transform, "German", "Deutsch", Ui.L(360, 1000), new Vector2(200, 80), Color.white, null);
        button.gameObject.AddComponent(new LanguageSelectionButton { language = Language.German });
        // The listener is added after Start, so the count holds the switch made by the click and
        // not the loading at start-up.
        var raised = 0;
        m.languageChangeEvent.AddListener(() => raised++);
        f.h.Step();
        Assert.Equal("Niveau", label.text);
        Assert.Equal("Localized text not found", polled.text);

        f.h.Click(360, 1000);

        // No step follows the click, so the labels and the last drawn frame must already show
        // German when Click returns.
        Assert.Equal(1, raised);
        Assert.Equal("Stufe", label.text);
        Assert.Equal("Heute", polled.text);
        Assert.Contains("Stufe", f.h.backend.HeadlessRenderer.LastFrameTexts);

        // No stored language is passed, so German can come from nowhere but the data folder the
        // click wrote to.
        f.Start("fr");
        Assert.Equal(nameof(Language.German), LocalizationManager.currentLanguage);
        Assert.Equal("Stufe", Texts.Get("level"));
    }

    [Fact]
    public void A_label_rewrites_itself_inside_the_switch_and_catches_up_after_being_hidden()
    {
        var m = f.Start();
        var label = Ui.Text(null, "Combo", "", Vector3.Zero, new Vector2(300, 60), 30, Color.white);
        var lt = label.gameObject.AddComponent(new LocalizedText { key = "comboOf", args = new object[] { 3 } });
        f.h.Step();
        Assert.Equal("Combo of 3", label.text);

        m.SetLanguage(Language.French);
        // No frame is stepped between the switch and this check: the label has to be rewritten
        // within the SetLanguage call.
        Assert.Equal("Combo de 3", label.text);

        label.gameObject.SetActive(false);
        // A hidden label takes itself off the event, so it keeps its old French text through the
        // next switch and reads the current language when it is shown again. A count of zero also
        // shows that nothing else was listening.
        Assert.Equal(0, m.languageChangeEvent.ListenerCount);
        m.SetLanguage(Language.German);
        Assert.Equal("Combo de 3", label.text);
        label.gameObject.SetActive(true);
        Assert.Equal("Kombo von 3", label.text);

        lt.SetKey("level");
        Assert.Equal("Stufe", label.text);
    }

    [Fact]
    public void A_polled_label_with_values_follows_the_language_and_each_new_value()
    {
        var m = f.Start();
        var label = Ui.Text(null, "Combo", "", Vector3.Zero, new Vector2(300, 60), 30, Color.white);
        Ui.SetKey(label, "comboOf", 3);
        // This is the array the label itself holds, so writing to it below changes the value
        // without another SetKey call.
        var args = label.gameObject.GetComponent<TextKey>().NotNull().args.NotNull();
        f.h.Step(2);
        Assert.Equal("Combo of 3", label.text);

        m.SetLanguage(Language.French);
        f.h.Step();
        Assert.Equal("Combo de 3", label.text);

        args[0] = 4; // the same array with a new value
        // Comparing array references would miss this change; the values themselves have to be
        // looked at.
        f.h.Step();
        Assert.Equal("Combo de 4", label.text);
    }

    [Fact]
    public void A_missing_key_shows_the_not_found_text_without_an_english_fallback_and_is_logged_once()
    {
        var m = f.Start(stored: "Arabic");
        var label = Ui.LText(null, "Ok", "ok", Vector3.Zero, new Vector2(300, 60), 30, Color.white);
        // Several frames make the polled label look up the missing key repeatedly, which is what
        // gives the count of one below its meaning.
        f.h.Step(5);

        Assert.Equal("Localized text not found", label.text);
        Assert.Equal(LocalizationManager.missingTextString, m.GetLocalizedValue("ok"));
        // A null key is answered with the same text instead of an exception.
        Assert.Equal(LocalizationManager.missingTextString, m.GetLocalizedValue(null));
        Assert.Equal(1, f.LoggedCount("'ok' in Arabic"));
    }

    [Fact]
    public void A_language_without_an_entry_keeps_the_texts_in_use_and_says_which_language()
    {
        var m = f.Start(stored: "French");
        var raised = 0;
        m.languageChangeEvent.AddListener(() => raised++);

        m.SetLanguage(Language.Spanish);

        Assert.Equal("Niveau", Texts.Get("level"));
        // The chosen language and the language of the loaded texts part here: Spanish is current,
        // stored and announced to listeners, while textsLanguage stays French because those texts
        // are still shown.
        Assert.Equal(nameof(Language.Spanish), LocalizationManager.currentLanguage);
        Assert.Equal(Language.French, m.textsLanguage);
        Assert.Equal(1, raised);
        Assert.True(f.Logged("no texts for Spanish"));
        Assert.Equal("Spanish", StoredLanguage());
    }

    [Fact]
    public void Before_any_texts_are_loaded_a_language_without_an_entry_keeps_the_built_in_english()
    {
        f.Start(stored: "Spanish");

        Assert.Equal("Level", Texts.Get("level"));
        // The key that proves the point: "level" reads the same in the small resource's English,
        // but "chooseDifficulty" is not in that resource, so it must come from the built-in texts.
        Assert.Equal(Texts.BuiltIn["chooseDifficulty"], Texts.Get("chooseDifficulty"));
        Assert.True(f.Logged("no texts for Spanish"));
    }

    public static TheoryData<string, string, string> HostileResources => new()
    {
        // resource text, what "level" shows, a fragment of the log line
        { "this is not JSON", "Level", "not JSON" },
        { "", "Level", "not JSON" },
        { "[\"English\", \"French\"]", "Level", "not a JSON object" },
        { "\"English\"", "Level", "not a JSON object" },
        { "{\"English\": 5, \"German\": [\"Stufe\"]}", "Level", "English is Number" },
        { "{\"English\": {\"level\": 12, \"ok\": \"OK\"}}", "Localized text not found", "English/level is Number" },
        { "{\"English\": {\"level\": \"\\uD800\", \"ok\": \"OK\"}}", "Localized text not found", "English/level is not valid text" },
        { new string('[', 5000) + new string(']', 5000), "Level", "not JSON" },
        { "{\"English\": {\"level\": \"Level\"", "Level", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(HostileResources))]
    public void A_broken_resource_never_crashes_and_says_what_is_wrong(string json, string level, string logged)
    {
        f.WriteResource(json);

        var m = f.Start();

        // Ready means that the start has finished, not that texts were loaded; otherwise start-up
        // would wait for ever on a broken file.
        Assert.True(m.GetIsReady());
        Assert.Equal(level, Texts.Get("level"));
        Assert.True(f.Logged(logged), string.Join("\n", f.logs));
        // German has no usable entry in any of the rows, so the switch must leave the texts as
        // they were.
        m.SetLanguage(Language.German); // a second switch over the same broken file
        Assert.Equal(level, Texts.Get("level"));
    }

    [Fact]
    public void A_missing_resource_file_keeps_the_built_in_texts()
    {
        // The folder "nowhere" is not created, so the directory is missing as well as the file.
        var m = f.Start(resource: Path.Combine(f.dir, "nowhere", "languageData2.json"));

        Assert.True(m.GetIsReady());
        Assert.Equal("OK", Texts.Get("ok"));
        Assert.True(f.Logged("no file at"));
    }

    [Fact]
    public void The_parsed_resource_is_reused_until_the_file_changes()
    {
        // Load is called directly, without a host or a manager; getting the same object back shows
        // that the file was not parsed again.
        var first = LanguageResource.Load(f.ResourcePath);
        Assert.Same(first, LanguageResource.Load(f.ResourcePath));

        f.WriteResource("{\"English\": {\"level\": \"Stage\"}}");
        // Two writes in quick succession can carry the same file time. Moving it a minute ahead
        // makes the change certain to show.
        File.SetLastWriteTimeUtc(f.ResourcePath, DateTime.UtcNow.AddMinutes(1));
        var second = LanguageResource.Load(f.ResourcePath);

        Assert.NotSame(first, second);
        Assert.True(second.NotNull().TryGet("English", out var english));
        Assert.Equal("Stage", english["level"]);
    }

    [Fact]
    public void Arabic_labels_are_shaped_and_laid_out_right_to_left_only_while_arabic_is_in_use()
    {
        var m = f.Start();
        var canvas = Canvas();
        var title = Ui.Text(canvas.transform, "Title", "", Vector3.Zero, new Vector2(400, 60), 30, Color.white, TextAlign.Left);
        title.gameObject.AddComponent(new LocalizedText { key = "level" });
        // A label with a fixed text and no key: it has to stay left to right, which shows that the
        // direction follows localized labels and not the whole canvas.
        var plain = Ui.Text(canvas.transform, "Score", "120", new Vector3(0, -100, 0), new Vector2(400, 60), 30, Color.white, TextAlign.Left);
        f.h.Step();

        m.SetLanguage(Language.Arabic);
        // a panel made while Arabic is in use follows within a few frames
        var later = Ui.LText(canvas.transform, "Later", "today", new Vector3(0, -200, 0), new Vector2(400, 60), 30, Color.white);
        f.h.Step(10);

        Assert.Equal("المرحلة", title.text);
        Assert.True(title.rightToLeft);
        Assert.True(later.rightToLeft);
        Assert.False(plain.rightToLeft);
        var drawn = f.h.backend.HeadlessRenderer.LastFrameTexts;
        // handed over in reading order: the renderer shapes and orders the glyphs, once
        Assert.Contains("المرحلة", drawn);
        Assert.Contains("اليوم", drawn);
        Assert.Null(Label.DisplayTransform);

        m.SetLanguage(Language.English);
        // One frame is enough for the way back, for the event-driven title and for the polled
        // label alike.
        f.h.Step();

        Assert.False(title.rightToLeft);
        Assert.False(later.rightToLeft);
        Assert.Null(Label.DisplayTransform);
    }

    [Fact]
    public void Destroying_the_manager_takes_the_arabic_display_with_it()
    {
        var m = f.Start(stored: "Arabic");
        Assert.True(RightToLeftDisplay.active);

        // DestroyImmediate with no step after it: the static instance and the right-to-left
        // display must be cleared during the destruction itself, and Texts falls back to the
        // built-in English.
        GameObject.DestroyImmediate(m.gameObject);

        Assert.Null(LocalizationManager.instance);
        Assert.False(RightToLeftDisplay.active);
        Assert.Equal("Level", Texts.Get("level"));
    }

    [Fact]
    public void The_start_up_routine_waits_for_the_texts_and_the_settings_panel_switches_through_the_manager()
    {
        // The host is built by hand because the fixture's Start already steps a frame, and this
        // test has to look at the state before that frame. The fixture supplies just the paths.
        using var h = new HeadlessHost();
        GameContext.current.platform = new PlatformServices(f.DataPath, "1.0.0", "en", h.backend.Window, h.backend.Renderer) { launchExternal = false, files = { lockstep = true } };
        var m = new GameObject("LocalizationManager").AddComponent(new LocalizationManager { resourcePath = f.ResourcePath });
        Assert.False(StartupManager.localizationReady());

        h.Step();
        Assert.True(StartupManager.localizationReady());
        Assert.Same(m, Zumbix.Game.Shell.Audio.LanguageChoice.current);

        // The settings side passes the language by name and reaches the manager through
        // LanguageChoice.current, which the manager fills when it starts.
        Zumbix.Game.Shell.Audio.LanguageChoice.current.NotNull().SetLanguage("German");
        Assert.Equal("Stufe", Texts.Get("level"));
        Assert.Equal("German", Zumbix.Game.Shell.Audio.LanguageChoice.current.currentLanguage);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_serving()
    {
        var m = f.Start(stored: "German");
        // It is given a working resource, so it steps aside because a manager is already running
        // and not because its own loading failed.
        var second = new GameObject("Another").AddComponent(new LocalizationManager { resourcePath = f.ResourcePath });
        f.h.Step();

        Assert.Same(m, LocalizationManager.instance);
        Assert.True(second.gameObject.destroyed);
        Assert.Equal("Stufe", Texts.Get("level"));
    }
}

/// <summary>The shipped text resource: every language complete, really translated and drawable.</summary>
public sealed class LocalizationResourceTests
{
    /// <summary>
    /// Parsed once for the class, and with JsonSerializer rather than LanguageResource, so the
    /// checks see the raw entries and not what the loader lets through. A value that is not a
    /// string makes the parsing throw, which fails the tests that use this field.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<string, string>> resource = LoadShipped();

    private static Dictionary<string, Dictionary<string, string>> LoadShipped()
    {
        var json = File.ReadAllText(LanguageResource.DefaultPath);
        // Deserialize returns null when the file holds just the JSON word null.
        return JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(json)
            ?? throw new InvalidDataException("the shipped text resource holds no languages");
    }

    private static Dictionary<string, string> English => resource[nameof(Language.English)];

    /// <summary>
    /// English is left out because it is what the others are compared with. A language added to the
    /// enum is picked up here by itself.
    /// </summary>
    public static TheoryData<Language> Translations()
    {
        var d = new TheoryData<Language>();
        foreach (var l in Enum.GetValues<Language>()) if (l != Language.English) d.Add(l);
        return d;
    }

    /// <summary>Every (key, English) list a screen keeps for its own keys.</summary>
    private static IEnumerable<(string list, string key, string english)> ScreenKeys() =>
        typeof(Texts).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(fi => fi.Name == "Keys" && fi.FieldType == typeof((string, string)[]))
            .SelectMany(fi => ((ValueTuple<string, string>[]?)fi.GetValue(null)).NotNull().Select(k => (fi.DeclaringType!.Name, k.Item1, k.Item2)));

    [Fact]
    public void The_resource_has_exactly_the_nine_languages()
    {
        // The expected names come from the enum, so a new language needs an entry in the resource,
        // and an entry without an enum value fails too.
        Assert.Equal(Enum.GetNames<Language>().OrderBy(n => n), resource.Keys.OrderBy(n => n));
    }

    [Fact]
    public void English_holds_every_key_of_the_game_with_the_text_its_screen_gives()
    {
        // Mismatches are collected, so one run names all the wrong keys.
        var wrong = new List<string>();
        foreach (var (key, text) in Texts.BuiltIn)
            if (!English.TryGetValue(key, out var e) || e != text) wrong.Add($"Texts/{key}");
        // ScreenKeys finds the lists by reflection: public static fields named "Keys" of type
        // (string, string)[]. A list with another name or type is passed over without a sign, so a
        // new screen has to keep to that form to be checked.
        foreach (var (list, key, text) in ScreenKeys())
            if (!English.TryGetValue(key, out var e) || e != text) wrong.Add($"{list}/{key}");
        Assert.Empty(wrong);
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void Every_language_has_the_english_keys_and_no_others(Language language)
    {
        var texts = resource[language.ToString()];
        // Checked in both directions: first for keys the translation lacks, then for keys that
        // English does not have.
        Assert.Empty(English.Keys.Except(texts.Keys));
        Assert.Empty(texts.Keys.Except(English.Keys));
    }

    // what may stay as in English: names, numbers, e-mail addresses, places
    private static readonly string[] names = Enum.GetValues<Language>().Select(l => l.Native()).Append("Zumbix").ToArray();
    /// <summary>
    /// Returns the letters left once places, addresses and names are taken out, which is the part
    /// that does need translating. "Combo of {0}" gives "Comboof", while "Zumbix {0}" gives an
    /// empty string. Names are matched with their exact case.
    /// </summary>
    private static string Untranslatable(string s)
    {
        s = Regex.Replace(s, @"\{\d+\}", " ");
        s = Regex.Replace(s, @"\S+@\S+", " ");
        foreach (var n in names) s = s.Replace(n, " ");
        return new string(s.Where(char.IsLetter).ToArray());
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void No_text_is_left_in_english_unless_it_is_a_name_a_number_or_an_address(Language language)
    {
        // A text equal to the English one counts as a copy if letters remain in it. A word that is
        // rightly the same in both languages is therefore reported too.
        var copies = resource[language.ToString()]
            .Where(kv => English.TryGetValue(kv.Key, out var e) && e == kv.Value && Untranslatable(e).Length > 0)
            .Select(kv => $"{kv.Key}: {kv.Value}");
        Assert.Empty(copies);
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void Every_text_keeps_the_places_of_its_english_text_and_has_no_stray_blanks(Language language)
    {
        // The places are sorted, so a translation may reorder them: "{1} / {0}" matches "{0} /
        // {1}". Repeats count, so using {0} twice where English has it once does not match.
        static string Places(string s) => string.Join(",", Regex.Matches(s, @"\{\d+\}").Select(m => m.Value).OrderBy(v => v));
        foreach (var (key, text) in resource[language.ToString()])
        {
            Assert.True(Places(English[key]) == Places(text), $"{language}/{key}: {text}");
            Assert.True(text.Length > 0 && text == text.Trim(), $"{language}/{key} has stray blanks");
        }
    }

    /// <summary>
    /// The first pattern needs one match per text, the second must have none. Russian and Ukrainian
    /// share a Unicode block, so they are told apart by letters that one alphabet has and the other
    /// lacks. The Arabic row likewise rejects letters used in Persian.
    /// </summary>
    [Theory]
    [InlineData(Language.Russian, "[\u0400-\u04FF]", "[іїєґІЇЄҐ]")]
    [InlineData(Language.Ukrainian, "[\u0400-\u04FF]", "[ыэъёЫЭЪЁ]")]
    [InlineData(Language.Arabic, "[\u0621-\u064A]", "[\u06A9\u06CC\u067E\u0686\u06AF]")]
    [InlineData(Language.Turkish, "[a-zA-ZçğıöşüÇĞİÖŞÜ]", "[\u0400-\u04FF\u0600-\u06FF]")]
    [InlineData(Language.French, "[a-zA-Zàâçéèêëîïôûùüÿœ]", "[\u0400-\u04FF\u0600-\u06FFßñ]")]
    [InlineData(Language.German, "[a-zA-ZäöüßÄÖÜ]", "[\u0400-\u04FF\u0600-\u06FFñçã]")]
    [InlineData(Language.Spanish, "[a-zA-ZáéíóúñüÁÉÍÓÚÑ¿¡]", "[\u0400-\u04FF\u0600-\u06FFçãõß]")]
    [InlineData(Language.Portuguese, "[a-zA-ZáàâãéêíóôõúçÁÂÃÉÊÍÓÔÕÚÇ]", "[\u0400-\u04FF\u0600-\u06FFñß¿¡]")]
    public void Every_text_is_written_in_its_own_script(Language language, string mustUse, string mustNotUse)
    {
        foreach (var (key, text) in resource[language.ToString()])
        {
            var own = Untranslatable(text);
            // Skipped when the English text has nothing to translate, since a bare name or number
            // need not hold a letter of the language's script.
            if (Untranslatable(English[key]).Length > 0) Assert.True(Regex.IsMatch(own, mustUse), $"{language}/{key}: {text}");
            Assert.False(Regex.IsMatch(own, mustNotUse), $"{language}/{key}: {text}");
        }
    }

    // what the renderer's glyph sets hold; anything else would be drawn as a box
    private static bool Drawable(char c) =>
        c is >= ' ' and <= '~' or >= '\u00A0' and <= '\u017F' or >= '\u0400' and <= '\u04FF' or >= '\u0600' and <= '\u06FF'
            or >= '\u2010' and <= '\u2027' or >= '\u2030' and <= '\u205E' or '\u20AC' or '\u2122';

    // how Arabic letters join as they are drawn: GlyphCoverageTests
    [Fact]
    public void Every_character_can_be_drawn()
    {
        // Characters are tested one by one, so a symbol stored as a surrogate pair fails on both
        // halves, and a tab or line break fails because it lies below the space.
        foreach (var (language, texts) in resource)
        foreach (var (key, text) in texts)
            Assert.True(text.All(Drawable), $"{language}/{key}: {string.Join(" ", text.Where(c => !Drawable(c)).Select(c => $"U+{(int)c:X4}"))}");
    }

    // captions that sit on buttons: a translation may run about a third longer, short ones a few letters more
    [Theory]
    [InlineData("ok")] [InlineData("yes")] [InlineData("close")] [InlineData("menu")] [InlineData("share")]
    [InlineData("playAgain")] [InlineData("noThanks")] [InlineData("restart")] [InlineData("play")] [InlineData("retry")]
    [InlineData("easy")] [InlineData("normal")] [InlineData("hard")] [InlineData("levels")] [InlineData("today")]
    [InlineData("myAchievements")] [InlineData("nextLevel")] [InlineData("leaderboard")] [InlineData("inviteFriends")]
    [InlineData("signIn")] [InlineData("signUp")] [InlineData("next")] [InlineData("back")] [InlineData("playAsGuest")]
    [InlineData("useEmail")] [InlineData("linkAccount")] [InlineData("forgotPassword")] [InlineData("sendLink")]
    [InlineData("resetPassword")] [InlineData("consentYes")] [InlineData("consentNo")] [InlineData("consentConfirm")]
    [InlineData("consentChange")] [InlineData("rateNow")] [InlineData("rateLater")] [InlineData("later")] [InlineData("never")]
    [InlineData("rateUs")] [InlineData("rateForBonus")] [InlineData("settings")] [InlineData("profile")] [InlineData("info")]
    [InlineData("feedback")] [InlineData("privacyPolicy")] [InlineData("howToPlay")] [InlineData("moreGames")] [InlineData("update")]
    public void Button_captions_stay_short_in_every_language(string key)
    {
        var en = English[key].Length;
        // The larger of two allowances applies. Up to 23 letters the seven extra ones are at least
        // as generous: 2 letters allow 9, and 12 allow 19. From 24 on the third takes over: 30
        // letters allow 39, not 37. Length counts characters, not drawn width.
        var limit = Math.Max((int)Math.Ceiling(en * 1.3), en + 7);
        var tooLong = resource.Where(l => l.Value[key].Length > limit).Select(l => $"{l.Key}: {l.Value[key]}");
        Assert.Empty(tooLong);
    }
}
