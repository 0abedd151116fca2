/*
 * Plays one scripted session in a separate process, then judges it by what it leaves behind: an
 * exit code, two screenshots and a saved game. The script takes one screenshot on each side of the
 * first drop, and the helpers count colours and changed pixels to compare them. The second drop is
 * followed at once by quit, so only the save file can show it. Files go to a temporary directory
 * that is deleted at the end, whether the test passes or not.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Zumbix.Desktop.Tests;

/// <summary>
/// Runs the real executable in a window under Xvfb with a script that drags a group onto the board,
/// and checks the screenshots: not blank, and the drop changed the board; a second drop made just
/// before the window quits is in the saved game all the same.
/// </summary>
public sealed class WindowSmokeTests
{
    [SkippableFact]
    public void From_launch_through_sign_in_to_a_classic_drop_the_window_changes()
    {
        var xvfb = Display.Require("window test");

        var dir = Path.Combine(Path.GetTempPath(), "zumbix-smoke-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var before = Path.Combine(dir, "before.png");
            var after = Path.Combine(dir, "after.png");
            var script = Path.Combine(dir, "smoke.txt");
            // launch -> guest sign-in with a name -> consent -> main menu -> Normal -> past the house ad ->
            // drag the middle slot onto the board's centre; then slot 0's single to cell (1, 1) and quit at once
            File.WriteAllLines(script, new[]
            {
                "wait 1.5", "click 360 593", "type Ann", "wait 0.3", "click 360 724", "wait 2",
                "click 360 789", "wait 0.8", "click 360 789", "wait 2",
                "click 360 650", "wait 5.5", "key Escape", "wait 1",
                $"screenshot {before}",
                "drag 360 970 360 520 0.6", "wait 1.2",
                $"screenshot {after}",
                "drag 140 970 232 380 0.5",
                "quit",
            });
            var exe = Path.Combine(AppContext.BaseDirectory, "Zumbix.dll");
            Assert.True(File.Exists(exe), "the desktop build is missing: " + exe);
            var args = new List<string>();
            string file;
            // With a wrapper, dotnet becomes an argument of xvfb-run style options and starts
            // inside the virtual screen; with null it is started directly on the display at hand.
            if (xvfb != null)
            {
                file = xvfb;
                args.AddRange(new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", exe });
            }
            else { file = "dotnet"; args.Add(exe); }
            // The data directory is new, so the game starts without a saved player and shows the
            // sign-in the script clicks through. The fixed seed keeps the run repeatable.
            args.AddRange(new[] { "--data-dir", Path.Combine(dir, "data"), "--seed", "11", "--script", script, "--width", "540", "--height", "960" });
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both streams are read while the game runs. Were they read only after the wait, a
            // full pipe could block the game and the wait would time out.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the game did not quit within 2 minutes");
            var log = stdout.Result + stderr.Result;
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{Tail(log)}");
            var a1 = Load(before);
            var a2 = Load(after);
            Assert.True(DistinctColours(a1) > 20, "the first screenshot is blank");
            Assert.True(DistinctColours(a2) > 20, "the second screenshot is blank");
            var changed = ChangedFraction(a1, a2);
            // In a 540 by 960 picture 0.002 is about 1037 of 518400 pixels, so a few changed
            // pixels don't pass for a drop.
            Assert.True(changed > 0.002, $"the drop did not change the screen (changed fraction {changed:0.0000})");

            using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "data", "NewSavedGame.gameData")));
            // Two entries are expected, one for each drop, and a piece at cell (1, 1) shows that
            // the last one was saved before the process ended.
            Assert.Equal(2, saved.RootElement.GetProperty("sumletList").GetArrayLength());
            Assert.Contains(saved.RootElement.GetProperty("pieces").EnumerateArray(), p =>
                p.GetProperty("location").GetProperty("posx").GetInt32() == 1 && p.GetProperty("location").GetProperty("posy").GetInt32() == 1);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    private static string Tail(string s) => s.Length > 4000 ? s[^4000..] : s;

    private static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), "no screenshot at " + path);
        using var fs = File.OpenRead(path);
        return ImageResult.FromStream(fs, ColorComponents.RedGreenBlue);
    }

    /// <summary>
    /// Counts the colours in every seventh pixel, as a pixel is three bytes and the step is 21.
    /// Each colour is packed into one int, so the set keeps it once; a blank picture gives 1.
    /// </summary>
    private static int DistinctColours(ImageResult img)
    {
        var set = new HashSet<int>();
        for (var i = 0; i + 2 < img.Data.Length; i += 3 * 7)
            set.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        return set.Count;
    }

    /// <summary>
    /// The sizes must match first, because one index walks both arrays. A pixel counts as changed
    /// when its three channel differences add up to more than 30: 10 + 10 + 10 doesn't count, 11 +
    /// 10 + 10 does.
    /// </summary>
    private static double ChangedFraction(ImageResult a, ImageResult b)
    {
        Assert.Equal(a.Width, b.Width);
        Assert.Equal(a.Height, b.Height);
        long changed = 0, n = 0;
        for (var i = 0; i + 2 < a.Data.Length; i += 3)
        {
            n++;
            if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 30) changed++;
        }
        return changed / (double)n;
    }
}
