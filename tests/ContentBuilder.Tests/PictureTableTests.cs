/*
 * Tests how example words get their pictures, from the scene string to the drawn pixels. The first
 * tests compare the real table with the real books in both directions and check each entry. The
 * next ones feed small strings to Art.ParseScene and PictureTable.EntryProblems. The last ones run
 * whole builds of the fixture with invented emoji pictures and CLDR matches, to see when a build
 * must stop and where an emoji is drawn. Problems in the real data are gathered in lists, so one
 * run shows them together.
 */
using System.Text.Json;
using SkiaSharp;
using Xunit;

namespace Kelvaro.ContentBuilder.Tests;

/// <summary>The reviewed picture table against the books, the scene strings, and the CLDR review of a build.</summary>
public class PictureTableTests
{
    /// <summary>
    /// Climbs to the folder that holds Kelvaro.slnx, as the table and books are read from the
    /// repository and not from the test output.
    /// </summary>
    static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kelvaro.slnx"))) dir = dir.Parent;
        return dir!.FullName;
    }

    /// <summary>
    /// Loaded on first use and shared, so tests must not change its entries. Those that need
    /// changes use Reviewed.
    /// </summary>
    static readonly Lazy<Dictionary<string, PictureEntry>> Table = new(() => PictureTable.Load(Path.Combine(Root(), "tools/ContentBuilder/plan/pictures.json")));

    [Fact]
    public void Every_example_of_every_book_shows_the_table_picture_and_the_table_has_no_stale_words()
    {
        var def = ContentDefinition.Load(Path.Combine(Root(), "tools/ContentBuilder/books"));
        var table = Table.Value;
        var problems = new List<string>();
        var words = new HashSet<string>();
        int examples = 0;
        foreach (var b in def.Books)
            foreach (var e in b.Levels.SelectMany(l => l.Examples))
            {
                examples++;
                words.Add(e.Text);
                // A missing word is noted and skipped, since there is no entry to compare its
                // scene with.
                if (!table.TryGetValue(e.Text, out var p)) { problems.Add($"book {b.Id}: {e.Text} is not in the table"); continue; }
                // The strings must be equal as written, so a scene that differs only by a space is
                // reported too.
                if (p.Scene != e.Scene || p.Background != e.Background)
                    problems.Add($"book {b.Id}: {e.Text} shows '{e.Scene}' ({e.Background}), the table '{p.Scene}' ({p.Background})");
            }
        // This is the other direction: words has by now gathered the examples of all books, so
        // whatever is left over in the table is stale.
        problems.AddRange(table.Keys.Where(w => !words.Contains(w)).Select(w => $"{w} is in the table but in no book"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal(24, def.Books.Count);
        // A floor on the number of examples, so that books loaded without their examples cannot
        // pass as free of problems.
        Assert.True(examples >= 600, $"{examples} examples");
    }

    [Fact]
    public void Every_entry_is_reviewed_uses_known_motifs_and_Fluent_emoji_and_shows_no_writing()
    {
        var chars = Path.Combine(Root(), "tools/ContentBuilder/js/node_modules/@iconify-json/fluent-emoji-flat/chars.json");
        Assert.True(File.Exists(chars), "the npm packages of tools/ContentBuilder/js are missing (run tools/ContentBuilder/build.sh or npm ci there)");
        // The keys are code points in the form the scenes use after the @, so they can be looked
        // up without conversion.
        var fluent = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(chars))!;
        var problems = new List<string>();
        foreach (var (word, e) in Table.Value)
        {
            problems.AddRange(PictureTable.EntryProblems(word, e));
            if (string.IsNullOrWhiteSpace(e.Means)) problems.Add($"{word}: no meaning noted");
            // Skips the lookup when the last problem noted is about this word's scene. ParseScene
            // throws on a scene it refuses, which would end the test before the gathered list is
            // shown.
            if (problems.Count > 0 && problems[^1].StartsWith(word + ":", StringComparison.Ordinal) && problems[^1].Contains("scene")) continue;
            foreach (var cp in Art.ParseScene(e.Scene).Where(i => i.Emoji != null).Select(i => i.Emoji!))
                if (!fluent.ContainsKey(cp)) problems.Add($"{word}: {cp} is not in Fluent Emoji Flat");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// An emoji of several code points is written with dashes, so the test for writing has to deal
    /// with sequences, such as a keycap or the two letters of a flag, as well as with single signs.
    /// </summary>
    [Theory]
    [InlineData("1f23a", true)] // 🈺 open for business
    [InlineData("24c2", true)] // Ⓜ
    [InlineData("1f51b", true)] // 🔛 ON!
    [InlineData("1f197", true)] // 🆗
    [InlineData("1f170", true)] // 🅰
    [InlineData("0031-20e3", true)] // keycap 1
    [InlineData("1f947", true)] // medal with its number
    [InlineData("1f1ed-1f1f0", true)] // flag letters
    [InlineData("1f375", false)] // 🍵
    [InlineData("2b50", false)] // ⭐
    [InlineData("1f9d1-200d-1f3eb", false)] // 🧑‍🏫
    public void Emoji_with_writing_are_known(string cp, bool writing) => Assert.Equal(writing, EmojiArt.ShowsWriting(cp));

    /// <summary>
    /// A star repeats a motif with variants counted from 0, and a colon sets the variant. Without
    /// either, the variant is the motif's position in the expanded list: after tree*3 the sun is
    /// item 3, so it becomes sun:3.
    /// </summary>
    public static TheoryData<string, string> Scenes => new()
    {
        { "sun", "sun:0" },
        { "tree*3,sun", "tree:0 tree:1 tree:2 sun:3" },
        { " dots:5 , child ", "dots:5 child:1" },
        { "beads:40", "beads:40" },
        { "@1f375", "@1f375" },
        { "girl,@1f375", "girl:0 @1f375" },
        { "@1f34e*3,@1f9d1-200d-1f3eb", "@1f34e @1f34e @1f34e @1f9d1-200d-1f3eb" },
        { "frontdoor:1,boy", "frontdoor:1 boy:1" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Scene_strings_parse_into_motifs_and_emoji(string scene, string expected)
    {
        // Writes each item back as text, emoji by code point and motifs by name and variant, so
        // order, count and variants are compared in one string.
        var items = Art.ParseScene(scene).Select(i => i.Emoji != null ? "@" + i.Emoji : $"{i.Name}:{i.Variant}");
        Assert.Equal(expected, string.Join(" ", items));
    }

    [Theory]
    [InlineData("", "at least one motif")]
    [InlineData("unicorn", "unknown picture motif 'unicorn'")]
    [InlineData("tree*x", "bad count")]
    [InlineData("tree*0", "bad count")]
    [InlineData("dots:-1", "bad variant")]
    [InlineData("@1F375", "not an emoji code point")]
    [InlineData("@tea", "not an emoji code point")]
    [InlineData("@", "not an emoji code point")]
    [InlineData("girl,@1f23a", "shows writing")]
    [InlineData("@24c2", "shows writing")]
    public void Bad_scene_strings_are_refused(string scene, string expected)
    {
        var e = Assert.Throws<BuildException>(() => Art.ParseScene(scene));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The verdict is empty for no match, a code point for a match that the scene shows, or none:
    /// with a code point for a match that was looked at and not used. An empty expected text means
    /// the entry has no problems.
    /// </summary>
    [Theory]
    [InlineData("emoji", "@1f600", "1f600", "")]
    [InlineData("drawn", "girl,@1f375", "none:1f600", "")]
    [InlineData("emoji", "girl,@1f375", "", "shows emoji only")]
    [InlineData("funny", "sun", "", "kind 'funny'")]
    [InlineData("drawn", "sun", "1f600", "is not in the scene")]
    [InlineData("emoji", "@1f600", "none:1f600", "marked none but the scene uses it")]
    [InlineData("drawn", "sun", "none:smile", "not a code point")]
    public void An_entry_agrees_with_its_CLDR_verdict(string kind, string scene, string cldr, string expected)
    {
        // Means is filled in, so a missing meaning cannot be the problem that is found.
        var problems = PictureTable.EntryProblems("一二", new PictureEntry { Kind = kind, Scene = scene, Cldr = cldr, Means = "x" });
        if (expected.Length == 0) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(expected));
    }

    /// <summary>
    /// Gives a real tone in spite of its name, because the sound plays no part in these tests.
    /// </summary>
    sealed class Silence : ISpeech
    {
        public byte[] Speak(string voice, string romanised) => Fixture.Tone;
    }

    // a red disc as the Fluent icon of every code point asked for
    static Func<IEnumerable<(string Hk, string Cn)>, IEnumerable<string>, EmojiFound> FakeEmoji(Dictionary<string, string> cldr) =>
        (words, icons) => new EmojiFound(cldr, icons.ToDictionary(cp => cp, cp => new EmojiExtract { Cp = cp, Body = "<circle cx=\"16\" cy=\"16\" r=\"15\" fill=\"#ff0000\"/>", Size = 32 }));

    /// <summary>
    /// Differs from Fixture.NewBuilder by passing emoji and a picture table, which turn on the
    /// checks tested below.
    /// </summary>
    static Builder Build(ContentDefinition def, Dictionary<string, string> cldr, Dictionary<string, PictureEntry> table) => new(new BuildInputs
    {
        Definition = def, Extract = Fixture.Extract, Speech = new Silence(), Strict = false,
        Emoji = FakeEmoji(cldr), Pictures = table,
    });

    /// <summary>
    /// The scenes are those of Fixture.Definition. New entries are made on each call, so a test may
    /// change or remove them, and the argument is the verdict for 一二 alone.
    /// </summary>
    static Dictionary<string, PictureEntry> Reviewed(string oneTwoCldr) => new()
    {
        ["一二"] = new PictureEntry { Kind = "drawn", Scene = "sun,tree", Cldr = oneTwoCldr },
        ["二一"] = new PictureEntry { Kind = "drawn", Scene = "child,ball" },
        ["二二"] = new PictureEntry { Kind = "acted", Scene = "dots:2" },
    };

    public static TheoryData<string, string?, string, string> CldrCases => new()
    {
        // word matched, its match, the table's verdict for 一二 ("-": the word is left out of the table), the message expected ("" builds)
        { "二二", "1f600", "-", "二二 matches 😀 (1f600) and is not in the table" },
        { "一二", "1f600", "", "一二 now matches 😀 (1f600), reviewed: no match" },
        { "一二", "1f601", "none:1f600", "一二 now matches 😁 (1f601), reviewed: 1f600" },
        { "一二", null, "none:1f600", "一二: the reviewed match 1f600 is no longer CLDR's" },
        { "一二", "1f600", "none:1f600", "" },
        { "甲乙", "1f600", "", "" }, // a word of no book
    };

    [Theory]
    [MemberData(nameof(CldrCases))]
    public void A_CLDR_match_the_table_did_not_review_stops_the_build(string word, string? cp, string verdict, string expected)
    {
        // A null code point means that CLDR matches nothing, which is how a reviewed match that
        // has since gone away is tried.
        var cldr = cp == null ? new Dictionary<string, string>() : new Dictionary<string, string> { [word] = cp };
        var table = Reviewed(verdict == "-" ? "" : verdict);
        // The dash is only a mark for this test. It is replaced by an empty verdict above, and the
        // word itself is then taken out of the table.
        if (verdict == "-") table.Remove(word);
        var builder = Build(Fixture.Definition(), cldr, table);
        // There is nothing to compare here: the case passes when the build ends without an
        // exception.
        if (expected.Length == 0) { builder.Build(); return; }
        var e = Assert.Throws<BuildException>(() => builder.Build());
        Assert.Contains("unreviewed CLDR emoji matches", e.Message);
        Assert.Contains(expected, e.Message);
        // The message has to name the table's path, so whoever sees the build stop knows where the
        // verdict belongs.
        Assert.Contains("plan/pictures.json", e.Message);
    }

    /// <summary>
    /// Counts pixels of the fake emoji's colour, with some room for soft edges. The right and
    /// bottom edges of the area are not included, and the area must lie within the picture.
    /// </summary>
    static int RedPixels(byte[] png, SKRectI area)
    {
        using var bmp = SKBitmap.Decode(png);
        int n = 0;
        for (int y = area.Top; y < area.Bottom; y++)
            for (int x = area.Left; x < area.Right; x++)
            {
                var c = bmp.GetPixel(x, y);
                if (c.Red > 200 && c.Green < 60 && c.Blue < 60) n++;
            }
        return n;
    }

    [Fact]
    public void An_emoji_alone_is_drawn_large_and_beside_motifs_it_stands_on_the_ground()
    {
        var def = Fixture.Definition();
        // In level order: 一二 of level 1, then 二一 and 二二 of level 2. The third keeps its motifs and
        // serves as the picture without an emoji.
        var examples = def.Books[0].Levels.SelectMany(l => l.Examples).ToList();
        examples[0].Scene = "@1f600";
        examples[1].Scene = "girl,@1f600";
        var table = Reviewed("");
        // The table gets the same scenes as the definition, so the two agree for the words that
        // were changed.
        table["一二"].Scene = "@1f600";
        table["二一"].Scene = "girl,@1f600";
        var tree = Build(def, [], table).Build();
        // This area is 220 by 310, or 68200 pixels, so the limit of 30000 asks for red over a
        // little less than half of it. The one to the right has 64400 and needs 10000.
        var centre = new SKRectI(400, 250, 620, 560);
        var right = new SKRectI(600, 330, 880, 560);
        var alone = tree["Books/1/Example/1/0/Story_Full.png"];
        var beside = tree["Books/1/Example/2/0/Story_Full.png"];
        var none = tree["Books/1/Example/2/1/Story_Full.png"];
        Assert.True(RedPixels(alone, centre) > 30000, "the emoji alone fills the middle");
        Assert.True(RedPixels(beside, right) > 10000, "the emoji stands right of the girl");
        Assert.True(RedPixels(beside, centre) < RedPixels(alone, centre) / 2, "beside a motif the emoji is smaller");
        // Looks at the whole picture and allows some red, because motifs may use colours that
        // count as red.
        Assert.True(RedPixels(none, new SKRectI(0, 0, 1024, 768)) < 5000, "a scene of motifs has no emoji");
    }

    [Fact]
    public void A_scene_naming_an_emoji_needs_the_emoji_pictures()
    {
        var def = Fixture.Definition();
        def.Books[0].Levels[1].Examples[0].Scene = "@1f600";
        // Fixture.NewBuilder passes no emoji source, so the build must stop with a clear message
        // when the scene asks for one.
        var e = Assert.Throws<BuildException>(() => Fixture.NewBuilder(def).Build());
        Assert.Contains("no emoji pictures", e.Message);
    }
}
