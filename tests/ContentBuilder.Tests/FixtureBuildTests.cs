/*
 * Builds the fixture content and checks it from three sides: the finished tree, the faults a
 * validator must name, and the archives written from it. The fault tests take a private copy of a
 * good tree or definition, spoil one thing chosen by name, and look for a piece of the expected
 * message. The archive tests write real zips and read them back, comparing them with the index and
 * with the tree. The fault names in the data tables and in the switch statements have to be kept
 * the same.
 */
using System.Text;
using System.Text.Json;
using Xunit;

namespace Kelvaro.ContentBuilder.Tests;

/// <summary>
/// The tests share only the cached tree behind Fixture.Tree, so they can run in any order as long
/// as none of them writes into a byte array it got from there.
/// </summary>
public class FixtureBuildTests
{
    [Fact]
    public void Fixture_tree_validates_with_every_file_kind()
    {
        var tree = Fixture.Tree();
        var v = new Validator(tree, strict: false);
        Assert.True(v.Run(), string.Join("\n", v.Errors));
        Assert.Equal(["4e00", "4e8c"], v.WordFolders.OrderBy(x => x));
        // One path stands for each kind of file, spread over the languages, levels and characters.
        // A missing one is named in the failure message.
        foreach (var path in new[]
        {
            "Preview/DescriptionBook_HK.xml", "Preview/DescriptionBook_TW.xml", "Preview/DescriptionBook_CN.xml",
            "Preview/1/Word_CN.xml", "Preview/1/Levels_TW.xml", "Preview/1/MiniMap.png", "Preview/1/FullMap_0.png",
            "Preview/1/Vocabulary_tw.png", "Preview/1/Report_cn.png", "Preview/Words/4e8c.png",
            "Books/1/iAnimation.kpack", "Books/1/Example/2/1/Audio_CN.mp3", "Books/1/Example/2/1/Story_Full.png",
            "Words/4e00/DrawBG.png", "Words/4e00/Phonetic.xml", "Other/Licenses/NOTICE.txt",
        })
            Assert.True(tree.ContainsKey(path), path);
    }

    /// <summary>
    /// Puts a new array under the same path, which leaves the cached tree alone. An edit that finds
    /// nothing to replace gives the same text back, so the validator then sees no fault and the
    /// test fails.
    /// </summary>
    static void Replace(SortedDictionary<string, byte[]> t, string path, Func<string, string> edit) =>
        t[path] = Encoding.UTF8.GetBytes(edit(Encoding.UTF8.GetString(t[path])));

    /// <summary>
    /// The first value picks the case in the test below, the second is part of the error it must
    /// cause. A name without a case would leave the tree whole, and the test would fail because
    /// validation succeeds.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "outline missing", "Words/4e00/Outline.xml: missing" },
        { "example character picture missing", "Preview/Words/4e8c.png: missing" },
        { "levels file broken", "Preview/1/Levels_TW.xml" },
        { "sound cut short", "Words/4e00/Audio_HK.mp3" },
        { "sound not an mp3", "Words/4e8c/Audio_CN.mp3: does not decode" },
        { "story picture missing", "Books/1/Example/2/1/Story_Full.png: missing" },
        { "curve moved", "curve 0 does not start at level 0" },
        { "curves kinked at a level", "curves 0 and 1 do not share their tangent at level 1" },
        { "package without its scene", "no scene 4e00" },
        { "running animation missing", "Books/1/iAnimation.kpack: missing" },
        { "book list differs", "DescriptionBook_CN: books differ" },
        { "phonetic lacks TW", "Phonetic.xml: no TW spelling" },
        { "level text differs from description", "level 1 text" },
        { "level placed off the map", "lies off the map pictures" },
        { "picture that is not a PNG", "Preview/1/MiniMap.png: not a picture" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Validation_reports_each_fault(string fault, string expected)
    {
        var t = Fixture.Tree();
        switch (fault)
        {
            case "outline missing": t.Remove("Words/4e00/Outline.xml"); break;
            case "example character picture missing": t.Remove("Preview/Words/4e8c.png"); break;
            case "levels file broken": Replace(t, "Preview/1/Levels_TW.xml", s => s.Replace("</LevelInfo>", "")); break;
            // The range copies the first 300 bytes into a new array, so the file still begins like
            // an mp3 but ends early.
            case "sound cut short": t["Words/4e00/Audio_HK.mp3"] = t["Words/4e00/Audio_HK.mp3"][..300]; break;
            case "sound not an mp3": t["Words/4e8c/Audio_CN.mp3"] = Encoding.ASCII.GetBytes("RIFF not a sound at all"); break;
            case "story picture missing": t.Remove("Books/1/Example/2/1/Story_Full.png"); break;
            case "curve moved":
                // shift the first curve's start point away from the starting point
                Replace(t, "Preview/1/Levels_HK.xml", s =>
                {
                    // Finds the first character after the first opening tag. A 9 put there changes
                    // the leading number, so a start of 12 would become 912 and no longer meet the
                    // starting point.
                    int i = s.IndexOf("<Curve>", StringComparison.Ordinal) + "<Curve>".Length;
                    return s[..i] + "9" + s[i..];
                });
                break;
            case "curves kinked at a level":
                // turn the second curve's first handle aside: the road breaks at level 1
                Replace(t, "Preview/1/Levels_HK.xml", s =>
                {
                    // The search for the second opening tag begins at the first closing tag, which
                    // skips curve 0.
                    int i = s.IndexOf("<Curve>", s.IndexOf("</Curve>", StringComparison.Ordinal), StringComparison.Ordinal) + "<Curve>".Length;
                    var points = s[i..s.IndexOf("</Curve>", i, StringComparison.Ordinal)].Split('|');
                    var handle = points[1].Split(',');
                    // Points are separated by bars and their numbers by commas, and point 1 is the
                    // handle that leaves the level. Moving only its first number by 300 turns the
                    // tangent on this side, while curve 0 still arrives in the old direction.
                    handle[0] = (int.Parse(handle[0]) + 300).ToString();
                    points[1] = string.Join(",", handle);
                    return s[..i] + string.Join("|", points) + s[s.IndexOf("</Curve>", i, StringComparison.Ordinal)..];
                });
                break;
            case "package without its scene":
                // The package is built by the same class as the real ones and only the scene name
                // differs, so the error must come from looking for scene 4e00.
                var pkg = new AssetPackage();
                pkg.AddScene("other", [new SceneObject("wordCanvas")]);
                t["Words/4e00/iAnimation.kpack"] = pkg.ToBytes();
                break;
            case "running animation missing": t.Remove("Books/1/iAnimation.kpack"); break;
            // The item is the book's id and name joined by a dash. Only the CN list loses it,
            // which makes the lists differ between languages.
            case "book list differs": Replace(t, "Preview/DescriptionBook_CN.xml", s => s.Replace("<Item>1-一二</Item>", "")); break;
            case "phonetic lacks TW": Replace(t, "Words/4e8c/Phonetic.xml", s => s.Replace("<TW>yī</TW>", "")); break;
            case "level text differs from description": Replace(t, "Preview/1/Word_HK.xml", s => s.Replace("Start|一|", "Start|二|")); break;
            case "level placed off the map":
                // The last level is moved in every language's file. Putting -2 in front turns a
                // first number of 150 into -2150, far to the left of the pictures.
                foreach (var lang in Lang.All)
                    Replace(t, $"Preview/1/Levels_{lang}.xml", s =>
                    {
                        int i = s.LastIndexOf("<Position>", StringComparison.Ordinal) + "<Position>".Length;
                        return s[..i] + "-2" + s[i..];
                    });
                break;
            case "picture that is not a PNG": t["Preview/1/MiniMap.png"] = Encoding.ASCII.GetBytes("<svg/>"); break;
        }
        var v = new Validator(t, strict: false);
        Assert.False(v.Run());
        // One spoiled file may cause several errors, so it is enough that one of them holds the
        // expected text.
        Assert.Contains(v.Errors, e => e.Contains(expected));
    }

    /// <summary>
    /// Works like the table of faults above, but these are caught while building and end it with an
    /// exception instead of a list of errors.
    /// </summary>
    public static TheoryData<string, string> BadDefinitions => new()
    {
        { "example lacks the level character", "lacks the level's character" },
        { "character without stroke data", "no stroke data" },
        { "story page names no example", "story page '2-5'" },
        { "test range outside the book", "range 1-9" },
        { "quiz label without Quiz", "must contain 'Quiz'" },
        { "example too long", "2-7 characters" },
    };

    [Theory]
    [MemberData(nameof(BadDefinitions))]
    public void Builder_rejects_bad_definitions(string fault, string expected)
    {
        var def = Fixture.Definition();
        var book = def.Books[0];
        switch (fault)
        {
            // Level 1 teaches 一. The new text has three characters, within the allowed 2 to 7, so
            // only the missing character can be the reason.
            case "example lacks the level character": book.Levels[1].Examples[0].Text = "二二二"; break;
            // 口 is in no other text of the fixture, so removing its strokes below touches only
            // this example.
            case "character without stroke data": book.Levels[2].Examples[1].Text = "二口"; break;
            case "story page names no example": book.Story.Add("2-5"); break;
            // The book has levels 0 to 4. From stays 1, which is why the message speaks of range
            // 1-9.
            case "test range outside the book": book.Levels[4].To = 9; break;
            case "quiz label without Quiz": book.Levels[3].Label = "Check"; break;
            // Eight characters, one more than the limit, with the level's character among them.
            case "example too long": book.Levels[1].Examples[0].Text = "一二一二一二一二"; break;
        }
        // Fixture.Extract invents bars for any character, so this case needs its own extract
        // function that takes 口 out again after the call.
        var builder = fault == "character without stroke data"
            ? new Builder(new BuildInputs
            {
                Definition = def, Speech = new NoSpeech(), Strict = false,
                Extract = (c, t, v) => { var d = Fixture.Extract(c, t, v); d.Chars.Remove("口"); return d; },
            })
            : Fixture.NewBuilder(def);
        var e = Assert.Throws<BuildException>(() => builder.Build());
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Returns the fixture's tone in spite of its name, since the builder above needs some speech
    /// and the fixture's own class is private.
    /// </summary>
    sealed class NoSpeech : ISpeech
    {
        public byte[] Speak(string voice, string romanised) => Fixture.Tone;
    }

    [Fact]
    public void Same_definition_gives_same_archive_bytes()
    {
        // Both sides come from a build of their own and not from the cached tree. Comparing whole
        // archives also covers entry order and zip headers, so a timestamp of the current moment
        // would show up here.
        var a = Zip.Write(Outputs.AssetsEntries(Fixture.NewBuilder().Build()));
        var b = Zip.Write(Outputs.AssetsEntries(Fixture.NewBuilder().Build()));
        Assert.Equal(a, b);
    }

    [Fact]
    public void Update_archives_and_index_match_the_layout_the_update_path_unpacks()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kelvaro-updates-" + Guid.NewGuid().ToString("N"));
        try
        {
            var tree = Fixture.Tree();
            // No shipped tree is given, so each archive is expected under version 7.
            Outputs.WriteUpdates(tree, dir, 7);
            using var index = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "index.json")));
            Assert.Equal(7, index.RootElement.GetProperty("dataVersion").GetInt32());
            var archives = index.RootElement.GetProperty("archives").EnumerateArray().ToList();
            foreach (var a in archives)
            {
                var file = Path.Combine(dir, a.GetProperty("path").GetString()!);
                // The size in the index is compared with the length of the file on disk, so an
                // archive changed after its size was noted would fail.
                Assert.Equal(new FileInfo(file).Length, a.GetProperty("size").GetInt64());
                Assert.Equal(7, a.GetProperty("dataVersion").GetInt32());
            }
            var byPath = archives.ToDictionary(a => a.GetProperty("path").GetString()!, a => a.GetProperty("kind").GetString());
            Assert.Equal("Books", byPath["Books/1.zip"]);
            Assert.Equal("Words", byPath["Words/4e00.zip"]);
            Assert.Equal("Previews", byPath["Previews/7.zip"]);
            Assert.Equal("Roots", byPath["Roots/7.zip"]);

            // Entry names keep the book id or character folder but drop the outer Books or Words
            // folder. Root files sit under AppData, and previews have no folder of their own in
            // front.
            Entries(dir, "Books/1.zip", e => Assert.StartsWith("1/", e));
            Entries(dir, "Words/4e8c.zip", e => Assert.StartsWith("4e8c/", e));
            Entries(dir, "Roots/7.zip", e => Assert.StartsWith("AppData/", e));
            var preview = Zip.Read(File.ReadAllBytes(Path.Combine(dir, "Previews/7.zip")));
            Assert.Contains("DescriptionBook_HK.xml", preview.Keys);
            Assert.Contains("Words/4e00.png", preview.Keys);
            // every file of the tree lands in exactly one archive
            int total = archives.Sum(a => Zip.Read(File.ReadAllBytes(Path.Combine(dir, a.GetProperty("path").GetString()!))).Count);
            // The entries of all archives are added up. A file left out makes the sum too small,
            // and one packed twice makes it too large.
            Assert.Equal(tree.Count, total);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The check for emptiness comes first because the loop would accept an archive with no entries
    /// without testing anything.
    /// </summary>
    static void Entries(string dir, string archive, Action<string> check)
    {
        var entries = Zip.Read(File.ReadAllBytes(Path.Combine(dir, archive)));
        Assert.NotEmpty(entries);
        foreach (var e in entries.Keys) check(e);
    }
}
