/*
 * Turns a list of draw commands into a byte image, and can save that image as a PNG. Render walks
 * the commands in order, keeping a current clip, a current float layer and, inside a mask, a
 * coverage buffer; Tri fills these one triangle at a time, using Edge for its inside test and
 * weights. Layers hold colour already multiplied by alpha, and only the final loop of Render
 * divides it out again. Positions have y pointing up while rows are stored from the top, so Tri
 * flips each row as it writes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kelvaro.Platform;

/// <summary>
/// Draws a draw list into pixels on the CPU (headless snapshots): nearest sampling,
/// alpha blending, rectangle clips and alpha masks. Slow but exact enough to look at.
/// </summary>
public static class SoftwareRasterizer
{
    /// <summary>Renders to RGBA bytes, rows from the top.</summary>
    public static byte[] Render(DrawList list, int width, int height, ColorF background)
    {
        var layers = new Stack<float[]>();
        var target = new float[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            // The background is premultiplied like everything blended over it, so a
            // half-transparent white is stored as 0.5, 0.5, 0.5, 0.5.
            target[i * 4] = background.R * background.A; target[i * 4 + 1] = background.G * background.A;
            target[i * 4 + 2] = background.B * background.A; target[i * 4 + 3] = background.A;
        }
        var clips = new Stack<RectF>();
        var clip = new RectF(0, 0, width, height);
        float[]? maskAlpha = null;
        var maskStack = new Stack<float[]?>();
        var verts = list.Vertices.ToArray();
        foreach (var c in list.Commands)
        {
            switch (c.Kind)
            {
                // Intersecting with the current clip means a nested clip can only narrow the area;
                // the saved one comes back on PopClip, and a pop without a push is ignored.
                case DrawCommandKind.PushClip: clips.Push(clip); clip = clip.Intersect(c.Rect); break;
                case DrawCommandKind.PopClip: if (clips.Count > 0) clip = clips.Pop(); break;
                // The expected order is BeginMask, content quads, ApplyMask, mask shape quads,
                // EndMask. Content goes to a fresh transparent layer, and the outer layer and its
                // coverage are stacked so that masks can nest.
                case DrawCommandKind.BeginMask:
                    layers.Push(target); maskStack.Push(maskAlpha); maskAlpha = null;
                    target = new float[width * height * 4];
                    break;
                case DrawCommandKind.ApplyMask:
                    // From here until EndMask, quads add coverage instead of colour; it starts at
                    // zero, so content shows only where a mask shape is drawn.
                    maskAlpha = new float[width * height];
                    break;
                case DrawCommandKind.EndMask:
                    // Both stacks are pushed together in BeginMask, so this one check also covers
                    // the maskStack pop below.
                    if (layers.Count == 0) break;
                    var below = layers.Pop();
                    for (var i = 0; i < width * height; i++)
                    {
                        // Without an ApplyMask the coverage counts as 0 and the content vanishes.
                        // Otherwise it scales colour and alpha alike: content alpha 0.8 under
                        // coverage 0.5 gives 0.4, leaving 0.6 of the layer below.
                        var m = maskAlpha?[i] ?? 0f;
                        var a = target[i * 4 + 3] * m;
                        if (a <= 0) continue;
                        var inv = 1 - a;
                        below[i * 4] = target[i * 4] * m + below[i * 4] * inv;
                        below[i * 4 + 1] = target[i * 4 + 1] * m + below[i * 4 + 1] * inv;
                        below[i * 4 + 2] = target[i * 4 + 2] * m + below[i * 4 + 2] * inv;
                        below[i * 4 + 3] = a + below[i * 4 + 3] * inv;
                    }
                    target = below; maskAlpha = maskStack.Pop();
                    break;
                case DrawCommandKind.Quads:
                    // Each quad is four consecutive vertices, split along the diagonal from the
                    // first to the third.
                    for (var q = c.First; q < c.First + c.Count; q += 4)
                    {
                        if (maskAlpha != null && layers.Count > 0)
                        {
                            Tri(verts[q], verts[q + 1], verts[q + 2], c.Texture!, null, maskAlpha, width, height, clip);
                            Tri(verts[q], verts[q + 2], verts[q + 3], c.Texture!, null, maskAlpha, width, height, clip);
                        }
                        else
                        {
                            Tri(verts[q], verts[q + 1], verts[q + 2], c.Texture!, target, null, width, height, clip);
                            Tri(verts[q], verts[q + 2], verts[q + 3], c.Texture!, target, null, width, height, clip);
                        }
                    }
                    break;
            }
        }
        var bytes = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            // Dividing by alpha restores straight colour, with a guard for empty pixels. Adding
            // 0.5 before the cast rounds to nearest: 0.5 becomes 128.
            var a = target[i * 4 + 3];
            for (var k = 0; k < 3; k++)
                bytes[i * 4 + k] = (byte)Math.Clamp((a > 0 ? target[i * 4 + k] / a : 0) * 255f + 0.5f, 0, 255);
            bytes[i * 4 + 3] = (byte)Math.Clamp(a * 255f + 0.5f, 0, 255);
        }
        return bytes;
    }

    private static void Tri(in DrawVertex a, in DrawVertex b, in DrawVertex c, Texture tex, float[]? target, float[]? mask, int w, int h, RectF clip)
    {
        // The bounds are rounded outward to whole pixels, with the maximum exclusive: a clip from
        // 10.4 to 20.2 covers pixels 10 to 20. The clamp to the image that follows keeps the
        // buffer indexes in range.
        var minX = (int)MathF.Floor(MathF.Max(clip.X, MathF.Min(a.Position.X, MathF.Min(b.Position.X, c.Position.X))));
        var maxX = (int)MathF.Ceiling(MathF.Min(clip.XMax, MathF.Max(a.Position.X, MathF.Max(b.Position.X, c.Position.X))));
        var minY = (int)MathF.Floor(MathF.Max(clip.Y, MathF.Min(a.Position.Y, MathF.Min(b.Position.Y, c.Position.Y))));
        var maxY = (int)MathF.Ceiling(MathF.Min(clip.YMax, MathF.Max(a.Position.Y, MathF.Max(b.Position.Y, c.Position.Y))));
        minX = Math.Max(minX, 0); minY = Math.Max(minY, 0); maxX = Math.Min(maxX, w); maxY = Math.Min(maxY, h);
        var area = Edge(a.Position, b.Position, c.Position);
        // Degenerate triangles are dropped before the divisions by area.
        if (MathF.Abs(area) < 1e-6f) return;
        var pixels = tex.Pixels;
        for (var y = minY; y < maxY; y++)
        for (var x = minX; x < maxX; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            // Dividing by the signed area cancels its sign, so both winding orders fill. The
            // weights are for a, b and c, sampled at the pixel centre, and the small negative
            // tolerance keeps rounding from opening gaps along shared edges.
            var w0 = Edge(b.Position, c.Position, p) / area;
            var w1 = Edge(c.Position, a.Position, p) / area;
            var w2 = 1 - w0 - w1;
            if (w0 < -1e-4f || w1 < -1e-4f || w2 < -1e-4f) continue;
            var uv = a.UV * w0 + b.UV * w1 + c.UV * w2;
            // With no pixels the texel stays white and the vertex colour alone is drawn.
            float tr = 1, tg = 1, tb = 1, ta = 1;
            if (pixels != null)
            {
                var tx = Math.Clamp((int)(uv.X * tex.Width), 0, tex.Width - 1);
                var ty = Math.Clamp((int)(uv.Y * tex.Height), 0, tex.Height - 1);
                var o = (ty * tex.Width + tx) * 4;
                tr = pixels[o] / 255f; tg = pixels[o + 1] / 255f; tb = pixels[o + 2] / 255f; ta = pixels[o + 3] / 255f;
            }
            // Colour is not interpolated: a's is used throughout, and as Render passes the quad's
            // first vertex as a both times, that vertex colours the whole quad.
            var col = a.Color;
            var sa = ta * col.A;
            var iy = h - 1 - y;
            var idx = iy * w + x;
            // Taking the maximum keeps overlapping mask shapes from adding up: 0.5 over 0.5 stays
            // 0.5.
            if (mask != null) { mask[idx] = MathF.Max(mask[idx], sa); continue; }
            if (sa <= 0) continue;
            var inv = 1 - sa;
            var t = target!;
            t[idx * 4] = tr * col.R * sa + t[idx * 4] * inv;
            t[idx * 4 + 1] = tg * col.G * sa + t[idx * 4 + 1] * inv;
            t[idx * 4 + 2] = tb * col.B * sa + t[idx * 4 + 2] * inv;
            t[idx * 4 + 3] = sa + t[idx * 4 + 3] * inv;
        }
    }

    /// <summary>
    /// Twice the signed area of a, b, p, positive when p lies left of a→b with y up; (0,0), (4,0),
    /// (0,4) gives 16.
    /// </summary>
    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    public static bool SavePng(DrawList list, int width, int height, string path) =>
        WritePng(Render(list, width, height, new ColorF(0, 0, 0, 1)), width, height, path);

    /// <summary>Writes RGBA pixels (rows from the top) as a PNG file.</summary>
    public static unsafe bool WritePng(byte[] rgba, int width, int height, string path)
    {
        try
        {
            // The native library has to be loaded before the Raylib call below.
            NativeLibraries.EnsureLoaded();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The image holds a raw pointer, so the array must stay pinned until the export
            // returns.
            fixed (byte* p = rgba)
            {
                var img = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                return Raylib.ExportImage(img, path);
            }
        }
        catch (Exception e)
        {
            Log.Error("writing " + path, e);
            return false;
        }
    }
}
