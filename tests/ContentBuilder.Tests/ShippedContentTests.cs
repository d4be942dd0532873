/*
 * Checks the committed content archive, which Fixture.ShippedCached supplies as a map from entry
 * path to bytes. One test runs the Validator over the whole archive; the others read the XML
 * entries themselves and check that books, levels, characters and outlines agree with one another.
 * The outline test goes furthest: it combines a character's dots, its drawing scale and the stroke
 * markers in its nested scene archive, then tests neighbouring dots through DotArea and Overlap.
 * Character folders are named by the hex of the character's first UTF-16 unit, so a change to that
 * naming breaks several tests at once.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Xml;
using Xunit;

namespace Kelvaro.ContentBuilder.Tests;

/// <summary>The committed "Assets.zip" read the way the application reads it.</summary>
public class ShippedContentTests
{
    /// <summary>
    /// Decodes the entry as UTF-8 before parsing. GetString keeps a byte order mark, and LoadXml
    /// rejects text that begins with one, so the XML entries must be stored without it.
    /// </summary>
    static XmlDocument Xml(string path)
    {
        var doc = new XmlDocument();
        doc.LoadXml(Encoding.UTF8.GetString(Fixture.ShippedCached()[path]));
        return doc;
    }

    [Fact]
    public void Archive_validates_and_fits_the_size_limit()
    {
        var tree = Fixture.ShippedCached();
        var v = new Validator(tree);
        // The failure message shows at most twenty errors, so a widely broken archive still gives
        // a readable report.
        Assert.True(v.Run(), string.Join("\n", v.Errors.Take(20)));
        Assert.True(v.SoundCount > 100);
        // The part before the first slash must be one of four folders. A file at the root of the
        // archive would count as its own first part and fail here.
        Assert.All(tree.Keys, k => Assert.Contains(k.Split('/')[0], new[] { "Preview", "Books", "Words", "Other" }));
        Assert.Contains("Other/Licenses/ARPHICPL.TXT", tree.Keys);
    }

    [Theory]
    [InlineData("HK", "學")]
    [InlineData("TW", "學")]
    [InlineData("CN", "学")]
    public void Book_list_parses_and_every_level_character_has_its_files(string lang, string learn)
    {
        var tree = Fixture.ShippedCached();
        // Groups are keyed by element name, so a repeated group name throws. Item text is split at
        // each hyphen: "4-Family" would give "4" and "Family".
        var groups = Xml($"Preview/DescriptionBook_{lang}.xml").DocumentElement!.ChildNodes.OfType<XmlElement>()
            .ToDictionary(g => g.Name, g => g.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "Item").Select(e => e.InnerText.Split('-')).ToList());
        Assert.Equal(12, groups["Ready"].Count);
        Assert.Single(groups["Preparing"]);
        Assert.Single(groups["ComingSoon"]);
        var levelChars = new List<string>();
        foreach (var item in groups["Ready"])
        {
            // Exactly two parts means one hyphen; a title containing a hyphen of its own would
            // give three and fail.
            Assert.Equal(2, item.Length);
            var id = item[0];
            Assert.True(tree.ContainsKey($"Books/{id}/iAnimation.kpack"));
            var levels = Xml($"Preview/{id}/Levels_{lang}.xml").DocumentElement!["Level"]!.ChildNodes.OfType<XmlElement>().ToList();
            // The first level must have type -1. Type 0 entries are the learning characters
            // handled by the loop, and types 1 and 2 must each occur at least once further down.
            Assert.Equal("-1", levels[0]["Type"]!.InnerText);
            int learning = 0;
            foreach (var l in levels.Where(l => l["Type"]!.InnerText == "0"))
            {
                learning++;
                var ch = l["Text"]!.InnerText;
                levelChars.Add(ch);
                // The folder name is lowercase hex without padding: 人 is U+4EBA and gives "4eba".
                // Only the first UTF-16 unit is used, so a character outside the basic plane would
                // give a surrogate's number.
                var hex = ((int)ch[0]).ToString("x", CultureInfo.InvariantCulture);
                foreach (var f in new[] { "Phonetic.xml", "Audio_HK.mp3", "Audio_CN.mp3", "DrawBG.png", "Outline.xml", "Config.xml", "iAnimation.kpack" })
                    Assert.True(tree.ContainsKey($"Words/{hex}/{f}"), $"{ch}: {f}");
                Assert.True(tree.ContainsKey($"Preview/Words/{hex}.png"), $"{ch}: picture");
                var examples = l["Example"]!.ChildNodes.OfType<XmlElement>().Select(e => e.InnerText).ToList();
                Assert.InRange(examples.Count, 2, 3);
                Assert.All(examples, e => { Assert.InRange(e.Length, 2, 7); Assert.Contains(ch, e); });
            }
            Assert.InRange(learning, 10, 14);
            Assert.Contains(levels, l => l["Type"]!.InnerText == "1");
            Assert.Contains(levels, l => l["Type"]!.InnerText == "2" && l["Text"]!.InnerText.StartsWith("Quiz-", StringComparison.Ordinal));
            Assert.True(Xml($"Preview/{id}/Levels_{lang}.xml").DocumentElement!["Story"]!.ChildNodes.Count >= 6);
        }
        // levelChars has gathered the characters of all the ready books, so these may come from
        // any of them. The word for learning is passed in because its form depends on the region.
        foreach (var ch in new[] { "人", "永", learn, "大", "山", "水", "日", "月" }) Assert.Contains(ch, levelChars);
    }

    [Fact]
    public void Simplified_and_traditional_level_characters_differ_where_they_should()
    {
        // Both entries share the same layout and the same 爸; only 媽 and 妈 differ, so a script
        // mix-up in either file shows here.
        Assert.Contains("<Text>Start|爸|媽|", Encoding.UTF8.GetString(Fixture.ShippedCached()["Preview/4/Word_HK.xml"]));
        Assert.Contains("<Text>Start|爸|妈|", Encoding.UTF8.GetString(Fixture.ShippedCached()["Preview/4/Word_CN.xml"]));
    }

    /// <summary>An outline dot's trigger area as the draw panel lays it out: the dot picture's width along its angle, the element height across.</summary>
    static (float X, float Y)[] DotArea(int x, int y, int angle, float dotScale, float shrink)
    {
        // Half extents, measured from the dot's centre; shrink reduces both sides alike. At angle
        // 0 the corners are (x+hl, y+hh), (x-hl, y+hh), (x-hl, y-hh), (x+hl, y-hh), so neighbours
        // in the array share an edge, which Overlap depends on.
        float hl = OutlineWriter.MinDotSpriteWidth * dotScale * shrink / 2, hh = OutlineWriter.DotElementHeight * dotScale * shrink / 2;
        double a = angle * Math.PI / 180;
        float cx = (float)Math.Cos(a), sy = (float)Math.Sin(a);
        return [(x + cx * hl - sy * hh, y + sy * hl + cx * hh), (x - cx * hl - sy * hh, y - sy * hl + cx * hh),
                (x - cx * hl + sy * hh, y - sy * hl - cx * hh), (x + cx * hl + sy * hh, y + sy * hl - cx * hh)];
    }

    /// <summary>
    /// Separating axis test for two convex quadrilaterals whose corners are listed in order around
    /// the shape.
    /// </summary>
    static bool Overlap((float X, float Y)[] a, (float X, float Y)[] b)
    {
        foreach (var poly in new[] { a, b })
            for (int i = 0; i < 4; i++)
            {
                var (ex, ey) = (poly[(i + 1) % 4].X - poly[i].X, poly[(i + 1) % 4].Y - poly[i].Y);
                // The edge's normal is the axis both shapes are projected on. It need not have
                // unit length, since both projections stretch by the same factor.
                var (nx, ny) = (-ey, ex);
                float amin = a.Min(p => p.X * nx + p.Y * ny), amax = a.Max(p => p.X * nx + p.Y * ny);
                float bmin = b.Min(p => p.X * nx + p.Y * ny), bmax = b.Max(p => p.X * nx + p.Y * ny);
                // A gap on one axis proves the shapes apart: ranges 0 to 4 and 5 to 9 give 4 < 5.
                // Touching edges count as overlap because the comparisons are strict.
                if (amax < bmin || bmax < amin) return false;
            }
        return true;
    }

    [Theory]
    [InlineData("人")] [InlineData("永")] [InlineData("學")] [InlineData("学")] [InlineData("大")]
    [InlineData("山")] [InlineData("水")] [InlineData("日")] [InlineData("月")] [InlineData("愛")]
    public void Outline_dots_chain_from_each_stroke_start_to_its_end(string ch)
    {
        var tree = Fixture.ShippedCached();
        var hex = ((int)ch[0]).ToString("x", CultureInfo.InvariantCulture);
        // One list per stroke, each dot an array of whole numbers read as x, y and angle, so
        // "12,34,90" is a dot at (12, 34) turned by 90 degrees.
        var strokes = Xml($"Words/{hex}/Outline.xml").DocumentElement!.ChildNodes.OfType<XmlElement>()
            .Select(s => s.ChildNodes.OfType<XmlElement>().Select(d => d.InnerText.Split(',').Select(int.Parse).ToArray()).ToList()).ToList();
        float drawScale = float.Parse(Xml($"Words/{hex}/Config.xml").DocumentElement!["DrawScale"]!.InnerText, CultureInfo.InvariantCulture);
        float dotScale = OutlineWriter.SpriteScale * drawScale * OutlineWriter.PanelScaleSize;

        // stroke starts and ends as the character's scene marks them
        var scene = Zip.Read(tree[$"Words/{hex}/iAnimation.kpack"])[$"scenes/{hex}.json"];
        var markers = new Dictionary<string, (float X, float Y)>();
        // Collects markers depth first through nested children. Positions are taken as stored,
        // with no parent offset added.
        void Walk(JsonElement o)
        {
            var name = o.GetProperty("name").GetString()!;
            if (name.StartsWith("hint_point_", StringComparison.Ordinal))
            {
                var p = o.GetProperty("rect").GetProperty("position");
                markers[name] = (p[0].GetSingle(), p[1].GetSingle());
            }
            foreach (var c in o.GetProperty("children").EnumerateArray()) Walk(c);
        }
        using var doc = JsonDocument.Parse(scene);
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray()) Walk(o);

        // Each stroke has a start marker "_a" and an end marker "_b", so six markers stand for
        // three strokes. Marker names count from 1, the stroke list from 0.
        Assert.Equal(markers.Count / 2, strokes.Count);
        for (int s = 0; s < strokes.Count; s++)
        {
            var dots = strokes[s];
            var start = markers[$"hint_point_{s + 1}_a"];
            var end = markers[$"hint_point_{s + 1}_b"];
            // Dots are whole numbers while markers are floats, so a difference of one unit on each
            // axis is accepted.
            Assert.True(Math.Abs(dots[0][0] - start.X) <= 1 && Math.Abs(dots[0][1] - start.Y) <= 1, $"{ch} stroke {s}: first dot off the start");
            Assert.True(Math.Abs(dots[^1][0] - end.X) <= 1 && Math.Abs(dots[^1][1] - end.Y) <= 1, $"{ch} stroke {s}: last dot off the end");
            Assert.True(dots.Count >= 2, $"{ch} stroke {s}: a chain needs two dots");
            for (int i = 1; i < dots.Count; i++)
            {
                var a = DotArea(dots[i - 1][0], dots[i - 1][1], dots[i - 1][2], dotScale, 1);
                // Only the stroke's last dot is shrunk, which makes the final link stricter. With
                // three dots, pair 0-1 is tested at full size and pair 1-2 with dot 2 at 0.44.
                var b = DotArea(dots[i][0], dots[i][1], dots[i][2], dotScale, i == dots.Count - 1 ? 0.44f : 1);
                Assert.True(Overlap(a, b), $"{ch} stroke {s}: dots {i - 1} and {i} do not overlap");
            }
        }
    }
}
