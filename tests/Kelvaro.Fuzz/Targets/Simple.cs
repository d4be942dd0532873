/*
 * Turns plain parser calls into fuzz targets by pairing a seed generator with a delegate that runs
 * one input. The factories take their seeds from shipped files, resource files or literals, pass
 * them with format-specific tokens to Mutator.Standard, and in the run delegate parse the input
 * and then read the result. The delegates compare nothing, so a failure shows as an exception or
 * an overrun of the time limit. ReplySeeds and ShippedPackageEntries are internal so that other
 * targets can share them.
 */
using System.Numerics;
using System.Text;
using CsCheck;
using Kelvaro.Platform;
using Kelvaro.ScreenKit;
using Kelvaro.Tracing;

namespace Kelvaro.Fuzz.Targets;

/// <summary>A target over a plain function of the input (no engine, no files).</summary>
public sealed class FunctionTarget(string name, string description, Func<Gen<byte[]>> inputs, Action<byte[]> run, double timeLimit = 10) : FuzzTarget
{
    /// <summary>
    /// Building the generator may read and unzip shipped files, so it waits until Inputs is first
    /// read; merely creating a target to list its name stays cheap.
    /// </summary>
    private readonly Lazy<Gen<byte[]>> _inputs = new(inputs);
    public override string Name => name;
    public override string Description => description;
    public override Gen<byte[]> Inputs => _inputs.Value;
    public override double TimeLimitSeconds => timeLimit;
    public override bool Stateless => true;
    public override void Run(byte[] input) => run(input);
}

public static class SimpleTargets
{
    /// <summary>
    /// The last two tokens are JSON escapes for a NUL character and for a high surrogate without
    /// its partner, both of which are valid JSON syntax but awkward as text.
    /// </summary>
    private static readonly string[] JsonTokens = ["\"name\":", "\"objects\":", "\"states\":", "\"tracks\":", "\"keys\":", "\"border\":", "\"pixelsPerUnit\":", "\"values\":", "\"result\":", "\"code\":", "1.5", "-1", "\"\\u0000\"", "\"\\ud800\""];

    public static FuzzTarget Curves() => new FunctionTarget("curves", "curve path strings of the mission map: BezierCurve.TryParse",
        () =>
        {
            var seeds = Seeds.ShippedFiles(n => n.StartsWith("AppData/Preview/", StringComparison.Ordinal) && n.Contains("/Levels_"), 24)
                .SelectMany(b => System.Text.RegularExpressions.Regex.Matches(Seeds.Text(b), "<Curve>([^<]*)</Curve>").Select(m => m.Groups[1].Value))
                .Distinct().Take(64).Select(Seeds.Utf8).ToList();
            // Keeps the seed list from being empty when no shipped level file holds a curve; the
            // fallback has four points.
            if (seeds.Count == 0) seeds.Add(Seeds.Utf8("10,20|30,40|50,60|70,80"));
            return Mutator.Standard(seeds, ["|", ",", "e", "."]);
        },
        input =>
        {
            // A refused string ends the run. An accepted one with fewer than four points is padded
            // with zeros, because the Bezier calls below index points 0 to 3; further points are
            // not evaluated.
            if (!BezierCurve.TryParse(Seeds.Text(input), out var points, out _)) return;
            while (points.Count < 4) points.Add(Vector3.Zero);
            // A step of 0.25 is exact in binary, so the loop hits 0, 0.25, 0.5, 0.75 and exactly
            // 1, which covers both ends of the curve.
            for (var t = 0f; t <= 1f; t += 0.25f) _ = Bezier.GetPoint(points[0], points[1], points[2], points[3], t) + Bezier.GetFirstDerivative(points[0], points[1], points[2], points[3], t);
        });

    public static FuzzTarget Controllers() => new FunctionTarget("controller", "animation controllers: AnimatorController.Parse",
        () => Mutator.Standard(ShippedPackageEntries("controllers/").Concat(Seeds.ResourceFiles("*.controller.json")).ToList(), JsonTokens),
        input =>
        {
            // Null is an accepted answer for unreadable text; otherwise each name in StateOrder is
            // looked up, to exercise states that the parser listed.
            var c = AnimatorController.Parse(Seeds.Text(input), "fuzz");
            if (c == null) return;
            foreach (var name in c.StateOrder) _ = c.GetState(name);
        });

    public static FuzzTarget Sprites() => new FunctionTarget("sprite", "sprite descriptions (.sprite.json): SpriteMeta.MakeSprite",
        () => Mutator.Standard(ShippedPackageEntries(".sprite.json").Concat(Seeds.ResourceFiles("*.sprite.json")).DefaultIfEmpty(Seeds.Utf8("""{ "border": [1, 2, 3, 4], "pixelsPerUnit": 100 }""")).ToList(), JsonTokens),
        input =>
        {
            // The texture is 8 by 8 pixels at 4 bytes each, hence 256 bytes. It stays the same for
            // each input, so only the description varies.
            var s = SpriteMeta.MakeSprite(new Texture(8, 8, new byte[256], "t"), "fuzz", Seeds.Text(input));
            _ = s.NativeSize;
        });

    public static FuzzTarget Json() => new FunctionTarget("json", "the JSON reader of replies: JsonTree.TryParse and ToJson",
        () => Mutator.Standard(ReplySeeds(), JsonTokens),
        input =>
        {
            // The byte and the text overload are both tried, as they take the input by different
            // routes; a tree that parses must also be writable, with and without a set of names.
            if (JsonTree.TryParse(input, out var tree)) _ = JsonTree.ToJson(tree, new HashSet<string> { "accessToken" });
            if (JsonTree.TryParse(Seeds.Text(input), out tree)) _ = JsonTree.ToJson(tree);
        });

    public static FuzzTarget Texts() => new FunctionTarget("texts", "the text tables (String/Localized): TextLocalized.ReadTable",
        () => Mutator.Standard(Seeds.ResourceFiles("*.xml", 4, 1 << 20).Where(b => Seeds.Text(b).Contains("<String", StringComparison.Ordinal)).ToList(), ["<Item Name=\"a\">", "</Item>", "Name=", "\\n"]),
        input =>
        {
            // Reading both lengths would throw if the table handed out a null key or text.
            foreach (var (k, t) in TextLocalized.ReadTable(Seeds.Text(input), "fuzz")) _ = k.Length + t.Length;
        });

    public static FuzzTarget Xml() => new FunctionTarget("xml", "the XML loader every content file goes through: SafeXml",
        () => Mutator.Standard(Seeds.ShippedFiles(n => n.EndsWith(".xml", StringComparison.Ordinal), 16), ["<!ENTITY", "SYSTEM \"file:///etc/passwd\"", "&a;", "encoding=\"utf-16\"", "encoding=\"x\""]),
        input =>
        {
            // A null document counts as a refusal. InnerText gathers the text of all descendants,
            // so a document that loads is walked to its leaves.
            _ = SafeXml.LoadBytes(input)?.DocumentElement?.InnerText;
            _ = SafeXml.LoadText(Seeds.Text(input))?.DocumentElement?.InnerText;
        });

    public static FuzzTarget Zip() => new ZipTarget();

    /// <summary>
    /// The same field appears in different forms on purpose: hasData is 1 and "1", PlayTime is 30
    /// and "12", CompateDate has two layouts, and result is an object or a bare 0.
    /// </summary>
    internal static List<byte[]> ReplySeeds() =>
    [
        Seeds.Utf8("""{"result":{"code":0,"profileKey":41}}"""),
        Seeds.Utf8("""{"result":{"code":0,"hasData":1,"historyData":[{"Mission":"1","MissingLevel":"一","MissionSource":1,"PlayTime":30,"CompateDate":"02-01-2026 03:04:05"},{"Mission":"1","MissingLevel":"Quiz-1-6","MissionSource":"2","PlayTime":"12","CompateDate":"2026-01-02"}]}}"""),
        Seeds.Utf8("""{"result":{"code":0,"hasData":"1","profileData":[{"ProfileKey":7,"TotalTime":120,"Name":"小明","Config":"0|0|0|0|0|0|1|True|0","CreateDate":"02-01-2026 03:04:05"}]}}"""),
        Seeds.Utf8("""{"result":{"code":0,"showServerErrMsg":true,"message":"Server busy"}}"""),
        Seeds.Utf8("""{"result":{"code":"3","accessToken":"TOKEN","Token":"push"}}"""),
        Seeds.Utf8("""{"result":0}"""),
    ];

    /// <summary>Entries of the shipped asset packages whose name contains <paramref name="part"/>.</summary>
    internal static List<byte[]> ShippedPackageEntries(string part, int max = 16)
    {
        var found = new List<byte[]>();
        // Packages that do not open are skipped, and entries with identical bytes are kept once.
        // The limit is tested after a whole package, so the package that reaches 16 still adds all
        // its matching entries.
        foreach (var pkg in Seeds.ShippedFiles(n => n.EndsWith(AssetPackage.Extension, StringComparison.Ordinal), 24))
        {
            using var zip = SafeZip.Open(pkg);
            if (zip == null) continue;
            foreach (var e in zip.Entries)
                if (e.Name.Contains(part, StringComparison.Ordinal) && zip.ReadEntry(e.Name) is { } data && found.All(f => !f.AsSpan().SequenceEqual(data)))
                    found.Add(data);
            if (found.Count >= max) break;
        }
        return found;
    }
}
