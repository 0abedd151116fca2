using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Zumbix.Levels;

/// <summary>An RGB picture to draw the curve on, saved as a PNG of its own making.</summary>
public sealed class Raster
{
    private readonly byte[] pixels;

    public Raster(int width, int height, (byte r, byte g, byte b) background)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 3];
        for (int i = 0; i < pixels.Length; i += 3) (pixels[i], pixels[i + 1], pixels[i + 2]) = background;
    }

    public int width { get; }
    public int height { get; }

    /// <summary>Colours one pixel; off the picture it does nothing, so lines may run past the edge.</summary>
    public void Set(int x, int y, (byte r, byte g, byte b) c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 3;
        (pixels[i], pixels[i + 1], pixels[i + 2]) = c;
    }

    public (byte r, byte g, byte b) Get(int x, int y)
    {
        int i = (y * width + x) * 3;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    public void Fill(int x0, int y0, int x1, int y1, (byte, byte, byte) c)
    {
        for (int y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++)
            for (int x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++) Set(x, y, c);
    }

    /// <summary>A line of the given thickness (Bresenham, with a square pen).</summary>
    public void Line(int x0, int y0, int x1, int y1, (byte, byte, byte) c, int thickness = 1)
    {
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0), sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, err = dx + dy;
        int lo = -(thickness - 1) / 2, hi = thickness / 2;
        while (true)
        {
            for (int oy = lo; oy <= hi; oy++)
                for (int ox = lo; ox <= hi; ox++) Set(x0 + ox, y0 + oy, c);
            if (x0 == x1 && y0 == y1) return;
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    // 3 x 5 digits, a row of three bits per line, top first
    private static readonly int[][] Digits =
    [
        [7, 5, 5, 5, 7], [2, 6, 2, 2, 7], [7, 1, 7, 4, 7], [7, 1, 7, 1, 7], [5, 5, 7, 1, 1],
        [7, 4, 7, 1, 7], [7, 4, 7, 5, 7], [7, 1, 1, 1, 1], [7, 5, 7, 5, 7], [7, 5, 7, 1, 7],
    ];

    /// <summary>Digits (and '.') with their top left at (x, y), each font pixel scale x scale.</summary>
    public void Number(int x, int y, string digits, (byte, byte, byte) c, int scale = 2)
    {
        foreach (char ch in digits)
        {
            if (ch == '.') { Fill(x, y + 4 * scale, x + scale - 1, y + 5 * scale - 1, c); x += 2 * scale; continue; }
            if (ch is < '0' or > '9') { x += 4 * scale; continue; }
            var rows = Digits[ch - '0'];
            for (int r = 0; r < 5; r++)
                for (int b = 0; b < 3; b++)
                    if ((rows[r] >> (2 - b) & 1) != 0) Fill(x + b * scale, y + r * scale, x + (b + 1) * scale - 1, y + (r + 1) * scale - 1, c);
            x += 4 * scale;
        }
    }

    /// <summary>Width in pixels of <see cref="Number"/>'s text.</summary>
    public static int NumberWidth(string digits, int scale = 2) => digits.Sum(ch => ch == '.' ? 2 * scale : 4 * scale) - scale;

    /// <summary>The picture as PNG bytes: 8-bit RGB, no interlace, each row unfiltered.</summary>
    public byte[] ToPng()
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per sample
        header[9] = 2; // RGB
        Chunk(png, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(pixels, y * width * 3, width * 3);
                }
            Chunk(png, "IDAT", raw.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32.HashToUInt32(typed));
        s.Write(four);
    }
}
