/*
 * Checks the desktop services around the game: opening addresses, choosing the language, placing
 * the data folder and store, and taking screenshots. The services run on a headless backend and a
 * temporary folder, with external launching switched off. Tests of the locale and the data folder
 * change environment variables of the whole process, so they go through SetEnv, and Dispose puts
 * the old values back. A screenshot is only requested at first; FlushScreenshots writes it.
 */
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.Platform;

public sealed class PlatformServicesTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly HeadlessBackend backend = new();
    private readonly PlatformServices services;
    /// <summary>
    /// Values from before the test. Null records that the variable was not set, and setting null
    /// again on Dispose removes it.
    /// </summary>
    private readonly Dictionary<string, string?> savedEnv = new();

    public PlatformServicesTests()
    {
        services = new PlatformServices(Path.Combine(dir.path, "data"), "1.2.3", "en", backend.Window, backend.Renderer) { launchExternal = false };
    }

    private void SetEnv(string name, string? value)
    {
        // Only the first change saves the old value; a second call for the same name would
        // otherwise store the test's own value as the one to restore.
        if (!savedEnv.ContainsKey(name)) savedEnv[name] = Environment.GetEnvironmentVariable(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    public void Dispose()
    {
        foreach (var (k, v) in savedEnv) Environment.SetEnvironmentVariable(k, v);
        dir.Dispose();
    }

    [Theory]
    [InlineData("https://example.org/policy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:someone@example.org?subject=Hi", true)]
    [InlineData("sms:+100?body=x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("relative/path", false)]
    [InlineData("", false)]
    public void Only_web_mail_and_message_addresses_are_opened(string url, bool opened)
    {
        Assert.Equal(opened, services.OpenUrl(url));
        // A refused address must not be recorded either, so the return value and the list have to
        // agree.
        Assert.Equal(opened, services.OpenedAddresses.Contains(url));
    }

    [Theory]
    [InlineData("ru_RU.UTF-8", null, null, "ru")]
    [InlineData("en_US.UTF-8", "ar_EG.UTF-8", null, "ar")]     // LC_ALL wins
    [InlineData("de_DE@euro", null, "", "de")]
    [InlineData("C.UTF-8", null, null, "en")]                   // no language named: the default
    [InlineData("POSIX", null, null, "en")]
    [InlineData("C", "C.utf8", null, "en")]
    [InlineData("C.UTF-8", null, "fr_FR.UTF-8", "fr")]          // LC_MESSAGES before LANG
    public void The_desktop_language_comes_from_the_locale(string lang, string? all, string? messages, string expected)
    {
        // LC_ALL is used before LC_MESSAGES, and that before LANG. The language is the part before
        // the country, so "ar_EG.UTF-8" gives "ar", while C and POSIX name none and lead to "en".
        SetEnv("LANG", lang);
        SetEnv("LC_ALL", all);
        SetEnv("LC_MESSAGES", messages);
        var saved = System.Globalization.CultureInfo.CurrentUICulture;
        // Keeps the language of the machine running the test from standing in when the locale
        // names none. The culture is restored in the finally block, as later tests on this thread
        // would see it.
        System.Globalization.CultureInfo.CurrentUICulture = System.Globalization.CultureInfo.InvariantCulture;
        try { Assert.Equal(expected, PlatformServices.DesktopLanguage()); }
        finally { System.Globalization.CultureInfo.CurrentUICulture = saved; }
    }

    [Theory]
    [InlineData("/srv/xdg", "/srv/xdg/Zumbix")]
    [InlineData("", null)]
    public void The_data_folder_lives_in_the_XDG_data_home(string xdg, string? expected)
    {
        SetEnv("XDG_DATA_HOME", xdg);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // A null expectation means the fallback under the user's home, which is built here because
        // it differs between machines.
        Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "Zumbix"), PlatformServices.DefaultDataFolder("Zumbix"));
    }

    [Fact]
    public void The_store_lives_in_the_data_folder()
    {
        Assert.Equal(Path.Combine(dir.path, "data", "prefs.json"), services.store.FilePath);
        Assert.True(Directory.Exists(services.persistentDataPath));
    }

    [Fact]
    public void A_screenshot_gets_a_safe_name_in_the_data_folder_and_is_written_after_the_frame()
    {
        // Dots, slashes, the space and the exclamation mark are dropped, so the name cannot lead
        // out of the screenshots folder.
        var path = services.SaveScreenshot("../../etc/score 1440!");
        Assert.Equal(Path.Combine(dir.path, "data", "screenshots", "etcscore1440.png"), path);
        Assert.False(File.Exists(path));
        services.FlushScreenshots();
        Assert.True(File.Exists(path));
        Assert.Equal(new[] { path }, backend.HeadlessRenderer.Screenshots);
        // Nothing of this name is left after dropping the slashes, so a default name takes its
        // place.
        Assert.EndsWith("screenshot.png", services.SaveScreenshot("///"));
    }

    [Fact]
    public async Task A_screenshot_to_an_exact_path_reports_when_it_is_written()
    {
        var task = services.SaveScreenshotTo(Path.Combine(dir.path, "shots", "a.png"));
        Assert.False(task.IsCompleted);
        services.FlushScreenshots();
        // Checked before the await: the task must be completed by FlushScreenshots itself, and
        // awaiting first would hide a late finish.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(await task);
        Assert.True(File.Exists(Path.Combine(dir.path, "shots", "a.png")));
    }
}
