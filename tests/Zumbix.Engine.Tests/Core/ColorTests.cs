/*
 * Checks that Color.Hex reads six or eight hex digits after any leading # signs, with alpha 0xff
 * when only six are given.
 */
using Zumbix.Engine;

namespace Zumbix.Engine.Tests.Core;

public sealed class ColorTests
{
    [Theory]
    [InlineData("#1e2a44", 0x1e, 0x2a, 0x44, 0xff)]
    [InlineData("1e2a44", 0x1e, 0x2a, 0x44, 0xff)]
    [InlineData("#FFD23F80", 0xff, 0xd2, 0x3f, 0x80)]
    [InlineData("##00ff0000", 0x00, 0xff, 0x00, 0x00)]
    public void Hex_reads_rgb_and_optional_alpha(string hex, int r, int g, int b, int a) =>
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), Color.Hex(hex));

    /// <summary>
    /// ThrowsAny also accepts derived exception types, so the two kinds of bad text may fail with
    /// different exceptions.
    /// </summary>
    [Theory]
    [InlineData("#12345")]
    [InlineData("#12zz56")]
    public void Hex_rejects_short_or_non_hex_text(string hex) =>
        Assert.ThrowsAny<Exception>(() => Color.Hex(hex));
}
