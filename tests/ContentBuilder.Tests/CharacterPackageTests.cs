/*
 * Rebuilds a character's package from its stroke data and compares it piece by piece with the
 * shipped package. StrokeData supplies outlines and medians, which go through a written and
 * reopened library, then Prepare, ToGlyph and CharacterPackage.Build. Readings and book id are
 * taken from the shipped files, so both sides start from the same values. Text entries must be
 * equal, while Dots and Differing turn outlines and pictures into numbers that may differ
 * slightly.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml;
using SkiaSharp;
using Xunit;

namespace Kelvaro.ContentBuilder.Tests;

/// <summary>A character package made by the shared library from the stroke data in a character library, against the shipped one.</summary>
public class CharacterPackageTests
{
    /// <summary>
    /// Strokes and medians are parallel lists: the entry at one index in both describes the same
    /// stroke. GetInt32 throws on a fractional coordinate, so the data must hold whole numbers.
    /// </summary>
    static (List<string> Strokes, List<List<int[]>> Medians) StrokeData(string ch)
    {
        var path = Path.Combine(Fixture.Root(), "tools/ContentBuilder/js/node_modules/hanzi-writer-data", ch + ".json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // ToList copies the values out while the document is open; a lazy query would read it
        // after disposal and throw.
        var strokes = doc.RootElement.GetProperty("strokes").EnumerateArray().Select(s => s.GetString()!).ToList();
        var medians = doc.RootElement.GetProperty("medians").EnumerateArray()
            .Select(m => m.EnumerateArray().Select(p => new[] { p[0].GetInt32(), p[1].GetInt32() }).ToList()).ToList();
        return (strokes, medians);
    }

    /// <summary>
    /// Each element under the root is a stroke and each element within it a dot with text like
    /// "12,34", which becomes [12, 34]. OfType skips whitespace and comment nodes.
    /// </summary>
    static List<List<int[]>> Dots(byte[] outlineXml)
    {
        var doc = new XmlDocument();
        doc.LoadXml(Encoding.UTF8.GetString(outlineXml));
        return doc.DocumentElement!.ChildNodes.OfType<XmlElement>()
            .Select(s => s.ChildNodes.OfType<XmlElement>().Select(d => d.InnerText.Split(',').Select(int.Parse).ToArray()).ToList()).ToList();
    }

    /// <summary>Share of pixels whose coverage differs by more than an eighth.</summary>
    static double Differing(byte[] a, byte[] b)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        // A side may be one pixel longer or shorter; the count below then covers only the area
        // both pictures have.
        Assert.True(Math.Abs(x.Width - y.Width) <= 1 && Math.Abs(x.Height - y.Height) <= 1, $"{x.Width}x{x.Height} against {y.Width}x{y.Height}");
        int w = Math.Min(x.Width, y.Width), h = Math.Min(x.Height, y.Height), off = 0;
        // Only alpha is compared, so a change of colour alone goes unnoticed. A difference of 32
        // out of 255 still passes, 33 counts.
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
                if (Math.Abs(x.GetPixel(i, j).Alpha - y.GetPixel(i, j).Alpha) > 32) off++;
        // The share is of the common area: at 100x100 pixels, the limit of 0.01 used below allows
        // 99 differing pixels and fails at 100.
        return off / (double)(w * h);
    }

    // 火 山 水 are shared with simplified text (data order); 學 and 這 are traditional only, so the Taiwan order and forms apply
    [Theory]
    [InlineData("火", true)]
    [InlineData("山", true)]
    [InlineData("水", true)]
    [InlineData("學", false)]
    [InlineData("這", false)]
    public void Package_from_stroke_data_matches_the_shipped_one(string ch, bool sharedWithSimplified)
    {
        var shipped = Fixture.ShippedCached();
        string folder = CharacterPackage.Folder(ch);
        var phonetic = new XmlDocument();
        phonetic.LoadXml(Encoding.UTF8.GetString(shipped[folder + CharacterPackage.Phonetic]));
        var readings = new CharacterReadings(phonetic.DocumentElement!["HK"]!.InnerText, phonetic.DocumentElement["CN"]!.InnerText, phonetic.DocumentElement["TW"]!.InnerText);
        var shippedPackage = Zip.Read(shipped[folder + CharacterPackage.Animation]);
        var scene = Encoding.UTF8.GetString(shippedPackage.Single(e => e.Key.StartsWith("scenes/", StringComparison.Ordinal)).Value);
        // The id is read out of the shipped scene and handed to Build, because the last assertion
        // compares the whole scene text.
        var bookId = Regex.Match(scene, "\"bookID\":\"([^\"]*)\"").Groups[1].Value;

        var (strokes, medians) = StrokeData(ch);
        var codes = StrokeOrder.Load("/usr/share/rime-data/stroke.dict.yaml");
        // Checked before Codes is called, so a missing table is reported by name and not as a null
        // reference.
        Assert.True(codes != null, "rime-data-stroke is not installed");
        // through the character library, as the device reads it: outlines, medians and stroke codes
        var (twCode, cnCode) = codes!.Codes(ch);
        // The readings stored here are only "-": the real ones reach Build through the readings
        // argument, not through the library.
        var library = CharacterLibraryWriter.Write([new LibraryCharacter(ch, ["-"], null, ["-"], null, null, null, strokes, medians, twCode, cnCode)], [], new Dictionary<string, string>());
        using var lib = new CharacterLibrary(new MemoryStream(library));
        var made = CharacterPackage.Build(lib.Character(ch)!.Prepare(mainlandOrder: sharedWithSimplified).ToGlyph(ch), readings, bookId);

        // Phonetic and config entries must match byte for byte, without tolerance.
        Assert.Equal(shipped[folder + CharacterPackage.Phonetic], made[folder + CharacterPackage.Phonetic]);
        Assert.Equal(shipped[folder + CharacterPackage.Config], made[folder + CharacterPackage.Config]);
        var want = Dots(shipped[folder + CharacterPackage.Outline]);
        var got = Dots(made[folder + CharacterPackage.Outline]);
        // The counts are checked first, here and for each stroke, so that the loops can index both
        // lists alike.
        Assert.Equal(want.Count, got.Count);
        for (int s = 0; s < want.Count; s++)
        {
            Assert.Equal(want[s].Count, got[s].Count);
            // stroke order: the same stroke starts and ends where the shipped one does
            for (int d = 0; d < want[s].Count; d++)
                Assert.True(Math.Abs(want[s][d][0] - got[s][d][0]) <= 1 && Math.Abs(want[s][d][1] - got[s][d][1]) <= 1,
                    $"{ch} stroke {s + 1} dot {d}: {string.Join(",", got[s][d])} against {string.Join(",", want[s][d])}");
        }
        var madePackage = Zip.Read(made[folder + CharacterPackage.Animation]);
        // The entry names must agree before the masks are looked up by name.
        Assert.Equal(shippedPackage.Keys, madePackage.Keys);
        // Picture names count strokes from 1, unlike the zero-based loop above.
        for (int s = 1; s <= want.Count; s++)
            Assert.True(Differing(shippedPackage[$"pictures/stroke_{s}.png"], madePackage[$"pictures/stroke_{s}.png"]) < 0.01, $"{ch}: mask {s}");
        Assert.True(Differing(shipped[folder + CharacterPackage.Background], made[folder + CharacterPackage.Background]) < 0.01, $"{ch}: tracing background");
        // The scene is compared last and exactly, so any change in how Build writes it shows up
        // here even when all pictures match.
        Assert.Equal(scene, Encoding.UTF8.GetString(madePackage.Single(e => e.Key.StartsWith("scenes/", StringComparison.Ordinal)).Value));
    }
}
