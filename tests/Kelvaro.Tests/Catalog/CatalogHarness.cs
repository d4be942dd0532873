/*
 * Builds what the catalogue tests run on: a headless engine, a content tree on disk and a list of
 * log lines. The constructor clears the class-wide state, loads a scene with the file manager and
 * the catalogue, then sets the paths. Tests write files through the helpers and call reload on the
 * catalogue to have them read. LoadRecorder collects the answers to sound and package requests,
 * and ShippedContent unpacks a tree that can be passed in as storage. Paths and hooks are static,
 * so two harnesses alive at once would overwrite each other's settings.
 */
using System.Text;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Profiles;
using Kelvaro.Shell;
using Kelvaro.Tracing;
using Kelvaro.Common;

namespace Kelvaro.Tests.Catalog;

/// <summary>
/// A headless engine with a scene holding the file manager and the catalogue on their named
/// objects, over a storage directory (a throw-away one, or the unpacked shipped content), with
/// the catalogue's class-wide state reset and the log lines collected.
/// </summary>
public sealed class CatalogHarness : IDisposable
{
    public static readonly string RepoRoot = RepoPaths.Root;
    public static readonly string ShippedArchive = Path.Combine(RepoRoot, "src", "Kelvaro", "Assets", "Assets.zip");

    /// <summary>
    /// Dispose deletes this directory and no other. The default Storage lies inside it and goes
    /// with it, while a directory passed in stays.
    /// </summary>
    public string Root { get; }
    public string Storage { get; }
    public HeadlessHost Host { get; }
    public GameManager Catalog { get; }
    public FileManager Files { get; }
    /// <summary>
    /// The listener and Logged lock the list itself, so a line logged from another thread cannot
    /// change it in the middle of a search.
    /// </summary>
    public List<string> LogLines { get; } = new();
    /// <summary>
    /// Kept so that Dispose removes the very delegate that was added; a new lambda with the same
    /// body would not match it.
    /// </summary>
    private readonly Action<string> _listener;

    /// <summary>
    /// Tests and helpers append names straight to these three paths, so each has to end with a
    /// separator.
    /// </summary>
    public string Preview => FileManager.DefaultPreviewDirectory;
    public string Books => FileManager.DefaultBooksDirectory;
    public string Words => FileManager.DefaultWordsDirectory;

    /// <param name="storage">An existing storage directory to read (left in place), or none for a new empty one.</param>
    public CatalogHarness(string? storage = null)
    {
        Root = Directory.CreateTempSubdirectory("kelvaro-catalog").FullName;
        Storage = storage ?? Path.Combine(Root, "data");
        Directory.CreateDirectory(Storage);
        _listener = line => { lock (LogLines) LogLines.Add(line); };
        // Listening starts before the reset and the scene load, so lines logged while the harness
        // is being built are collected too.
        Log.AddListener(_listener);

        ClassState.ResetAll();
        Host = new HeadlessHost();
        GameManager? catalog = null;
        FileManager? files = null;
        // The callback hands both components out through the captured locals. LoadNow must have
        // run it before returning, or Catalog and Files would be null.
        Host.Engine.Scenes.Register("Catalog", _ =>
        {
            files = new SceneObject(FileManager.ObjectName).AddComponent<FileManager>();
            catalog = new SceneObject(GameManager.ObjectName).AddComponent<GameManager>();
        });
        Host.Engine.Scenes.LoadNow("Catalog");
        FileManager.setPaths(Root, Storage, Path.Combine(Root, "cache"));
        Catalog = catalog!;
        Files = files!;
    }

    public bool Logged(string part)
    {
        // Finds the part anywhere in a line, with exact case, so a test can look for a fragment
        // such as "Level 1 Style:".
        lock (LogLines) return LogLines.Any(l => l.Contains(part, StringComparison.Ordinal));
    }

    /// <summary>Steps frames until the condition holds, giving background loads real time.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        // The condition is tested before the clock, so one that already holds returns true without
        // a step. The deadline is checked between steps, so a slow step can run past it.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    // ---- writing a small content tree

    public string Write(string path, string text)
    {
        // Missing parent folders are made here, so a test can write into a book that has no folder
        // yet. The path needs a directory part, as CreateDirectory rejects an empty one.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written without a byte order mark, so the file starts directly with the given text; an
        // existing file is replaced.
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

    public string Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A book list of groups, each (group name, item texts).</summary>
    public void WriteBookList(string lang, params (string group, string[] items)[] groups)
    {
        // Names and texts go in unescaped: a group must be a valid element name, and an item needs
        // its own escapes for & and <. The item "1-One" declares book 1 with the name One.
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Books>\n");
        foreach (var (group, items) in groups)
        {
            sb.Append("  <").Append(group).Append(">\n");
            foreach (var item in items) sb.Append("    <Item>").Append(item).Append("</Item>\n");
            sb.Append("  </").Append(group).Append(">\n");
        }
        sb.Append("</Books>\n");
        Write(Preview + "DescriptionBook_" + lang + ".xml", sb.ToString());
    }

    public void WriteDescription(string id, string lang, string text, string requirement = "", string previous = "-1", string version = "1") =>
        Write(Preview + id + "/Word_" + lang + ".xml",
            "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<BookWordInfo>\n" +
            $"  <Text>{text}</Text>\n  <Requirement>{requirement}</Requirement>\n" +
            $"  <PreviousMission>{previous}</PreviousMission>\n  <Version>{version}</Version>\n</BookWordInfo>\n");

    /// <summary>A levels file; each level is (index, type, style, text, examples, position) written as given.</summary>
    public void WriteLevels(string id, string lang, (string index, string type, string style, string text, string[] examples, string position)[] levels,
        string[]? curves = null, string[]? story = null, string version = "1")
    {
        // The values are strings and go in unchecked, so a test can write a Type of "learning" or
        // a position of "x,7" to see how bad numbers are handled.
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<LevelInfo>\n");
        sb.Append("  <Version>").Append(version).Append("</Version>\n  <Curve1>\n");
        // A null list counts as empty and still leaves its enclosing element in the file.
        foreach (var c in curves ?? []) sb.Append("    <Curve>").Append(c).Append("</Curve>\n");
        sb.Append("  </Curve1>\n  <Level>\n");
        foreach (var l in levels)
        {
            sb.Append("    <Item>\n");
            sb.Append("      <Index>").Append(l.index).Append("</Index>\n");
            sb.Append("      <Type>").Append(l.type).Append("</Type>\n");
            sb.Append("      <Style>").Append(l.style).Append("</Style>\n");
            sb.Append("      <Text>").Append(l.text).Append("</Text>\n      <Example>\n");
            foreach (var e in l.examples) sb.Append("        <Item>").Append(e).Append("</Item>\n");
            sb.Append("      </Example>\n      <Position>").Append(l.position).Append("</Position>\n    </Item>\n");
        }
        sb.Append("  </Level>\n  <Story>\n");
        foreach (var s in story ?? []) sb.Append("    <Page>").Append(s).Append("</Page>\n");
        sb.Append("  </Story>\n</LevelInfo>\n");
        Write(Preview + id + "/Levels_" + lang + ".xml", sb.ToString());
    }

    public void AddWordFolder(string name) => Directory.CreateDirectory(Words + name);

    /// <summary>
    /// One byte makes the file present but not loadable, which is enough where only its existence
    /// matters.
    /// </summary>
    public void AddBookPackage(string id) => Write(Books + id + "/iAnimation" + AssetPackage.Extension, [1]);

    public void AddLocalBookArchive(string id) => Write(FileManager.AddAppStoragePath("download") + "/Books/" + id + ".zip", [1]);

    /// <summary>The bytes of an entry of the shipped archive (real pictures and sounds for fixtures).</summary>
    public static byte[] ShippedBytes(string entry)
    {
        // A missing entry throws with its name, so a test stops here instead of running on an
        // empty fixture.
        using var zip = SafeZip.Open(ShippedArchive)!;
        return zip.ReadEntry(entry) ?? throw new InvalidOperationException("no entry " + entry);
    }


    public void Dispose()
    {
        // The host is shut down before the class-wide state is cleared. Both hooks then answer
        // null for any argument, so a later test gets no levels or word folders from this
        // catalogue.
        Log.RemoveListener(_listener);
        Host.Dispose();
        ClassState.ResetAll();
        TracingContent.WordFolder = _ => null;
        MissionCatalogue.levelsOf = _ => null;
        // A file still held open must not fail a finished test, so the directory is then left
        // behind.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Records what the file manager answers for sounds and packages.</summary>
public sealed class LoadRecorder : FileManager.AudioDelegate, FileManager.SceneLoaderDelegate
{
    /// <summary>
    /// Each answer adds one entry, found or not, so a test can wait for a known number of answers
    /// by the count.
    /// </summary>
    public readonly List<(string tag, string path, bool found)> Sounds = new();
    public readonly List<(string path, bool found)> Packages = new();

    public void didAudioLoaded(string tag, string path, AudioClip clip) { lock (Sounds) Sounds.Add((tag, path, true)); }
    public void didAudioNotFound(string tag, string path) { lock (Sounds) Sounds.Add((tag, path, false)); }
    public void didSceneLoaded(string path) => Packages.Add((path, true));
    public void didSceneNotFound(string path) => Packages.Add((path, false));
}

/// <summary>The shipped content archive unpacked once into a storage directory ("Resource/" holds its "AppData/").</summary>
public sealed class ShippedContent : IDisposable
{
    public string Storage { get; }

    public ShippedContent()
    {
        Storage = Directory.CreateTempSubdirectory("kelvaro-shipped").FullName;
        using var zip = SafeZip.Open(CatalogHarness.ShippedArchive) ?? throw new InvalidOperationException("shipped archive unreadable");
        var x = zip.ExtractAll(Path.Combine(Storage, "Resource"));
        // ExtractAll reports failure in its result, so without this check the tests could run on a
        // partly unpacked tree.
        if (x.Failed) throw new InvalidOperationException("unpacking the shipped archive failed: " + x.Error);
    }

    public void Dispose()
    {
        // Harnesses reading this directory have to be finished first, since they do not own it and
        // it disappears here.
        try { Directory.Delete(Storage, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
