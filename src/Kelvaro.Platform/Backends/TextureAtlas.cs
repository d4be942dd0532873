namespace Kelvaro.Platform;

/// <summary>
/// Packs small pictures onto shared pages so that the quads of many pictures are drawn from one
/// texture, in one batch. Each picture sits in a cell with its edge pixels repeated
/// <see cref="Padding"/> times around it, so filtering at its edges never reaches a neighbour.
/// Cells on shelves; a page whose pictures were all released starts again empty. Knows nothing of
/// the GPU: the backend copies the cells it is given.
/// </summary>
internal sealed class TextureAtlas
{
    public const int Padding = 2;

    public sealed class Page
    {
        public readonly int Index, Size;
        internal readonly List<(int Y, int Height, int X)> Shelves = new();
        internal int NextShelfY, Live;
        public Page(int index, int size) { Index = index; Size = size; }
    }

    /// <summary>Where a picture lies: its pixels start at (X, Y) on the page (inside the padding).</summary>
    public sealed record Cell(Page Page, int X, int Y, int Width, int Height);

    private readonly List<Page> _pages = new();

    public TextureAtlas(int pageSize = 2048, int maxPicture = 512)
    {
        PageSize = pageSize; MaxPicture = maxPicture;
    }

    public int PageSize { get; }
    /// <summary>Pictures wider or taller than this get textures of their own.</summary>
    public int MaxPicture { get; }
    public IReadOnlyList<Page> Pages => _pages;

    public bool Fits(int w, int h) => w > 0 && h > 0 && w <= MaxPicture && h <= MaxPicture;

    /// <summary>A cell for a picture; <paramref name="newPage"/> is set when a page had to be made for it.</summary>
    public Cell? Add(int w, int h, out Page? newPage)
    {
        newPage = null;
        if (!Fits(w, h)) return null;
        int cw = w + 2 * Padding, ch = h + 2 * Padding;
        foreach (var p in _pages)
            if (TryReserve(p, cw, ch, out var x, out var y)) { p.Live++; return new Cell(p, x + Padding, y + Padding, w, h); }
        var page = new Page(_pages.Count, PageSize);
        _pages.Add(page);
        newPage = page;
        if (!TryReserve(page, cw, ch, out var nx, out var ny)) return null;
        page.Live++;
        return new Cell(page, nx + Padding, ny + Padding, w, h);
    }

    /// <summary>Gives a cell back; a page with no pictures left is emptied for new ones.</summary>
    public void Remove(Cell cell)
    {
        var p = cell.Page;
        if (--p.Live > 0) return;
        p.Live = 0; p.Shelves.Clear(); p.NextShelfY = 0;
    }

    private static bool TryReserve(Page p, int w, int h, out int x, out int y)
    {
        x = y = 0;
        int best = -1;
        for (int i = 0; i < p.Shelves.Count; i++)
        {
            var s = p.Shelves[i];
            if (s.Height >= h && s.Height <= h + h / 2 + 4 && s.X + w <= p.Size && (best < 0 || s.Height < p.Shelves[best].Height)) best = i;
        }
        if (best < 0)
        {
            if (p.NextShelfY + h > p.Size) return false;
            p.Shelves.Add((p.NextShelfY, h, 0));
            p.NextShelfY += h;
            best = p.Shelves.Count - 1;
        }
        var shelf = p.Shelves[best];
        x = shelf.X; y = shelf.Y;
        p.Shelves[best] = (shelf.Y, shelf.Height, shelf.X + w);
        return true;
    }

    /// <summary>The picture with its edge pixels repeated around it: (w + 2·pad) × (h + 2·pad) RGBA.</summary>
    public static byte[] Padded(byte[] rgba, int w, int h)
    {
        int pw = w + 2 * Padding, ph = h + 2 * Padding;
        var dst = new byte[pw * ph * 4];
        for (int y = 0; y < ph; y++)
        {
            int sy = Math.Clamp(y - Padding, 0, h - 1);
            var srcRow = rgba.AsSpan(sy * w * 4, w * 4);
            var dstRow = dst.AsSpan(y * pw * 4, pw * 4);
            srcRow.CopyTo(dstRow[(Padding * 4)..]);
            for (int x = 0; x < Padding; x++)
            {
                srcRow[..4].CopyTo(dstRow[(x * 4)..]);
                srcRow[((w - 1) * 4)..].CopyTo(dstRow[((Padding + w + x) * 4)..]);
            }
        }
        return dst;
    }
}
