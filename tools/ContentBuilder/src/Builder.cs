/*
 * Turns a content definition into the finished content tree, a sorted map from path to file bytes.
 * Build first lets Resolve work out the language variants, glyphs and readings that later steps
 * look up in shared fields, then writes the character folders, the books and the book lists. The
 * checks throw a BuildException, most of them after gathering their problems so that one run names
 * them together. Drawing and layout are left to helpers, some of which receive the Builder itself
 * to reach its results. An instance serves one Build call, because Books and the report lists are
 * appended to and not cleared.
 */
using System.Globalization;
using System.Security;
using System.Text;
using SkiaSharp;

namespace Kelvaro.ContentBuilder;

/// <summary>Where the builder finds its tools and data, and what it may leave out.</summary>
public sealed class BuildInputs
{
    /// <summary>
    /// Besides the books it carries hand-given readings (Readings, WordReadings, SecondReadings),
    /// which win over the extracted ones.
    /// </summary>
    public required ContentDefinition Definition { get; init; }
    /// <summary>Stroke data, readings and variants for every text the definition uses.</summary>
    public required Func<IEnumerable<string>, IEnumerable<string>, IEnumerable<string>, ExtractedData> Extract { get; init; }
    /// <summary>
    /// Called with "HK" and Jyutping or with "CN" and Pinyin with tone numbers, one call after
    /// another and not from the parallel drawing.
    /// </summary>
    public required ISpeech Speech { get; init; }
    /// <summary>Licence notices shipped under Other/Licenses/ (file name to text).</summary>
    public Dictionary<string, string> Licenses { get; init; } = [];
    public Action<string> Log { get; init; } = _ => { };
    /// <summary>Shipped books: six story pages, 2-3 examples per level, four characters per test.</summary>
    public bool Strict { get; init; } = true;
    /// <summary>A tree built before from a definition with the same characters and ready books: their files are taken from it.</summary>
    public IReadOnlyDictionary<string, byte[]>? Reuse { get; init; }
    /// <summary>Unihan's kTotalStrokes per character (one or more counts); null skips the check.</summary>
    public IReadOnlyDictionary<string, int[]>? TotalStrokes { get; init; }
    /// <summary>Characters whose stroke data is known to differ from kTotalStrokes, with the reason.</summary>
    public IReadOnlyDictionary<string, string> StrokeNotes { get; init; } = new Dictionary<string, string>();
    /// <summary>Measure every character's spoken syllable and fail on a tone contour that goes the wrong way.</summary>
    public bool CheckTones { get; init; }
    /// <summary>
    /// The CLDR emoji matches of the example words (Hong Kong and mainland form) and the icons of the emoji the
    /// scenes name; null builds without emoji (a scene naming one then fails).
    /// </summary>
    public Func<IEnumerable<(string Hk, string Cn)>, IEnumerable<string>, EmojiFound>? Emoji { get; init; }
    /// <summary>The reviewed picture of every example word (plan/pictures.json): every CLDR match must be reviewed there.</summary>
    public IReadOnlyDictionary<string, PictureEntry> Pictures { get; init; } = new Dictionary<string, PictureEntry>();
    /// <summary>Taiwan stroke order for characters used only in traditional text; null keeps the data's order.</summary>
    public StrokeOrder? StrokeOrder { get; init; }
    /// <summary>Unihan, CC-CEDICT and rime jyutping: every reading is checked against them, and Taiwan readings come from Unihan; null skips both.</summary>
    public References? References { get; init; }
}

/// <summary>A character's reading: pinyin with tone number and marks, the Taiwan pinyin (marks) and jyutping.</summary>
public sealed record CharReading(string PinyinNum, string PinyinMarks, string Taiwan, string Jyutping);

/// <summary>One measured syllable: voice, romanisation, the character, its contour (null: too little voiced) and what is wrong.</summary>
public sealed record ToneResult(string Voice, string Syllable, string Char, Pitch.Contour? Contour, string? Problem);

/// <summary>
/// Builds the whole content tree: paths relative to "AppData/" (Preview/, Books/, Words/, Other/)
/// mapped to file bytes.
/// </summary>
public sealed class Builder(BuildInputs inputs)
{
    readonly ContentDefinition def = inputs.Definition;
    public BuildInputs Inputs => inputs;
    /// <summary>
    /// Ordinal order makes the listing of the tree independent of the machine's culture.
    /// </summary>
    public SortedDictionary<string, byte[]> Tree { get; } = new(StringComparer.Ordinal);
    public List<ResolvedBook> Books { get; } = [];
    /// <summary>
    /// Filled by Resolve for the characters of requirements, names and planned texts in each
    /// language; later steps index it directly, so a character not gathered there throws.
    /// </summary>
    readonly Dictionary<string, Glyph> glyphs = [];
    /// <summary>
    /// Result of the second extraction in Resolve; the empty value only stands until then.
    /// </summary>
    ExtractedData data = new();

    public static string Hex(string ch) => CharacterPackage.Hex(ch);

    /// <summary>
    /// Returns Tree itself, not a copy. When a check throws, Tree may already hold part of the
    /// output.
    /// </summary>
    public SortedDictionary<string, byte[]> Build()
    {
        Resolve();
        // Sorted so that the work and its reports come in the same order on each run. A reused
        // character is neither spoken nor measured, so CheckTones covers only the characters built
        // in this run.
        foreach (var ch in AllWordChars().OrderBy(c => c, StringComparer.Ordinal))
            if (!Reused($"Words/{Hex(ch)}/", $"Preview/Words/{Hex(ch)}.png")) BuildWord(ch);
        // Judged after the last character, so that one message lists every wrong syllable. A
        // syllable whose contour could not be measured has no Problem and does not stop the build.
        var wrong = Tones.Where(t => t.Problem != null).ToList();
        if (wrong.Count > 0)
            throw new BuildException("tone contours going the wrong way: " + string.Join("; ", wrong.Select(t => $"{t.Char} {t.Voice} {t.Syllable} {t.Problem}")));
        // A book that is not Ready is built again each time; only a Ready one may be taken from
        // the earlier tree. The slash that ends each prefix keeps book 1 from also matching the
        // files of book 10.
        foreach (var b in Books)
            if (b.Def.Status != BookState.Ready || !Reused($"Books/{b.Id}/", $"Preview/{b.Id}/")) BuildBook(b);
        // Needs nothing but Books, so the lists are written anew even when every book was reused.
        BuildBookLists();
        foreach (var (name, text) in inputs.Licenses) Tree["Other/Licenses/" + name] = Encoding.UTF8.GetBytes(text);
        return Tree;
    }

    /// <summary>Copies every file under the given prefixes from the earlier tree; false when it has none under the first.</summary>
    bool Reused(params string[] prefixes)
    {
        if (inputs.Reuse == null) return false;
        var found = inputs.Reuse.Where(kv => prefixes.Any(p => kv.Key.StartsWith(p, StringComparison.Ordinal))).ToList();
        // Files under a later prefix alone (a preview without its folder) do not count: nothing is
        // copied and the caller builds the item afresh.
        if (!found.Any(kv => kv.Key.StartsWith(prefixes[0], StringComparison.Ordinal))) return false;
        // The byte arrays are shared with the earlier tree, not copied, so they must not be
        // changed in place.
        foreach (var (k, v) in found) Tree[k] = v;
        return true;
    }

    // ---- texts and variants -------------------------------------------------------------

    void Resolve()
    {
        // Extraction takes two rounds. Only the Hong Kong texts are known at first, and their
        // Taiwan and mainland forms decide which characters need strokes and readings in the
        // second round. Each text later passed to V has to be added here, or V throws.
        var hkTexts = new List<string>();
        foreach (var b in def.Books)
        {
            hkTexts.Add(b.Name);
            if (b.Planned.Length > 0) hkTexts.Add(b.Planned);
            foreach (var l in b.Levels)
            {
                // Only a learning level has a character to convert; the labels of the other kinds
                // are the same in each language.
                if (l.Type == LevelKind.Learning) hkTexts.Add(l.Char);
                hkTexts.AddRange(l.Examples.Select(e => e.Text));
            }
        }
        var conv = inputs.Extract([], [], hkTexts).Variants;
        Variants V(string hk, Dictionary<string, string> overrides)
        {
            if (!conv.TryGetValue(hk, out var c)) throw new BuildException($"no variants for {hk}");
            var v = new Variants { [Lang.HK] = hk, [Lang.TW] = c.Tw, [Lang.CN] = c.Cn };
            // A form given in the definition replaces the converted one. Keys are uppercased
            // first, so they may be written in lower case.
            foreach (var (k, s) in overrides) v[k.ToUpperInvariant()] = s;
            return v;
        }

        foreach (var b in def.Books)
        {
            // The id becomes part of tree paths, where '/' would add a folder, and of the
            // "id-name" items in the book lists, where '-' is the separator.
            if (b.Id.Length == 0 || b.Id.Contains('-') || b.Id.Contains('/')) throw new BuildException($"{b.SourceFile}: bad book id '{b.Id}'");
            var rb = new ResolvedBook { Def = b, Name = V(b.Name, b.NameVariants) };
            // Checked after the overrides are applied, since a hand-given name could bring in the
            // separator too.
            foreach (var l in Lang.All)
                if (rb.Name[l].Contains('-') || rb.Name[l].Length == 0) throw new BuildException($"book {b.Id}: name '{rb.Name[l]}' must be non-empty without '-'");
            if (b.Planned.Length > 0) rb.Planned = V(b.Planned, []);
            for (int i = 0; i < b.Levels.Count; i++)
            {
                var ld = b.Levels[i];
                // A test or quiz is named from its label and range: label "Quiz" with From 1 and
                // To 5 gives "Quiz-1-5". A starting level without a label becomes "Start".
                Variants text = ld.Type switch
                {
                    LevelKind.Learning => V(ld.Char, ld.CharVariants),
                    LevelKind.None => Variants.Same(ld.Label.Length > 0 ? ld.Label : "Start"),
                    _ => Variants.Same($"{ld.Label}-{ld.From}-{ld.To}"),
                };
                // Index is the position in the definition; test ranges, story pages and example
                // folders refer to a level by it.
                var rl = new ResolvedLevel { Index = i, Kind = ld.Type, Text = text, From = ld.From, To = ld.To };
                foreach (var e in ld.Examples) rl.Examples.Add(new ResolvedExample { Def = e, Text = V(e.Text, e.Variants) });
                rb.Levels.Add(rl);
            }
            Books.Add(rb);
        }
        // Runs as soon as Books is complete, so a mistake in a book's structure is reported before
        // the larger extraction starts.
        CheckBooks();

        var chars = new HashSet<string>();
        var texts = new HashSet<string>();
        foreach (var b in Books)
        {
            foreach (var lang in Lang.All)
            {
                // Runes, not chars, are used for names and planned texts below, so a character
                // stored as a surrogate pair stays whole.
                foreach (var ch in b.Requirement(lang)) chars.Add(ch);
                if (b.Planned != null) foreach (var r in b.Planned[lang].EnumerateRunes()) chars.Add(r.ToString());
                foreach (var r in b.Name[lang].EnumerateRunes()) chars.Add(r.ToString());
            }
            // The Taiwan form is not needed here: Jyutping is read from the Hong Kong text and
            // Pinyin from the mainland one.
            foreach (var e in b.Levels.SelectMany(l => l.Examples)) { texts.Add(e.Text.HK); texts.Add(e.Text.CN); }
        }
        data = inputs.Extract(chars, texts, []);
        // Characters that occur in mainland text. One written the same in both scripts is in this
        // set too, and so is not treated as traditional only.
        var simplified = new HashSet<string>(Books.SelectMany(b => b.Requirement(Lang.CN).Concat(b.Name.CN.EnumerateRunes().Select(r => r.ToString()))
            .Concat(b.Planned?.CN.EnumerateRunes().Select(r => r.ToString()) ?? [])));
        // A HashSet promises no order; sorting keeps Splits and OrderDecisions the same from run
        // to run.
        foreach (var ch in chars.OrderBy(c => c, StringComparer.Ordinal))
        {
            if (!data.Chars.TryGetValue(ch, out var c) || !c.Found) throw new BuildException($"no stroke data for {ch} (U+{Hex(ch)})");
            var prepared = CharacterPackage.Prepare(ch, c.Strokes, c.Medians, inputs.StrokeOrder, simplified.Contains(ch));
            if (prepared.Cut is int cut) Splits.Add((ch, cut));
            // Characters whose comparison found the same order are left out, so the list holds
            // only what needs a look.
            if (prepared.Decision is { } d && d.Note != "same order") OrderDecisions.Add(d);
            glyphs[ch] = prepared.ToGlyph(ch);
            // Kept for CheckTaiwan, which has to put the mainland codes into the order the glyph
            // is really written in.
            applied[ch] = prepared.Order;
        }
        // Both stroke checks read the glyphs prepared above, and CheckTaiwan also reads the
        // applied order, so neither can move before the loop.
        CheckStrokeCounts();
        CheckTaiwan(new HashSet<string>(Books.SelectMany(b => b.Requirement(Lang.TW).Concat(b.Name[Lang.TW].EnumerateRunes().Select(r => r.ToString())))));
        foreach (var ch in chars) Readings[ch] = ReadingOf(ch, data.Chars[ch]);
        foreach (var e in Books.SelectMany(b => b.Levels).SelectMany(l => l.Examples))
        {
            var jp = data.Texts[e.Text.HK].Jyutping;
            // The extracted Jyutping must be complete even when a given reading replaces it below.
            if (jp.Any(j => string.IsNullOrEmpty(j))) throw new BuildException($"no Jyutping for every character of {e.Text.HK}");
            var given = def.WordReadings.GetValueOrDefault(e.Text.HK);
            // The example's own reading comes first, then the one given for the whole word (found
            // by its Hong Kong text), then the characters' readings joined by spaces. Jyutping and
            // Pinyin are chosen separately, so giving one leaves the other to the next source.
            // Without an entry, given is null, the comparison with 0 is false and the choice falls
            // through.
            e.Jyutping = e.Def.Jyutping.Length > 0 ? e.Def.Jyutping : given?.Jyutping.Length > 0 ? given.Jyutping : string.Join(" ", jp);
            e.Pinyin = e.Def.Pinyin.Length > 0 ? e.Def.Pinyin : given?.Pinyin.Length > 0 ? given.Pinyin : string.Join(" ", data.Texts[e.Text.CN].PinyinNum);
        }
        if (inputs.References != null)
        {
            // A word that several examples share is checked once, with the readings of its first
            // occurrence.
            var problems = inputs.References.Check(
                Readings.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => (kv.Key, kv.Value.PinyinNum, kv.Value.Jyutping)),
                Books.SelectMany(b => b.Levels).SelectMany(l => l.Examples).Select(e => (e.Text.HK, e.Text.CN, e.Pinyin, e.Jyutping)).DistinctBy(w => w.HK));
            if (problems.Count > 0) throw new BuildException("readings against Unihan, CC-CEDICT and rime: " + string.Join("; ", problems) + " (explain real differences in books/references.json)");
        }
        var examples = Books.SelectMany(b => b.Levels).SelectMany(l => l.Examples).ToList();
        // Only the scene items that name an emoji; each is asked for once.
        var icons = examples.SelectMany(e => Art.ParseScene(e.Def.Scene)).Where(i => i.Emoji != null).Select(i => i.Emoji!).Distinct().ToList();
        if (inputs.Emoji != null)
        {
            var found = inputs.Emoji(examples.Select(e => (e.Text.HK, e.Text.CN)), icons);
            var problems = PictureTable.CldrProblems(examples.Select(e => e.Text.HK), found.Cldr, inputs.Pictures);
            if (problems.Count > 0) throw new BuildException("unreviewed CLDR emoji matches: " + string.Join("; ", problems) + " (review them in tools/ContentBuilder/plan/pictures.json)");
            // The examples share one icon set; it is not filtered by what each scene names.
            foreach (var e in examples) e.Icons = found.Icons;
        }
        else if (icons.Count > 0) throw new BuildException($"the scenes name emoji ({string.Join(", ", icons.Take(5))}) but the build has no emoji pictures");
    }

    /// <summary>
    /// For each character, the data's stroke indexes in writing order, or null when the data's
    /// order is kept. With codes a, b, c and the order 1, 0, 2, CheckTaiwan compares b, a, c.
    /// </summary>
    readonly Dictionary<string, int[]?> applied = [];

    /// <summary>Characters whose stroke (by its index in the data) was cut in two as Taiwan writes it.</summary>
    public List<(string Char, int Stroke)> Splits { get; } = [];

    /// <summary>
    /// Characters of Taiwan text against the Taiwan table of rime-data-stroke (CNS 11643): the stroke count, and the order
    /// where the mainland code names the data's strokes. A difference must be explained in books/strokes.json
    /// ("taiwan-count:字", "taiwan-order:字"), and an explained one must still differ.
    /// </summary>
    void CheckTaiwan(HashSet<string> taiwanText)
    {
        // Needs both tables; when either is absent the whole comparison is skipped.
        if (inputs.StrokeOrder == null || inputs.TotalStrokes == null) return;
        var problems = new List<string>();
        foreach (var ch in taiwanText.Where(glyphs.ContainsKey).Order(StringComparer.Ordinal))
        {
            var (tw, cn) = inputs.StrokeOrder.Codes(ch);
            int count = glyphs[ch].StrokeCount;
            // Without a Taiwan code there is nothing to compare, and neither difference is raised.
            // The order is compared only when the counts agree, so a character never has both
            // differences at once.
            bool countDiffers = tw != null && tw.Length != count;
            var order = applied.GetValueOrDefault(ch);
            // the same strokes in another order; codes that class a stroke otherwise (the third stroke of 氵, the dots of 雨)
            // are listed in the stroke-order report, not here
            bool orderDiffers = tw != null && cn != null && tw.Length == count && cn.Length == count
                && tw.Select(StrokeOrder.CoarseClass).Order().SequenceEqual(cn.Select(StrokeOrder.CoarseClass).Order())
                && !StrokeOrder.FitsTaiwan(tw, order == null ? cn.ToList() : order.Select(i => cn[i]).ToList());
            // Both kinds of difference go through the same rule; the key is what the explanation
            // in StrokeNotes must be filed under.
            foreach (var (key, differs, what) in new[]
            {
                ("taiwan-count:" + ch, countDiffers, $"{ch} has {count} strokes, Taiwan's code {tw?.Length}"),
                ("taiwan-order:" + ch, orderDiffers, $"{ch} is written otherwise than Taiwan's code {tw}"),
            })
            {
                bool explained = inputs.StrokeNotes.ContainsKey(key);
                // Of the four cases, an unexplained difference and an explanation that no longer
                // applies are problems, an explained difference is reported, and agreement without
                // a note passes. Failing on outdated notes keeps the list of explanations true to
                // the data.
                if (differs && !explained) problems.Add(what);
                if (!differs && explained) problems.Add($"{key} is explained but agrees with Taiwan's code");
                // Cuts the key at its colon, so "taiwan-count:" plus the character is reported as
                // "taiwan-count".
                if (differs && explained) TaiwanDifferences.Add((ch, key[..key.IndexOf(':')], inputs.StrokeNotes[key]));
            }
        }
        if (problems.Count > 0) throw new BuildException("Taiwan strokes: " + string.Join("; ", problems) + " (explain real differences in books/strokes.json)");
    }

    /// <summary>The explained differences of Taiwan text from the Taiwan table: character, kind (taiwan-count, taiwan-order), reason.</summary>
    public List<(string Char, string Kind, string Reason)> TaiwanDifferences { get; } = [];

    /// <summary>Every character's reading as the content teaches it.</summary>
    public Dictionary<string, CharReading> Readings { get; } = [];

    /// <summary>
    /// Each part is chosen separately, a given value before an extracted one. It runs after the
    /// extraction has filled data.
    /// </summary>
    CharReading ReadingOf(string ch, CharExtract c)
    {
        var given = def.Readings.GetValueOrDefault(ch);
        var num = given?.Pinyin.Length > 0 ? given.Pinyin : c.PinyinNum;
        // Marks follow the same source as the numbers, so that the written and the spoken Pinyin
        // stay the same syllable.
        var marks = given?.Pinyin.Length > 0 ? PinyinText.Marks(given.Pinyin) : c.PinyinMarks;
        // A missing Jyutping becomes an empty string here; BuildWord refuses it, but only for
        // characters that get a folder.
        var jp = given?.Jyutping.Length > 0 ? given.Jyutping : c.Jyutping ?? "";
        // The order is the given Taiwan reading, then the one from References, then the mainland
        // marks.
        var tw = given?.Taiwan.Length > 0 ? PinyinText.Marks(given.Taiwan) : inputs.References?.TaiwanOf(ch, marks) ?? marks;
        return new CharReading(num, marks, tw, jp);
    }

    /// <summary>Stroke counts against Unihan: a difference must be one of the explained ones, and an explained one must still differ.</summary>
    void CheckStrokeCounts()
    {
        if (inputs.TotalStrokes == null) return;
        var problems = new List<string>();
        foreach (var (ch, g) in glyphs.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            // A character missing from the table is itself a problem; the loop goes on so the
            // message can name the rest.
            if (!inputs.TotalStrokes.TryGetValue(ch, out var counts)) { problems.Add($"{ch} has no kTotalStrokes"); continue; }
            // Unihan may list several counts, and one match is enough: with 8 and 9 listed, a
            // glyph of 9 strokes agrees.
            bool differs = !counts.Contains(g.StrokeCount);
            bool explained = inputs.StrokeNotes.ContainsKey(ch);
            if (differs && !explained) problems.Add($"{ch} (U+{Hex(ch)}) has {g.StrokeCount} strokes, Unihan {string.Join("/", counts)}");
            if (!differs && explained) problems.Add($"{ch} is listed as differing from Unihan but has {g.StrokeCount} strokes as Unihan does");
        }
        if (problems.Count > 0) throw new BuildException("stroke counts: " + string.Join("; ", problems) + " (explain real differences in books/strokes.json)");
        // Reached only without problems, so each character has an entry in TotalStrokes and the
        // lookup cannot miss. The "taiwan-" notes in the same table drop out because their keys
        // are not glyphs.
        StrokeDifferences = glyphs.Keys.Where(inputs.StrokeNotes.ContainsKey).OrderBy(c => c, StringComparer.Ordinal)
            .Select(c => (c, glyphs[c].StrokeCount, inputs.TotalStrokes[c], inputs.StrokeNotes[c])).ToList();
    }

    /// <summary>Characters used only in traditional text whose Taiwan order differs or could not be compared, and what was done.</summary>
    public List<StrokeOrder.Decision> OrderDecisions { get; } = [];

    /// <summary>The explained stroke-count differences of the characters built: character, strokes, Unihan counts, reason.</summary>
    public List<(string Char, int Strokes, int[] Unihan, string Reason)> StrokeDifferences { get; private set; } = [];

    void CheckBooks()
    {
        foreach (var b in Books)
        {
            // Books in the other states may still be incomplete and are not held to these rules.
            if (b.Def.Status != BookState.Ready) continue;
            // Level 0 is the map's starting point and the rest take the map's cells, so a book
            // needs it and at least one level more.
            if (b.Levels.Count < 2 || b.Levels[0].Kind != LevelKind.None) throw new BuildException($"book {b.Id}: level 0 must be the starting point (type None)");
            if (b.Levels.Skip(1).Any(l => l.Kind == LevelKind.None)) throw new BuildException($"book {b.Id}: only level 0 may have type None");
            foreach (var l in b.Levels)
            {
                if (l.Kind is LevelKind.Test or LevelKind.Quiz)
                {
                    // Both ends are inclusive and level 0 cannot be asked: in a book with 21
                    // levels the range must lie within 1 to 20.
                    if (l.From < 1 || l.To < l.From || l.To >= b.Levels.Count) throw new BuildException($"book {b.Id} level {l.Index}: range {l.From}-{l.To} is outside the book");
                    // The Hong Kong text stands for each language here, because such labels are
                    // not converted.
                    if (l.Kind == LevelKind.Quiz && !l.Text.HK.Contains("Quiz")) throw new BuildException($"book {b.Id} level {l.Index}: a quiz label must contain 'Quiz'");
                    if (l.Kind == LevelKind.Test && l.Text.HK.Contains("Quiz")) throw new BuildException($"book {b.Id} level {l.Index}: a test label must not contain 'Quiz'");
                    // From 3 to 6 takes the four levels 3, 4, 5 and 6; tests and quizzes among
                    // them are dropped, so fewer characters may remain than the range spans.
                    var covered = b.Levels.Skip(l.From).Take(l.To - l.From + 1).Where(x => x.Kind == LevelKind.Learning).ToList();
                    if (covered.Count == 0 || covered.Sum(x => x.Examples.Count) == 0) throw new BuildException($"book {b.Id} level {l.Index}: no examples to ask");
                    if (inputs.Strict && covered.Count < 4) throw new BuildException($"book {b.Id} level {l.Index}: a test needs at least four characters to choose from");
                }
                if (l.Kind != LevelKind.Learning) continue;
                foreach (var lang in Lang.All)
                {
                    var ch = l.Text[lang];
                    // Length counts UTF-16 units, so a character stored as a surrogate pair is
                    // refused as well.
                    if (ch.Length != 1) throw new BuildException($"book {b.Id} level {l.Index}: '{ch}' is not one character");
                    if (inputs.Strict && l.Examples.Count is < 2 or > 3) throw new BuildException($"book {b.Id} level {l.Index}: needs 2 or 3 examples");
                    foreach (var e in l.Examples)
                    {
                        var t = e.Text[lang];
                        if (t.Length is < 2 or > 7 || t.Contains('|')) throw new BuildException($"book {b.Id} level {l.Index}: example '{t}' must be 2-7 characters");
                        // Tested in each language, since the level and its example are converted
                        // separately and an override may change only one of them.
                        if (!t.Contains(ch)) throw new BuildException($"book {b.Id} level {l.Index} ({lang}): example '{t}' lacks the level's character {ch}");
                    }
                }
            }
            // Compared across the whole book in the Hong Kong form, not only within a level.
            var all = b.Levels.SelectMany(l => l.Examples.Select(e => e.Text.HK)).ToList();
            if (all.Count != all.Distinct().Count()) throw new BuildException($"book {b.Id}: an example text occurs twice");
            if (inputs.Strict && b.Def.Story.Count < 6) throw new BuildException($"book {b.Id}: the story needs 6 pages or more");
            foreach (var page in b.Def.Story)
            {
                // A page is "level-example", both counted from 0: "3-1" is the second example of
                // level 3. A negative number fails already, because its '-' makes a third part.
                var p = page.Split('-');
                if (p.Length != 2 || !int.TryParse(p[0], out var li) || !int.TryParse(p[1], out var ei) || li < 0 || li >= b.Levels.Count || ei < 0 || ei >= b.Levels[li].Examples.Count)
                    throw new BuildException($"book {b.Id}: story page '{page}' names no example");
            }
        }
    }

    /// <summary>
    /// Only Ready books give characters a folder; those of other books are still prepared by
    /// Resolve because the previews may draw them. A character shared by languages or books comes
    /// once.
    /// </summary>
    IEnumerable<string> AllWordChars() => Books.Where(b => b.Def.Status == BookState.Ready).SelectMany(b => Lang.All.SelectMany(b.Requirement)).Distinct();

    /// <summary>
    /// Valid once Resolve has run; throws for a character it did not gather.
    /// </summary>
    public Glyph GlyphOf(string ch) => glyphs[ch];

    // ---- a character's folder -------------------------------------------------------------

    void BuildWord(string ch)
    {
        var hex = Hex(ch);
        var g = glyphs[ch];
        var c = Readings[ch];
        // Checked before speaking, so a character without a reading does not reach the speech
        // tool.
        if (string.IsNullOrEmpty(c.Jyutping) || string.IsNullOrEmpty(c.PinyinNum)) throw new BuildException($"no reading for {ch}");
        string w = $"Words/{hex}/";
        Tree[w + "Audio_HK.mp3"] = inputs.Speech.Speak("HK", c.Jyutping);
        Tree[w + "Audio_CN.mp3"] = inputs.Speech.Speak("CN", c.PinyinNum);
        // The encoded MP3 is measured, not an intermediate sound, so the check hears what is
        // shipped.
        if (inputs.CheckTones)
        {
            Tones.Add(MeasureTone("HK", c.Jyutping, ch, Tree[w + "Audio_HK.mp3"]));
            Tones.Add(MeasureTone("CN", c.PinyinNum, ch, Tree[w + "Audio_CN.mp3"]));
        }
        // Second readings get sounds of their own under Audio_0 and are not measured for tone.
        if (def.SecondReadings.TryGetValue(ch, out var second))
        {
            Tree[w + "Audio_0_HK.mp3"] = inputs.Speech.Speak("HK", second.Jyutping);
            Tree[w + "Audio_0_CN.mp3"] = inputs.Speech.Speak("CN", second.Pinyin);
        }
        foreach (var (path, data) in CharacterPackage.Build(g, new CharacterReadings(c.Jyutping, c.PinyinMarks, c.Taiwan), BookOf(ch))) Tree[path] = data;
    }

    /// <summary>Every measured syllable of this build.</summary>
    public List<ToneResult> Tones { get; } = [];

    /// <summary>
    /// A sound that cannot be decoded is an error, but one with too little voice only gives a null
    /// contour and no Problem.
    /// </summary>
    public static ToneResult MeasureTone(string voice, string syllable, string ch, byte[] mp3)
    {
        var pcm = Mp3.Decode(mp3) ?? throw new BuildException($"{ch}: the {voice} sound does not decode");
        var contour = Pitch.Measure(Pitch.Track(pcm.Samples, pcm.Rate));
        var problem = contour == null ? null : Pitch.Wrong(voice, Pitch.ToneOf(syllable), contour);
        return new ToneResult(voice, syllable, ch, contour, problem);
    }

    /// <summary>
    /// Prefers the first book that teaches the character as a level, in any language form, and
    /// otherwise takes the first that requires it. The last search finds one for each character
    /// from AllWordChars, since these come from requirements.
    /// </summary>
    string BookOf(string ch) =>
        Books.FirstOrDefault(b => b.Levels.Any(l => l.Kind == LevelKind.Learning && l.Text.Distinct().Contains(ch)))?.Id
        ?? Books.First(b => Lang.All.Any(l => b.Requirement(l).Contains(ch))).Id;

    // ---- a book ----------------------------------------------------------------------------

    void BuildBook(ResolvedBook b)
    {
        inputs.Log($"book {b.Id}: {b.Name.HK}");
        string p = $"Preview/{b.Id}/";
        foreach (var lang in Lang.All) Tree[p + $"Word_{lang}.xml"] = WordXml(b, lang);
        Tree[p + "MiniMap.png"] = Art.MiniMap(b, this);
        // The files grow with the state: ComingSoon stops after the word lists and the small map,
        // Preparing after the vocabulary pictures, and only Ready goes on to levels, sounds and
        // stories.
        if (b.Def.Status == BookState.ComingSoon) return;
        Tree[p + "Vocabulary.png"] = Art.Vocabulary(b, Lang.HK, this);
        Tree[p + "Vocabulary_tw.png"] = Art.Vocabulary(b, Lang.TW, this);
        Tree[p + "Vocabulary_cn.png"] = Art.Vocabulary(b, Lang.CN, this);
        if (b.Def.Status != BookState.Ready) return;
        Tree[p + "Report.png"] = Art.Report(b, Lang.HK, this);
        Tree[p + "Report_tw.png"] = Art.Report(b, Lang.TW, this);
        Tree[p + "Report_cn.png"] = Art.Report(b, Lang.CN, this);

        // One cell for each level after level 0: 21 levels give 20. A numeric id such as "3"
        // passes 2 as the second argument, another id passes 0. It must be set before LevelsXml,
        // which reads b.Map without a null check.
        b.Map = new MapLayout(b.Levels.Count - 1, int.TryParse(b.Id, out var idNumber) ? idNumber - 1 : 0);
        foreach (var lang in Lang.All) Tree[p + $"Levels_{lang}.xml"] = LevelsXml(b, lang);
        var parts = Art.MapParts(b, this);
        for (int i = 0; i < parts.Count; i++) Tree[p + $"FullMap_{i}.png"] = parts[i];

        string bk = $"Books/{b.Id}/";
        Tree[bk + "iAnimation" + AssetPackage.Extension] = RunningAnimation.Build(b);
        // The folder uses the same zero-based numbers as the story pages: page "5-0" is the
        // example in Example/5/0/.
        var examples = b.Levels.SelectMany(l => l.Examples.Select((e, n) => (Folder: bk + $"Example/{l.Index}/{n}/", Example: e))).ToList();
        // each picture depends on its example alone, so drawing them side by side gives the same bytes
        var stories = new byte[examples.Count][];
        // Each task writes only its own slot of the array. Tree is filled afterwards on one
        // thread, because a SortedDictionary does not allow concurrent writes.
        Parallel.For(0, examples.Count, i => stories[i] = Art.Story(examples[i].Example, b));
        for (int i = 0; i < examples.Count; i++)
        {
            var (ex, e) = examples[i];
            Tree[ex + "Audio_HK.mp3"] = inputs.Speech.Speak("HK", e.Jyutping);
            Tree[ex + "Audio_CN.mp3"] = inputs.Speech.Speak("CN", e.Pinyin);
            Tree[ex + "Story_Full.png"] = stories[i];
        }
    }

    /// <summary>
    /// Encoding.UTF8.GetBytes adds no byte order mark, and the literal "\n" gives the same bytes on
    /// each platform.
    /// </summary>
    static byte[] Xml(string body) => Encoding.UTF8.GetBytes("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" + body);
    static string Esc(string s) => SecurityElement.Escape(s) ?? "";

    byte[] WordXml(ResolvedBook b, string lang)
    {
        // A Ready book lists the text of each level, the start and test labels included; another
        // book lists the characters of its planned text, or nothing when it has none.
        var texts = b.Def.Status == BookState.Ready
            ? b.Levels.Select(l => l.Text[lang])
            : (b.Planned?[lang] ?? "").EnumerateRunes().Select(r => r.ToString());
        // Empty unless the book is Ready, even though Resolve gathered these characters for it.
        var req = b.Def.Status == BookState.Ready ? b.Requirement(lang) : [];
        return Xml("<BookWordInfo>\n" +
                   $"  <Text>{Esc(string.Join("|", texts))}</Text>\n" +
                   $"  <Requirement>{Esc(string.Join("|", req))}</Requirement>\n" +
                   $"  <PreviousMission>{Esc(b.Def.PreviousMission)}</PreviousMission>\n" +
                   $"  <Version>{b.Def.Version}</Version>\n</BookWordInfo>\n");
    }

    byte[] LevelsXml(ResolvedBook b, string lang)
    {
        // BuildBook sets the map just before this call; only Ready books come here.
        var map = b.Map!;
        var sb = new StringBuilder("<LevelInfo>\n  <Version>").Append(b.Def.Version).Append("</Version>\n  <Curve1>\n");
        foreach (var c in map.Curves) sb.Append("    <Curve>").Append(MapLayout.CurveText(c)).Append("</Curve>\n");
        sb.Append("  </Curve1>\n  <Level>\n");
        foreach (var l in b.Levels)
        {
            // Cells begin with level 1, so level 1 stands on Cells[0].
            var pos = l.Index == 0 ? map.Start : map.Cells[l.Index - 1];
            sb.Append("    <Item>\n")
              .Append("      <Index>").Append(l.Index).Append("</Index>\n")
              .Append("      <Type>").Append(l.TypeValue).Append("</Type>\n")
              .Append("      <Style>").Append(l.StyleValue).Append("</Style>\n")
              .Append("      <Text>").Append(Esc(l.Text[lang])).Append("</Text>\n")
              .Append("      <Example>\n");
            foreach (var e in l.Examples) sb.Append("        <Item>").Append(Esc(e.Text[lang])).Append("</Item>\n");
            sb.Append("      </Example>\n")
              .Append("      <Position>").Append(MapLayout.PositionText(pos)).Append("</Position>\n")
              .Append("    </Item>\n");
        }
        sb.Append("  </Level>\n  <Story>\n");
        // Written without escaping: CheckBooks has already held each page to two integers joined
        // by '-'.
        foreach (var s in b.Def.Story) sb.Append("    <Page>").Append(s).Append("</Page>\n");
        sb.Append("  </Story>\n</LevelInfo>\n");
        return Xml(sb.ToString());
    }

    void BuildBookLists()
    {
        foreach (var lang in Lang.All)
        {
            var sb = new StringBuilder("<Books>\n");
            // The element names are the names of the enum members, so renaming one changes the
            // file format. A state without books still gets its empty element.
            foreach (var state in new[] { BookState.Ready, BookState.Preparing, BookState.ComingSoon })
            {
                sb.Append("  <").Append(state).Append(">\n");
                // Neither the id nor the name may contain '-', which Resolve enforces, so an item
                // has exactly one and splits cleanly into the two.
                foreach (var b in Books.Where(x => x.Def.Status == state))
                    sb.Append("    <Item>").Append(Esc(b.Id + "-" + b.Name[lang])).Append("</Item>\n");
                sb.Append("  </").Append(state).Append(">\n");
            }
            Tree[$"Preview/DescriptionBook_{lang}.xml"] = Xml(sb.Append("</Books>\n").ToString());
        }
    }
}
