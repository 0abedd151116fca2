namespace Zumbix.Desktop.Tests;

/// <summary>
/// Where the tests that open a real window get one: xvfb-run, or the desktop's own display. Without
/// either such a test is skipped, except under CI=true, where it must run.
/// </summary>
internal static class Display
{
    private static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The path of xvfb-run, or null to use DISPLAY; skips (or fails under CI) when there is neither.</summary>
    public static string? Require(string what)
    {
        var xvfb = FindOnPath("xvfb-run");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!InCi) Skip.If(xvfb == null && string.IsNullOrEmpty(display), $"no display and no xvfb-run on this machine; install xvfb to run the {what}");
        Assert.True(xvfb != null || !string.IsNullOrEmpty(display), $"CI needs xvfb-run (package xvfb) for the {what}");
        return xvfb;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
