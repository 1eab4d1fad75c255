/*
 * Checks the image codecs by round trip, damaged input and files, and then the headless screen and
 * render texture paths. PNG must return the exact pixels, while JPEG is lossy and is held to a
 * tolerance around a flat colour. Failures are expected as null or false, with errors read from
 * the engine log through a UITestScene.
 */
using Engine.Imaging;

namespace Engine.Tests;

public class ImagingTests
{
    /// <summary>
    /// The left half is opaque; the right half has alpha y * 30, from 0 in row 0 to 210 in row 7,
    /// so an exact comparison also covers the colour stored under full transparency.
    /// </summary>
    private static Texture Sample()
    {
        var t = new Texture(16, 8);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                t.SetPixel(x, y, x < 8 ? new Color(220, 40, 30, 255) : new Color(20, 90, 230, (byte)(y * 30)));
            }
        }

        return t;
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_alpha()
    {
        var t = Sample();
        var back = ImageCodec.Decode(PngCodec.Encode(t), "round");
        Assert.NotNull(back);
        Assert.Equal(t.Pixels, back!.Pixels);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    [InlineData(100)]
    [InlineData(250)]
    public void Jpeg_encodes_at_any_quality_and_decodes_close(int quality)
    {
        var t = new Texture(32, 32);
        for (var i = 0; i < 32 * 32; i++)
        {
            t.SetPixel(i % 32, i / 32, new Color(200, 120, 40));
        }

        var bytes = JpegCodec.Encode(t, quality);
        Assert.Equal(0xFF, bytes[0]);
        Assert.Equal(0xD8, bytes[1]);
        var back = ImageCodec.Decode(bytes, "jpg")!;
        var c = back.GetPixel(16, 16);
        // At tolerance 20 red must lie in 180 to 220, at 45 in 155 to 245.
        var tol = quality == 0 ? 45 : 20; // quality 0 means the lowest, 1
        Assert.InRange(c.R, 200 - tol, 200 + tol);
        Assert.InRange(c.G, 120 - tol, 120 + tol);
        Assert.InRange(c.B, 40 - tol, 40 + tol);
    }

    [Fact]
    public void Higher_jpeg_quality_gives_larger_files()
    {
        var t = Sample();
        Assert.True(JpegCodec.Encode(t, 100).Length > JpegCodec.Encode(t, 10).Length);
    }

    [Fact]
    public void Corrupt_truncated_or_empty_images_are_logged_nulls()
    {
        using var s = new UITestScene();
        var png = PngCodec.Encode(Sample());
        var corrupt = (byte[])png.Clone();
        // Leaves the PNG signature and header in front and the 12-byte IEND chunk at the end as
        // they were, so the damage sits in between.
        for (var i = 40; i < corrupt.Length - 12; i++)
        {
            corrupt[i] ^= 0x5A;
        }

        Assert.Null(ImageCodec.Decode(corrupt, "corrupt.png"));
        // Signature and header chunk take 33 bytes, so a cut at 30 ends inside the header.
        Assert.Null(ImageCodec.Decode(png[..30], "cut.png"));
        Assert.Null(ImageCodec.Decode(Array.Empty<byte>(), "empty.png"));
        Assert.Null(ImageCodec.Decode("not an image at all"u8.ToArray(), "text.png"));
        Assert.True(s.Logged(LogKind.Error, "corrupt.png"));
        Assert.True(s.Logged(LogKind.Error, "cut.png"));
        Assert.True(s.Logged(LogKind.Error, "text.png"));

        // A header announcing a huge picture is refused before any pixels are allocated.
        var huge = (byte[])png.Clone();
        // The width is a big-endian field at offset 16, so 16 becomes 0x7F000010, more than two
        // thousand million.
        huge[16] = 0x7F; // width high byte
        Assert.Null(ImageCodec.Decode(huge, "huge.png"));
    }

    [Fact]
    public void Files_are_written_whole_and_a_bad_path_is_logged()
    {
        using var s = new UITestScene();
        var path = Path.Combine(s.TempPath, "deep", "shot.png");
        Assert.True(PngCodec.Save(Sample(), path));
        Assert.Equal(Sample().Pixels, ImageCodec.Load(path)!.Pixels);
        Assert.False(File.Exists(path + ".tmp"));
        // The parent of this path is the picture just written, a file and not a folder, so the
        // save has to fail.
        Assert.False(PngCodec.Save(Sample(), Path.Combine(path, "under-a-file.png")));
        Assert.True(s.Logged(LogKind.Error, "could not be written"));
        Assert.Null(ImageCodec.Load(Path.Combine(s.TempPath, "missing.png")));
    }

    [Fact]
    public void Headless_screen_read_back_is_a_software_picture_and_render_textures_clamp_sizes()
    {
        using var s = new UITestScene();
        var shot = ScreenCapture.ReadScreen();
        Assert.NotNull(shot);
        Assert.False(s.Logged(LogKind.Error, "not available"));
        var rt = new RenderTexture(0, -4);
        Assert.Equal(1, rt.Width);
        Assert.Equal(1, rt.Height);
        Assert.True(rt.Render(_ => { }));
    }
}
