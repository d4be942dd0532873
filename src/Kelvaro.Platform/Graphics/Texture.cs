using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kelvaro.Platform;

/// <summary>
/// A picture in memory: RGBA pixels (rows from the top), uploaded by the backend when
/// drawn. <see cref="Version"/> rises when the pixels change so the backend uploads again.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;

    public Texture(int width, int height, byte[] rgba, string name = "")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Width = width; Height = height; _pixels = rgba; Name = name;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public int Version { get; private set; } = 1;
    /// <summary>
    /// Keep the pixels after upload (for alpha tests and pages that grow). Off by default: once
    /// on the GPU, a picture's decoded pixels are dropped from memory.
    /// </summary>
    public bool KeepPixels { get; set; }
    /// <summary>
    /// Whether the window may pack the picture onto a shared atlas page (when small enough). Off for
    /// pictures released with their screen: a cell given back is reused only once its whole page is free.
    /// </summary>
    public bool PackOnAtlas { get; set; } = true;
    /// <summary>Bytes of the picture as uploaded (RGBA).</summary>
    public long ByteSize => (long)Width * Height * 4;
    /// <summary>Set by the backend: its texture handle and the version it uploaded.</summary>
    public object? BackendHandle { get; set; }
    public int UploadedVersion { get; set; }
    public bool IsReleased { get; private set; }

    public byte[]? Pixels => _pixels;

    public void MarkChanged() => Version++;

    public void ReplacePixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("pixel buffer does not match the size");
        _pixels = rgba; Version++;
    }

    internal void DropPixelsAfterUpload() { if (!KeepPixels) _pixels = null; }

    /// <summary>Alpha (0..1) at a pixel, rows from the top; 1 when the pixels are gone.</summary>
    public float AlphaAt(int x, int y)
    {
        if (_pixels == null) return 1f;
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        return _pixels[(y * Width + x) * 4 + 3] / 255f;
    }

    public void Release() { IsReleased = true; Engine.CurrentOrNull?.Backend.ReleaseTexture(this); }

    /// <summary>A 1 x 1 white picture for flat colour.</summary>
    public static Texture White { get; } = new(1, 1, new byte[] { 255, 255, 255, 255 }, "white") { KeepPixels = true };

    /// <summary>Decodes PNG or JPEG bytes on the CPU; none for bytes that are not a picture.</summary>
    private static unsafe void ExpandRgb(byte* src, byte* dst, int pixels)
    {
        var i = 0;
        // four bytes at a time while a whole source word is readable
        for (; i < pixels - 1; i++)
        {
            var v = *(uint*)(src + i * 3) | 0xFF000000u;
            *(uint*)(dst + i * 4) = v;
        }
        for (; i < pixels; i++)
        {
            dst[i * 4] = src[i * 3]; dst[i * 4 + 1] = src[i * 3 + 1]; dst[i * 4 + 2] = src[i * 3 + 2]; dst[i * 4 + 3] = 255;
        }
    }

    public static unsafe Texture? Decode(ReadOnlySpan<byte> data, string name = "")
    {
        if (data.Length < 8) return null;
        string ext;
        if (data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G') ext = ".png";
        else if (data[0] == 0xFF && data[1] == 0xD8) ext = ".jpg";
        else if (data[0] == (byte)'B' && data[1] == (byte)'M') ext = ".bmp";
        else { Log.Warn("not a picture: " + name); return null; }
        try
        {
            NativeLibraries.EnsureLoaded();
            Raylib_cs.Image img;
            var extBytes = System.Text.Encoding.ASCII.GetBytes(ext + "\0");
            fixed (byte* p = data)
            fixed (byte* e = extBytes)
                img = Raylib.LoadImageFromMemory((sbyte*)e, p, data.Length);
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) { Log.Warn("picture could not be decoded: " + name); return null; }
            var bytes = new byte[img.Width * img.Height * 4];
            var n = img.Width * img.Height;
            var src = (byte*)img.Data;
            switch (img.Format)
            {
                case PixelFormat.UncompressedR8G8B8A8:
                    Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
                    break;
                case PixelFormat.UncompressedR8G8B8:
                    // JPEG backgrounds: widen in place of the library's conversion, which goes through a float copy of the picture
                    fixed (byte* d = bytes) ExpandRgb(src, d, n);
                    break;
                case PixelFormat.UncompressedGrayscale:
                    for (var i = 0; i < n; i++) { var g = src[i]; bytes[i * 4] = bytes[i * 4 + 1] = bytes[i * 4 + 2] = g; bytes[i * 4 + 3] = 255; }
                    break;
                case PixelFormat.UncompressedGrayAlpha:
                    for (var i = 0; i < n; i++) { var g = src[i * 2]; bytes[i * 4] = bytes[i * 4 + 1] = bytes[i * 4 + 2] = g; bytes[i * 4 + 3] = src[i * 2 + 1]; }
                    break;
                default:
                    Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                    Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
                    break;
            }
            var t = new Texture(img.Width, img.Height, bytes, name);
            Raylib.UnloadImage(img);
            return t;
        }
        catch (Exception ex)
        {
            Log.Error("decoding picture " + name, ex);
            return null;
        }
    }
}

/// <summary>A part of a texture with its slicing border, drawn by pictures.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, string name = "", Vector4 border = default, float pixelsPerUnit = 1f, RectF? rect = null)
    {
        Texture = texture; Name = name; Border = border; PixelsPerUnit = pixelsPerUnit <= 0 ? 1 : pixelsPerUnit;
        PixelRect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
    }

    public string Name { get; }
    public Texture Texture { get; }
    /// <summary>Pixels of the texture (x from the left, y from the top).</summary>
    public RectF PixelRect { get; }
    /// <summary>Slicing border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    public bool HasBorder => Border != Vector4.Zero;
    /// <summary>Size in canvas units at native size.</summary>
    public Vector2 NativeSize => new(PixelRect.Width / PixelsPerUnit, PixelRect.Height / PixelsPerUnit);

    /// <summary>Alpha at a point given in 0..1 of the sprite (y up).</summary>
    public float AlphaAtNormalized(Vector2 uv)
    {
        var x = (int)(PixelRect.X + uv.X * PixelRect.Width);
        var y = (int)(PixelRect.Y + (1 - uv.Y) * PixelRect.Height);
        return Texture.AlphaAt(x, y);
    }

    public override string ToString() => Name;
}

internal static class NativeLibraries
{
    private static bool _done;
    /// <summary>The CPU-side helpers of the drawing library work without a window; quiet its log.</summary>
    public static void EnsureLoaded()
    {
        if (_done) return;
        _done = true;
        try { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); } catch (Exception e) { Log.Error("loading the drawing library", e); }
    }
}
