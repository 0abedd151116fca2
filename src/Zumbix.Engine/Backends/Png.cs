using System.Buffers.Binary;
using System.IO.Compression;

namespace Zumbix.Engine;

/// <summary>Just enough of the PNG format for a backend without pixels: a blank file of a size, and a file's size.</summary>
internal static class Png
{
    private static readonly byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Width and height from the header; (0, 0) when the bytes are not a PNG file.</summary>
    public static (int w, int h) Size(ReadOnlySpan<byte> file)
    {
        if (file.Length < 33 || !file[..8].SequenceEqual(signature) || !file.Slice(12, 4).SequenceEqual("IHDR"u8)) return (0, 0);
        var w = BinaryPrimitives.ReadInt32BigEndian(file.Slice(16, 4));
        var h = BinaryPrimitives.ReadInt32BigEndian(file.Slice(20, 4));
        return w > 0 && h > 0 ? (w, h) : (0, 0);
    }

    /// <summary>A black one-bit greyscale picture: a few hundred bytes whatever its size.</summary>
    public static byte[] Blank(int w, int h)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        using var file = new MemoryStream();
        file.Write(signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], h);
        header[8] = 1; // bit depth; colour type 0 (grey), deflate, no filter, no interlace follow as zeros
        Chunk(file, "IHDR"u8, header);
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + (w + 7) / 8]; // a filter byte, then the row's bits
            for (var y = 0; y < h; y++) z.Write(row);
        }
        Chunk(file, "IDAT"u8, packed.ToArray());
        Chunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    private static void Chunk(Stream to, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        to.Write(type);
        to.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        to.Write(word);
    }

    private static readonly uint[] table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
