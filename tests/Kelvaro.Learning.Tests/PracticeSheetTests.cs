/*
 * Checks practice sheet PDFs from the outside: each is built from a three-character library, saved
 * to a temporary folder and read back. PdfSharp gives page counts and sizes, pdftotext the printed
 * words and pdftoppm a grey picture of the page. Fixture supplies the library, Run starts the
 * tools and fails the test on a bad exit code, and ReadPgm turns the picture into pixels to count.
 * xUnit makes a new instance for each case, so cases share no folder, and Dispose deletes it. The
 * last theory checks tone marks alone and needs no file or tool.
 */
using System.Diagnostics;
using System.Text.Json;
using Kelvaro.Characters;
using Kelvaro.Sheets;
using PdfSharp.Pdf.IO;

namespace Kelvaro.Learning.Tests;

public sealed class PracticeSheetTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-sheets-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    internal static string Root()
    {
        // Climbs from the build output until a folder holds Kelvaro.slnx. Parent is null above the
        // drive's root, which ends the loop and leads to the exception.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Kelvaro.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    internal static string Fonts => Path.Combine(Root(), "src/Kelvaro/Resources/Fonts");

    /// <summary>水, 火 and 山 with their stroke data (hanzi-writer-data) and usual readings.</summary>
    internal static CharacterLibrary Fixture()
    {
        // Read from beside the test assembly, unlike the fonts, so the JSON must be copied to the
        // build output.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "TestData/strokes.json")));
        // Each property name is the character itself. A median is a list of points, of which the
        // first two numbers are read; GetInt32 throws on a fraction.
        var chars = doc.RootElement.EnumerateObject().Select(p => new LibraryCharacter(p.Name,
            p.Value.GetProperty("pinyin").EnumerateArray().Select(x => x.GetString()!).ToList(), null,
            p.Value.GetProperty("jyutping").EnumerateArray().Select(x => x.GetString()!).ToList(), null, null, null,
            p.Value.GetProperty("strokes").EnumerateArray().Select(x => x.GetString()!).ToList(),
            p.Value.GetProperty("medians").EnumerateArray().Select(m => m.EnumerateArray().Select(q => new[] { q[0].GetInt32(), q[1].GetInt32() }).ToList()).ToList())).ToList();
        // Goes through the real writer and reader in memory, so a break in the library format
        // fails these tests too. The caller disposes the library.
        return new CharacterLibrary(new MemoryStream(CharacterLibraryWriter.Write(chars, [], new Dictionary<string, string>())));
    }

    private static string Run(string tool, params string[] args)
    {
        ProcessStartInfo psi;
        try
        {
            psi = new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            // Drained before waiting: a tool that fills the output pipe blocks until someone reads
            // it, and WaitForExit would then never return.
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, tool + " failed: " + p.StandardError.ReadToEnd());
            return output;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Assert.Fail throws, so the line after it is not reached; it is there because the
            // compiler wants every path to return or throw.
            Assert.Fail(tool + " is not installed (poppler-utils; scripts/test-deps.d/sheets.sh)");
            throw;
        }
    }

    [Theory]
    [InlineData(SheetRegion.CN, PaperSize.A4, "shuǐ huǒ shān", "写字练习")]
    [InlineData(SheetRegion.HK, PaperSize.Letter, "seoi2 fo2 saan1", "寫字練習")]
    public void Three_characters_make_one_page_that_reads_back_and_renders(SheetRegion region, PaperSize paper, string readings, string title)
    {
        using var library = Fixture();
        var pdf = PracticeSheet.Write(library, ["水", "火", "山"], new SheetOptions(paper, region), Fonts);
        var path = Path.Combine(_dir, "sheet.pdf");
        File.WriteAllBytes(path, pdf);

        using (var read = PdfReader.Open(path, PdfDocumentOpenMode.Import))
        {
            Assert.Equal(1, read.PageCount);
            // A4 is 297 mm, or 297 / 25.4 * 72 = 841.9 points; Letter is 11 in * 72 = 792.
            // Precision 0 compares whole points.
            Assert.Equal(paper == PaperSize.A4 ? 842 : 792, read.Pages[0].Height.Point, 0);
        }
        var text = Run("pdftotext", "-layout", path, "-");
        foreach (var r in readings.Split(' ')) Assert.Contains(r, text);
        Assert.Contains(title, text);

        // page 1 in grey at 72 dpi (a pixel a point): the strokes are paths, so the character's own cell
        // must hold dark ink and the first cell to trace grey ink; the text alone would leave both empty
        Run("pdftoppm", "-r", "72", "-gray", "-f", "1", "-l", "1", "-singlefile", path, Path.Combine(_dir, "page"));
        // pdftoppm adds ".pgm" to the name it is given, and -singlefile keeps the page number out
        // of it.
        var (w, h, pixels) = ReadPgm(File.ReadAllBytes(Path.Combine(_dir, "page.pgm")));
        Assert.Equal(paper == PaperSize.A4 ? 595 : 612, w);
        // Share of pixels that pass the test in a 42 x 42 block, set 4 in from the given corner.
        // Pixels run row by row from the top, hence y * w + x. A share of 0.05 is about 88 of the
        // 1764 pixels.
        double Share(int x0, int y0, Func<byte, bool> ink)
        {
            var n = 0;
            for (var y = y0 + 4; y < y0 + 46; y++)
                for (var x = x0 + 4; x < x0 + 46; x++) if (ink(pixels[y * w + x])) n++;
            return n / (42.0 * 42);
        }
        // The lower bound shows that strokes were drawn, the upper one that the cell is not simply
        // filled.
        Assert.InRange(Share(40, 56, p => p < 96), 0.05, 0.6);
        Assert.InRange(Share(40, 148, p => p is >= 150 and < 230), 0.05, 0.6);
        // a cell to write in holds its dashed middle lines only
        var empty = Share(40 + 5 * 56, 148, p => p < 230);
        // Sixth cell of the row, at x = 40 + 5 * 56 = 320. The lower bound makes sure its guide
        // lines are there at all.
        Assert.InRange(empty, 0.01, 0.1);
        // Guide lines count as ink here too, so the cell to trace must beat the empty one by a
        // clear margin to prove it holds strokes.
        Assert.True(Share(40, 148, p => p < 230) > empty + 0.05);
        // Ten full rows, starting 20 above the bottom edge: 822 to 831 on a page 842 high.
        Assert.Equal(0, pixels.Skip(w * (h - 20)).Take(w * 10).Count(p => p < 96)); // nothing dark near the foot but the page number
    }

    [Fact]
    public void Many_characters_flow_onto_more_pages_and_unknown_ones_are_refused()
    {
        using var library = Fixture();
        // Twelve entries, the same three in turn. Repeats must keep their own space: merged, they
        // would fit on one page as in the test above.
        var chars = Enumerable.Repeat(new[] { "水", "火", "山" }, 4).SelectMany(x => x).ToList();
        var pdf = PracticeSheet.Write(library, chars, new SheetOptions(), Fonts);
        var path = Path.Combine(_dir, "many.pdf");
        File.WriteAllBytes(path, pdf);
        using (var read = PdfReader.Open(path, PdfDocumentOpenMode.Import)) Assert.InRange(read.PageCount, 3, 4);
        // One unknown character refuses the whole sheet, even after a known one.
        Assert.Throws<ArgumentException>(() => PracticeSheet.Write(library, ["水", "龍"], new SheetOptions(), Fonts));
    }

    [Fact]
    public void A_mainland_sheet_prints_the_simplified_form()
    {
        using var fixture = Fixture();
        var water = fixture.Character("水")!;
        // 學 with its mainland form 学; stroke data borrowed and each form given a reading of its own,
        // so the text shows which record was printed
        var library = new CharacterLibrary(new MemoryStream(CharacterLibraryWriter.Write(
        [
            water with { Char = "學", Pinyin = ["xiao2"], Jyutping = ["hok6"], Cn = "学" },
            water with { Char = "学", Pinyin = ["xue2"], Jyutping = ["gaau3"], Tw = "學", Hk = "學" },
        ], [], new Dictionary<string, string>())));
        using (library)
        {
            var cn = Path.Combine(_dir, "cn.pdf");
            var hk = Path.Combine(_dir, "hk.pdf");
            // Asked for 學, the mainland sheet must follow Cn to the 学 record and print its xue2 as
            // xué. The Hong Kong sheet below goes the other way, from 学 through Hk to hok6.
            File.WriteAllBytes(cn, PracticeSheet.Write(library, ["學"], new SheetOptions(Region: SheetRegion.CN, Title: "學"), Fonts));
            File.WriteAllBytes(hk, PracticeSheet.Write(library, ["学"], new SheetOptions(Region: SheetRegion.HK, Title: "学"), Fonts));
            var cnText = Run("pdftotext", cn, "-");
            var hkText = Run("pdftotext", hk, "-");
            Assert.Contains("xué", cnText);
            Assert.DoesNotContain("xiáo", cnText);
            Assert.Contains("hok6", hkText);
            Assert.DoesNotContain("gaau3", hkText);
        }
    }

    /// <summary>
    /// The rows pin where the mark goes: on the o of "ou", on the last vowel of "iu", "ui" and
    /// "ue". Both "v" and "u:" turn into ü, while a plain u stays u, and tone 5 gets no mark.
    /// </summary>
    [Theory]
    [InlineData("shui3", "shuǐ")]
    [InlineData("huo3", "huǒ")]
    [InlineData("gou3", "gǒu")]
    [InlineData("xiu1", "xiū")]
    [InlineData("gui4", "guì")]
    [InlineData("lv4", "lǜ")]
    [InlineData("nu:3", "nǚ")]
    [InlineData("lue4", "luè")]
    [InlineData("ma5", "ma")]
    [InlineData("er2", "ér")]
    public void Pinyin_tone_numbers_become_marks(string numbered, string marked) =>
        Assert.Equal(marked, Readings.PinyinWithMarks(numbered));

    /// <summary>
    /// Reads a binary PGM: four text fields (kind, width, height, highest grey) parted by white
    /// space, then one byte a pixel.
    /// </summary>
    private static (int W, int H, byte[] Pixels) ReadPgm(byte[] b)
    {
        var fields = new List<string>();
        var i = 0;
        while (fields.Count < 4)
        {
            while (char.IsWhiteSpace((char)b[i])) i++;
            var s = i;
            while (!char.IsWhiteSpace((char)b[i])) i++;
            fields.Add(System.Text.Encoding.ASCII.GetString(b, s, i - s));
        }
        // Steps over exactly one white space byte. Skipping more could swallow pixels whose value
        // happens to be a white space code.
        i++;
        Assert.Equal("P5", fields[0]);
        int w = int.Parse(fields[1]), h = int.Parse(fields[2]);
        return (w, h, b[i..(i + w * h)]);
    }
}
