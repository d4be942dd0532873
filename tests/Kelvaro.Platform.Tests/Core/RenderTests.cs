/*
 * Checks drawn pixels and decoded pixels against known values. The drawing tests build a small
 * canvas through TestEnv, step the host once so that layout and drawing happen, then take a
 * snapshot and probe points with Pixel. Coordinates in the tests have y going up from the bottom,
 * while snapshot rows run from the top. The JPEG test needs no host: it compares Texture.Decode
 * with Raylib's own conversion, byte for byte.
 */
using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.Platform.Tests.Core;

public class RenderTests
{
    /// <summary>
    /// Turns a y counted from the bottom into a row counted from the top. In a 400 by 300 picture,
    /// x = 5 and yUp = 0 is row 299, byte offset (299 * 400 + 5) * 4 = 478420.
    /// </summary>
    private static (byte r, byte g, byte b, byte a) Pixel(byte[] rgba, int w, int h, int x, int yUp)
    {
        var o = ((h - 1 - yUp) * w + x) * 4;
        return (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
    }

    /// <summary>
    /// Draws a disc that touches the edges of its square, testing each pixel at its centre. Colour
    /// is white inside and outside, so the shape lies in the alpha alone.
    /// </summary>
    private static Texture Disc(int size)
    {
        var px = new byte[size * size * 4];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var inside = (x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r) <= r * r;
            var o = (y * size + x) * 4;
            px[o] = px[o + 1] = px[o + 2] = 255; px[o + 3] = (byte)(inside ? 255 : 0);
        }
        return new Texture(size, size, px);
    }

    /// <summary>
    /// The mask covers x 100 to 300 and y 50 to 250; the ink, placed relative to it, covers x 50 to
    /// 350 and y 0 to 300. All three probes are therefore on the ink, and only the mask can make
    /// two of them black.
    /// </summary>
    [Fact]
    public void AnAlphaMaskClipsItsChildrenToItsShape()
    {
        using var host = TestEnv.Host(400, 300);
        var canvas = TestEnv.PixelCanvas(host);
        var mask = TestEnv.Box("Mask", canvas, 100, 50, 200, 200);
        mask.AddComponent<Image>().Sprite = new Sprite(Disc(64));
        mask.AddComponent<Mask>().ShowMaskGraphic = false;
        var ink = TestEnv.Box("Ink", mask, -50, -50, 300, 300);
        ink.AddComponent<Image>().Color = new ColorF(0, 1, 0);
        host.Step();
        var px = host.Snapshot();
        Assert.Equal((0, 255, 0, 255), Pixel(px, 400, 300, 200, 150));      // disc centre
        // This point is 95 pixels from the centre on both axes, about 134 in a straight line, and
        // the disc's radius is 100.
        Assert.Equal((0, 0, 0, 255), Pixel(px, 400, 300, 105, 55));        // corner of the mask's square
        Assert.Equal((0, 0, 0, 255), Pixel(px, 400, 300, 60, 150));        // ink outside the mask's rectangle
    }

    [Fact]
    public void SlicedPicturesKeepTheirBordersAndTextDrawsChineseGlyphs()
    {
        using var host = TestEnv.Host(600, 300);
        var canvas = TestEnv.PixelCanvas(host);
        var px = new byte[30 * 30 * 4];
        for (var y = 0; y < 30; y++)
        for (var x = 0; x < 30; x++)
        {
            // A red border 10 pixels wide around a white 10 by 10 middle, matching the four border
            // sizes given to the sprite.
            var border = x < 10 || y < 10 || x >= 20 || y >= 20;
            var o = (y * 30 + x) * 4;
            px[o] = 255; px[o + 1] = px[o + 2] = (byte)(border ? 0 : 255); px[o + 3] = 255;
        }
        var frame = TestEnv.Box("Frame", canvas, 0, 0, 300, 100);
        var img = frame.AddComponent<Image>();
        img.Sprite = new Sprite(new Texture(30, 30, px), "frame", new Vector4(10, 10, 10, 10));
        img.Type = ImageType.Sliced;
        var label = TestEnv.Box("Label", canvas, 320, 100, 260, 160);
        var t = label.AddComponent<global::Kelvaro.Platform.Text>();
        t.Content = "永";
        t.FontSize = 120;
        t.Alignment = TextAnchor.MiddleCenter;
        host.Step();
        var shot = host.Snapshot();
        Assert.Equal((255, 0, 0, 255), Pixel(shot, 600, 300, 5, 50));     // left border keeps 10 px
        Assert.Equal((255, 255, 255, 255), Pixel(shot, 600, 300, 150, 50)); // stretched middle
        // Lies in the top right corner piece, which covers x 290 to 300 and y 90 to 100.
        Assert.Equal((255, 0, 0, 255), Pixel(shot, 600, 300, 295, 95));
        var inked = 0;
        // Scans exactly the label's box, so the frame's pixels are not counted as glyph ink.
        for (var y = 100; y < 260; y++) for (var x = 320; x < 580; x++) if (Pixel(shot, 600, 300, x, y).r > 128) inked++;
        Assert.True(inked > 500, $"glyph pixels: {inked}");
        // A single full-width glyph should advance by about the font size, 120.
        Assert.True(t.PreferredWidth > 100 && t.PreferredWidth < 140, $"preferred width {t.PreferredWidth}");
    }

    [Fact]
    public unsafe void AJpegBackgroundDecodesToTheSamePixelsAsTheLibrarysConversion()
    {
        var bytes = File.ReadAllBytes(Path.Combine(TestEnv.RepoRoot, "src", "Kelvaro", "Resources", "Kit", "Background", "bg_map.jpg"));
        var t = Texture.Decode(bytes, "bg_map")!;
        // the reference: the library's own conversion to RGBA
        Raylib_cs.Image img;
        // The native call expects a C string, hence the closing zero byte.
        var ext = ".jpg\0"u8.ToArray();
        fixed (byte* p = bytes) fixed (byte* e = ext) img = Raylib_cs.Raylib.LoadImageFromMemory((sbyte*)e, p, bytes.Length);
        // Confirms that the library starts from three bytes a pixel, so the conversion really adds
        // the alpha channel.
        Assert.Equal(Raylib_cs.PixelFormat.UncompressedR8G8B8, img.Format);
        Raylib_cs.Raylib.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        // The pixels are in native memory that UnloadImage frees, so they are copied first. The
        // length of four bytes a pixel holds only after the conversion above.
        var expected = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
        Raylib_cs.Raylib.UnloadImage(img);
        Assert.Equal((img.Width, img.Height), (t.Width, t.Height));
        Assert.True(expected.AsSpan().SequenceEqual(t.Pixels), "decoded pixels differ");
    }
}
