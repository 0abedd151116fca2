/*
 * Compares two ways of reading the command line: the quick CommandLineOnly and .NET's
 * ConfigurationBuilder. For plain pairs of a known switch and a value the quick result must match
 * the builder's key by key; for other input it must be null, which hands the work to the builder.
 * The remaining tests go through DesktopSettings.Load to check how the cloud address is accepted,
 * left unset or refused.
 */
using Microsoft.Extensions.Configuration;

namespace Zumbix.Desktop.Tests;

/// <summary>The start that reads the command line without the configuration builder gives what the builder gives, or leaves it to the builder.</summary>
public sealed class SettingsTests
{
    [Theory]
    // arguments apart by '|'
    [InlineData("")]
    [InlineData("--script|/tmp/quit.txt|--width|540|--height|960|--house-ads|false|--data-dir|/tmp/d")]
    [InlineData("--width|300|--seed|7|--width|400")]
    [InlineData("--script|--width|--log-level|Debug")]
    [InlineData("--font|/fonts/a b.ttf|--first-scene|MainMenu|--cloud-file|c=d.db|--frame-report|")]
    [InlineData("--cloud-url|http://127.0.0.1:5080/|--data-dir|/tmp/d")]
    public void Switch_value_pairs_read_as_the_builder_reads_them(string line)
    {
        // Splitting an empty string would give one empty argument, so the row without arguments
        // needs its own case.
        var args = line.Length == 0 ? [] : line.Split('|');
        var quick = DesktopSettings.CommandLineOnly(args, appSettingsEmpty: true, prefixedVariables: false);
        Assert.NotNull(quick);
        var built = new ConfigurationBuilder().AddCommandLine(args, DesktopSettings.Switches.ToDictionary()).Build();
        // Going through all the switches also checks the absent ones, null on both sides. A
        // repeated switch keeps its last value, so --width 300 and then 400 reads as 400, and
        // "--script --width" takes "--width" as the script's value.
        foreach (var key in DesktopSettings.Switches.Values)
        {
            Assert.Equal(built[key], quick.GetValueOrDefault(key));
            // Configuration keys ignore case, so the quick dictionary has to find a key in lower
            // case too.
            Assert.Equal(built[key], quick.GetValueOrDefault(key.ToLowerInvariant()));
        }
    }

    [Theory]
    [InlineData(new[] { "--width=540" }, true, false)]
    [InlineData(new[] { "-w", "540" }, true, false)]
    [InlineData(new[] { "/width", "540" }, true, false)]
    [InlineData(new[] { "--WIDTH", "540" }, true, false)]
    [InlineData(new[] { "--smtp-host", "mail" }, true, false)]
    [InlineData(new[] { "Width=540" }, true, false)]
    [InlineData(new[] { "--width" }, true, false)]
    [InlineData(new[] { "--width", "540" }, false, false)]
    [InlineData(new[] { "--width", "540" }, true, true)]
    public void Anything_else_is_left_to_the_builder(string[] args, bool appSettingsEmpty, bool prefixedVariables)
    {
        // Even a plain pair is declined when the app settings aren't empty or prefixed variables
        // exist, as the last two rows show, since the command line is then not the only source.
        Assert.Null(DesktopSettings.CommandLineOnly(args, appSettingsEmpty, prefixedVariables));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080/", "http://127.0.0.1:5080/")]
    [InlineData("https://cloud.zumbix.example/api", "https://cloud.zumbix.example/api")]
    [InlineData("", null)]
    public void The_cloud_server_comes_from_the_command_line(string url, string? expected)
    {
        var s = DesktopSettings.Load(["--cloud-url", url]);
        // An empty address means no cloud server and gives null, not an error.
        Assert.Equal(expected, s.cloudUrl?.OriginalString);
    }

    [Theory]
    [InlineData("127.0.0.1:5080")]
    [InlineData("ftp://cloud.zumbix.example/")]
    [InlineData("not a url")]
    public void A_cloud_server_that_is_no_web_address_is_refused_at_start(string url)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopSettings.Load(["--cloud-url", url]));
        Assert.Contains(url, e.Message, StringComparison.Ordinal);
    }
}
