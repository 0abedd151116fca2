/*
 * Starts the whole menu with a chosen installed version and a seeded cloud, then checks how the
 * two compare and whether the update panel opens. A test first sets g, then calls Check, which
 * finds or adds the version check and steps the game until it has a result. The assertions after
 * that look at the result, the log and the panel. Dispose shuts the game down after each test.
 */
using System.Diagnostics.CodeAnalysis;
using Zumbix.Engine;
using Zumbix.Game.Shell.Info;
using Zumbix.Game.Shell.Versions;
using Zumbix.Game.Tests.Economy;

namespace Zumbix.Game.Tests.Versions;

/// <summary>The main menu's check of the installed version against the published one.</summary>
public sealed class VersionTests : IDisposable
{
    private ShellGame? g;

    public void Dispose() => g?.Dispose();

    /// <summary>
    /// Needs g to be set. The two extra frames after the result give the panel time to appear, so a
    /// test that expects no panel does not simply look too early.
    /// </summary>
    private GameVersionCheck Check()
    {
        Assert.NotNull(g);
        // the menu runs its own check when it starts; a menu without one gets it here
        var check = g.Canvas.gameObject.GetComponent<GameVersionCheck>() ?? VersionTemplates.AddCheck(g.Canvas);
        Assert.True(g.Until(() => check.result != VersionCheckResult.Pending), "the check did not finish");
        g.h.Step(2);
        return check;
    }

    /// <summary>
    /// Columns: installed version, published value as raw JSON, expected result, and a log line to
    /// look for, or null when none is checked. Parts compare as numbers, so 1.2.9 is older than
    /// 1.2.10 although it sorts after it as text, and a missing part counts as zero, which makes
    /// 1.2 equal to 1.2.0.
    /// </summary>
    public static TheoryData<string, string, VersionCheckResult, string?> Versions => new()
    {
        { "1.2.9", "\"1.2.10\"", VersionCheckResult.Older, "myVersion < onlineVersion" },
        { "1.3", "\"1.2.10\"", VersionCheckResult.Newer, "myVersion > onlineVersion" },
        { "1.2.0", "\"1.2\"", VersionCheckResult.Equal, "myVersion = onlineVersion" },
        // a number stored as a number reads through its text form
        { "1.0.0", "1.5", VersionCheckResult.Older, "myVersion < onlineVersion" },
        // what cannot be read as a version never offers an update
        { "1.0.0", "\"2\"", VersionCheckResult.Unreadable, null },
        { "1.0.0", "\"1.x.0\"", VersionCheckResult.Unreadable, null },
        { "1.0.0", "\"\"", VersionCheckResult.Unreadable, null },
        { "dev", "\"1.0.1\"", VersionCheckResult.Unreadable, null },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void The_update_panel_opens_only_when_the_installed_version_is_older(string installed, string publishedJson, VersionCheckResult expected, string? logged)
    {
        // The published value goes in unquoted here, so its own quotes decide whether the cloud
        // holds a string or a number.
        g = new ShellGame(new Dictionary<string, string> { ["version"] = "{ \"android\": " + publishedJson + " }" }, version: installed);
        var check = Check();
        Assert.Equal(expected, check.result);
        Assert.True(g.Logged("CheckGameVersion"));
        if (logged != null) Assert.True(g.Logged(logged));
        // Counts panels under the canvas instead of asking the check, so a second panel opened by
        // mistake would fail too.
        var panels = GameObject.FindWithTag("Canvas").NotNull().GetComponentsInChildren<ButtonUpdate>().Count;
        Assert.Equal(expected == VersionCheckResult.Older ? 1 : 0, panels);
    }

    [Fact]
    public void The_update_panel_opens_the_store_page_and_later_closes_it()
    {
        g = new ShellGame(new Dictionary<string, string> { ["version"] = "{ \"android\": \"9.0.0\" }" });
        var check = Check();
        var panel = check.updatePanel.NotNull();
        Assert.Same(g.Canvas, panel.transform.parent);
        // Lets the panel finish opening before its buttons are clicked.
        g.h.StepSeconds(0.7f);
        g.Click(ShellGame.ButtonNamed(panel, "Update"));
        Assert.Equal(InfoSettings.storePage, g.Opened.Last());
        // Update leaves the panel open, so Later can still be clicked on the same panel.
        g.Click(ShellGame.ButtonNamed(panel, "Later"));
        g.h.StepSeconds(0.7f);
        Assert.False(panel.alive);
    }

    [Fact]
    public void Without_a_published_version_no_panel_opens()
    {
        g = new ShellGame(new Dictionary<string, string>());
        var check = Check();
        // The read itself succeeds and finds nothing, which counts as Unreadable; Failed is kept
        // for a read that breaks off, as in the next test.
        Assert.Equal(VersionCheckResult.Unreadable, check.result);
        Assert.Null(check.updatePanel);
    }

    [Fact]
    public void A_failed_read_is_logged_and_the_menu_goes_on()
    {
        g = new ShellGame(fakeCloud: FailingCloud.Create());
        var check = Check();
        Assert.Equal(VersionCheckResult.Failed, check.result);
        Assert.True(g.Logged("An error occured in getting latest app version"));
        Assert.Null(check.updatePanel);
    }

    [Fact]
    public void The_label_shows_the_installed_version()
    {
        g = new ShellGame(version: "2.4.1");
        var label = VersionTemplates.VersionLabel(g.Canvas, System.Numerics.Vector3.Zero);
        g.h.Step(2);
        Assert.Equal("Version 2.4.1", label.text);
    }
}
