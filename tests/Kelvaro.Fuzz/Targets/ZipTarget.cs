/*
 * Opens mutated archives through SafeZip, reads entries and extracts them, once without a password
 * and once with the one used for the encrypted seed. Build prepares the seeds when the target is
 * constructed, whereas the working folder exists only after Setup. Run extracts into a subfolder
 * called out, which lets it detect files written beside the target, and clears the working folder
 * at the end of each input.
 */
using System.IO.Compression;
using CsCheck;
using Kelvaro.Platform;

namespace Kelvaro.Fuzz.Targets;

/// <summary>
/// Zip archives as the application opens them: the listing, every entry read into memory, and
/// the step-by-step extraction into a folder (which must stay inside that folder). The seeds
/// are update-style archives of shipped content, an asset package, a password archive and a
/// small archive that inflates a long way.
/// </summary>
public sealed class ZipTarget : FuzzTarget
{
    public override string Name => "zip";
    public override string Description => "zip archives (shipped and update archives): SafeZip.Open, ReadEntry, extraction";

    private TempDir? _dir;

    public override Gen<byte[]> Inputs { get; } = Build();

    private static Gen<byte[]> Build()
    {
        // Prefixes are cut off, so "AppData/Words/4e00/x" is stored as "4e00/x". The two megabytes
        // of zeros shrink to very little when compressed. The last seed is taken by index, so at
        // least one shipped asset package must exist.
        var seeds = new List<byte[]>
        {
            Archive(Seeds.ShippedUnder("AppData/Words/4e00/").Where(e => !e.Name.EndsWith(".mp3", StringComparison.Ordinal)).Select(e => (e.Name["AppData/Words/".Length..], e.Data))),
            Archive(Seeds.ShippedUnder("AppData/Preview/1/").Select(e => (e.Name["AppData/Preview/".Length..], e.Data))),
            Archive([("a/", []), ("a/b.txt", "bbbb"u8.ToArray()), ("__MACOSX/._b", [1])]),
            Archive([("zeros.bin", new byte[2 * 1024 * 1024])]),
            Seeds.ShippedFiles(n => n.EndsWith(AssetPackage.Extension, StringComparison.Ordinal), 1)[0],
        };
        using (var dir = Seeds.NewTempDir("zipseed"))
        {
            var path = Path.Combine(dir.Path, "p.zip");
            if (SafeZip.Create(path, [("secret.txt", "inside"u8.ToArray())], "pa55")) seeds.Add(File.ReadAllBytes(path));
        }
        return Mutator.Standard(seeds, ["PK\u0003\u0004", "PK\u0001\u0002", "PK\u0005\u0006", "PK\u0006\u0006", "../", "/etc/x", "C:\\x"]);
    }

    private static byte[] Archive(IEnumerable<(string Name, byte[] Data)> entries)
    {
        var ms = new MemoryStream();
        // The archive's directory is written when ZipArchive is disposed, so the bytes may be
        // taken only after this block; leaveOpen keeps the stream usable until then.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                // Create mode allows one open entry at a time, so each stream is closed before the
                // next entry is made.
                using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    public override void Setup() => _dir = Seeds.NewTempDir("zip");

    public override void Run(byte[] input)
    {
        var target = Path.Combine(_dir!.Path, "out");
        try
        {
            foreach (var password in (string?[])[null, "pa55"])
            {
                using var zip = SafeZip.Open(input, password, "fuzz");
                if (zip == null) return;
                long read = 0;
                // Reads at most 64 entries, which bounds the work for an archive listing a great
                // many.
                foreach (var e in zip.Entries.Take(64))
                    if (!e.IsDirectory) read += zip.ReadEntry(e.Name)?.Length ?? 0;
                var x = zip.BeginExtract(target);
                var steps = 0;
                // Extraction may report progress at most once more than there are entries: with 3
                // entries, the fifth successful step is a violation.
                while (x.Step())
                    if (++steps > zip.Entries.Count + 1) throw new FuzzViolation("extraction does not end");
                // GetFullPath resolves any ".." first. The separator matters, because a sibling
                // such as "outside" also starts with "out".
                foreach (var f in x.Extracted)
                    if (!Path.GetFullPath(f).StartsWith(target + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                        throw new FuzzViolation("an entry was written outside the target: " + f);
                // Exactly one item may exist here, the target itself, so extraction has to create
                // that folder even when it writes no entry.
                if (Directory.GetFileSystemEntries(_dir.Path).Length != 1) throw new FuzzViolation("something was written beside the target");
            }
        }
        finally { _dir.Clear(); }
    }

    public override void Dispose() => _dir?.Dispose();
}
