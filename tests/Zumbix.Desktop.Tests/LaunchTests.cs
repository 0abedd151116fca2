/*
 * Checks what happens around the start of the desktop game. LaunchArguments.Parse splits a command
 * line into settings, link and install flag; DesktopEntry.Install writes the entry that lets the
 * desktop start the game for a link; SingleInstance passes a link to a game already listening on
 * the same data folder. A hand-over succeeds once Listen holds the folder's socket, and Attach may
 * follow later. Each test works in a temporary folder of its own.
 */
using System.Collections.Concurrent;

namespace Zumbix.Desktop.Tests;

/// <summary>A link on the command line, the desktop entry for zumbix:// links, and the hand-over to a game already running.</summary>
public sealed class LaunchTests : IDisposable
{
    /// <summary>
    /// A random part in the name keeps tests that run at the same time out of each other's folders
    /// and sockets.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zumbix-launch-" + Guid.NewGuid().ToString("N")[..8]);

    public LaunchTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test that has already passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// What follows a bare switch is its value, so the https text after --script stays a setting.
    /// --width=540 already carries its value, which leaves the next argument free to be the link. A
    /// mailto address is not taken as a link and stays with the settings.
    /// </summary>
    [Theory]
    // arguments apart by '|'; the settings left for the configuration, the link, the entry command
    [InlineData("zumbix://invite?invitedby=abc", "", "zumbix://invite?invitedby=abc", false)]
    [InlineData("--data-dir|/tmp/a|https://zumbix.example/l/Abc", "--data-dir|/tmp/a", "https://zumbix.example/l/Abc", false)]
    [InlineData("--script|https://not.a.link/value|--width|540", "--script|https://not.a.link/value|--width|540", null, false)]
    [InlineData("--width=540|zumbix://x", "--width=540", "zumbix://x", false)]
    [InlineData("--install-desktop-entry|--data-dir|/d", "--data-dir|/d", null, true)]
    [InlineData("mailto:a@b|/tmp/file", "mailto:a@b|/tmp/file", null, false)]
    public void A_link_is_taken_from_the_command_line_and_the_switches_are_left_as_they_were(string line, string settings, string? link, bool install)
    {
        var parsed = LaunchArguments.Parse(line.Split('|'));
        // Splitting an empty string gives one empty element, not none, so the case without
        // settings needs its own empty list.
        Assert.Equal(settings.Length == 0 ? [] : settings.Split('|'), parsed.settings);
        Assert.Equal((link, install), (parsed.link, parsed.installDesktopEntry));
    }

    [Fact]
    public void Two_links_at_once_are_refused()
    {
        Assert.Throws<ArgumentException>(() => LaunchArguments.Parse(["zumbix://a?invitedby=x", "zumbix://b?invitedby=y"]));
    }

    /// <summary>
    /// The entry's %u is where the desktop puts the link. A literal percent sign is doubled so that
    /// it is not read as such a code, and a dollar sign gets two backslashes in the file: one level
    /// for the quoted argument, one for the entry's string escapes.
    /// </summary>
    [Theory]
    [InlineData(new[] { "/opt/zumbix/Zumbix" }, "/opt/zumbix/Zumbix %u")]
    [InlineData(new[] { "/usr/bin/dotnet", "/home/a b/Zumbix.dll" }, "/usr/bin/dotnet \"/home/a b/Zumbix.dll\" %u")]
    [InlineData(new[] { "/g/Zumbix", "--data-dir", "/d/100%$x" }, "/g/Zumbix --data-dir \"/d/100%%\\\\$x\" %u")]
    public void The_entry_handles_zumbix_links_with_the_command_quoted_as_desktops_read_it(string[] command, string exec)
    {
        // The applications folder does not exist yet, so Install has to create it.
        var path = DesktopEntry.Install(Path.Combine(dir, "applications"), command);
        Assert.Equal(Path.Combine(dir, "applications", "zumbix.desktop"), path);
        var lines = File.ReadAllLines(path);
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains("Type=Application", lines);
        Assert.Contains("MimeType=x-scheme-handler/zumbix;", lines);
        Assert.Contains("Exec=" + exec, lines);
    }

    /// <summary>
    /// Collects messages that may arrive on another thread. Next waits up to five seconds and
    /// returns null when nothing comes, so a lost message fails the comparison instead of hanging
    /// the test.
    /// </summary>
    private sealed class Inbox : IDisposable
    {
        private readonly BlockingCollection<string> messages = new();
        public void Add(string m) => messages.Add(m);
        public string? Next() => messages.TryTake(out var m, TimeSpan.FromSeconds(5)) ? m : null;
        public void Dispose() => messages.Dispose();
    }

    [Fact]
    public void A_later_launch_hands_its_link_to_the_running_game_and_one_without_a_link_an_empty_line()
    {
        Assert.False(SingleInstance.TryHandOver(dir, "zumbix://x?invitedby=abc"), "nothing runs yet");
        using var running = SingleInstance.Listen(dir);
        Assert.NotNull(running);
        // a launch before the game takes messages is held for it
        Assert.True(SingleInstance.TryHandOver(dir, "zumbix://x?invitedby=abc"));
        using var inbox = new Inbox();
        running.Attach(inbox.Add);
        Assert.Equal("zumbix://x?invitedby=abc", inbox.Next());
        Assert.True(SingleInstance.TryHandOver(dir, ""));
        // The empty line must really arrive: a timeout would give null, which does not equal the
        // empty string.
        Assert.Equal("", inbox.Next());
    }

    [Fact]
    public void A_socket_left_by_a_game_that_died_is_taken_over_and_a_deep_data_folder_still_gets_one()
    {
        // Unix limits a socket path to roughly a hundred bytes, and these two names alone take
        // 120. The socket therefore cannot lie inside the deep folder, which the next check
        // confirms.
        var deep = Path.Combine(dir, new string('d', 60), new string('e', 60));
        Directory.CreateDirectory(deep);
        Assert.DoesNotContain(deep, SingleInstance.SocketPath(deep), StringComparison.Ordinal);
        foreach (var folder in new[] { dir, deep })
        {
            // The first listener is disposed at the end of this statement, so nothing is listening
            // when the leftover file is written.
            using (var died = SingleInstance.Listen(folder)) Assert.NotNull(died);
            // A plain file at the socket's path stands for the remains of a dead game: the path
            // exists but no one answers. A hand-over must report false, and Listen must replace
            // the file rather than take it for a running game.
            File.WriteAllText(SingleInstance.SocketPath(folder), "");
            Assert.False(SingleInstance.TryHandOver(folder, "zumbix://x"));
            using var next = SingleInstance.Listen(folder);
            Assert.NotNull(next);
            using var inbox = new Inbox();
            next.Attach(inbox.Add);
            Assert.True(SingleInstance.TryHandOver(folder, "zumbix://y"));
            Assert.Equal("zumbix://y", inbox.Next());
        }
    }
}
