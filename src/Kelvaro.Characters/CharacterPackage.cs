using System.Globalization;
using System.Security;
using System.Text;
using SkiaSharp;

namespace Kelvaro.Characters;

/// <summary>A character's readings as its folder shows them: Jyutping, pinyin with tone marks, Taiwan pinyin.</summary>
public sealed record CharacterReadings(string Jyutping, string PinyinMarks, string Taiwan);

/// <summary>A character's strokes after the Taiwan forms are applied, and what was done to them.</summary>
/// <param name="Cut">The stroke cut in two (a component Taiwan writes in one stroke more), or null.</param>
/// <param name="Decision">The stroke-order decision, or null without stroke codes.</param>
/// <param name="Order">The new order of the strokes, or null when kept.</param>
public sealed record PreparedStrokes(List<string> Strokes, List<List<int[]>> Medians, int? Cut, StrokeOrder.Decision? Decision, int[]? Order)
{
    public Glyph ToGlyph(string ch) => new(ch, Strokes, Medians);
}

/// <summary>
/// The files of a character: its folder (readings, tracing outline and settings, tracing background,
/// animation package) and its preview picture, in the content tree's paths.
/// </summary>
public static class CharacterPackage
{
    public const string Phonetic = "Phonetic.xml", Outline = "Outline.xml", Config = "Config.xml", Background = "DrawBG.png", Animation = "iAnimation" + AssetPackage.Extension;

    /// <summary>The folder name of a character: its code point in lower-case hex.</summary>
    public static string Hex(string ch) => Rune.GetRuneAt(ch, 0).Value.ToString("x2", CultureInfo.InvariantCulture);

    public static string Folder(string ch) => $"Words/{Hex(ch)}/";
    public static string PreviewPath(string ch) => $"Preview/Words/{Hex(ch)}.png";

    /// <summary>
    /// Strokes as the content writes them: for a character that only traditional text uses (<paramref name="mainlandOrder"/>
    /// false) a turning stroke that Taiwan writes as two is cut (辶, 阝), and the strokes are put in the Taiwan order
    /// where the stroke codes allow; a character simplified text shares keeps the data's (mainland) order.
    /// </summary>
    public static PreparedStrokes Prepare(string ch, List<string> strokes, List<List<int[]>> medians, StrokeOrder? codes, bool mainlandOrder)
    {
        if (codes == null) return new(strokes, medians, null, null, null);
        int? cut = null;
        if (!mainlandOrder)
        {
            var (twCode, cnCode) = codes.Codes(ch);
            if (StrokeSplit.Find(twCode, cnCode, strokes.Count) is int c && StrokeSplit.Apply(strokes, medians, c) is { } split)
            {
                (strokes, medians) = split;
                cut = c;
            }
        }
        var d = codes.Decide(ch, medians);
        // one folder serves every text form of a character: one that simplified text uses keeps the mainland order
        if (mainlandOrder && d.Note != "same order")
            d = d with
            {
                Order = null,
                Note = d.Order != null
                    ? $"shared with simplified text, one folder for every region: the mainland order kept (Taiwan: strokes {string.Join(" ", d.Order.Select(i => i + 1))})"
                    : "shared with simplified text: " + d.Note,
            };
        if (d.Order != null)
        {
            var (s0, m0) = (strokes, medians);
            strokes = d.Order.Select(i => s0[i]).ToList();
            medians = d.Order.Select(i => m0[i]).ToList();
        }
        return new(strokes, medians, cut, d, d.Order);
    }

    /// <summary>Every file of the character but its sounds, keyed by path in the content tree.</summary>
    public static SortedDictionary<string, byte[]> Build(Glyph g, CharacterReadings r, string bookId)
    {
        var hex = Hex(g.Char);
        string w = Folder(g.Char);
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        files[w + Phonetic] = Xml($"<Phonetic>\n  <HK>{Esc(r.Jyutping)}</HK>\n  <CN>{Esc(r.PinyinMarks)}</CN>\n  <TW>{Esc(r.Taiwan)}</TW>\n</Phonetic>\n");
        float scale = OutlineWriter.DrawScale(g);
        files[w + Outline] = Encoding.UTF8.GetBytes(OutlineWriter.OutlineXml(OutlineWriter.Dots(g, scale)));
        files[w + Config] = Encoding.UTF8.GetBytes(OutlineWriter.ConfigXml(scale));
        using (var bg = CharacterPictures.DrawBackground(g)) files[w + Background] = Png.Encode(bg);
        files[w + Animation] = CharacterScene.Build(g, hex, bookId);
        using (var pic = CharacterPictures.Glyph(g, 256, SKColors.White, 6)) files[PreviewPath(g.Char)] = Png.Encode(pic);
        return files;
    }

    public static byte[] Xml(string body) => Encoding.UTF8.GetBytes("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" + body);
    public static string Esc(string s) => SecurityElement.Escape(s) ?? "";
}
