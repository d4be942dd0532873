using Kelvaro.Characters;
using PdfSharp;
using PdfSharp.Drawing;
using PdfSharp.Pdf;

namespace Kelvaro.Sheets;

public enum PaperSize { A4, Letter }

/// <summary>Whose reading and which forms a sheet prints: Hong Kong (Jyutping, traditional), Taiwan (pinyin with the Taiwan reading, traditional), mainland (pinyin, simplified).</summary>
public enum SheetRegion { HK, TW, CN }

public sealed record SheetOptions(PaperSize Paper = PaperSize.A4, SheetRegion Region = SheetRegion.CN, string? Title = null, int TraceCells = 3);

/// <summary>
/// A practice sheet: for each character its stroke order as a row of growing partial characters,
/// a row of 田字格 with the character in grey to trace, and a row of empty ones to write in, with
/// the reading beside the character. Strokes are filled outline paths, not a font's glyphs, so
/// the sheet shows exactly the strokes the child traces in the application.
/// </summary>
public static class PracticeSheet
{
    private const double Margin = 40;
    private const double Cell = 50;
    private const double OrderCell = 26;
    private const double Gap = 6;

    private static readonly XColor Ink = XColor.FromArgb(0x20, 0x20, 0x20);
    private static readonly XColor NewStroke = XColor.FromArgb(0xC0, 0x30, 0x28);
    private static readonly XColor Grey = XColor.FromArgb(0xC8, 0xC8, 0xC8);
    private static readonly XColor GridLine = XColor.FromArgb(0xD0, 0x6A, 0x5A);

    /// <summary>Writes the PDF of <paramref name="characters"/> (each found in <paramref name="library"/>; an unknown one throws).</summary>
    public static byte[] Write(CharacterLibrary library, IReadOnlyList<string> characters, SheetOptions options, string fontFolder)
    {
        SheetFonts.Install(fontFolder);
        var items = characters.Select(ch => InRegion(library, library.Character(ch) ?? throw new ArgumentException("not in the character library: " + ch, nameof(characters)), options.Region)).ToList();
        using var doc = new PdfDocument();
        doc.Info.Title = options.Title ?? DefaultTitle(options.Region);
        doc.Info.Creator = "Kelvaro";
        var labelFont = new XFont(options.Region == SheetRegion.CN ? SheetFonts.KaiSimplified : SheetFonts.KaiTraditional, 16, XFontStyleEx.Regular, new XPdfFontOptions(PdfFontEncoding.Unicode));
        var readingFont = new XFont(SheetFonts.Latin, 14, XFontStyleEx.Regular, new XPdfFontOptions(PdfFontEncoding.Unicode));
        var smallFont = new XFont(SheetFonts.Latin, 8, XFontStyleEx.Regular, new XPdfFontOptions(PdfFontEncoding.Unicode));

        PdfPage? page = null;
        XGraphics? gfx = null;
        double y = 0;
        var pageNo = 0;
        try
        {
            foreach (var c in items)
            {
                var strokes = c.Prepare(mainlandOrder: options.Region == SheetRegion.CN).Strokes;
                var width = PageWidth(options.Paper) - 2 * Margin;
                var perLine = Math.Max(1, (int)((width + Gap) / (OrderCell + 4)));
                var orderLines = (strokes.Count + perLine - 1) / perLine;
                var height = Cell + Gap + orderLines * (OrderCell + 4) + Gap + 2 * (Cell + Gap) + 14;
                if (page == null || y + height > page.Height.Point - Margin)
                {
                    gfx?.Dispose();
                    page = doc.AddPage();
                    page.Size = options.Paper == PaperSize.A4 ? PageSize.A4 : PageSize.Letter;
                    gfx = XGraphics.FromPdfPage(page);
                    pageNo++;
                    gfx.DrawString(doc.Info.Title, labelFont, new XSolidBrush(Ink), new XPoint(Margin, Margin));
                    gfx.DrawString(pageNo.ToString(System.Globalization.CultureInfo.InvariantCulture), smallFont, new XSolidBrush(Ink),
                        new XRect(0, page.Height.Point - Margin / 2 - 8, page.Width.Point, 10), XStringFormats.Center);
                    y = Margin + 16;
                }
                DrawCharacter(gfx!, c, strokes, options, y, width, perLine, labelFont, readingFont);
                y += height;
            }
        }
        finally
        {
            gfx?.Dispose();
        }
        using var ms = new MemoryStream();
        doc.Save(ms, false);
        return ms.ToArray();
    }

    public static string ReadingOf(LibraryCharacter c, SheetRegion region) => region switch
    {
        SheetRegion.HK => c.Jyutping.FirstOrDefault() ?? "",
        SheetRegion.TW => Readings.PinyinWithMarks(c.Taiwan ?? c.Pinyin.FirstOrDefault() ?? ""),
        _ => Readings.PinyinWithMarks(c.Pinyin.FirstOrDefault() ?? ""),
    };

    /// <summary>The region's own form of a character (学 for 學 on a mainland sheet) where the library has it.</summary>
    private static LibraryCharacter InRegion(CharacterLibrary library, LibraryCharacter c, SheetRegion region)
    {
        var form = region switch { SheetRegion.CN => c.Cn, SheetRegion.TW => c.Tw, _ => c.Hk };
        return form != null && form != c.Char && library.Character(form) is { } f ? f : c;
    }

    private static string DefaultTitle(SheetRegion region) => region == SheetRegion.CN ? "写字练习" : "寫字練習";

    private static double PageWidth(PaperSize p) => p == PaperSize.A4 ? 595.28 : 612;

    private static void DrawCharacter(XGraphics gfx, LibraryCharacter c, List<string> strokes, SheetOptions options, double y, double width, int perLine, XFont labelFont, XFont readingFont)
    {
        var x = Margin;
        // the character and its reading
        Grid(gfx, x, y, Cell);
        Strokes(gfx, strokes, strokes.Count, x, y, Cell, Ink, null);
        gfx.DrawString(ReadingOf(c, options.Region), readingFont, new XSolidBrush(Ink), new XPoint(x + Cell + 12, y + Cell / 2 + 5));
        var label = (options.Region == SheetRegion.CN ? "笔画 " : "筆畫 ") + strokes.Count;
        gfx.DrawString(label, labelFont, new XSolidBrush(Ink), new XPoint(x + Cell + 110, y + Cell / 2 + 6));
        y += Cell + Gap;
        // stroke order: one more stroke in each box, the new one in colour
        for (var i = 0; i < strokes.Count; i++)
        {
            var bx = x + i % perLine * (OrderCell + 4);
            var by = y + i / perLine * (OrderCell + 4);
            Box(gfx, bx, by, OrderCell);
            Strokes(gfx, strokes, i + 1, bx, by, OrderCell, Ink, NewStroke);
        }
        y += (strokes.Count + perLine - 1) / perLine * (OrderCell + 4) + Gap;
        // a row to trace, then a row to write
        var cells = Math.Max(1, (int)((width + Gap) / (Cell + Gap)));
        for (var row = 0; row < 2; row++)
        {
            for (var i = 0; i < cells; i++)
            {
                var gx = x + i * (Cell + Gap);
                Grid(gfx, gx, y, Cell);
                if (row == 0 && i < options.TraceCells) Strokes(gfx, strokes, strokes.Count, gx, y, Cell, Grey, null);
            }
            y += Cell + Gap;
        }
    }

    /// <summary>The first <paramref name="count"/> strokes in a square; the last of them in <paramref name="last"/> when given.</summary>
    private static void Strokes(XGraphics gfx, List<string> strokes, int count, double x, double y, double size, XColor color, XColor? last)
    {
        var inset = size * 0.06;
        for (var i = 0; i < count; i++)
        {
            var path = new XGraphicsPath { FillMode = XFillMode.Winding };
            OutlinePath.Add(path, strokes[i], x + inset, y + inset, size - 2 * inset);
            gfx.DrawPath(new XSolidBrush(i == count - 1 && last is { } l ? l : color), path);
        }
    }

    private static void Box(XGraphics gfx, double x, double y, double size) =>
        gfx.DrawRectangle(new XPen(GridLine, 0.6), x, y, size, size);

    /// <summary>A 田字格: a square with dashed lines through its middle.</summary>
    private static void Grid(XGraphics gfx, double x, double y, double size)
    {
        var dashed = new XPen(GridLine, 0.5) { DashStyle = XDashStyle.Dash };
        gfx.DrawLine(dashed, x + size / 2, y, x + size / 2, y + size);
        gfx.DrawLine(dashed, x, y + size / 2, x + size, y + size / 2);
        gfx.DrawRectangle(new XPen(GridLine, 1), x, y, size, size);
    }
}
