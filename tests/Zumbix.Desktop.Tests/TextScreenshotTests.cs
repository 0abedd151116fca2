using System.Diagnostics;
using StbImageSharp;

namespace Zumbix.Desktop.Tests;

/// <summary>
/// Arabic with marks, a mixed line and a player name in fallback faces, drawn by the real renderer
/// under Xvfb and compared with reviewed pictures: marks over their letters, joined forms, lam-alef,
/// right-to-left order with the number kept left to right.
/// </summary>
public sealed class TextScreenshotTests
{
    public static TheoryData<string, string[]> Pictures() => new()
    {
        { "arabic-marks", new[] { "32\tكوّن صفوفًا وأعمدة مجموعها 12", "32\tالذهب غير كافٍ", "32\tادعُ أصدقاءك", "24\tتعذّر تسجيل الدخول. حاول مرة أخرى.", "32\tالعربية" } },
        { "names", new[] { "32\tالعب Zumbix معي!", "32\t李明😀 Zoë", "32\t플레이어 ★" } },
    };

    [SkippableTheory]
    [MemberData(nameof(Pictures))]
    public void Text_draws_as_the_reviewed_picture(string name, string[] lines)
    {
        var xvfb = Display.Require("text screenshot test");

        var dir = Path.Combine(Path.GetTempPath(), "zumbix-text-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var linesFile = Path.Combine(dir, "lines.txt");
            File.WriteAllLines(linesFile, lines);
            var shot = Path.Combine(dir, name + ".png");
            var exe = Path.Combine(AppContext.BaseDirectory, "Zumbix.TextShot.dll");
            Assert.True(File.Exists(exe), "the text drawing program is missing: " + exe);
            var psi = new ProcessStartInfo(xvfb ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (xvfb != null) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
            foreach (var a in new[] { exe, shot, linesFile }) psi.ArgumentList.Add(a);
            using (var p = Process.Start(psi)!)
            {
                var output = p.StandardOutput.ReadToEndAsync();
                var errors = p.StandardError.ReadToEndAsync();
                Assert.True(p.WaitForExit(60_000), "the text drawing program did not finish within a minute");
                Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{output.Result}{errors.Result}");
            }

            var reference = Path.Combine(AppContext.BaseDirectory, "references", name + ".png");
            // a new or changed picture is left beside the test output for review
            if (Environment.GetEnvironmentVariable("ZUMBIX_UPDATE_TEXT_PICTURES") is { Length: > 0 } to)
                File.Copy(shot, Path.Combine(to, name + ".png"), overwrite: true);
            Assert.True(File.Exists(reference), "no reference picture " + reference);
            var want = Load(reference);
            var got = Load(shot);
            Assert.Equal((want.Width, want.Height), (got.Width, got.Height));
            // a little antialiasing noise is fine; a mark moved or a glyph missing is not
            var differing = 0;
            for (var i = 0; i < want.Data.Length; i += 3)
            {
                var d = Math.Abs(want.Data[i] - got.Data[i]) + Math.Abs(want.Data[i + 1] - got.Data[i + 1]) + Math.Abs(want.Data[i + 2] - got.Data[i + 2]);
                if (d > 96) differing++;
            }
            var fraction = differing / (double)(want.Width * want.Height);
            Assert.True(fraction < 0.002, $"{differing} pixels differ from the reference ({fraction:P2}); the new picture is {shot}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    private static ImageResult Load(string path)
    {
        using var s = File.OpenRead(path);
        return ImageResult.FromStream(s, ColorComponents.RedGreenBlue);
    }
}
