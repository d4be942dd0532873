/*
 * Validates an in-memory content tree and collects each problem as a message, so one run can
 * report many. Run first checks files by extension, then gathers WordFolders from the paths and
 * checks each word, and only then reads the book lists and goes on to CheckBook and CheckLevels.
 * That order matters because CheckLevels looks characters up in WordFolders. Parse caches
 * documents by path, so later steps can ask for a file again without a second message. ReadPackage
 * does the checks that character packages and running animations share. Errors, SoundCount and
 * WordFolders build up on the instance and are not reset, so use a new instance for each run.
 */
using System.Globalization;
using System.Text.Json;
using System.Xml;

namespace Kelvaro.ContentBuilder;

/// <summary>
/// Checks a content tree (paths relative to "AppData/") the way the application reads it:
/// the book lists, each ready book's levels and curves, every level and example character's
/// files, every XML, every sound and every package.
/// </summary>
public sealed class Validator(IReadOnlyDictionary<string, byte[]> tree, bool strict = true)
{
    public List<string> Errors { get; } = [];
    /// <summary>
    /// Counts the .mp3 paths, including those that fail the check, because CheckSound raises it
    /// before decoding.
    /// </summary>
    public int SoundCount { get; private set; }
    /// <summary>
    /// Folder names directly under Words/. CheckLevels compares them with Builder.Hex as exact
    /// strings, so the letter case of the hex digits matters.
    /// </summary>
    public HashSet<string> WordFolders { get; } = [];

    /// <summary>
    /// Files that each Words/{hex}/ folder must hold. The word's preview picture lies outside that
    /// folder, so CheckWord tests it separately.
    /// </summary>
    static readonly string[] WordFiles = ["Phonetic.xml", "Audio_HK.mp3", "Audio_CN.mp3", "DrawBG.png", "Outline.xml", "Config.xml", "iAnimation" + AssetPackage.Extension];

    public bool Run()
    {
        // Called for its messages and to fill the cache; the returned document is not needed yet.
        foreach (var path in tree.Keys.Where(p => p.EndsWith(".xml", StringComparison.Ordinal))) Parse(path);
        foreach (var path in tree.Keys.Where(p => p.EndsWith(".mp3", StringComparison.Ordinal))) CheckSound(path);
        foreach (var path in tree.Keys.Where(p => p.EndsWith(".png", StringComparison.Ordinal))) CheckPicture(path);
        // "Words/6c34/Config.xml" gives "6c34". The prefix test ensures that a second part exists,
        // and the set folds the files of one folder into one entry.
        foreach (var path in tree.Keys.Where(p => p.StartsWith("Words/", StringComparison.Ordinal)))
            WordFolders.Add(path.Split('/')[1]);
        foreach (var hex in WordFolders) CheckWord(hex);
        // Holds the HK list, the reference for the other languages. HK must come before them in
        // Lang.All, because until it is read they would be compared with an empty list.
        var ids = new List<(string Id, string Group)>();
        foreach (var lang in Lang.All)
        {
            var doc = Parse($"Preview/DescriptionBook_{lang}.xml");
            // If the HK list fails here, ids stays empty, so "no ready book" follows and no book
            // is checked.
            if (doc?.DocumentElement is not { Name: "Books" } root) { Error($"Preview/DescriptionBook_{lang}.xml: no Books root"); continue; }
            var here = new List<(string, string)>();
            foreach (XmlElement group in root.ChildNodes.OfType<XmlElement>())
                foreach (XmlElement item in group.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "Item"))
                {
                    // The dash is the separator, so neither the id nor the name may contain one:
                    // "a-b-c" has three parts and is reported. A malformed item is still listed
                    // under its first part, which keeps the comparison and the book checks going.
                    var parts = item.InnerText.Split('-');
                    if (parts.Length != 2 || parts[0].Length == 0 || parts[1].Length == 0) Error($"DescriptionBook_{lang}: item '{item.InnerText}' is not id-name");
                    here.Add((parts[0], group.Name));
                }
            // Ids and groups must agree in order as well as in content. Names are left out of the
            // comparison, since they differ by language.
            if (lang == Lang.HK) ids = here;
            else if (!here.SequenceEqual(ids)) Error($"DescriptionBook_{lang}: books differ from the HK list");
        }
        if (!ids.Any(i => i.Group == "Ready")) Error("no ready book");
        foreach (var (id, group) in ids) CheckBook(id, group);
        return Errors.Count == 0;
    }

    void Error(string message) => Errors.Add(message);

    string? Text(string path) => tree.TryGetValue(path, out var b) ? System.Text.Encoding.UTF8.GetString(b) : null;

    /// <summary>
    /// Parsed documents by path. A null value is also a result: it marks a file already reported as
    /// missing or malformed.
    /// </summary>
    readonly Dictionary<string, XmlDocument?> parsed = [];

    /// <summary>
    /// Returns null only after an error for that path has been recorded, so callers can pass over a
    /// null document without adding a message of their own.
    /// </summary>
    XmlDocument? Parse(string path)
    {
        if (parsed.TryGetValue(path, out var d)) return d;
        var text = Text(path);
        XmlDocument? doc = null;
        if (text == null) Error($"{path}: missing");
        else
        {
            try { doc = new XmlDocument(); doc.LoadXml(text); }
            catch (XmlException e) { Error($"{path}: {e.Message}"); doc = null; }
        }
        parsed[path] = doc;
        return doc;
    }

    void CheckSound(string path)
    {
        SoundCount++;
        var seconds = Mp3.Duration(tree[path]);
        // A null duration means that the sound could not be decoded. The limit is inclusive, so a
        // clip of exactly 0.2 s is reported as too short.
        if (seconds == null) Error($"{path}: does not decode");
        else if (seconds <= 0.2) Error($"{path}: only {seconds:0.00} s long");
    }

    void CheckPicture(string path)
    {
        // Creating the codec is enough to learn the picture's size without decoding its pixels;
        // Create returns null for data it does not recognise.
        using var codec = SkiaSharp.SKCodec.Create(new MemoryStream(tree[path]));
        if (codec == null || codec.Info.Width <= 0 || codec.Info.Height <= 0) Error($"{path}: not a picture");
    }

    /// <summary>Height of a book's stacked map pictures (each overlaps the previous by one row), 0 when it has none.</summary>
    int MapHeight(string id)
    {
        // Two pictures of 1500 rows give 2 × 1499 = 2998, the same sum as MapLayout.Height with
        // two parts.
        int height = 0;
        // Pictures are numbered from 0 without gaps; the count ends at the first missing number,
        // so pictures after a gap add no height.
        for (int n = 0; n < 99 && tree.TryGetValue($"Preview/{id}/FullMap_{n}.png", out var png); n++)
        {
            using var codec = SkiaSharp.SKCodec.Create(new MemoryStream(png));
            // CheckPicture has already reported this picture, so the height simply ends with the
            // ones before it.
            if (codec == null) break;
            height += codec.Info.Height - 1;
        }
        return height;
    }

    void CheckWord(string hex)
    {
        string w = $"Words/{hex}/";
        foreach (var f in WordFiles)
            if (!tree.ContainsKey(w + f)) Error($"{w}{f}: missing");
        if (!tree.ContainsKey($"Preview/Words/{hex}.png")) Error($"Preview/Words/{hex}.png: missing");
        // The limit keeps a folder to one UTF-16 unit, which is how CheckLevels takes texts apart:
        // "6c34" passes, "20000" does not. Returning here skips the content checks, but missing
        // files have been reported by then.
        if (!int.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code) || code > 0xffff) { Error($"{w}: folder name is not a hex code"); return; }
        var phon = Parse(w + "Phonetic.xml");
        if (phon?.DocumentElement is { Name: "Phonetic" } p)
            foreach (var l in Lang.All)
                if (string.IsNullOrWhiteSpace(p[l]?.InnerText)) Error($"{w}Phonetic.xml: no {l} spelling");
        var outline = Parse(w + "Outline.xml");
        // The number of strokes in the outline is the measure for the character package. It stays
        // 0 when the outline is unusable, so the package check may then add follow-on messages.
        int strokes = 0;
        if (outline?.DocumentElement is { Name: "Text" } t)
        {
            foreach (XmlElement s in t.ChildNodes.OfType<XmlElement>())
            {
                // Raised before the stroke is examined, so messages count strokes from 1, as the
                // hint_point and hint names do.
                strokes++;
                var dots = s.ChildNodes.OfType<XmlElement>().ToList();
                if (dots.Count == 0) Error($"{w}Outline.xml: stroke {strokes} has no dots");
                foreach (var dot in dots)
                {
                    // Only whole numbers with an optional sign pass: "12,-340,90" is accepted,
                    // while a decimal point or a space after a comma is not.
                    var parts = dot.InnerText.Split(',');
                    if (parts.Length != 3 || parts.Any(x => !int.TryParse(x, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)))
                        Error($"{w}Outline.xml: dot '{dot.InnerText}' is not x,y,angle");
                }
            }
            if (strokes == 0) Error($"{w}Outline.xml: no strokes");
        }
        else if (outline != null) Error($"{w}Outline.xml: root is not Text");
        var config = Parse(w + "Config.xml");
        // Parsed with the invariant culture so that the decimal point does not depend on the build
        // machine. A missing or malformed Config.xml also ends up here and gets this message
        // besides the one from Parse.
        if (config?.DocumentElement?["DrawScale"] is not { } ds || !float.TryParse(ds.InnerText, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || scale <= 0)
            Error($"{w}Config.xml: no DrawScale");
        // A missing package needs no message here, because the WordFiles loop has given it.
        if (tree.TryGetValue(w + "iAnimation" + AssetPackage.Extension, out var pkg))
            CheckCharacterPackage(w + "iAnimation" + AssetPackage.Extension, pkg, hex, strokes);
    }

    /// <summary>Reads a package and gives its scenes by name; reports what is malformed.</summary>
    Dictionary<string, JsonElement>? ReadPackage(string path, byte[] data, out SortedDictionary<string, byte[]> entries)
    {
        // Set before the first return, so callers get an empty collection when the data is not a
        // zip.
        entries = [];
        try { entries = Zip.Read(data); }
        catch (InvalidDataException) { Error($"{path}: not a zip"); return null; }
        if (!entries.TryGetValue("manifest.json", out var m)) { Error($"{path}: no manifest"); return null; }
        var scenes = new Dictionary<string, JsonElement>();
        using var manifest = JsonDocument.Parse(m);
        if (manifest.RootElement.GetProperty("format").GetString() != "kelvaro-package") Error($"{path}: wrong format");
        foreach (var s in manifest.RootElement.GetProperty("scenes").EnumerateArray())
        {
            var name = s.GetString() ?? "";
            if (!entries.TryGetValue($"scenes/{name}.json", out var sd)) { Error($"{path}: scene {name} listed but missing"); continue; }
            // The clone does not depend on the JsonDocument it was parsed from, so callers can go
            // on using the scenes after this method returns.
            scenes[name] = JsonDocument.Parse(sd).RootElement.Clone();
        }
        // every picture, controller and reference a scene names must be in the package
        foreach (var (name, scene) in scenes)
        {
            // The paths of the whole scene are collected before any object is checked, because a
            // reference may point to an object that comes later or under another root.
            var paths = new HashSet<string>();
            foreach (var o in scene.GetProperty("objects").EnumerateArray()) CollectPaths(o, "", paths);
            foreach (var o in scene.GetProperty("objects").EnumerateArray()) CheckObject(path, o, entries, paths);
        }
        // Goes through the controllers in the package itself, whether or not an Animator names
        // them. The keys of a "sprite" track hold picture names, so each frame of a picture
        // animation must have its file.
        foreach (var c in entries.Keys.Where(k => k.StartsWith("controllers/", StringComparison.Ordinal)))
        {
            using var cd = JsonDocument.Parse(entries[c]);
            foreach (var st in cd.RootElement.GetProperty("states").EnumerateArray())
                foreach (var tr in st.GetProperty("tracks").EnumerateArray())
                    if (tr.GetProperty("property").GetString() == "sprite")
                        foreach (var k in tr.GetProperty("keys").EnumerateArray())
                            if (!entries.ContainsKey($"pictures/{k.GetProperty("v").GetString()}.png")) Error($"{path}: {c} names a missing picture");
        }
        return scenes;
    }

    static void CollectPaths(JsonElement o, string prefix, HashSet<string> paths)
    {
        // Builds the form that references use: a root "Canvas" with a child "Panel" gives "Canvas"
        // and "Canvas/Panel". Siblings with the same name share one path.
        var p = prefix.Length == 0 ? o.GetProperty("name").GetString()! : prefix + "/" + o.GetProperty("name").GetString();
        paths.Add(p);
        foreach (var ch in o.GetProperty("children").EnumerateArray()) CollectPaths(ch, p, paths);
    }

    void CheckObject(string pkg, JsonElement o, SortedDictionary<string, byte[]> entries, HashSet<string> paths)
    {
        foreach (var comp in o.GetProperty("components").EnumerateArray())
        {
            var type = comp.GetProperty("type").GetString();
            if (type == "Image" && !entries.ContainsKey($"pictures/{comp.GetProperty("sprite").GetString()}.png")) Error($"{pkg}: picture {comp.GetProperty("sprite")} missing");
            if (type == "Animator" && !entries.ContainsKey($"controllers/{comp.GetProperty("controller").GetString()}.controller.json")) Error($"{pkg}: controller {comp.GetProperty("controller")} missing");
            foreach (var field in comp.EnumerateObject())
            {
                // A reference is an object with a "ref" property, either as the field's value or
                // as an element of an array. Other kinds are filtered out first because
                // TryGetProperty throws on anything but an object.
                IEnumerable<JsonElement> refs = field.Value.ValueKind switch
                {
                    JsonValueKind.Array => field.Value.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object),
                    JsonValueKind.Object => [field.Value],
                    _ => [],
                };
                foreach (var r in refs)
                    if (r.TryGetProperty("ref", out var target) && !paths.Contains(target.GetString() ?? "")) Error($"{pkg}: reference {target} does not resolve");
            }
        }
        foreach (var ch in o.GetProperty("children").EnumerateArray()) CheckObject(pkg, ch, entries, paths);
    }

    static IEnumerable<JsonElement> AllObjects(JsonElement scene)
    {
        // An explicit stack replaces recursion inside the iterator. Objects come out parents
        // before children but not in document order, so callers find them by name.
        var stack = new Stack<JsonElement>(scene.GetProperty("objects").EnumerateArray());
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            foreach (var ch in o.GetProperty("children").EnumerateArray()) stack.Push(ch);
        }
    }

    /// <summary>
    /// The stroke count comes from Outline.xml, so this ties the package to the outline: markers,
    /// lists and animator states must all fit the same number.
    /// </summary>
    void CheckCharacterPackage(string path, byte[] data, string hex, int strokes)
    {
        var scenes = ReadPackage(path, data, out var entries);
        if (scenes == null) return;
        if (!scenes.TryGetValue(hex, out var scene)) { Error($"{path}: no scene {hex}"); return; }
        var objects = AllObjects(scene).ToList();
        var names = objects.Select(o => o.GetProperty("name").GetString()).ToHashSet();
        foreach (var n in CharacterScene.RequiredElements)
            if (!names.Contains(n)) Error($"{path}: element {n} missing");
        // Each stroke needs two markers: four strokes call for eight names, from hint_point_1_a to
        // hint_point_4_b.
        for (int i = 1; i <= strokes; i++)
            foreach (var suffix in new[] { "a", "b" })
                if (!names.Contains($"hint_point_{i}_{suffix}")) Error($"{path}: marker hint_point_{i}_{suffix} missing");
        // JsonElement is a struct, so a search without a match gives a default value whose
        // ValueKind is Undefined. That is why the tests below ask for Object instead of comparing
        // with null.
        var draw = objects.FirstOrDefault(o => o.GetProperty("name").GetString() == "wordDraw");
        if (draw.ValueKind == JsonValueKind.Object)
        {
            var value = draw.GetProperty("components").EnumerateArray().FirstOrDefault(c => c.GetProperty("type").GetString() == "MyPanUIValue");
            if (value.ValueKind != JsonValueKind.Object) Error($"{path}: wordDraw has no MyPanUIValue");
            else if (value.GetProperty("listenObject").GetArrayLength() != strokes || value.GetProperty("masks").GetArrayLength() != strokes)
                Error($"{path}: MyPanUIValue lists do not match the {strokes} strokes");
            if (!HasStates(entries, draw, ["stop", "draw"])) Error($"{path}: wordDraw animator lacks stop/draw");
        }
        var hint = objects.FirstOrDefault(o => o.GetProperty("name").GetString() == "wordHint");
        // For two strokes the states needed are stop, hint_1 and hint_2.
        if (hint.ValueKind == JsonValueKind.Object && !HasStates(entries, hint, ["stop", .. Enumerable.Range(1, strokes).Select(i => $"hint_{i}")]))
            Error($"{path}: wordHint animator lacks its hint states");
    }

    /// <summary>
    /// False when the object has no Animator, when its controller is not in the package or when a
    /// state is missing. Extra states do no harm.
    /// </summary>
    static bool HasStates(SortedDictionary<string, byte[]> entries, JsonElement obj, IEnumerable<string> states)
    {
        var anim = obj.GetProperty("components").EnumerateArray().FirstOrDefault(c => c.GetProperty("type").GetString() == "Animator");
        if (anim.ValueKind != JsonValueKind.Object) return false;
        if (!entries.TryGetValue($"controllers/{anim.GetProperty("controller").GetString()}.controller.json", out var c)) return false;
        using var doc = JsonDocument.Parse(c);
        var have = doc.RootElement.GetProperty("states").EnumerateArray().Select(s => s.GetProperty("name").GetString()).ToHashSet();
        return states.All(have.Contains);
    }

    void CheckBook(string id, string group)
    {
        string p = $"Preview/{id}/";
        // The results are dropped: the call makes a missing description an error even for books
        // that are not ready.
        foreach (var lang in Lang.All) Parse(p + $"Word_{lang}.xml");
        if (!tree.ContainsKey(p + "MiniMap.png")) Error($"{p}MiniMap.png: missing");
        // A book outside the Ready group needs only its descriptions and MiniMap.png; levels, maps
        // and the running animation are checked for ready books.
        if (group != "Ready") return;
        // Only the first map picture is required by name, since the number of pictures varies with
        // the length of the road; MapHeight counts the others.
        foreach (var f in new[] { "Vocabulary.png", "Vocabulary_cn.png", "Vocabulary_tw.png", "Report.png", "Report_cn.png", "Report_tw.png", "FullMap_0.png" })
            if (!tree.ContainsKey(p + f)) Error($"{p}{f}: missing");
        var running = $"Books/{id}/iAnimation{AssetPackage.Extension}";
        if (!tree.TryGetValue(running, out var pkg)) Error($"{running}: missing");
        else
        {
            var scenes = ReadPackage(running, pkg, out _);
            if (scenes != null)
            {
                if (!scenes.TryGetValue(RunningAnimation.SceneName(id), out var scene)) Error($"{running}: no scene {RunningAnimation.SceneName(id)}");
                else
                {
                    var names = AllObjects(scene).Select(o => o.GetProperty("name").GetString()).ToHashSet();
                    // Names are compared letter by letter, so these spellings must stay the same
                    // as those in the scene.
                    foreach (var n in new[] { "RunningAniationCanvas", "RunningAniationPanel", "RunningAnimation" })
                        if (!names.Contains(n)) Error($"{running}: element {n} missing");
                }
            }
        }
        foreach (var lang in Lang.All) CheckLevels(id, lang);
    }

    /// <summary>Two handle vectors meeting at a level are one tangent: neither is empty and they agree within rounding.</summary>
    static bool SameTangent((float X, float Y) a, (float X, float Y) b)
    {
        // Compares length as well as direction, allowing 2 units or 5% of the longer handle,
        // whichever is more. For (0,-200) the allowance is 10: (3,-199) is about 3.2 away and
        // passes, while (0,-180) is 20 away and fails although it points the same way. A handle
        // shorter than one unit has no usable direction.
        float la = MathF.Sqrt(a.X * a.X + a.Y * a.Y), lb = MathF.Sqrt(b.X * b.X + b.Y * b.Y);
        if (la < 1 || lb < 1) return false;
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy) <= Math.Max(2, 0.05f * Math.Max(la, lb));
    }

    void CheckLevels(string id, string lang)
    {
        string p = $"Preview/{id}/";
        var word = Parse(p + $"Word_{lang}.xml");
        var doc = Parse(p + $"Levels_{lang}.xml");
        if (doc?.DocumentElement is not { Name: "LevelInfo" } root || word?.DocumentElement is not { Name: "BookWordInfo" } info) return;
        // One text per level, starting point included, so the position in this array is the level
        // index.
        var texts = (info["Text"]?.InnerText ?? "").Split('|');
        var requirement = (info["Requirement"]?.InnerText ?? "").Replace("|", "");
        var curves = root.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "Curve1").SelectMany(e => e.ChildNodes.OfType<XmlElement>()).Select(e => e.InnerText).ToList();
        var levels = root.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "Level").SelectMany(e => e.ChildNodes.OfType<XmlElement>()).ToList();
        var story = root.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "Story").SelectMany(e => e.ChildNodes.OfType<XmlElement>()).Select(e => e.InnerText).ToList();
        string where = $"{p}Levels_{lang}.xml";
        if (texts.Length != levels.Count) Error($"{where}: {levels.Count} levels but {texts.Length} texts in Word_{lang}.xml");
        // Level 0 is the starting point and each further level is a cell reached by one curve, so
        // ten levels need nine curves.
        if (curves.Count != levels.Count - 1) Error($"{where}: {curves.Count} curves for {levels.Count - 1} cells");
        var positions = new List<(float X, float Y)>();
        var examples = new List<List<string>>();
        var types = new List<int>();
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            var pos = (l["Position"]?.InnerText ?? "").Split(',');
            // A bad position becomes 0,0 instead of being skipped, because positions, types and
            // examples must stay aligned with the level index. That point also fails the map check
            // below.
            if (pos.Length < 2 || !float.TryParse(pos[0], CultureInfo.InvariantCulture, out var x) || !float.TryParse(pos[1], CultureInfo.InvariantCulture, out var y)) { Error($"{where}: level {i} has no position"); x = y = 0; }
            positions.Add((x, y));
            if (l["Index"]?.InnerText != i.ToString(CultureInfo.InvariantCulture)) Error($"{where}: level {i} has index '{l["Index"]?.InnerText}'");
            // The values are those of ResolvedLevel.TypeValue: -1 start, 0 learning, 1 test, 2
            // quiz. An unreadable type becomes -99, which matches none of the cases below.
            int type = int.TryParse(l["Type"]?.InnerText, out var t) ? t : -99;
            if (!int.TryParse(l["Style"]?.InnerText, out _)) Error($"{where}: level {i} has no style");
            types.Add(type);
            var text = l["Text"]?.InnerText ?? "";
            if (i < texts.Length && texts[i] != text) Error($"{where}: level {i} text '{text}' differs from the description's '{texts[i]}'");
            var ex = l["Example"]?.ChildNodes.OfType<XmlElement>().Select(e => e.InnerText).ToList() ?? [];
            // Added for every level, even when empty, so that story pages can look examples up by
            // level index.
            examples.Add(ex);
            if (i == 0 && type != -1) Error($"{where}: level 0 is not the starting point");
            if (type == 0)
            {
                // Length counts UTF-16 units, so a character that needs a surrogate pair counts as
                // two and is refused.
                if (text.Length != 1) Error($"{where}: learning level {i} text '{text}' is not one character");
                if (!WordFolders.Contains(Builder.Hex(text))) Error($"{where}: level {i} character {text} has no word folder");
                if (!requirement.Contains(text)) Error($"{where}: level {i} character {text} is not in the requirement");
                // The example's position, counted from 0, is also its folder number: the first
                // example of level 3 lies in Example/3/0/.
                for (int n = 0; n < ex.Count; n++)
                {
                    foreach (var ch in ex[n].Select(c => c.ToString()))
                    {
                        if (!WordFolders.Contains(Builder.Hex(ch))) Error($"{where}: example '{ex[n]}' character {ch} has no word folder");
                        if (!tree.ContainsKey($"Preview/Words/{Builder.Hex(ch)}.png")) Error($"{where}: example character {ch} has no picture");
                        if (!requirement.Contains(ch)) Error($"{where}: example character {ch} is not in the requirement");
                    }
                    if (!ex[n].Contains(text)) Error($"{where}: example '{ex[n]}' lacks {text}");
                    string e = $"Books/{id}/Example/{i}/{n}/";
                    foreach (var f in new[] { "Audio_HK.mp3", "Audio_CN.mp3", "Story_Full.png" })
                        if (!tree.ContainsKey(e + f)) Error($"{e}{f}: missing");
                }
            }
            else if (type is 1 or 2)
            {
                // The last two parts are level indexes, both inclusive. With 12 levels "Quiz-1-5"
                // suits a type 2 level, while "Test-1-12" fails because the last index is 11. The
                // label must contain "Quiz" for type 2 and must not for type 1.
                var parts = text.Split('-');
                if (parts.Length != 3 || !int.TryParse(parts[1], out var from) || !int.TryParse(parts[2], out var to) || from < 0 || to < from || to >= levels.Count)
                    Error($"{where}: level {i} range '{text}' is not label-first-last within the book");
                else if (type == 2 != parts[0].Contains("Quiz")) Error($"{where}: level {i} label '{parts[0]}' does not match its type");
            }
        }
        int mapHeight = MapHeight(id);
        // Keeps levels 150 units inside the picture edges: x within ±1350, and for a height of
        // 2998, y from 150 to 2848. Without map pictures the height is 0 and every level is
        // reported.
        for (int i = 0; i < positions.Count; i++)
            if (Math.Abs(positions[i].X) > MapLayout.Width / 2f - 150 || positions[i].Y < 150 || positions[i].Y > mapHeight - 150)
                Error($"{where}: level {i} at {positions[i].X},{positions[i].Y} lies off the map pictures (height {mapHeight})");
        (float X, float Y)[]? previous = null;
        // Curve k runs from level k to level k + 1. The double bound keeps the loop within both
        // lists when their counts, reported above, do not match.
        for (int k = 0; k < curves.Count && k + 1 < positions.Count; k++)
        {
            var pts = curves[k].Split('|').Select(g => g.Split(',')).ToList();
            // Coordinates after the second are ignored, so the "x,y,0" points of
            // MapLayout.CurveText fit. After a bad curve previous is cleared, so the next one is
            // not compared across the gap.
            if (pts.Count != 4 || pts.Any(g => g.Length < 2 || !float.TryParse(g[0], CultureInfo.InvariantCulture, out _) || !float.TryParse(g[1], CultureInfo.InvariantCulture, out _)))
            { Error($"{where}: curve {k} is not four points"); previous = null; continue; }
            var c = pts.Select(g => (X: float.Parse(g[0], CultureInfo.InvariantCulture), Y: float.Parse(g[1], CultureInfo.InvariantCulture))).ToArray();
            // Exact equality is meant: curve ends must carry the same numbers as the level
            // positions. MapLayout writes both as whole units, so rounding does not separate them.
            if (c[0] != positions[k]) Error($"{where}: curve {k} does not start at level {k}");
            if (c[3] != positions[k + 1]) Error($"{where}: curve {k} does not end at level {k + 1}");
            // the road goes on through a level with one tangent (the walking figure keeps its speed)
            if (previous != null && !SameTangent((previous[3].X - previous[2].X, previous[3].Y - previous[2].Y), (c[1].X - c[0].X, c[1].Y - c[0].Y)))
                Error($"{where}: curves {k - 1} and {k} do not share their tangent at level {k}");
            previous = c;
        }
        foreach (var s in story)
        {
            // A page is level-example, both counted from 0: "3-0" is the first example of level 3.
            // A negative number adds a dash and fails the part count.
            var parts = s.Split('-');
            if (parts.Length != 2 || !int.TryParse(parts[0], out var li) || !int.TryParse(parts[1], out var ei) || li < 0 || li >= examples.Count || ei < 0 || ei >= examples[li].Count)
                Error($"{where}: story page '{s}' names no example");
        }
        // With strict off, a book may lack a test or a quiz level; the other checks apply either
        // way.
        if (strict && (!types.Contains(1) || !types.Contains(2))) Error($"{where}: needs a test and a quiz level");
    }
}
