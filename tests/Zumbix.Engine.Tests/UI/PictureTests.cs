/*
 * Checks the life of a picture loaded from a PNG file: where it is drawn, how often the file is
 * read and when its pixels are let go. Tests write a file into a temporary folder with Png, put it
 * on an image with Show, step the engine and read the headless renderer's records. PictureLoads
 * adds up read attempts over the whole test, HeldPictures is what is held now, and
 * PicturesLastFrame covers only the latest frame.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.UI;

/// <summary>An image showing a PNG file: loaded once, fitted into its rectangle, freed when it goes.</summary>
public sealed class PictureTests : EngineTest
{
    private readonly TempFolder dir = new();
    private HeadlessRenderer renderer => h.backend.HeadlessRenderer;

    /// <summary>
    /// The base is disposed first, so the picture files still exist while it shuts down.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        dir.Dispose();
    }

    private string Png(int w, int h, string name = "shot.png")
    {
        var path = dir.File(name);
        // The type is written Engine.Png because plain Png means this method here.
        File.WriteAllBytes(path, Engine.Png.Blank(w, h));
        return path;
    }

    private Image Show(string file, Vector2 centre, Vector2 size)
    {
        var img = Box("picture", centre, size).GetComponent<Image>().NotNull();
        img.sprite = Sprite.FromFile(file);
        return img;
    }

    // the 720 x 1280 window shows the canvas 1:1, its centre at pixel (360, 640), y down
    public static TheoryData<int, int, float, float, float, float, RectF> Fits => new()
    {
        // a tall picture in a square: bars left and right
        { 100, 200, 0, 0, 300, 300, new RectF(285, 490, 150, 300) },
        // a wide one: bars above and below
        { 400, 100, 0, 0, 300, 300, new RectF(210, 602.5f, 300, 75) },
        // the same aspect fills the frame, wherever the image is
        { 720, 1280, 100, -200, 90, 160, new RectF(415, 760, 90, 160) },
        // a picture larger than its frame is shrunk, not cropped
        { 1000, 10, -300, 500, 60, 60, new RectF(30, 139.7f, 60, 0.6f) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_picture_is_drawn_where_its_image_is_with_its_aspect_kept(int w, int hPx, float x, float y, float fw, float fh, RectF expected)
    {
        // Worked row: 100 x 200 in a 300 x 300 frame scales by the smaller of 3 and 1.5, giving
        // 150 x 300. Centred on (360, 640) its corner is (285, 490). A positive y in the data
        // moves the image up, so y -200 puts the centre at pixel 840.
        Show(Png(w, hPx), new Vector2(x, y), new Vector2(fw, fh));
        h.Step();
        // Single also fails if the picture is drawn twice in a frame.
        var (picture, screen) = Assert.Single(renderer.PicturesLastFrame);
        Assert.Equal((w, hPx), (picture.width, picture.height));
        Assert.Equal(expected.x, screen.x, 0.01f);
        Assert.Equal(expected.y, screen.y, 0.01f);
        Assert.Equal(expected.width, screen.width, 0.01f);
        Assert.Equal(expected.height, screen.height, 0.01f);
    }

    [Fact]
    public void The_file_is_read_once_however_many_frames_show_it_and_freed_when_the_image_is_destroyed()
    {
        var img = Show(Png(72, 128), Vector2.Zero, new Vector2(100, 100));
        h.Step(10);
        Assert.Equal(1, renderer.PictureLoads);
        Assert.Equal(1, renderer.HeldPictures);
        // Taken before the destroy, since the state is checked after the image is gone.
        var picture = img.sprite.NotNull().picture.NotNull();

        GameObject.Destroy(img.gameObject);
        h.Step(2);
        Assert.Equal(0, renderer.HeldPictures);
        Assert.Equal(PictureState.Released, picture.state);
        Assert.Empty(renderer.PicturesLastFrame);
    }

    [Fact]
    public void Hiding_the_image_frees_the_pixels_and_showing_it_again_reads_the_file_again()
    {
        var img = Show(Png(72, 128), Vector2.Zero, new Vector2(100, 100));
        h.Step();
        img.gameObject.SetActive(false);
        // The release shows after a step with the object inactive; the later load count of 2 is
        // one read per showing.
        h.Step();
        Assert.Equal(0, renderer.HeldPictures);
        Assert.Empty(renderer.PicturesLastFrame);

        img.gameObject.SetActive(true);
        h.Step();
        Assert.Equal(2, renderer.PictureLoads);
        Assert.Single(renderer.PicturesLastFrame);
    }

    [Fact]
    public void Another_sprite_frees_the_picture_the_image_showed()
    {
        var img = Show(Png(72, 128), Vector2.Zero, new Vector2(100, 100));
        h.Step();
        // Keeps hold of the first picture, because the image no longer leads to it once the sprite
        // is replaced.
        var first = img.sprite.NotNull().picture.NotNull();
        img.sprite = Sprite.FromFile(Png(50, 50, "other.png"));
        h.Step();
        Assert.Equal(PictureState.Released, first.state);
        Assert.Equal(1, renderer.HeldPictures);
        Assert.Equal(50, Assert.Single(renderer.PicturesLastFrame).picture.width);
    }

    /// <summary>
    /// Null bytes mean that no file is written. The 20 bytes of "cut" reach only as far as the
    /// width in the PNG header, so the height is missing.
    /// </summary>
    public static TheoryData<string, byte[]?> Broken => new()
    {
        { "missing", null },
        { "empty", Array.Empty<byte>() },
        { "text", "not a picture at all, just words"u8.ToArray() },
        // the signature is there, the header is cut off
        { "cut", Engine.Png.Blank(10, 10)[..20] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_missing_or_broken_file_shows_nothing_says_so_once_and_is_not_read_again(string name, byte[]? bytes)
    {
        var path = dir.File(name + ".png");
        if (bytes != null) File.WriteAllBytes(path, bytes);
        var img = Show(path, Vector2.Zero, new Vector2(100, 100));
        // Five frames with one load and one warning show that the failure is remembered in the
        // picture's state and not retried each frame. The attempt counts as a load even when the
        // file is missing.
        h.Step(5);
        Assert.Empty(renderer.PicturesLastFrame);
        Assert.Equal(1, renderer.PictureLoads);
        Assert.Equal(0, renderer.HeldPictures);
        Assert.Equal(PictureState.Failed, img.sprite.NotNull().picture.NotNull().state);
        // Other log lines are allowed; just one warning may carry this file name.
        Assert.Single(logLines, l => l.level == LogLevel.Warning && l.text.Contains(name + ".png", StringComparison.Ordinal));
    }
}
