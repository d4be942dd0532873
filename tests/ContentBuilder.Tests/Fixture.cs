namespace Kelvaro.ContentBuilder.Tests;

/// <summary>A tiny content definition (one book, two characters) built without node, espeak or lame.</summary>
public static class Fixture
{
    /// <summary>
    /// Read when the class is first used, so a missing tone.mp3 in the test output makes any use of
    /// Fixture fail with a type initializer exception.
    /// </summary>
    public static readonly byte[] Tone = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "TestData", "tone.mp3"));

    sealed class ToneSpeech : ISpeech
    {
        public byte[] Speak(string voice, string romanised) => Tone;
    }

    /// <summary>Horizontal bars as strokes: 一 has one, 二 two; medians run left to right.</summary>
    static CharExtract Bars(params int[] ys) => new()
    {
        Found = true,
        Strokes = ys.Select(y => $"M 150 {y - 30} L 870 {y - 30} L 870 {y + 30} L 150 {y + 30} Z").ToList(),
        Medians = ys.Select(y => new List<int[]> { new[] { 170, y }, new[] { 520, y }, new[] { 850, y } }).ToList(),
        PinyinMarks = "yī", PinyinNum = "yi1", Jyutping = "jat1",
    };

    /// <summary>
    /// Any character asked for is found here: 二 gets two bars and all others one. A test that needs
    /// a character without strokes has to remove it from the result.
    /// </summary>
    public static ExtractedData Extract(IEnumerable<string> chars, IEnumerable<string> texts, IEnumerable<string> variants)
    {
        var data = new ExtractedData();
        foreach (var c in chars) data.Chars[c] = c == "二" ? Bars(600, 200) : Bars(400);
        // The readings are made one for each char of the text, so 一二 gets two of each and the
        // lists keep the text's length.
        foreach (var t in texts)
            data.Texts[t] = new TextExtract { PinyinNum = t.Select(_ => "yi1").ToList(), Jyutping = t.Select(_ => (string?)"jat1").ToList() };
        foreach (var v in variants) data.Variants[v] = new VariantExtract { Cn = v, Tw = v };
        return data;
    }

    /// <summary>
    /// Each call builds new objects, so tests may change them freely. The start level has index 0,
    /// which makes story page 2-1 the second example of level 2, here 二二.
    /// </summary>
    public static ContentDefinition Definition() => new()
    {
        DataVersion = 7,
        Books =
        [
            new BookDefinition
            {
                Id = "1", Order = 1, Name = "一二", Theme = "meadow",
                Levels =
                [
                    new LevelDefinition { Type = LevelKind.None, Label = "Start" },
                    new LevelDefinition { Char = "一", Examples = [new ExampleDefinition { Text = "一二", Scene = "sun,tree" }] },
                    new LevelDefinition { Char = "二", Examples = [new ExampleDefinition { Text = "二一", Scene = "child,ball" }, new ExampleDefinition { Text = "二二", Scene = "dots:2" }] },
                    new LevelDefinition { Type = LevelKind.Quiz, Label = "Quiz", From = 1, To = 2 },
                    new LevelDefinition { Type = LevelKind.Test, Label = "Test", From = 1, To = 2 },
                ],
                Story = ["1-0", "2-1"],
            },
        ],
    };

    public static Builder NewBuilder(ContentDefinition? def = null) => new(new BuildInputs
    {
        Definition = def ?? Definition(),
        Extract = Extract,
        Speech = new ToneSpeech(),
        Licenses = new() { ["NOTICE.txt"] = "notice" },
        Strict = false,
    });

    /// <summary>
    /// Kept for the whole test run, so the first caller pays for the build.
    /// </summary>
    static SortedDictionary<string, byte[]>? cached;

    /// <summary>The fixture's content tree (built once; callers get their own copy).</summary>
    public static SortedDictionary<string, byte[]> Tree()
    {
        // The copy has its own keys, but the byte arrays are shared with the cache. Callers
        // replace or remove entries and must not write into an array, or later tests would see the
        // change.
        cached ??= NewBuilder().Build();
        return new SortedDictionary<string, byte[]>(cached, StringComparer.Ordinal);
    }

    /// <summary>The repository's root folder.</summary>
    public static string Root()
    {
        // Climbs from the test output folder until Kelvaro.slnx is found. Outside the repository
        // the loop ends with null and the next line throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kelvaro.slnx"))) dir = dir.Parent;
        return dir!.FullName;
    }

    /// <summary>The committed shipped archive, read back as a content tree.</summary>
    public static SortedDictionary<string, byte[]> Shipped()
    {
        var path = Path.Combine(Root(), "src", "Kelvaro", "Assets", "Assets.zip");
        return Outputs.TreeFromAssets(File.ReadAllBytes(path));
    }

    /// <summary>
    /// Unlike Tree, this gives every caller the same instance, so it is for reading only.
    /// </summary>
    static SortedDictionary<string, byte[]>? shipped;
    public static SortedDictionary<string, byte[]> ShippedCached() => shipped ??= Shipped();
}
