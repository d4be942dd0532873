/*
 * Supplies the starting bytes for fuzz inputs and scratch folders to run them in. Both sources
 * hang off the repository root, found by walking up from the program's own folder. The shipped
 * archive is unpacked into memory once, on first use, and the shipped lookups query that one
 * dictionary, while resource files are read from disk again on every call.
 */
using System.Text;
using Kelvaro.Platform;

namespace Kelvaro.Fuzz;

/// <summary>The real files the inputs start from: the shipped content archive and the built-in resources.</summary>
public static class Seeds
{
    private static string? _root;

    public static string RepoRoot
    {
        get
        {
            if (_root != null) return _root;
            // Climbs to the nearest folder holding Kelvaro.slnx; running past the top of the file
            // system leaves null, which throws below.
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "Kelvaro.slnx"))) d = d.Parent;
            return _root = d?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    public static string ShippedArchive => Path.Combine(RepoRoot, "src", "Kelvaro", "Assets", "Assets.zip");
    public static string Resources => Path.Combine(RepoRoot, "src", "Kelvaro", "Resources");

    /// <summary>
    /// A failure to open the archive is kept by the Lazy and thrown again on later use. The arrays
    /// are handed out uncopied, so writing into one changes that seed for later callers.
    /// </summary>
    private static readonly Lazy<Dictionary<string, byte[]>> Shipped = new(() =>
    {
        using var zip = SafeZip.Open(ShippedArchive) ?? throw new InvalidOperationException("shipped archive unreadable");
        var all = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // Entries of 2 MiB or more are left out, so ShippedFile throws KeyNotFoundException for
        // them.
        foreach (var e in zip.Entries)
            if (!e.IsDirectory && e.Size < 2 * 1024 * 1024) all[e.Name] = zip.ReadEntry(e.Name)!;
        return all;
    });

    /// <summary>Shipped entries whose name matches, smallest first, at most <paramref name="max"/>.</summary>
    public static List<byte[]> ShippedFiles(Func<string, bool> match, int max = 12) =>
        Shipped.Value.Where(p => match(p.Key)).OrderBy(p => p.Value.Length).ThenBy(p => p.Key, StringComparer.Ordinal)
            .Take(max).Select(p => p.Value).ToList();

    public static byte[] ShippedFile(string name) => Shipped.Value[name];

    public static IEnumerable<(string Name, byte[] Data)> ShippedUnder(string prefix) =>
        Shipped.Value.Where(p => p.Key.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value));

    /// <summary>
    /// The size limit is inclusive and checked before any file is read; equal sizes are ordered by
    /// path so that the choice is repeatable.
    /// </summary>
    public static List<byte[]> ResourceFiles(string pattern, int max = 8, long maxBytes = 256 * 1024) =>
        Directory.EnumerateFiles(Resources, pattern, SearchOption.AllDirectories)
            .Select(f => new FileInfo(f)).Where(f => f.Length <= maxBytes).OrderBy(f => f.Length).ThenBy(f => f.FullName, StringComparer.Ordinal)
            .Take(max).Select(f => File.ReadAllBytes(f.FullName)).ToList();

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
    public static string Text(byte[] b) => Encoding.UTF8.GetString(b);

    /// <summary>A fresh folder under the temporary folder, removed by <see cref="TempDir.Dispose"/>.</summary>
    public static TempDir NewTempDir(string name) => new(Directory.CreateTempSubdirectory("kelvaro-fuzz-" + name).FullName);
}

public sealed class TempDir(string path) : IDisposable
{
    public string Path { get; } = path;

    public void Clear()
    {
        foreach (var d in Directory.GetDirectories(Path)) Delete(d);
        foreach (var f in Directory.GetFiles(Path)) File.Delete(f);
    }

    /// <summary>
    /// Swallows failures, and a folder already gone counts as one (an IOException), so a second
    /// Dispose does nothing.
    /// </summary>
    private static void Delete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (UnauthorizedAccessException) { }
        catch (IOException) { }
    }

    public void Dispose() => Delete(Path);
}
