using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kelvaro;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Profiles;

// Cost of rebuilding the book and word catalogue (GameManager.reload: the word folders, the
// book list and every book's description), over the shipped content and over a generated
// catalogue of many books; also the cost of reading every generated book's levels once.
// Usage: Catalog.Bench [books (200)] [runs (100)]
var bookCount = args.Length > 0 && int.TryParse(args[0], out var b) && b > 0 ? b : 200;
var runs = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 100;

var root = new DirectoryInfo(AppContext.BaseDirectory);
while (root != null && !File.Exists(Path.Combine(root.FullName, "Kelvaro.slnx"))) root = root.Parent;
if (root == null) { Console.Error.WriteLine("Kelvaro.slnx not found above " + AppContext.BaseDirectory); return 2; }
Log.EchoToConsole = false;

var work = Directory.CreateTempSubdirectory("kelvaro-catalog-bench").FullName;
try
{
    using var host = new HeadlessHost();
    GameManager catalog = null!;
    host.Engine.Scenes.Register("bench", _ =>
    {
        new SceneObject(FileManager.ObjectName).AddComponent<FileManager>();
        catalog = new SceneObject(GameManager.ObjectName).AddComponent<GameManager>();
    });
    host.Engine.Scenes.LoadNow("bench");

    Console.WriteLine($"Catalogue rebuild (GameManager.reload), {runs} runs each, {RuntimeInfo()}");
    Console.WriteLine();

    // the shipped content, unpacked as the first start does
    var shipped = Path.Combine(work, "shipped");
    using (var zip = SafeZip.Open(Path.Combine(root.FullName, "src", "Kelvaro", "Assets", "Assets.zip")))
    {
        if (zip == null) { Console.Error.WriteLine("shipped archive unreadable"); return 1; }
        var x = zip.ExtractAll(Path.Combine(shipped, "Resource"));
        if (x.Failed) { Console.Error.WriteLine("unpacking failed: " + x.Error); return 1; }
    }
    FileManager.setPaths(work, shipped, Path.Combine(work, "cache"));
    foreach (var lang in new int?[] { ProfileConfig.TextLanguage_HongKong, ProfileConfig.TextLanguage_China })
    {
        GameManager.profileTextLang = () => lang;
        Report("shipped content, " + GameManager.LanguageCodeOf(lang), catalog, runs);
    }

    // a generated catalogue
    var generated = Path.Combine(work, "generated");
    var (words, levelsTotal) = Generate(generated, bookCount);
    FileManager.setPaths(work, generated, Path.Combine(work, "cache"));
    Console.WriteLine($"generated: {bookCount} books, {words} word folders, {levelsTotal} levels");
    foreach (var lang in new int?[] { ProfileConfig.TextLanguage_HongKong, ProfileConfig.TextLanguage_China })
    {
        GameManager.profileTextLang = () => lang;
        Report($"{bookCount} books, " + GameManager.LanguageCodeOf(lang), catalog, runs);
    }

    // reading every book's levels once, after a rebuild (what the screens do on demand)
    var levelTimes = new List<double>();
    for (var i = 0; i < Math.Max(5, runs / 10); i++)
    {
        catalog.reload();
        var sw = Stopwatch.StartNew();
        foreach (var book in catalog.getBookList()) book.loadAdvancedInfo();
        levelTimes.Add(sw.Elapsed.TotalMilliseconds);
    }
    Console.WriteLine($"{"levels of all " + bookCount + " books",-28} first {levelTimes[0],7:F2} ms   median {Median(levelTimes),7:F2} ms");
    return 0;
}
finally
{
    try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}

static void Report(string label, GameManager catalog, int runs)
{
    var sw = Stopwatch.StartNew();
    catalog.reload();
    var first = sw.Elapsed.TotalMilliseconds;
    var times = new List<double>(runs);
    long allocated = 0;
    var gc0 = GC.CollectionCount(0);
    var gc2 = GC.CollectionCount(2);
    for (var i = 0; i < runs; i++)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        catalog.reload();
        times.Add(sw.Elapsed.TotalMilliseconds);
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }
    times.Sort();
    Console.WriteLine($"{label,-28} first {first,7:F2} ms   median {Median(times),7:F2} ms   p95 {times[(int)(times.Count * 0.95)],7:F2} ms   max {times[^1],7:F2} ms   " +
        $"{allocated / runs / 1024.0,6:F0} KiB/run   GCs {GC.CollectionCount(0) - gc0} (full {GC.CollectionCount(2) - gc2})   books {catalog.getBookCount()}, words {catalog.wordDictionary.Count}");
}

static double Median(List<double> values)
{
    var s = values.OrderBy(v => v).ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

static string RuntimeInfo() =>
    $".NET {Environment.Version}, {Environment.ProcessorCount} cores, {(Debugger.IsAttached ? "debugger" : "no debugger")}, " +
#if DEBUG
    "Debug build";
#else
    "Release build";
#endif

// A catalogue shaped like the shipped one: per book three descriptions and three levels files
// (15 levels, 2–3 examples each), a book package for most Ready books, and a word folder for
// every character the books use.
static (int words, int levels) Generate(string storage, int books)
{
    var preview = Path.Combine(storage, "Resource/AppData/Preview");
    var booksDir = Path.Combine(storage, "Resource/AppData/Books");
    var wordsDir = Path.Combine(storage, "Resource/AppData/Words");
    var rng = new Random(7);
    const int pool = 4000;
    char Char(int i) => (char)(0x4E00 + i);
    var used = new HashSet<char>();
    var groups = new Dictionary<string, List<string>> { ["Ready"] = new(), ["Preparing"] = new(), ["ComingSoon"] = new() };
    var levelsTotal = 0;
    for (var id = 1; id <= books; id++)
    {
        // the last tenth coming soon, the tenth before it in preparation
        var group = id > books - books / 10 ? "ComingSoon" : id > books - books / 5 ? "Preparing" : "Ready";
        groups[group].Add(id + "-Book " + id + " 書");

        var chars = Enumerable.Range(0, 12).Select(_ => Char(rng.Next(pool))).ToList();
        var requirement = chars.Concat(Enumerable.Range(0, 28).Select(_ => Char(rng.Next(pool)))).ToList();
        foreach (var c in requirement) used.Add(c);
        var texts = new List<string> { "Start" };
        texts.AddRange(chars.Take(6).Select(c => c.ToString()));
        texts.Add("Quiz-1-6");
        texts.AddRange(chars.Skip(6).Select(c => c.ToString()));
        texts.Add("Test-1-13");

        var dir = Path.Combine(preview, id.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        var levels = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<LevelInfo>\n  <Version>1</Version>\n  <Curve1>\n");
        for (var k = 1; k < texts.Count; k++) levels.Append("    <Curve>0,").Append(9000 - 560 * k).Append(",0|0,0,0|0,0,0|0,").Append(8440 - 560 * k).Append(",0</Curve>\n");
        levels.Append("  </Curve1>\n  <Level>\n");
        for (var k = 0; k < texts.Count; k++)
        {
            var learning = texts[k].Length == 1;
            levels.Append("    <Item>\n      <Index>").Append(k).Append("</Index>\n      <Type>")
                .Append(k == 0 ? -1 : learning ? 0 : texts[k].StartsWith("Quiz") ? 2 : 1).Append("</Type>\n      <Style>")
                .Append(k == 0 ? -1 : learning ? 0 : texts[k].StartsWith("Quiz") ? 1 : 2).Append("</Style>\n      <Text>")
                .Append(texts[k]).Append("</Text>\n      <Example>\n");
            if (learning)
                for (var e = 0; e < 2 + k % 2; e++)
                    levels.Append("        <Item>").Append(texts[k]).Append(requirement[(k * 3 + e) % requirement.Count]).Append(e).Append("</Item>\n");
            levels.Append("      </Example>\n      <Position>0,").Append(9000 - 560 * k).Append("</Position>\n    </Item>\n");
        }
        levels.Append("  </Level>\n  <Story>\n    <Page>1-0</Page>\n    <Page>2-1</Page>\n  </Story>\n</LevelInfo>\n");
        levelsTotal += texts.Count;

        var word = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<BookWordInfo>\n  <Text>" + string.Join("|", texts) +
            "</Text>\n  <Requirement>" + string.Join("|", requirement) + "</Requirement>\n  <PreviousMission>" + (id - 1 == 0 ? -1 : id - 1) +
            "</PreviousMission>\n  <Version>1</Version>\n</BookWordInfo>\n";
        foreach (var lang in new[] { "HK", "TW", "CN" })
        {
            File.WriteAllText(Path.Combine(dir, "Word_" + lang + ".xml"), word);
            File.WriteAllText(Path.Combine(dir, "Levels_" + lang + ".xml"), levels.ToString());
        }
        if (group == "Ready" && id % 10 != 0)
        {
            Directory.CreateDirectory(Path.Combine(booksDir, id.ToString(CultureInfo.InvariantCulture)));
            File.WriteAllBytes(Path.Combine(booksDir, id.ToString(CultureInfo.InvariantCulture), "iAnimation" + AssetPackage.Extension), [0]);
        }
    }
    var list = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Books>\n");
    foreach (var (group, items) in groups)
    {
        list.Append("  <").Append(group).Append(">\n");
        foreach (var item in items) list.Append("    <Item>").Append(item).Append("</Item>\n");
        list.Append("  </").Append(group).Append(">\n");
    }
    list.Append("</Books>\n");
    foreach (var lang in new[] { "HK", "TW", "CN" }) File.WriteAllText(Path.Combine(preview, "DescriptionBook_" + lang + ".xml"), list.ToString());
    foreach (var c in used)
    {
        var w = Path.Combine(wordsDir, ((int)c).ToString("x4", CultureInfo.InvariantCulture));
        Directory.CreateDirectory(w);
        File.WriteAllText(Path.Combine(w, "Phonetic.xml"), "<Phonetic><HK>x</HK><CN>x</CN><TW>x</TW></Phonetic>");
    }
    return (used.Count, levelsTotal);
}
