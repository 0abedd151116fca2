using System.Diagnostics;
using System.Text;

namespace Zumbix.Engine.Tests.Support;

/// <summary>
/// The test assembly run as a program: `dotnet exec Zumbix.Engine.Tests.dll --save-writer FILE` is the
/// writer the crash test kills. The test runner never calls this entry.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--save-writer") return SaveWriter(args[1]);
        Console.Error.WriteLine("usage: --save-writer FILE");
        return 2;
    }

    /// <summary>Hands generation after generation of the file to a write-behind queue, forever, printing "queued N" now and then.</summary>
    private static int SaveWriter(string path)
    {
        var files = new WriteBehindFiles();
        Console.WriteLine("ready");
        Console.Out.Flush();
        for (var gen = 1; ; gen++)
        {
            files.Write(path, SaveContent(gen));
            if (gen % 8 != 0) continue;
            // lets the worker land something now and then instead of only ever superseding
            files.Flush();
            Console.WriteLine($"queued {gen}");
            Console.Out.Flush();
        }
    }

    /// <summary>Generation gen of the crash test's file: sizes differ from one to the next, so a torn file shows.</summary>
    public static byte[] SaveContent(int gen)
    {
        var len = 512 + (int)((gen * 7919L) % 65536);
        return Encoding.ASCII.GetBytes($"gen {gen} len {len}\n" + new string((char)('a' + gen % 26), len) + $"\nend {gen}");
    }

    /// <summary>True when text is exactly one generation of <see cref="SaveContent"/>.</summary>
    public static bool IsWholeSave(string text)
    {
        var head = text.IndexOf('\n');
        if (head < 0 || !text.StartsWith("gen ", StringComparison.Ordinal)) return false;
        var parts = text[..head].Split(' ');
        return parts.Length == 4 && int.TryParse(parts[1], out var gen) && gen > 0 &&
            Encoding.ASCII.GetString(SaveContent(gen)) == text;
    }

    /// <summary>Starts the test assembly in a mode, output redirected.</summary>
    public static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }
}
