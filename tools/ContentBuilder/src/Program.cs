/*
 * Builds the content archives from the book definitions and the dictionaries. Main settles the
 * paths, loads the definitions and references, and builds the full tree; a second Builder then
 * makes the shipped selection with that tree as its Reuse input. Both trees must pass the
 * Validator before Assets.zip, the update archives and the gallery reports are written, in that
 * order, and the character library with its syllable bank comes last. Outputs maps tree paths to
 * archive entries, and Unihan supplies stroke counts to the full build. Unmet requirements are
 * raised as BuildException, which Main's build section turns into exit code 1.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvaro.ContentBuilder;

/// <summary>Writes the shipped archive and the update archives of a content tree.</summary>
public static class Outputs
{
    /// <summary>
    /// "Books/12/a" becomes "AppData/Books/12/a". The ordinal comparer keeps the entry order the
    /// same under every culture. TreeFromAssets undoes this mapping, so the prefix must change in
    /// both together.
    /// </summary>
    public static SortedDictionary<string, byte[]> AssetsEntries(IReadOnlyDictionary<string, byte[]> tree) =>
        new(tree.ToDictionary(kv => "AppData/" + kv.Key, kv => kv.Value), StringComparer.Ordinal);

    /// <summary>The tree as read back from an "Assets.zip": entries under "AppData/", that prefix removed.</summary>
    public static SortedDictionary<string, byte[]> TreeFromAssets(byte[] assetsZip)
    {
        var tree = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, data) in Zip.Read(assetsZip))
        {
            // A foreign entry stops the read instead of being skipped, so the slice below can cut
            // the prefix's length without another check.
            if (!name.StartsWith("AppData/", StringComparison.Ordinal)) throw new BuildException($"entry {name} is outside AppData/");
            // "AppData/Books/12/a" is stored as "Books/12/a". If a name occurs twice, the later
            // entry replaces the earlier one.
            tree[name["AppData/".Length..]] = data;
        }
        return tree;
    }

    /// <summary>
    /// Update archives, each holding paths relative to the folder it is unpacked into:
    /// Books/{id}.zip and Words/{hex}.zip (local book archives and the Books and Words kinds),
    /// Previews/{v}.zip (the Preview folder) and Roots/{v}.zip (unpacked into Resource/).
    /// With the shipped tree and its version, book and character archives it holds unchanged are labelled with that version.
    /// </summary>
    public static List<(string Path, long Size, int DataVersion)> WriteUpdates(IReadOnlyDictionary<string, byte[]> tree, string dir, int dataVersion, IReadOnlyDictionary<string, byte[]>? shippedTree = null, int shippedVersion = 0)
    {
        // The whole folder is deleted with everything in it, so archives of books or characters
        // that have left the tree don't linger beside the new index. The path given must therefore
        // hold nothing but update archives.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        var archives = new List<(string Kind, string Path, byte[] Data)>();
        // Keyed by the same relative path as the new archives, so the lookup before labelling
        // pairs each archive with its shipped counterpart. It stays empty when no shipped tree is
        // given.
        var shippedArchives = new Dictionary<string, byte[]>();
        foreach (var kind in new[] { "Books", "Words" })
        {
            // Groups by the second path segment: "Books/12/a" and "Books/12/b" both fall under
            // "12". The prefix test includes the slash, so that segment exists for each key that
            // gets through. Groups come out in ordinal order, while files inside a group keep the
            // order of the tree.
            IEnumerable<IGrouping<string, KeyValuePair<string, byte[]>>> Groups(IReadOnlyDictionary<string, byte[]> t) =>
                t.Where(kv => kv.Key.StartsWith(kind + "/", StringComparison.Ordinal)).GroupBy(kv => kv.Key.Split('/')[1]).OrderBy(g => g.Key, StringComparer.Ordinal);
            // Cuts only the kind and its slash, so "Books/12/a" is stored as "12/a" and the id
            // folder stays in the archive. The new and the shipped tree both go through this
            // function; packing them differently would make unchanged content look changed.
            byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> group) => Zip.Write(group.Select(kv => KeyValuePair.Create(kv.Key[(kind.Length + 1)..], kv.Value)));
            foreach (var group in Groups(tree)) archives.Add((kind, $"{kind}/{group.Key}.zip", Write(group)));
            if (shippedTree != null)
                foreach (var group in Groups(shippedTree)) shippedArchives[$"{kind}/{group.Key}.zip"] = Write(group);
        }
        // Here the folder name goes too: "Preview/x" is stored as "x". This archive and the Roots
        // one are added even if no file matches, and neither gets an entry in shippedArchives, so
        // both are labelled without a shipped counterpart.
        archives.Add(("Previews", $"Previews/{dataVersion}.zip", Zip.Write(tree.Where(kv => kv.Key.StartsWith("Preview/", StringComparison.Ordinal)).Select(kv => KeyValuePair.Create(kv.Key["Preview/".Length..], kv.Value)))));
        // Takes only the "Other/" files and puts "AppData/" back in front, because this archive is
        // unpacked one level higher than the others: "Other/x" is stored as "AppData/Other/x".
        archives.Add(("Roots", $"Roots/{dataVersion}.zip", Zip.Write(tree.Where(kv => kv.Key.StartsWith("Other/", StringComparison.Ordinal)).Select(kv => KeyValuePair.Create("AppData/" + kv.Key, kv.Value)))));
        var list = new JsonArray();
        var written = new List<(string Path, long Size, int DataVersion)>();
        foreach (var (kind, path, data) in archives)
        {
            var file = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, data);
            // The shipped bytes are null when the shipped tree lacks this book or character. The
            // label goes both into the index and into the returned list, from which Main counts
            // what a new installation is offered.
            var version = DataVersions.Label(kind, data, shippedArchives.GetValueOrDefault(path), dataVersion, shippedVersion);
            list.Add(new JsonObject { ["kind"] = kind, ["path"] = path, ["size"] = data.Length, ["dataVersion"] = version, ["sha256"] = UpdateIndex.Sha256(data) });
            written.Add((path, data.Length, version));
        }
        // The top-level version is that of this build, while each archive in the list carries its
        // own label, which may be the shipped version. The index is written after the archives it
        // describes.
        var index = new JsonObject { ["dataVersion"] = dataVersion, ["archives"] = list };
        UpdateIndex.Write(dir, index);
        return written;
    }
}

public static class Unihan
{
    /// <summary>Reads the kTotalStrokes lines of Unihan ("U+4E00\tkTotalStrokes\t1", several counts possible).</summary>
    public static Dictionary<string, int[]> ReadTotalStrokes(string path)
    {
        if (!File.Exists(path)) throw new BuildException($"{path} is missing (build.sh extracts it from the unicode-data package)");
        var result = new Dictionary<string, int[]>();
        foreach (var line in File.ReadLines(path))
        {
            var p = line.Split('\t');
            // Skips comments, blank lines and other Unihan properties, so the input need not be
            // filtered beforehand.
            if (p.Length < 3 || !p[0].StartsWith("U+", StringComparison.Ordinal) || p[1] != "kTotalStrokes") continue;
            // "U+4E00" is cut to "4E00", parsed as hexadecimal and turned into "一". The key is a
            // string because characters beyond the basic plane need two UTF-16 units. A field "12
            // 13" gives [12, 13] in file order, and a repeated code point keeps its last line.
            result[char.ConvertFromUtf32(Convert.ToInt32(p[0][2..], 16))] = p[2].Split(' ').Select(int.Parse).ToArray();
        }
        return result;
    }
}

public static class Program
{
    /// <summary>The shipped archive's limit.</summary>
    public const long MaxAssetsBytes = 60L * 1000 * 1000;

    public const string LibraryFile = "CharacterLibrary.zip";

    /// <summary>Builds the character library from every character of the stroke data and writes it.</summary>
    static void WriteLibrary(string js, string work, string licenses, References references, string path, string bankPath)
    {
        var sw = Stopwatch.StartNew();
        var chars = LibraryBuild.StrokeDataChars(js);
        // The same characters are passed as characters and as variants, with no texts. The
        // "library" subfolder keeps this run's working files apart from those of the tree builds,
        // which use the work folder itself.
        var data = NodeExtractor.Run(js, Path.Combine(work, "library"), chars, [], chars);
        var codes = StrokeOrder.Load("/usr/share/rime-data/stroke.dict.yaml") ?? throw new BuildException("rime-data-stroke is missing");
        var characters = LibraryBuild.Characters(data, references, codes);
        var words = LibraryBuild.Words(references);
        var bytes = CharacterLibraryWriter.Write(characters, words, LibraryBuild.Licenses(licenses));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"character library: {characters.Count} characters, {words.Count} words, {bytes.Length / 1048576.0:0.0} MB ({bytes.Length} bytes) at {path} ({sw.Elapsed.TotalSeconds:0} s)");

        // Restarted so that the second report times the syllable bank alone.
        sw.Restart();
        // the shipped characters' voices, with the silence around each syllable cut so that words join them
        var speech = new EspeakSpeech(Path.Combine(work, "audio"), VoiceData.Prepare(work), variants: true, trim: true);
        // Depends on the characters and words just collected, so the bank covers what the library
        // written above contains. The result is keyed by "CN" and "HK", as the report below reads
        // it.
        var syllables = SyllableBank.Syllables(characters, words);
        // Uses half the processors, kept between 1 and 8: 1 processor gives 0 and is raised to 1,
        // 12 give 6, and 32 give 16 and are cut to 8.
        var (bank, tones) = SyllableBank.Build(speech, syllables, Math.Clamp(Environment.ProcessorCount / 2, 1, 8));
        // The bank's path can be set apart from the library's with --bank, so its folder needs
        // creating too.
        Directory.CreateDirectory(Path.GetDirectoryName(bankPath)!);
        File.WriteAllBytes(bankPath, bank);
        // The report lands beside the bank: "SyllableBank.zip" gives "SyllableBank.tones.txt".
        File.WriteAllText(Path.ChangeExtension(bankPath, ".tones.txt"), ToneReport.Text(tones));
        Console.WriteLine($"syllable bank: {syllables["CN"].Count} Putonghua and {syllables["HK"].Count} Cantonese syllables, {bank.Length / 1048576.0:0.0} MB ({bank.Length} bytes) at {bankPath} ({sw.Elapsed.TotalSeconds:0} s)");
        Console.WriteLine("syllable bank " + ToneReport.Summary(tones).Replace("\n", "\nsyllable bank "));
    }

    /// <summary>
    /// Returns 0 on success, 1 when the build fails or its result is refused, and 2 for an unknown
    /// option. The two development aids are recognised only as the first argument and return before
    /// options are parsed.
    /// </summary>
    public static int Main(string[] args)
    {
        var sw = Stopwatch.StartNew();
        string root = FindRoot();
        string books = Path.Combine(root, "tools/ContentBuilder/books");
        string assets = Path.Combine(root, "src/Kelvaro/Assets/Assets.zip");
        string updates = Path.Combine(root, "artifacts/content-updates");
        string work = Path.Combine(root, "tools/ContentBuilder/work");
        string gallery = Path.Combine(root, "docs/gallery");
        string library = Path.Combine(root, "artifacts/character-library/" + LibraryFile);
        string bank = Path.Combine(root, "artifacts/character-library/SyllableBank.zip");
        bool libraryOnly = false;
        if (args.Length >= 1 && args[0] == "--pitch")
        {
            // development aid: the pitch track of sound files (semitones re 100 Hz, every 10 ms)
            foreach (var f in args.Skip(1))
            {
                // The "is var b" pattern matches whatever it is given and only names the bytes
                // inside the expression. A name without the ending gives null, which the next line
                // reports before going on to the next file.
                var pcm = File.ReadAllBytes(f) is var b && f.EndsWith(".mp3") ? Mp3.Decode(b) : null;
                if (pcm == null) { Console.WriteLine($"{f}: not an MP3"); continue; }
                var track = Pitch.Track(pcm.Value.Samples, pcm.Value.Rate);
                // Frames without a pitch are NaN and print as a dot; the others are rounded to
                // whole semitones.
                Console.WriteLine($"{f}: {string.Join(" ", track.Select(x => float.IsNaN(x) ? "." : Pitch.Semitones(x).ToString("0")))}");
                Console.WriteLine($"  {Pitch.Measure(track)}");
            }
            return 0;
        }
        // The characters come in one argument, split by runes so that one made of two UTF-16 units
        // stays whole. The output has a tab-separated line for each character found.
        if (args.Length >= 2 && args[0] == "--order")
        {
            // development aid: the stroke-order decision for the given characters
            var found = NodeExtractor.Run(Path.Combine(root, "tools/ContentBuilder/js"), work, args[1].EnumerateRunes().Select(r => r.ToString()), [], []);
            var codes = StrokeOrder.Load("/usr/share/rime-data/stroke.dict.yaml") ?? throw new BuildException("rime-data-stroke is missing");
            foreach (var (ch, c) in found.Chars)
            {
                var d = codes.Decide(ch, c.Medians);
                // Order holds stroke indices from zero and is printed from one: [1, 0, 2] shows as
                // "2 1 3". A null order leaves the last field empty.
                Console.WriteLine($"{ch}\t{string.Concat(c.Medians.Select(StrokeOrder.Classify))}\t{d.Taiwan}\t{d.Mainland}\t{d.Note}\t{(d.Order == null ? "" : string.Join(" ", d.Order.Select(i => i + 1)))}");
            }
            return 0;
        }
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the loop's increment then lands on the
            // next option. With "--books a --work b", i goes from 0 to 1 here and then to 2. When
            // no value follows, i is unchanged and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new BuildException($"{args[i]} needs a value");
            switch (args[i])
            {
                // Paths given as options are resolved against the current directory, whereas the
                // defaults lie under the root.
                case "--books": books = Path.GetFullPath(Next()); break;
                case "--assets": assets = Path.GetFullPath(Next()); break;
                case "--updates": updates = Path.GetFullPath(Next()); break;
                case "--work": work = Path.GetFullPath(Next()); break;
                case "--gallery": gallery = Path.GetFullPath(Next()); break;
                case "--library": library = Path.GetFullPath(Next()); break;
                case "--bank": bank = Path.GetFullPath(Next()); break;
                case "--library-only": libraryOnly = true; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        try
        {
            string js = Path.Combine(root, "tools/ContentBuilder/js");
            string lic = Path.Combine(root, "tools/ContentBuilder/licenses");
            var def = ContentDefinition.Load(books);
            var shippedVersion = DataVersions.ReadShipped(books, def.DataVersion);
            // Checked before the speech and the trees are made, so an unsuitable picture stops the
            // build early.
            CheckDotPicture(Path.Combine(root, "src/Kelvaro/Resources/dotA.png"));
            var speech = new EspeakSpeech(Path.Combine(work, "audio"), VoiceData.Prepare(work), variants: true);
            var licenses = Directory.GetFiles(lic).ToDictionary(f => Path.GetFileName(f), File.ReadAllText);
            // Binds the script and work folders, so both builders extract from the same sources.
            ExtractedData Extract(IEnumerable<string> chars, IEnumerable<string> texts, IEnumerable<string> variants) => NodeExtractor.Run(js, work, chars, texts, variants);
            // every book as the update archives bring it, then the shipped selection from the same files
            var totalStrokes = Unihan.ReadTotalStrokes(Path.Combine(work, "kTotalStrokes.txt"));
            var strokeNotes = ContentDefinition.Parse<Dictionary<string, string>>(File.ReadAllText(Path.Combine(books, "strokes.json")));
            var explained = ContentDefinition.Parse<Dictionary<string, string>>(File.ReadAllText(Path.Combine(books, "references.json")));
            var references = References.Load(Path.Combine(work, "kReadings.txt"), Path.Combine(js, "node_modules/chinese-lexicon/dictionary/cedict.js"),
                ["/usr/share/rime-data/jyut6ping3.chars.dict.yaml", "/usr/share/rime-data/jyut6ping3.words.dict.yaml"], explained);
            // Leaves before the trees are built, so Assets.zip, the updates and the gallery stay
            // as they are. The definitions, the dot picture and the references have been loaded or
            // checked by now and must be in order for this option too.
            if (libraryOnly)
            {
                WriteLibrary(js, work, lic, references, library, bank);
                return 0;
            }
            var pictures = PictureTable.Load(Path.Combine(root, "tools/ContentBuilder/plan/pictures.json"));
            EmojiFound? emojiFound = null;
            // Runs the extractor once. Later calls get the first result whatever words and icons
            // they pass, so the first call has to come from the full build, of which the shipped
            // one is a selection.
            EmojiFound Emoji(IEnumerable<(string Hk, string Cn)> words, IEnumerable<string> icons) =>
                emojiFound ??= NodeExtractor.RunEmoji(js, work, words, icons);
            var full = new Builder(new BuildInputs
            {
                Emoji = Emoji, Pictures = pictures,
                Definition = def, Extract = Extract, Speech = speech, Licenses = licenses, Log = Console.WriteLine,
                TotalStrokes = totalStrokes, StrokeNotes = strokeNotes, CheckTones = true, References = references,
                StrokeOrder = StrokeOrder.Load("/usr/share/rime-data/stroke.dict.yaml") ?? throw new BuildException("rime-data-stroke is missing"),
            });
            // Must run before the shipped builder is created, which takes this tree as Reuse and
            // the loaded stroke order from this builder's inputs.
            var fullTree = full.Build();
            var builder = new Builder(new BuildInputs { Definition = def.Shipped(), Extract = Extract, Speech = speech, Licenses = licenses, Reuse = fullTree, Emoji = Emoji, Pictures = pictures, StrokeOrder = full.Inputs.StrokeOrder, References = references });
            var tree = builder.Build();
            // Both trees are checked before any archive is written, so a fault in either leaves
            // the earlier outputs in place. At most 60 errors are listed, but the count below
            // covers them all.
            foreach (var (name, t) in new[] { ("updates", fullTree), ("Assets.zip", tree) })
            {
                var check = new Validator(t);
                if (check.Run()) continue;
                foreach (var e in check.Errors.Take(60)) Console.Error.WriteLine($"invalid ({name}): " + e);
                Console.Error.WriteLine($"{check.Errors.Count} problems; nothing written");
                return 1;
            }
            // These two runs supply the character and sound counts for the summary; the validators
            // in the loop above are out of scope by then.
            var validator = new Validator(tree);
            validator.Run();
            var fullCheck = new Validator(fullTree);
            fullCheck.Run();
            // Packed in memory first, so the size is known before the old file is replaced. The
            // limit counts decimal megabytes and is inclusive: exactly 60,000,000 bytes still
            // passes.
            var zip = Zip.Write(DataVersions.WithShippedEntry(Outputs.AssetsEntries(tree), shippedVersion));
            if (zip.Length > MaxAssetsBytes) { Console.Error.WriteLine($"Assets.zip would be {zip.Length} bytes, more than {MaxAssetsBytes}; nothing written"); return 1; }
            Directory.CreateDirectory(Path.GetDirectoryName(assets)!);
            File.WriteAllBytes(assets, zip);
            var offered = Outputs.WriteUpdates(fullTree, updates, def.DataVersion, tree, shippedVersion);
            // Only labels above the shipped version count as offered. With shipped version 3, an
            // archive labelled 3 is already in the installation and one labelled 4 is fresh.
            var fresh = offered.Where(a => a.DataVersion > shippedVersion).ToList();
            Console.WriteLine($"a new installation (data version {shippedVersion}) is offered {fresh.Count} of {offered.Count} update archives " +
                              $"({fresh.Sum(a => a.Size) / 1e6:0.0} of {offered.Sum(a => a.Size) / 1e6:0.0} MB)");
            // Comes before the text reports, which go into the same folder; File.WriteAllText does
            // not create a folder.
            Gallery.Write(fullTree, gallery, full.OrderDecisions.Where(d => d.Order != null).Select(d => d.Char).ToList(), full.Splits.Select(x => x.Char).ToList());
            File.WriteAllText(Path.Combine(gallery, "readings.txt"), ReadingReport(full, def));
            File.WriteAllText(Path.Combine(gallery, "tones.txt"), ToneReport.Text(full.Tones));
            // The header's count and the last column recognise shared characters by the opening
            // words of their Note, so rewording that note where it is made means changing both
            // tests here. Order is looked at first: a reordered character gets the Taiwan text, a
            // shared one the mainland text, and the rest "as the data".
            File.WriteAllText(Path.Combine(gallery, "stroke-order.txt"),
                "# Every character whose Taiwan code (rime-data-stroke's main table, CNS 11643) is not plainly the data's (mainland) order:\n" +
                "# character, Taiwan code, mainland code, what the content does, and what Hong Kong text gets. Hong Kong and Taiwan text share\n" +
                "# one folder per traditional character, so Hong Kong follows the Taiwan order where a character is reordered; no Hong Kong\n" +
                "# table is at hand to confirm it, so each such character is marked for a teacher to check against the Hong Kong list.\n" +
                $"# {full.OrderDecisions.Count(d => d.Order != null)} reordered, {full.OrderDecisions.Count(d => d.Note.StartsWith("shared with simplified text, one folder", StringComparison.Ordinal))} shared with simplified text and kept in the mainland order although Taiwan's differs, the rest not comparable\n" +
                string.Concat(full.OrderDecisions.Select(d => $"{d.Char}\t{d.Taiwan ?? "-"}\t{d.Mainland ?? "-"}\t{d.Note}{(d.Order != null ? ": strokes " + string.Join(" ", d.Order.Select(i => i + 1)) : "")}" +
                    $"\t{(d.Order != null ? "HK: the Taiwan order, to be checked" : d.Note.StartsWith("shared with simplified text, one folder", StringComparison.Ordinal) ? "HK: the mainland order, to be checked" : "HK: as the data")}\n")));
            Console.WriteLine($"Taiwan forms: {full.Splits.Count} characters with a stroke cut in two ({string.Concat(full.Splits.Select(x => x.Char))})");
            Console.WriteLine($"stroke order: {full.OrderDecisions.Count(d => d.Order != null)} characters reordered to the Taiwan order, " +
                              $"{full.OrderDecisions.Count(d => d.Order == null)} differing or unmatched kept (docs/gallery/stroke-order.txt)");
            Console.WriteLine(ToneReport.Summary(full.Tones));
            // Pairs each builder with the validator of its own tree, since the line mixes counts
            // from both. One level of each ready book is left out of the level total: books with 5
            // and 7 levels count as 10.
            foreach (var (name, b, v) in new[] { ("shipped", builder, validator), ("with updates", full, fullCheck) })
            {
                var ready = b.Books.Where(x => x.Def.Status == BookState.Ready).ToList();
                Console.WriteLine($"{name}: books: {b.Books.Count} ({ready.Count} ready), levels: {ready.Sum(x => x.Levels.Count - 1)} " +
                                  $"(learning {ready.Sum(x => x.Levels.Count(l => l.Kind == LevelKind.Learning))}), " +
                                  $"characters: {v.WordFolders.Count}, sounds: {v.SoundCount}, files: {b.Tree.Count}");
            }
            var examples = full.Books.SelectMany(b => b.Levels).SelectMany(l => l.Examples).ToList();
            // An example without an entry in the picture table gets "?", so it still counts in the
            // total. Repeated words count each time here, while the CLDR figure below counts
            // distinct words.
            var kinds = examples.Select(e => pictures.GetValueOrDefault(e.Text.HK)?.Kind ?? "?").ToList();
            Console.WriteLine($"example pictures: {examples.Count} ({string.Join(", ", PictureTable.Kinds.Select(k => $"{kinds.Count(x => x == k)} {k}"))}); " +
                              $"CLDR matches marked none: {examples.Select(e => e.Text.HK).Distinct().Count(w => pictures.GetValueOrDefault(w)?.Cldr.StartsWith("none:") == true)}");
            // The size per character is an integer division, which would throw on zero, hence the
            // minimum of 1. For 50,000,000 bytes and 1,000 characters it gives 50,000 bytes, shown
            // as 48.8 KiB.
            Console.WriteLine($"Assets.zip: {zip.Length / 1048576.0:0.0} MB ({zip.Length} bytes, {zip.Length / Math.Max(1, validator.WordFolders.Count) / 1024.0:0.0} KiB per character) at {assets}");
            // The archives and reports are already on disk, so a BuildException from here returns
            // 1 but leaves them in place.
            WriteLibrary(js, work, lic, references, library, bank);
            Console.WriteLine($"updates: {updates}; build time {sw.Elapsed.TotalSeconds:0} s");
            return 0;
        }
        catch (BuildException e)
        {
            Console.Error.WriteLine("content build failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>The readings the content gives itself or takes from Unihan for Taiwan text, and the explained differences from the references.</summary>
    static string ReadingReport(Builder full, ContentDefinition def)
    {
        var sb = new System.Text.StringBuilder("# Character readings the content gives (books/content.json) or whose Taiwan reading differs (Unihan): character, jyutping, mainland, Taiwan\n");
        // A character is listed if the content sets its reading or if its Taiwan reading differs
        // from the mainland one. Ordinal order keeps the report stable, so two builds can be
        // compared line by line.
        foreach (var (ch, r) in full.Readings.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            if (def.Readings.ContainsKey(ch) || r.Taiwan != r.PinyinMarks) sb.Append($"{ch}\t{r.Jyutping}\t{r.PinyinMarks}\t{r.Taiwan}\n");
        sb.Append("# Example words read as books/content.json says: word, pinyin, jyutping\n");
        foreach (var (w, r) in def.WordReadings.OrderBy(kv => kv.Key, StringComparer.Ordinal)) sb.Append($"{w}\t{r.Pinyin}\t{r.Jyutping}\n");
        return sb.ToString();
    }

    /// <summary>The outline spacing relies on the draw engine's dot picture being at least this wide.</summary>
    static void CheckDotPicture(string path)
    {
        // A missing picture is accepted, and so is one for which no codec can be made; only a
        // readable picture narrower than the minimum stops the build. A width equal to the minimum
        // passes.
        if (!File.Exists(path)) return;
        using var codec = SkiaSharp.SKCodec.Create(path);
        if (codec != null && codec.Info.Width < OutlineWriter.MinDotSpriteWidth)
            throw new BuildException($"{path} is {codec.Info.Width} px wide; outline dots are spaced for at least {OutlineWriter.MinDotSpriteWidth} px");
    }

    /// <summary>
    /// Climbs from the program's own folder to the nearest one holding Kelvaro.slnx, so the default
    /// paths don't depend on where the command is started. Without such a folder, the current
    /// directory serves as the root.
    /// </summary>
    static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kelvaro.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }
}
