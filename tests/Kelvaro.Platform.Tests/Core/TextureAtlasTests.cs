/*
 * Tests the bookkeeping of a texture atlas, which hands out padded cells on square pages, and the
 * pixels it puts into the padding. Add returns a cell, or null for a picture over the size limit,
 * and reports through its out value whether a page was made. Remove gives a cell back so that its
 * page can be filled again.
 */
using Kelvaro.Platform;

namespace Kelvaro.Platform.Tests.Core;

/// <summary>Packing pictures onto shared pages for the window's batches.</summary>
public class TextureAtlasTests
{
    [Fact]
    public void PicturesGetCellsThatNeverOverlapAndBigOnesStayOut()
    {
        var atlas = new TextureAtlas(pageSize: 256, maxPicture: 100);
        // A fixed seed gives the same sizes on each run; the upper bound of Next is exclusive, so
        // sides are 1 to 100.
        var rnd = new Random(3);
        var cells = new List<TextureAtlas.Cell>();
        for (var i = 0; i < 60; i++)
        {
            var c = atlas.Add(rnd.Next(1, 101), rnd.Next(1, 101), out _);
            Assert.NotNull(c);
            cells.Add(c!);
        }
        // One side over the limit is enough for a refusal, even when the other is small.
        Assert.Null(atlas.Add(101, 20, out _));
        Assert.True(atlas.Pages.Count > 1);
        const int p = TextureAtlas.Padding;
        foreach (var a in cells)
        {
            // The padding has to fit on the page as well as the picture.
            Assert.True(a.X - p >= 0 && a.Y - p >= 0 && a.X + a.Width + p <= 256 && a.Y + a.Height + p <= 256);
            foreach (var b in cells)
            {
                if (ReferenceEquals(a, b) || a.Page != b.Page) continue;
                // Two padded rectangles are apart when a gap or a shared edge separates them on at
                // least one axis.
                var apart = a.X + a.Width + p <= b.X - p || b.X + b.Width + p <= a.X - p || a.Y + a.Height + p <= b.Y - p || b.Y + b.Height + p <= a.Y - p;
                Assert.True(apart, $"{a} overlaps {b}");
            }
        }
    }

    [Fact]
    public void APageWhosePicturesAreAllReleasedIsUsedAgain()
    {
        // A picture of 120 fills a page of 128 so far that a second cannot fit, which forces one
        // page per picture.
        var atlas = new TextureAtlas(pageSize: 128, maxPicture: 120);
        var first = atlas.Add(120, 120, out var made)!;
        Assert.NotNull(made);
        var second = atlas.Add(120, 120, out _)!;
        Assert.Equal(2, atlas.Pages.Count);
        atlas.Remove(first);
        var third = atlas.Add(120, 120, out made)!;
        // Null means no page was made: the third picture took the page freed by the first.
        Assert.Null(made);
        Assert.Same(first.Page, third.Page);
        Assert.NotSame(second.Page, third.Page);
    }

    [Fact]
    public void ThePaddingRepeatsTheEdgePixels()
    {
        // 2 x 1: red, green
        var padded = TextureAtlas.Padded([255, 0, 0, 255, 0, 255, 0, 255], 2, 1);
        const int p = TextureAtlas.Padding;
        int w = 2 + 2 * p, h = 1 + 2 * p;
        Assert.Equal(w * h * 4, padded.Length);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var o = (y * w + x) * 4;
            // The padding columns on the left and the red pixel itself are red; everything from
            // the green pixel on is green.
            var red = x < p + 1;
            Assert.Equal(red ? (byte)255 : (byte)0, padded[o]);
            Assert.Equal(red ? (byte)0 : (byte)255, padded[o + 1]);
        }
    }
}
