/*
 * Measures text effects by comparing a plain snapshot of one red glyph on white paper with a
 * second one taken after an effect is set. Ink marks the plain glyph's pixels and Distance tells
 * how far every other pixel is from them, so each test can pick the zones where outline, shadow or
 * bare paper must show. Thresholds leave room for smoothed edges. The last test reads the draw
 * list instead, to check batching, layer order and reuse of glyph bitmaps.
 */
using System.Numerics;
using Kelvaro.Platform;
using Label = Kelvaro.Platform.Text;

namespace Kelvaro.Platform.Tests.Core;

/// <summary>Outlines and soft shadows of labels, seen in the software snapshot.</summary>
public class TextEffectTests
{
    private const int W = 360, H = 240;

    /// <summary>
    /// The caller owns the returned host and must dispose it. The paper is white so that a low
    /// green value tells red ink from background.
    /// </summary>
    private static (HeadlessHost host, Label label) Scene()
    {
        var host = TestEnv.Host(W, H);
        var canvas = TestEnv.PixelCanvas(host);
        TestEnv.Box("Paper", canvas, 0, 0, W, H).AddComponent<Image>().Color = ColorF.White;
        var t = TestEnv.Box("Label", canvas, 40, 40, 280, 160).AddComponent<Label>();
        t.Content = "永";
        t.FontSize = 140;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = new ColorF(1, 0, 0);
        return (host, t);
    }

    /// <summary>
    /// The limits drop smoothed edge pixels: red at half strength over white has green near 128 and
    /// does not count.
    /// </summary>
    private static bool[] Ink(byte[] px)
    {
        var ink = new bool[W * H];
        for (var i = 0; i < W * H; i++) ink[i] = px[i * 4] > 200 && px[i * 4 + 1] < 60; // red
        return ink;
    }

    /// <summary>Distance in pixels (chessboard) from each pixel to the nearest inked one, up to a limit.</summary>
    private static int[] Distance(bool[] ink, int limit)
    {
        // Searches a square around each pixel and keeps the larger of the two axis distances: ink
        // 3 across and 2 up gives 3. With no ink in reach the value is limit + 1. The cost grows
        // with the square of the limit, 29 * 29 lookups a pixel for 14.
        var d = new int[W * H];
        for (var y = 0; y < H; y++)
        for (var x = 0; x < W; x++)
        {
            var best = limit + 1;
            // Stops early once the pixel itself proves to be ink, as nothing is nearer than 0.
            for (var dy = -limit; dy <= limit && best > 0; dy++)
            for (var dx = -limit; dx <= limit; dx++)
            {
                int xx = x + dx, yy = y + dy;
                if (xx < 0 || yy < 0 || xx >= W || yy >= H || !ink[yy * W + xx]) continue;
                best = Math.Min(best, Math.Max(Math.Abs(dx), Math.Abs(dy)));
            }
            d[y * W + x] = best;
        }
        return d;
    }

    [Fact]
    public void AnOutlineRingsEveryGlyphInItsColourAndWidth()
    {
        var (host, t) = Scene();
        using var _ = host;
        host.Step();
        var plain = Ink(host.Snapshot());
        // The limit must exceed 12, the bound of the far zone below, or no pixel would count as
        // far.
        var dist = Distance(plain, 14);
        t.SetOutline(new ColorF(0, 0, 0.5f), 6);
        host.Step();
        var px = host.Snapshot();
        int ring = 0, ringDark = 0, far = 0, farWhite = 0, inside = 0, insideRed = 0;
        for (var i = 0; i < W * H; i++)
        {
            var dark = px[i * 4] < 40 && px[i * 4 + 1] < 40 && px[i * 4 + 2] > 90;
            var white = px[i * 4] > 250 && px[i * 4 + 1] > 250;
            // Sorts pixels by the plain glyph: its ink must stay red, distances 2 to 4 lie well
            // within the outline of 6, and beyond 12 the paper must be untouched. Distance 1 and 5
            // to 12 are left out, because edges blend there.
            if (plain[i]) { inside++; if (px[i * 4] > 200 && px[i * 4 + 1] < 60) insideRed++; }
            else if (dist[i] is >= 2 and <= 4) { ring++; if (dark) ringDark++; }
            else if (dist[i] > 12) { far++; if (white) farWhite++; }
        }
        Assert.True(inside > 1000, $"ink {inside}");
        Assert.True(insideRed > inside * 0.97, $"fill kept {insideRed}/{inside}");
        Assert.True(ringDark > ring * 0.9, $"outline {ringDark}/{ring}");
        Assert.Equal(far, farWhite);
    }

    [Fact]
    public void ASoftShadowFallsAtItsOffsetAndFadesOut()
    {
        var (host, t) = Scene();
        using var _ = host;
        host.Step();
        var plain = Ink(host.Snapshot());
        // The offset has y going up, so -24 moves the shadow down, which is 24 rows further on in
        // the snapshot.
        t.SetShadow(new ColorF(0, 0, 0, 0.6f), new Vector2(0, -24), softness: 3);
        host.Step();
        var px = host.Snapshot();
        var dist = Distance(plain, 6);
        int under = 0, shaded = 0, free = 0, clean = 0;
        // Starts at row 30 so that the source row, 24 less, can be looked up 5 rows further up
        // without leaving the picture.
        for (var y = 30; y < H; y++)
        for (var x = 0; x < W; x++)
        {
            var i = y * W + x;
            // Skips the glyph and its blended rim, which would hide or tint the shadow.
            if (plain[i] || dist[i] <= 2) continue;
            // rows from the top: the shadow of the ink 24 pixels up the picture falls here
            var source = (y - 24) * W + x;
            // Asks for ink from 5 rows above to 5 rows below the source, which keeps the sample
            // away from the shadow's soft upper and lower edges.
            if (plain[source] && dist[source] == 0 && Enumerable.Range(-5, 11).All(k => plain[source + k * W]))
            {
                under++;
                // Black at 0.6 over white leaves 255 * 0.4 = 102, and equal red and green mean a
                // neutral grey.
                if (px[i * 4] is > 70 and < 160 && px[i * 4 + 1] == px[i * 4]) shaded++;
            }
            else if (dist[source] > 6) { free++; if (px[i * 4] > 250 && px[i * 4 + 1] > 250) clean++; }
        }
        Assert.True(under > 100 && shaded > under * 0.9, $"shadow {shaded}/{under}");
        Assert.True(free > 1000 && clean > free * 0.99, $"clear {clean}/{free}");
        // the softened edge has more than one grey between white and the shadow's core
        var greys = new HashSet<byte>();
        for (var i = 0; i < W * H; i++) if (px[i * 4] == px[i * 4 + 1] && px[i * 4] is > 110 and < 250) greys.Add(px[i * 4]);
        Assert.True(greys.Count > 10, $"{greys.Count} greys");
    }

    [Fact]
    public void ShadowOutlineAndFillAreOneBatchDrawnInThatOrder()
    {
        var (host, t) = Scene();
        using var _ = host;
        t.Content = "永遠";
        t.SetOutline(ColorF.White, 4).SetShadow(new ColorF(0, 0, 0, 0.5f), new Vector2(3, -3));
        host.Step();
        var list = host.Backend.LastDrawList!;
        // Leaves out quads drawn with the plain white texture, such as the paper.
        var textQuads = list.Commands.Where(c => c.Kind == DrawCommandKind.Quads && c.Texture != Texture.White).ToList();
        Assert.Single(textQuads);                    // all on one glyph page
        Assert.Equal(6 * 4, textQuads[0].Count);     // two glyphs, three layers
        var v = list.Vertices;
        // Each layer has two glyphs of four vertices, so the layers begin at offsets 0, 8 and 16.
        var first = textQuads[0].First;
        Assert.Equal(0.5f, v[first].Color.A, 3);                          // shadow first
        Assert.Equal(ColorF.White, v[first + 8].Color);                  // then the outline
        Assert.Equal(new ColorF(1, 0, 0), v[first + 16].Color);          // the fill on top
        // a label that moves draws from the same bitmaps without making new ones
        var glyphs = host.Engine.Text.Atlas.GlyphCount;
        var pages = host.Engine.Text.Atlas.Pages[0].Version;
        // Moving the label must change its vertices alone: a new glyph would raise the count, and
        // a redrawn page its version.
        t.Rect.AnchoredPosition += new Vector2(5, 0);
        host.Step(3);
        Assert.Equal(pages, host.Engine.Text.Atlas.Pages[0].Version);
        Assert.Equal(glyphs, host.Engine.Text.Atlas.GlyphCount);
    }
}
