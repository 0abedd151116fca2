namespace Zumbix.Desktop;

/// <summary>
/// The command line split into the settings' switches, a link the game was opened with
/// (zumbix://... or a short link's web address) and the desktop-entry command.
/// </summary>
public sealed record LaunchArguments(string[] settings, string? link, bool installDesktopEntry)
{
    public const string InstallDesktopEntrySwitch = "--install-desktop-entry";

    public static LaunchArguments Parse(string[] args)
    {
        var rest = new List<string>();
        string? link = null;
        var install = false;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == InstallDesktopEntrySwitch) { install = true; continue; }
            if (a.StartsWith('-'))
            {
                rest.Add(a);
                // "--switch value": the value is never taken for a link, whatever it looks like
                if (!a.Contains('=') && i + 1 < args.Length) rest.Add(args[++i]);
                continue;
            }
            if (IsLink(a))
            {
                if (link != null) throw new ArgumentException("the game opens one link at a time");
                link = a;
                continue;
            }
            rest.Add(a);
        }
        return new LaunchArguments(rest.ToArray(), link, install);
    }

    private static bool IsLink(string a) =>
        Uri.TryCreate(a, UriKind.Absolute, out var u) && u.Scheme is "zumbix" or "http" or "https";
}
