using System.Globalization;

namespace Zumbix.Levels;

public static class Program
{
    private const string Usage = """
        usage: dotnet run --project tools/Zumbix.Levels -c Release -- COMMAND [options]
          report     prints the verifier's table and summary, writes the plot
                     [--verified FILE] [--plot FILE] [--quiet: summary only]
        common options: --root DIR (the repository; found from the working folder)
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            var options = Options.Parse(args.Skip(1));
            var paths = Paths.Find(options.Text("root"));
            return args[0] switch
            {
                "report" => RunReport(paths, options),
                _ => Fail("unknown command " + args[0] + "\n" + Usage),
            };
        }
        catch (Exception e) when (e is FormatException or IOException or ArgumentException)
        {
            return Fail(e.Message);
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    private static int RunReport(Paths paths, Options options)
    {
        var verified = VerifiedCatalogue.FromJson(File.ReadAllText(options.Text("verified") ?? paths.verified));
        var summary = Curve.Summarize(verified);
        if (!options.Flag("quiet")) Console.Write(Report.Table(verified));
        Console.Write(Report.Summary(summary, verified));
        string plot = options.Text("plot") ?? paths.plot;
        File.WriteAllBytes(plot, Report.Plot(verified).ToPng());
        Console.WriteLine("plot: " + plot + " (level across; win rates 0-100% on the left, mean stars 0-3 on the right;"
            + " casual win red, strong win blue, casual stars light orange, strong stars light blue)");
        return summary.allHold ? 0 : 1;
    }
}

/// <summary>--name value and --flag options.</summary>
public sealed class Options
{
    private readonly Dictionary<string, string?> values = new(StringComparer.Ordinal);

    public static Options Parse(IEnumerable<string> args)
    {
        var o = new Options();
        var list = args.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].StartsWith("--", StringComparison.Ordinal)) throw new FormatException("unexpected " + list[i]);
            string name = list[i][2..];
            bool hasValue = i + 1 < list.Count && !list[i + 1].StartsWith("--", StringComparison.Ordinal);
            o.values[name] = hasValue ? list[++i] : null;
        }
        return o;
    }

    public string? Text(string name) => values.TryGetValue(name, out var v) ? v : null;

    public bool Flag(string name) => values.ContainsKey(name);

    public int Int(string name, int fallback)
    {
        var t = Text(name);
        if (t == null) return fallback;
        return int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0
            ? v : throw new FormatException($"--{name} wants a whole number above 0, not {t}");
    }
}
