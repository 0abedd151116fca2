/*
 * Checks the PNG writer and the plotted report by decoding their output with a small reader of its
 * own. Decode walks the chunks, verifies each checksum with Crc and returns plain RGB bytes, which
 * the tests compare with the pixels drawn. Figures builds made-up bot results and also serves
 * CurveTests.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zumbix.Levels.Tests;

public sealed class RasterTests
{
    // the textbook bitwise CRC, so the check does not share the writer's library
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        // Starts with all bits set, takes each byte low bit first and inverts the result, as PNG
        // requires. The four bytes "IEND" alone give 0xAE426082.
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>Reads the PNG back: its chunks checked, the rows inflated and unfiltered.</summary>
    private static (int w, int h, byte[] rgb) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int at = 8, w = 0, h = 0;
        var idat = new MemoryStream();
        var types = new List<string>();
        while (at < png.Length)
        {
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC over type and
            // data. The header chunk starts at 8 with 13 data bytes, so its CRC is at 29 and the
            // next chunk at 33.
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var typed = png.AsSpan(at + 4, 4 + len);
            string type = System.Text.Encoding.ASCII.GetString(typed[..4]);
            Assert.Equal(Crc(typed), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len)));
            types.Add(type);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(typed[4..]);
                h = BinaryPrimitives.ReadInt32BigEndian(typed[8..]);
                // After width and height come 8 bits per channel, colour type 2 for RGB, then the
                // standard compression and filter methods and no interlacing.
                Assert.Equal(new byte[] { 8, 2, 0, 0, 0 }, typed[12..].ToArray());
            }
            // Pixel data may be split over several chunks that form one compressed stream, so they
            // are joined before inflating.
            if (type == "IDAT") idat.Write(typed[4..]);
            at += 12 + len;
        }
        Assert.Equal("IHDR", types[0]);
        Assert.Equal("IEND", types[^1]);
        // Writing left the position at the end, where the decompressor would find nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row has one filter byte before its pixels. An image of 7 by 5 gives 5 * 22 = 110
        // bytes.
        Assert.Equal(h * (1 + 3 * w), rows.Length);
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            // Filter 0 means the row is stored as it is, so a plain copy is enough. A writer using
            // other filters would need them undone here.
            Assert.Equal(0, rows[y * (1 + 3 * w)]);
            Array.Copy(rows, y * (1 + 3 * w) + 1, rgb, y * w * 3, w * 3);
        }
        return (w, h, rgb);
    }

    [Fact]
    public void The_png_is_valid_and_holds_the_pixels_drawn()
    {
        // odd sizes catch a row stride taken from the wrong side
        var r = new Raster(7, 5, (255, 255, 255));
        r.Line(0, 0, 6, 4, (10, 20, 30));
        r.Set(6, 0, (200, 0, 0));
        // Outside the image, so it must neither throw nor mark another pixel.
        r.Set(9, 9, (1, 1, 1));
        var (w, h, rgb) = Decode(r.ToPng());
        Assert.Equal((7, 5), (w, h));
        (byte, byte, byte) At(int x, int y) => (rgb[(y * w + x) * 3], rgb[(y * w + x) * 3 + 1], rgb[(y * w + x) * 3 + 2]);
        Assert.Equal((10, 20, 30), At(0, 0));
        Assert.Equal((10, 20, 30), At(6, 4));
        Assert.Equal((200, 0, 0), At(6, 0));
        Assert.Equal((255, 255, 255), At(0, 4));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) Assert.Equal(r.Get(x, y), At(x, y));
    }

    [Fact]
    public void The_plot_of_figures_draws_each_series_in_its_colour()
    {
        // The casual rate falls from 0.96 to 0.2 while the strong one stays at 0.8, so the two
        // lines are apart for most of the plot.
        var v = new VerifiedCatalogue { levels = Enumerable.Range(1, 20).Select(n => Figures(n, 1 - n / 25.0, 0.8)).ToList() };
        var (w, h, rgb) = Decode(Report.Plot(v, 400, 200).ToPng());
        var seen = new HashSet<(byte, byte, byte)>();
        for (int i = 0; i < w * h; i++) seen.Add((rgb[i * 3], rgb[i * 3 + 1], rgb[i * 3 + 2]));
        Assert.Contains(Report.CasualWin, seen);
        Assert.Contains(Report.StrongWin, seen);
        Assert.Contains(Report.StrongStars, seen);
    }

    internal static LevelFigures Figures(int level, double casual, double strong, int plays = 100)
    {
        BotFigures Bot(double rate)
        {
            // A rate of 0.85 over 100 plays gives 85 wins and stars of 15, 0, 43 and 42. Taking
            // one half from the total keeps the sum equal to the plays when wins are odd.
            int wins = (int)Math.Round(rate * plays);
            return new BotFigures { plays = plays, wins = wins, targetReached = wins, tasksMet = plays, stars = [plays - wins, 0, wins - wins / 2, wins / 2] };
        }
        return new LevelFigures { level = level, scoreTarget = 120, allowedMoves = 20, casual = Bot(casual), strong = Bot(strong) };
    }
}
