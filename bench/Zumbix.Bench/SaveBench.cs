using Zumbix.Rules;
using System.Diagnostics;
using System.Globalization;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;

namespace Zumbix.Bench;

/// <summary>
/// Save benchmark: how long the frame thread is held by one classic save, written at once through the
/// atomic helper (flushed to disk) or handed to the write-behind queue. One save per drop, as in play.
/// </summary>
internal static class SaveBench
{
    public static int Run(int saves, string? folder)
    {
        folder = Path.GetFullPath(folder ?? Path.Combine(Path.GetTempPath(), "zumbix-save-bench-" + Environment.ProcessId));
        Directory.CreateDirectory(folder);
        var path = folder + Parameters.SavedGameFileNameNew(Difficulty.Normal);
        var game = new ClassicGame { highScore = 1234, sumletList = Enumerable.Range(0, 40).ToList() };
        for (int i = 0; i < 40; i++)
            game.pieces.Add(new Piece(i % 11 + 1, new XY(i % 8, i / 8), PieceColor.Red));
        var bytes = System.Text.Encoding.UTF8.GetBytes(SaveJson.Serialize(game));

        // warm-up: JIT, the folder's first write
        for (int i = 0; i < 20; i++) AtomicFile.WriteAllBytes(path, bytes);

        var direct = Measure(saves, () => AtomicFile.WriteAllBytes(path, bytes), () => { });
        using var files = new WriteBehindFiles();
        files.Write(path, bytes); // starts the worker
        files.Flush();
        // untimed: the next drop comes long after this save landed
        var behind = Measure(saves, () => files.Write(path, bytes), () => files.Flush());
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "classic save of {0} bytes, {1} saves, in {2}", bytes.Length, saves, folder));
        Console.WriteLine(string.Format(inv, "frame thread held, written at once:   {0}", direct));
        Console.WriteLine(string.Format(inv, "frame thread held, written behind:    {0}", behind));
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return 0;
    }

    private static string Measure(int n, Action save, Action untimed)
    {
        var us = new double[n];
        for (int i = 0; i < n; i++)
        {
            long start = Stopwatch.GetTimestamp();
            save();
            us[i] = (Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency;
            untimed();
        }
        Array.Sort(us);
        double P(double q) => us[Math.Clamp((int)Math.Ceiling(q * n) - 1, 0, n - 1)];
        return string.Format(CultureInfo.InvariantCulture, "p50 {0:0.0} us, p99 {1:0.0} us, max {2:0.0} us", P(0.5), P(0.99), us[^1]);
    }
}
