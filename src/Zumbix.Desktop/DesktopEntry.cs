using System.Text;

namespace Zumbix.Desktop;

/// <summary>The XDG desktop entry that makes this game the handler of zumbix:// links.</summary>
public static class DesktopEntry
{
    public const string FileName = "zumbix.desktop";
    public const string MimeType = "x-scheme-handler/zumbix";

    /// <summary>$XDG_DATA_HOME/applications, or ~/.local/share/applications.</summary>
    public static string ApplicationsFolder()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "applications");
    }

    /// <summary>How this very executable is started again: the apphost, or dotnet with the game's assembly.</summary>
    public static string[] ThisExecutable()
    {
        var process = Environment.ProcessPath ?? "dotnet";
        var name = Path.GetFileNameWithoutExtension(process);
        return name == "dotnet" ? [process, Path.Combine(AppContext.BaseDirectory, "Zumbix.dll")] : [process];
    }

    public static string Contents(IEnumerable<string> command) =>
        "[Desktop Entry]\n" +
        "Type=Application\n" +
        "Version=1.5\n" +
        "Name=Zumbix\n" +
        "Comment=Make rows and columns of 12\n" +
        "Exec=" + Exec(command) + " %u\n" +
        "Terminal=false\n" +
        "NoDisplay=false\n" +
        "Categories=Game;LogicGame;\n" +
        "MimeType=" + MimeType + ";\n";

    /// <summary>Writes the entry into the folder, replacing an older one; returns its path.</summary>
    public static string Install(string folder, IEnumerable<string> command)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        var temp = path + ".tmp";
        File.WriteAllText(temp, Contents(command), new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
        return path;
    }

    /// <summary>
    /// The Exec value: each argument quoted when it holds a reserved character, with the quoting's
    /// own escapes, then the string escape of backslashes and the doubled % of field codes.
    /// </summary>
    public static string Exec(IEnumerable<string> command) =>
        string.Join(' ', command.Select(Quote)).Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "%%", StringComparison.Ordinal);

    private static string Quote(string arg)
    {
        const string reserved = " \t\n\"'\\><~|&;$*?#()`";
        if (arg.Length > 0 && arg.IndexOfAny(reserved.ToCharArray()) < 0) return arg;
        var sb = new StringBuilder("\"");
        foreach (var c in arg)
        {
            if (c is '"' or '`' or '$' or '\\') sb.Append('\\');
            sb.Append(c);
        }
        return sb.Append('"').ToString();
    }
}
