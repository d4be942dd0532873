using System.Diagnostics;
using System.Globalization;
using Kelvaro.Characters;
using Kelvaro.Sheets;

// A practice sheet of 20 characters from the character library: time to write it (first run, then the median
// of the rest) and its size; the last PDF is kept for a look.
// Usage: Sheets.Bench [library.zip] [runs] [out.pdf]   (the library from tools/ContentBuilder/build.sh --library-only)
var root = new DirectoryInfo(AppContext.BaseDirectory);
while (root != null && !File.Exists(Path.Combine(root.FullName, "Kelvaro.slnx"))) root = root.Parent;
var path = args.Length > 0 ? args[0] : Path.Combine(root!.FullName, "artifacts/character-library/CharacterLibrary.zip");
var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
var output = args.Length > 2 ? args[2] : Path.Combine(root!.FullName, "artifacts/sheets/bench.pdf");
if (!File.Exists(path)) { Console.Error.WriteLine($"{path} is missing: run tools/ContentBuilder/build.sh --library-only"); return 1; }

string[] chars = ["我", "你", "他", "大", "小", "人", "口", "手", "山", "水", "火", "木", "日", "月", "學", "書", "魚", "鳥", "愛", "飛"];
var fonts = Path.Combine(root!.FullName, "src/Kelvaro/Resources/Fonts");
using var lib = CharacterLibrary.Open(path);
var times = new List<double>();
byte[] pdf = [];
foreach (var region in new[] { SheetRegion.HK, SheetRegion.CN })
{
    times.Clear();
    for (var i = 0; i < runs; i++)
    {
        var sw = Stopwatch.StartNew();
        pdf = PracticeSheet.Write(lib, chars, new SheetOptions(PaperSize.A4, region), fonts);
        times.Add(sw.Elapsed.TotalMilliseconds);
    }
    var rest = times.Skip(1).Order().ToList();
    var median = rest.Count > 0 ? rest[rest.Count / 2] : times[0];
    Console.WriteLine($"{region}: 20 characters, first {times[0]:0} ms, median of {rest.Count} more {median:0.0} ms, {pdf.Length / 1024.0:0.0} KiB");
}
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
File.WriteAllBytes(output, pdf);
Console.WriteLine("written: " + output);
return 0;
