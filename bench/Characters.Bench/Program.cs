using System.Diagnostics;
using System.Globalization;
using Kelvaro.Characters;

// The character library and the packages made from it, as a parent's list would use them: the library's size,
// open time and memory; one character package's build time; a 20-character list on one worker and on all cores;
// resident memory while building.
// Usage: Characters.Bench [library.zip] [runs]   (the library from tools/ContentBuilder/build.sh)
var root = new DirectoryInfo(AppContext.BaseDirectory);
while (root != null && !File.Exists(Path.Combine(root.FullName, "Kelvaro.slnx"))) root = root.Parent;
var path = args.Length > 0 ? args[0] : Path.Combine(root!.FullName, "artifacts/character-library/CharacterLibrary.zip");
int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
if (!File.Exists(path)) { Console.Error.WriteLine($"{path} is missing: run tools/ContentBuilder/build.sh (or build.sh --library-only)"); return 1; }

static double Mb(long bytes) => bytes / 1048576.0;
var self = Process.GetCurrentProcess();
long Resident() { self.Refresh(); return self.WorkingSet64; }

Console.WriteLine($"library: {Mb(new FileInfo(path).Length):0.0} MB ({new FileInfo(path).Length} bytes)");
GC.Collect();
long before = Resident();
var sw = Stopwatch.StartNew();
using var lib = CharacterLibrary.Open(path);
double open = sw.Elapsed.TotalMilliseconds;
sw.Restart();
_ = lib.Character("學") ?? throw new InvalidOperationException("學 is not in the library");
double firstLookup = sw.Elapsed.TotalMilliseconds;
GC.Collect();
Console.WriteLine($"open: {open:0.0} ms, first character: {firstLookup:0.0} ms; {lib.CharacterCount} characters, {lib.WordCount} words; resident +{Mb(Resident() - before):0.0} MB after opening");

// a list as a school sets it: characters of a few weeks
const string List = "太陽月亮星火水山石田日大小人口手足目耳學";
var sample = List.Select(c => c.ToString()).ToList();
sw.Restart();
int readings = 0;
foreach (var w in new[] { "太陽", "月亮", "星星", "長大", "銀行", "重新", "快樂", "音樂" })
    for (int k = 0; k < 100; k++) readings += lib.Pinyin(w).Syllables.Length + lib.Jyutping(w).Syllables.Length;
Console.WriteLine($"word readings: {sw.Elapsed.TotalMilliseconds / 1600 * 1000:0} µs each ({readings} syllables)");

SortedDictionary<string, byte[]> Make(string ch)
{
    var c = lib.Character(ch) ?? throw new InvalidOperationException($"{ch} is not in the library");
    // a character simplified text writes alike keeps the data's (mainland) order, as the shipped folders do
    var prepared = c.Prepare(mainlandOrder: c.Cn == null);
    return CharacterPackage.Build(prepared.ToGlyph(ch), new CharacterReadings(c.Jyutping[0], c.Pinyin[0], c.Taiwan ?? c.Pinyin[0]), "my1");
}

for (int k = 0; k < 3; k++) Make("學");
var one = new List<double>();
long peak = 0;
for (int k = 0; k < runs; k++)
{
    sw.Restart();
    Make(k % 2 == 0 ? "學" : "這");
    one.Add(sw.Elapsed.TotalMilliseconds);
    peak = Math.Max(peak, Resident());
}
one.Sort();
Console.WriteLine($"one package (學/這, {runs} runs): median {one[one.Count / 2]:0.0} ms, slowest {one[^1]:0.0} ms (target 100 ms)");

double List20(int workers)
{
    var t = Stopwatch.StartNew();
    var options = new ParallelOptions { MaxDegreeOfParallelism = workers };
    Task.Run(() => Parallel.ForEach(sample, options, ch => { Make(ch); peak = Math.Max(peak, Resident()); })).Wait();
    return t.Elapsed.TotalMilliseconds;
}
foreach (var workers in new[] { 1, Math.Min(4, Environment.ProcessorCount), Environment.ProcessorCount })
{
    var times = Enumerable.Range(0, 3).Select(_ => List20(workers)).Order().ToList();
    Console.WriteLine($"20-character list on {workers} worker(s): median {times[1]:0} ms (target 3000 ms)");
}
Console.WriteLine($"resident memory while building: up to {Mb(peak):0} MB (process), {Mb(peak - before):0} MB above the start");

Console.WriteLine($"managed heap after building: {Mb(GC.GetTotalMemory(true)):0} MB");

// the whole library read once, and the syllable bank beside it: every character reading has its syllable
sw.Restart();
var all = lib.AllCharacters().ToList();
Console.WriteLine($"every character read: {sw.Elapsed.TotalMilliseconds:0} ms ({all.Count}); without a toned pinyin reading: {all.Count(c => !c.Pinyin.Any(p => char.IsAsciiDigit(p[^1])))}, " +
                  $"without Jyutping: {all.Count(c => c.Jyutping.Count == 0)}, with a Taiwan reading of their own: {all.Count(c => c.Taiwan != null)}, with Taiwan stroke codes: {all.Count(c => c.TaiwanStrokes != null)}");
var bankPath = Path.Combine(Path.GetDirectoryName(path)!, "SyllableBank.zip");
if (File.Exists(bankPath))
{
    using var bank = System.IO.Compression.ZipFile.OpenRead(bankPath);
    var names = bank.Entries.Select(e => e.FullName).ToHashSet(StringComparer.Ordinal);
    // a reading may have two syllables (瓩 cin1 ngaa5): each is in the bank
    static IEnumerable<string> Syllables(IEnumerable<string> readings) => readings.SelectMany(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Where(s => char.IsAsciiDigit(s[^1]));
    var missing = all.SelectMany(c => Syllables(c.Pinyin.Concat(c.Taiwan is { } t ? [t] : [])).Select(p => $"CN/{p}.mp3")
            .Concat(Syllables(c.Jyutping).Select(j => $"HK/{j}.mp3")))
        .Where(n => !names.Contains(n)).Distinct().ToList();
    Console.WriteLine($"syllable bank: {Mb(new FileInfo(bankPath).Length):0.0} MB, {names.Count - 1} syllables; character readings without a syllable: {missing.Count} {string.Join(" ", missing.Take(10))}");
}
all = null;

// every shipped character made again from the library: how many folders' tracing outlines come out the same
var assets = Path.Combine(root!.FullName, "src/Kelvaro/Assets/Assets.zip");
if (File.Exists(assets))
{
    using var shipped = System.IO.Compression.ZipFile.OpenRead(assets);
    var outlines = shipped.Entries.Where(e => e.FullName.StartsWith("AppData/Words/", StringComparison.Ordinal) && e.Name == CharacterPackage.Outline).ToList();
    var differing = new List<string>();
    foreach (var e in outlines)
    {
        var ch = char.ConvertFromUtf32(Convert.ToInt32(e.FullName.Split('/')[2], 16));
        using var s = e.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        var made = Make(ch);
        if (!made[CharacterPackage.Folder(ch) + CharacterPackage.Outline].AsSpan().SequenceEqual(ms.ToArray())) differing.Add(ch);
    }
    Console.WriteLine($"shipped characters made from the library: {outlines.Count - differing.Count} of {outlines.Count} with the same tracing outline" +
                      (differing.Count > 0 ? $" (differing: {string.Concat(differing)})" : ""));
}
return 0;
