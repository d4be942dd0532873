using Xunit;

namespace Kelvaro.ContentBuilder.Tests;

/// <summary>The build-time checks against outside data: tone contours, Unihan stroke counts, the shipped selection.</summary>
public class ChecksTests
{
    /// <summary>A voiced sound (pulse train through a soft low-pass) whose pitch glides from one frequency to another.</summary>
    static float[] Glide(float fromHz, float toHz, int rate = 22050, float seconds = 0.5f)
    {
        int n = (int)(rate * seconds);
        var x = new float[n + rate / 10];
        double phase = 0, y = 0;
        for (int i = 0; i < n; i++)
        {
            double f = fromHz + (toHz - fromHz) * i / n;
            phase += f / rate;
            double pulse = phase >= 1 ? 1 : 0;
            if (phase >= 1) phase -= 1;
            y = 0.85 * y + pulse;
            x[i] = (float)(0.3 * y * Math.Sin(Math.PI * i / n));
        }
        return x;
    }

    public static TheoryData<string, int, float, float, bool> Contours => new()
    {
        // voice, tone, from Hz, to Hz, right
        { "CN", 4, 220, 140, true },
        { "CN", 4, 140, 220, false },
        { "CN", 2, 140, 220, true },
        { "CN", 2, 220, 150, false },
        { "CN", 1, 200, 200, true },
        { "CN", 1, 250, 150, false },
        { "CN", 3, 150, 160, true },
        { "CN", 3, 220, 130, false },
        { "HK", 4, 150, 120, true },
        { "HK", 4, 120, 160, false },
        { "HK", 5, 120, 160, true },
        { "HK", 2, 200, 150, false },
        { "HK", 6, 130, 130, true },
        { "HK", 3, 120, 200, false },
    };

    [Theory]
    [MemberData(nameof(Contours))]
    public void Pitch_check_accepts_right_contours_and_names_wrong_ones(string voice, int tone, float from, float to, bool right)
    {
        var contour = Pitch.Measure(Pitch.Track(Glide(from, to), 22050));
        Assert.NotNull(contour);
        // the tracker follows the glide: the measured change has the glide's sign and part of its size (the measure leaves out the syllable's start)
        float expected = Pitch.Semitones(to) - Pitch.Semitones(from);
        if (expected == 0) Assert.InRange(contour!.Change, -0.5f, 0.5f);
        else Assert.InRange(contour!.Change / expected, 0.3f, 1f);
        var problem = Pitch.Wrong(voice, tone, contour);
        if (right) Assert.Null(problem); else Assert.NotNull(problem);
    }

    /// <summary>
    /// A vowel like espeak's open "a": pulses through two narrow formants that carry most of the energy, the
    /// fundamental itself weak; its pitch glides from one frequency to another over the given time.
    /// </summary>
    static float[] Vowel(float fromHz, float toHz, float seconds, float f1 = 900, float f2 = 1300, int rate = 22050)
    {
        int n = (int)(rate * seconds);
        var x = new float[n + rate / 10];
        double phase = 0, y1 = 0, y2 = 0, z1 = 0, z2 = 0;
        double r = Math.Exp(-Math.PI * 120 / rate), c1 = 2 * r * Math.Cos(2 * Math.PI * f1 / rate), c2 = 2 * r * Math.Cos(2 * Math.PI * f2 / rate);
        for (int i = 0; i < n; i++)
        {
            phase += fromHz * Math.Pow(toHz / fromHz, i / (double)n) / rate;
            double pulse = phase >= 1 ? 1 : 0;
            if (phase >= 1) phase -= 1;
            double y = pulse + c1 * y1 - r * r * y2; y2 = y1; y1 = y;
            double z = y + c2 * z1 - r * r * z2; z2 = z1; z1 = z;
            x[i] = (float)(z * Math.Min(1, Math.Min(i, n - i) / (rate * 0.02)));
        }
        float peak = x.Max(Math.Abs);
        for (int i = 0; i < x.Length; i++) x[i] *= 0.5f / peak;
        return x;
    }

    [Theory]
    // the fast falls of espeak's fourth tone at a wide pitch range; a rise for contrast
    [InlineData(190, 110, 0.2f)]
    [InlineData(150, 95, 0.2f)]
    [InlineData(190, 110, 0.3f)]
    [InlineData(110, 190, 0.3f)]
    public void Tracker_follows_a_fast_glide_under_strong_formants(float from, float to, float seconds)
    {
        var track = Pitch.Track(Vowel(from, to, seconds), 22050);
        var voiced = track.Where(f => !float.IsNaN(f)).Select(Pitch.Semitones).ToArray();
        // voiced all through (but for the last frames, whose window runs past the end) and never an octave off
        Assert.InRange(voiced.Length, (int)(seconds * 100) - 4, (int)(seconds * 100) + 1);
        float lo = Pitch.Semitones(Math.Min(from, to)), hi = Pitch.Semitones(Math.Max(from, to));
        Assert.All(voiced, st => Assert.InRange(st, lo - 1, hi + 1));
        var contour = Pitch.Measure(track);
        Assert.NotNull(contour);
        float expected = Pitch.Semitones(to) - Pitch.Semitones(from);
        // the measure leaves out the first 30 % (an initial's movement) and averages quarters
        Assert.InRange(contour!.Change / expected, 0.3f, 1f);
        Assert.Null(Pitch.Wrong("CN", from > to ? 4 : 2, contour));
    }

    /// <summary>
    /// A "u"-like vowel from its first three harmonics, the second the strongest; the fundamental fades out
    /// for a moment (as when the first formant sits on the second harmonic). Before it a hiss like "sh"
    /// (noise with its energy high up) over a faint hum, as espeak's fricatives carry.
    /// </summary>
    static float[] HissThenU(float fromHz, float toHz, int rate = 22050)
    {
        int hiss = rate * 15 / 100, n = rate * 4 / 10;
        var x = new float[hiss + n + rate / 10];
        var random = new Random(7);
        double p1 = 0, p2 = 0;
        for (int i = 0; i < hiss; i++)
        {
            double v = random.NextDouble() - 0.5;
            x[i] = (float)(0.2 * (v - 2 * p1 + p2) + 0.002 * Math.Sin(2 * Math.PI * 250 * i / rate));
            p2 = p1; p1 = v;
        }
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            phase += 2 * Math.PI * fromHz * Math.Pow(toHz / fromHz, t) / rate;
            double a1 = 0.6 * (1 - Math.Exp(-Math.Pow((t - 0.5) / 0.1, 2)));
            x[hiss + i] = (float)(0.3 * Math.Min(1, Math.Min(i, n - i) / (rate * 0.02)) * (a1 * Math.Sin(phase) + Math.Sin(2 * phase) + 0.1 * Math.Sin(3 * phase)));
        }
        return x;
    }

    [Fact]
    public void Tracker_keeps_the_octave_and_leaves_a_hiss_unvoiced()
    {
        var track = Pitch.Track(HissThenU(170, 140), 22050);
        // the hiss (its frames all start before 110 ms) has no pitch
        Assert.All(track.Take(11), f => Assert.True(float.IsNaN(f)));
        var voiced = track.Where(f => !float.IsNaN(f)).Select(Pitch.Semitones).ToArray();
        Assert.InRange(voiced.Length, 35, 45);
        Assert.All(voiced, st => Assert.InRange(st, Pitch.Semitones(140) - 1, Pitch.Semitones(170) + 1));
    }

    [Fact]
    public void Silence_and_a_short_blip_are_not_measured()
    {
        Assert.Null(Pitch.Measure(Pitch.Track(new float[22050], 22050)));
        Assert.Null(Pitch.Measure(Pitch.Track(Glide(200, 200, seconds: 0.06f), 22050)));
    }

    [Fact]
    public void Build_fails_when_a_characters_sound_goes_against_its_tone()
    {
        // the fixture's sound is a level tone; read as a falling fourth tone it is wrong
        ExtractedData Falling(IEnumerable<string> c, IEnumerable<string> t, IEnumerable<string> v)
        {
            var d = Fixture.Extract(c, t, v);
            foreach (var ch in d.Chars.Values) ch.PinyinNum = "yi4";
            return d;
        }
        var wrong = new Builder(new BuildInputs { Definition = Fixture.Definition(), Extract = Falling, Speech = new FixedSpeech(), Strict = false, CheckTones = true });
        var e = Assert.Throws<BuildException>(() => wrong.Build());
        Assert.Contains("一 CN yi4 should fall", e.Message);

        var right = new Builder(new BuildInputs { Definition = Fixture.Definition(), Extract = Fixture.Extract, Speech = new FixedSpeech(), Strict = false, CheckTones = true });
        right.Build();
        Assert.Equal(4, right.Tones.Count);
        Assert.All(right.Tones, t => Assert.Null(t.Problem));
        Assert.Contains("0 wrong", ToneReport.Summary(right.Tones));
    }

    sealed class FixedSpeech : ISpeech
    {
        public byte[] Speak(string voice, string romanised) => Fixture.Tone;
    }

    public static TheoryData<string, int, string?, string?> StrokeCases => new()
    {
        // Unihan count of 二, note for 二, expected failure
        { "same count", 2, null, null },
        { "unexplained difference", 3, null, "二 (U+4e8c) has 2 strokes, Unihan 3" },
        { "explained difference", 3, "written in two strokes here", null },
        { "explanation no longer needed", 2, "written in two strokes here", "二 is listed as differing" },
    };

    [Theory]
    [MemberData(nameof(StrokeCases))]
    public void Stroke_counts_must_match_Unihan_or_be_explained(string @case, int unihan, string? note, string? failure)
    {
        _ = @case;
        var builder = new Builder(new BuildInputs
        {
            Definition = Fixture.Definition(), Extract = Fixture.Extract, Speech = new FixedSpeech(), Strict = false,
            TotalStrokes = new Dictionary<string, int[]> { ["一"] = [1], ["二"] = [unihan] },
            StrokeNotes = note == null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["二"] = note },
        });
        if (failure == null)
        {
            builder.Build();
            Assert.Equal(note == null ? 0 : 1, builder.StrokeDifferences.Count);
        }
        else Assert.Contains(failure, Assert.Throws<BuildException>(() => builder.Build()).Message);
    }

    public static TheoryData<string, string, string, string?, string?> TaiwanCases => new()
    {
        // Taiwan and mainland codes of 二, note, expected failure
        { "same count", "hh", "hh", null, null },
        { "unexplained count", "hhh", "hh", null, "二 has 2 strokes, Taiwan's code 3" },
        { "explained count", "hhh", "hh", "taiwan-count:二", null },
        { "explanation no longer needed", "hh", "hh", "taiwan-count:二", "taiwan-count:二 is explained but agrees" },
        // 二 is in simplified text too, so it keeps the mainland order: a Taiwan order of the same strokes must be explained
        { "unexplained order", "sh", "hs", null, "二 is written otherwise than Taiwan's code sh" },
        { "explained order", "sh", "hs", "taiwan-order:二", null },
    };

    [Theory]
    [MemberData(nameof(TaiwanCases))]
    public void Taiwan_text_must_match_the_Taiwan_table_or_be_explained(string @case, string taiwan, string mainland, string? note, string? failure)
    {
        _ = @case;
        var builder = new Builder(new BuildInputs
        {
            Definition = Fixture.Definition(), Extract = Fixture.Extract, Speech = new FixedSpeech(), Strict = false,
            TotalStrokes = new Dictionary<string, int[]> { ["一"] = [1], ["二"] = [2] },
            StrokeOrder = new StrokeOrder(["...", "一\th", "二\t" + taiwan, "一\th", "二\t" + mainland]),
            StrokeNotes = note == null ? new Dictionary<string, string>() : new Dictionary<string, string> { [note] = "the fixture's reason" },
        });
        if (failure == null)
        {
            builder.Build();
            Assert.Equal(note == null ? 0 : 1, builder.TaiwanDifferences.Count);
        }
        else Assert.Contains(failure, Assert.Throws<BuildException>(() => builder.Build()).Message);
    }

    [Fact]
    public void Shipped_selection_keeps_ready_books_and_turns_later_ones_into_previews()
    {
        var def = Fixture.Definition();
        var later = Fixture.Definition().Books[0];
        later.Id = "2"; later.Order = 2; later.Shipped = "Preparing";
        var updateOnly = Fixture.Definition().Books[0];
        updateOnly.Id = "3"; updateOnly.Order = 3; updateOnly.Shipped = "No";
        def.Books.Add(later);
        def.Books.Add(updateOnly);

        var shipped = def.Shipped();
        Assert.Equal(["1", "2"], shipped.Books.Select(b => b.Id));
        Assert.Same(def.Books[0], shipped.Books[0]);
        Assert.Equal(BookState.Preparing, shipped.Books[1].Status);
        Assert.Equal("一二", shipped.Books[1].Planned);
        Assert.Empty(shipped.Books[1].Levels);

        // the full build holds every book; the shipped one the ready book's files, the same bytes, and the preview of the next
        var fullTree = Fixture.NewBuilder(def).Build();
        var tree = new Builder(new BuildInputs { Definition = shipped, Extract = Fixture.Extract, Speech = new FixedSpeech(), Strict = false, Reuse = fullTree }).Build();
        Assert.Contains("Books/3/iAnimation.kpack", fullTree.Keys);
        Assert.DoesNotContain(tree.Keys, k => k.StartsWith("Books/2/") || k.StartsWith("Books/3/") || k.StartsWith("Preview/3/"));
        Assert.Equal(fullTree["Books/1/iAnimation.kpack"], tree["Books/1/iAnimation.kpack"]);
        Assert.Contains("<Text>一|二</Text>", System.Text.Encoding.UTF8.GetString(tree["Preview/2/Word_HK.xml"]));
        Assert.Contains("2-一二", System.Text.Encoding.UTF8.GetString(tree["Preview/DescriptionBook_HK.xml"]));
        Assert.True(new Validator(tree).Run());
    }

    [Fact]
    public void Indexed_pictures_keep_every_colour_of_a_small_palette()
    {
        using var bmp = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(40, 30, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul));
        bmp.Erase(SkiaSharp.SKColors.Transparent);
        using (var c = new SkiaSharp.SKCanvas(bmp))
        {
            using var p = new SkiaSharp.SKPaint { Color = new SkiaSharp.SKColor(200, 40, 90), IsAntialias = true };
            c.DrawCircle(20, 15, 11, p);
        }
        var png = PngWriter.Indexed(bmp);
        Assert.Equal(3, png[25]); // colour type: indexed
        using var back = SkiaSharp.SKBitmap.Decode(png);
        var expected = PngWriter.Rgba(bmp);
        var actual = PngWriter.Rgba(back);
        for (int i = 0; i < expected.Length; i += 4)
            if (expected[i + 3] != 0) Assert.Equal(expected.AsSpan(i, 4).ToArray(), actual.AsSpan(i, 4).ToArray());
    }
}

/// <summary>The Taiwan stroke order of characters used only in traditional text.</summary>
public class StrokeOrderTests
{
    static readonly StrokeOrder Codes = new([
        "name: stroke", "...",
        "長\tshhhhzpn", "來\thspnpnpn", "人\tpn", "丁\thz", "園\tszhshszhpzpnh", "學\tpnpnpshhzhhnzzzh", "種\tphspnphszhhhsh",
        "出\tszszs", "冷\tnnpnhzn", "口\tshsh", "艹\tshhs",
        "長\thshhhzpn", "來\thpnpnspn", "人\tpn", "丁\ths", "園\tszhshszhpsznh", "學\tpshhpnpnzhhnzzsh", "種\tphspnphszhhshh",
        "出\tzsszs", "冷\tnhpnnzn", "口\thshs", "艹\thss",
    ]);

    public static TheoryData<string, int, int[]?, string> Cases => new()
    {
        // the vertical of 長 comes first in Taiwan: it is the mainland's second stroke
        { "長", 8, [1, 0, 2, 3, 4, 5, 6, 7], "reordered" },
        // one stroke moves (the vertical), not the small 人 pair behind the large one
        { "來", 8, [0, 5, 1, 2, 3, 4, 6, 7], "reordered" },
        // 爻 as a whole before 臼: taking the first free stroke of each class picked 臼's 丿 for 爻's
        { "學", 16, [4, 5, 6, 7, 0, 1, 2, 3, 8, 9, 10, 11, 12, 13, 14, 15], "reordered" },
        // the upper 一 of 土 before its 丨, the bottom one after
        { "種", 14, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 12, 11, 13], "reordered" },
        // a Taiwan 折 may be a mainland 豎 (a hook), but a 豎 is no 折: the centre 丨 of 出 comes first
        { "出", 5, [1, 0, 2, 3, 4], "reordered" },
        { "人", 2, null, "same order" },
        { "丁", 2, null, "same order" },
        { "園", 13, null, "different strokes" },
        // the codes name two strokes otherwise: two moves would fit them, and are not taken
        { "冷", 7, null, "different strokes" },
        // the last stroke to the front or the first to the back: two matchings fit alike
        { "口", 4, null, "not one to one" },
        { "長", 9, null, "the data has 9" },
        { "永", 5, null, "no Taiwan code" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Taiwan_order_is_taken_only_where_one_move_fits_best(string ch, int strokes, int[]? order, string note)
    {
        var d = Codes.Decide(ch, strokes);
        Assert.Equal(order, d.Order);
        Assert.Contains(note, d.Note);
    }

    // medians y up: a horizontal, a vertical, a turning stroke, a left-falling and a right-falling one
    static readonly List<int[]> H = [[100, 500], [500, 500], [900, 500]], S = [[500, 900], [500, 500], [500, 100]];
    static readonly List<int[]> Z = [[100, 800], [500, 800], [800, 800], [800, 500], [800, 100]], P = [[600, 800], [400, 500], [200, 200]], N = [[400, 800], [600, 500], [800, 200]];

    [Fact]
    public void Strokes_are_classed_by_their_medians_and_data_in_Taiwan_order_is_kept()
    {
        Assert.Equal("hszpn", string.Concat(new[] { H, S, Z, P, N }.Select(StrokeOrder.Classify)));

        // 長 drawn in the mainland order (horizontal first) is reordered; drawn in the Taiwan order already, it stays
        var mainland = new[] { H, S, H, H, H, Z, P, N };
        Assert.NotNull(Codes.Decide("長", mainland).Order);
        var taiwan = new[] { S, H, H, H, H, Z, P, N };
        var kept = Codes.Decide("長", taiwan);
        Assert.Null(kept.Order);
        Assert.Contains("kept", kept.Note);
    }

    [Fact]
    public void Four_stroke_grass_is_matched_by_the_shapes_where_the_mainland_code_counts_three()
    {
        // left 丨 (leaning a little, as the data draws it), left 一, right 丨, right 一 → Taiwan 丨一一丨
        List<int[]> leaning = [[384, 835], [420, 750], [452, 670]], left = [[213, 724], [523, 752]], right = [[631, 866], [588, 674]], top = [[603, 771], [865, 763]];
        var d = Codes.Decide("艹", [leaning, left, right, top]);
        Assert.Equal(new[] { 0, 1, 3, 2 }, d.Order);
        Assert.Contains("shapes", d.Note);
        // a stroke no Taiwan class can take: nothing is moved
        Assert.Null(Codes.Decide("艹", [leaning, left, H, top]).Order);
    }
}
