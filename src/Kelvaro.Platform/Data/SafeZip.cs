using ICSharpCode.SharpZipLib.Zip;

namespace Kelvaro.Platform;

public sealed record ZipEntryInfo(string Name, long Size, long CompressedSize, bool IsDirectory, bool IsEncrypted);

public sealed class ZipExtractOptions
{
    /// <summary>Skip Mac metadata: entries whose name contains "DS_Store" or "MACOSX" (on by default).</summary>
    public bool SkipMacMetadata { get; init; } = true;
}

public enum ZipEncryption { Aes256, ZipCrypto }

/// <summary>
/// Reads zip archives (optionally password-protected) and extracts them without ever writing
/// outside the target directory: entries with absolute paths, drive letters, ".." segments or
/// a resolved path outside the target are skipped and logged. Also writes archives with a fixed
/// entry order and fixed timestamps.
/// </summary>
public sealed class SafeZip : IDisposable
{
    /// <summary>The timestamp of every written entry (the earliest a zip can hold).</summary>
    public const long MaxInMemoryEntryBytes = 512L * 1024 * 1024;

    public static readonly DateTime FixedTimestamp = new(1980, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private readonly ZipFile _zip;
    private readonly List<ZipEntry> _entries;

    public string Source { get; }
    public IReadOnlyList<ZipEntryInfo> Entries { get; }

    /// <summary>Sum of the uncompressed sizes of all entries.</summary>
    public long TotalSize { get; }

    private SafeZip(ZipFile zip, string source)
    {
        _zip = zip;
        Source = source;
        _entries = new List<ZipEntry>((int)Math.Min(zip.Count, int.MaxValue));
        foreach (ZipEntry e in zip) _entries.Add(e);
        Entries = _entries.Select(e => new ZipEntryInfo(e.Name, Math.Max(0, e.Size), Math.Max(0, e.CompressedSize), e.IsDirectory, e.IsCrypted)).ToList();
        TotalSize = Entries.Sum(e => e.Size);
    }

    /// <summary>Opens an archive file; none (and a log line) when it is missing or not a zip.</summary>
    public static SafeZip? Open(string path, string? password = null)
    {
        FileStream? stream = null;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return OpenStream(stream, password, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            stream?.Dispose();
            Log.Warn("zip: cannot open " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Opens an archive held in memory.</summary>
    public static SafeZip? Open(byte[] data, string? password = null, string source = "archive bytes") =>
        OpenStream(new MemoryStream(data, writable: false), password, source);

    private static SafeZip? OpenStream(Stream stream, string? password, string source)
    {
        ZipFile? zip = null;
        try
        {
            zip = new ZipFile(stream, leaveOpen: false);
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            return new SafeZip(zip, source);
        }
        catch (Exception e) when (IsDamage(e))
        {
            if (zip is not null) zip.Close(); else stream.Dispose();
            Log.Warn("zip: " + source + " is not a readable archive: " + e.Message);
            return null;
        }
    }

    /// <summary>Starts a step-by-step extraction into <paramref name="targetDir"/> (created when missing).</summary>
    public ZipExtraction BeginExtract(string targetDir, ZipExtractOptions? options = null) =>
        new(this, Path.GetFullPath(targetDir), options ?? new ZipExtractOptions());

    /// <summary>Extracts everything at once; the finished extraction tells what was written, skipped, or went wrong.</summary>
    public ZipExtraction ExtractAll(string targetDir, ZipExtractOptions? options = null)
    {
        var x = BeginExtract(targetDir, options);
        while (x.Step()) { }
        return x;
    }

    /// <summary>The data of the file entry named <paramref name="name"/>; none when missing or unreadable.</summary>
    public byte[]? ReadEntry(string name)
    {
        var entry = _entries.FirstOrDefault(e => e.IsFile && e.Name == name);
        if (entry is null) return null;
        if (entry.Size > MaxInMemoryEntryBytes)
        {
            Log.Warn("zip: entry " + name + " of " + Source + " is too large to read into memory");
            return null;
        }
        try
        {
            using var input = Open(_zip, entry);
            var output = new MemoryStream();
            ZipExtraction.CopyChecked(entry, input, output);
            return output.ToArray();
        }
        catch (Exception e) when (IsDamage(e))
        {
            Log.Warn("zip: cannot read entry " + name + " of " + Source + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// An exception the zip library raises for a damaged or hostile archive. Its inflater also
    /// fails with index errors on some damaged compressed data, which are damage here too.
    /// </summary>
    internal static bool IsDamage(Exception e) =>
        e is ICSharpCode.SharpZipLib.SharpZipBaseException or IOException or InvalidDataException or InvalidOperationException
            or NotSupportedException or IndexOutOfRangeException or ArgumentException or OverflowException
        // it throws a bare Exception for an AES strength it does not support (192 bits)
        || e.GetType() == typeof(Exception);

    internal int EntryCount => _entries.Count;
    internal ZipEntry EntryAt(int i) => _entries[i];
    internal Stream OpenEntry(ZipEntry e) => Open(_zip, e);

    /// <summary>An entry's data stream; an entry the zip library cannot decrypt is refused as damage.</summary>
    internal static Stream Open(ZipFile zip, ZipEntry e)
    {
        if (e.AESKeySize is not (0 or 128 or 256)) throw new ZipException("entry " + e.Name + ": AES-" + e.AESKeySize + " encryption is not supported");
        return zip.GetInputStream(e);
    }

    public void Dispose() => _zip.Close();

    /// <summary>
    /// The path inside <paramref name="targetDir"/> (a full path) where <paramref name="entryName"/>
    /// belongs, or none when the name is unsafe.
    /// </summary>
    public static string? ResolveInside(string targetDir, string entryName, out string reason)
    {
        reason = "";
        var name = entryName.Replace('\\', '/');
        if (name.Length == 0 || name.Any(c => c < ' ')) { reason = "empty name or control character"; return null; }
        if (name.StartsWith('/') || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]))) { reason = "absolute path"; return null; }
        var segments = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Any(s => s == "..")) { reason = "'..' in path"; return null; }
        if (segments.Length == 0) { reason = "empty path"; return null; }
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(targetDir));
        string full;
        try { full = Path.GetFullPath(Path.Combine([root, .. segments])); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { reason = e.Message; return null; }
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, comparison)) { reason = "outside the target directory"; return null; }
        return full;
    }

    /// <summary>Mac metadata: "DS_Store" or "MACOSX" anywhere in the name ("__MACOSX/x", "x/._DS_Store", "MACOSX/x").</summary>
    internal static bool IsMacMetadata(string entryName) =>
        entryName.Contains("DS_Store", StringComparison.Ordinal) || entryName.Contains("MACOSX", StringComparison.Ordinal);

    // ---- writing ----

    /// <summary>
    /// Writes an archive of <paramref name="entries"/> in the order given (a name ending in "/" with no
    /// data is a directory). Unsafe names are refused: false and a log line, nothing written.
    /// </summary>
    public static bool Create(string zipPath, IEnumerable<(string Name, byte[] Data)> entries, string? password = null, ZipEncryption encryption = ZipEncryption.Aes256)
    {
        var list = entries.ToList();
        var bad = list.FirstOrDefault(e => ResolveInside("/x", e.Name.TrimEnd('/'), out _) is null);
        if (bad.Name is not null)
        {
            Log.Warn("zip: refusing to write unsafe entry name " + bad.Name);
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(zipPath, CreateUnchecked(list, password, encryption));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("zip: cannot write " + zipPath + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Writes an archive of every file under <paramref name="sourceDir"/>, entries sorted by their relative path.</summary>
    public static bool CreateFromDirectory(string zipPath, string sourceDir, string? password = null, ZipEncryption encryption = ZipEncryption.Aes256)
    {
        try
        {
            var root = Path.GetFullPath(sourceDir);
            var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => (Name: Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'), Path: f))
                .OrderBy(f => f.Name, StringComparer.Ordinal)
                .Select(f => (f.Name, File.ReadAllBytes(f.Path)))
                .ToList();
            return Create(zipPath, files, password, encryption);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("zip: cannot read " + sourceDir + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The archive bytes without checking names (the zip library still turns "\\" into "/" and drops a leading "/").</summary>
    internal static byte[] CreateUnchecked(IEnumerable<(string Name, byte[] Data)> entries, string? password = null, ZipEncryption encryption = ZipEncryption.Aes256)
    {
        var output = new MemoryStream();
        using (var zip = new ZipOutputStream(output) { IsStreamOwner = false })
        {
            zip.SetLevel(6);
            zip.UseZip64 = UseZip64.Off;
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            foreach (var (name, data) in entries)
            {
                var isDir = name.EndsWith('/') && data.Length == 0;
                var entry = new ZipEntry(name)
                {
                    DateTime = FixedTimestamp,
                    Size = data.Length,
                    IsUnicodeText = true,
                    CompressionMethod = isDir ? CompressionMethod.Stored : CompressionMethod.Deflated,
                };
                if (!string.IsNullOrEmpty(password) && !isDir && encryption == ZipEncryption.Aes256) entry.AESKeySize = 256;
                zip.PutNextEntry(entry);
                if (data.Length > 0) zip.Write(data, 0, data.Length);
                zip.CloseEntry();
            }
            zip.Finish();
        }
        return output.ToArray();
    }
}

/// <summary>
/// A running extraction. Each <see cref="Step"/> writes one entry (passing over skipped ones),
/// so a caller can spread the work over frames and show <see cref="Progress"/>. An unreadable
/// entry (wrong password, damaged data) or a write error stops it with <see cref="Failed"/> set.
/// </summary>
public sealed class ZipExtraction
{
    private const int BufferSize = 64 * 1024;
    private readonly SafeZip _zip;
    private readonly ZipExtractOptions _options;
    private readonly List<string> _skipped = new();
    private readonly List<string> _extracted = new();
    private int _next;

    internal ZipExtraction(SafeZip zip, string targetDir, ZipExtractOptions options)
    {
        _zip = zip;
        TargetDir = targetDir;
        _options = options;
    }

    public string TargetDir { get; }
    public long TotalBytes => _zip.TotalSize;

    /// <summary>Uncompressed bytes of the entries dealt with so far (skipped ones included).</summary>
    public long BytesDone { get; private set; }

    public int EntriesDone => _next;
    public int EntryCount => _zip.EntryCount;

    /// <summary>0 to 1; 1 once finished (also for an archive of size 0).</summary>
    public float Progress => IsFinished || TotalBytes == 0 ? 1f : (float)Math.Min(1.0, (double)BytesDone / TotalBytes);

    public bool IsFinished { get; private set; }
    public bool Failed { get; private set; }
    public string? Error { get; private set; }

    /// <summary>Names of entries left out (unsafe paths, metadata).</summary>
    public IReadOnlyList<string> Skipped => _skipped;

    /// <summary>Full paths of the files written.</summary>
    public IReadOnlyList<string> Extracted => _extracted;

    /// <summary>Deals with the next entry. False once there is nothing left (finished or failed).</summary>
    public bool Step()
    {
        if (IsFinished) return false;
        try
        {
            if (_next == 0) Directory.CreateDirectory(TargetDir);
            while (_next < _zip.EntryCount)
            {
                var entry = _zip.EntryAt(_next++);
                BytesDone += Math.Max(0, entry.Size);
                if (Extract(entry)) break;
            }
        }
        catch (Exception e) when (e is UnauthorizedAccessException || SafeZip.IsDamage(e))
        {
            Failed = true;
            Error = e.Message;
            IsFinished = true;
            Log.Error("zip: extraction of " + _zip.Source + " stopped at entry " + _next + ": " + e.Message);
            return false;
        }
        if (_next >= _zip.EntryCount) IsFinished = true;
        return !IsFinished;
    }

    /// <summary>
    /// Copies an entry's data, refusing more bytes than its header declares and data whose CRC
    /// differs (damage, or a wrong ZipCrypto password that passed its one-byte check).
    /// AES entries are authenticated by the zip library instead.
    /// </summary>
    internal static void CopyChecked(ZipEntry entry, Stream input, Stream output)
    {
        var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
        var buffer = new byte[BufferSize];
        long total = 0;
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += n;
            if (entry.Size >= 0 && total > entry.Size) throw new ZipException("entry " + entry.Name + " is larger than declared");
            crc.Update(new ArraySegment<byte>(buffer, 0, n));
            output.Write(buffer, 0, n);
        }
        if (entry.Size >= 0 && total != entry.Size) throw new ZipException("entry " + entry.Name + " is shorter than declared");
        if (entry.AESKeySize == 0 && entry.HasCrc && (uint)crc.Value != (uint)entry.Crc) throw new ZipException("entry " + entry.Name + " fails its CRC check");
    }

    /// <summary>True when the entry was written (a file or a directory), false when skipped.</summary>
    private bool Extract(ZipEntry entry)
    {
        if (_options.SkipMacMetadata && SafeZip.IsMacMetadata(entry.Name))
        {
            _skipped.Add(entry.Name);
            return false;
        }
        var target = SafeZip.ResolveInside(TargetDir, entry.Name, out var reason);
        if (target is null)
        {
            _skipped.Add(entry.Name);
            Log.Warn("zip: skipped entry \"" + entry.Name + "\" of " + _zip.Source + ": " + reason);
            return false;
        }
        if (entry.IsDirectory)
        {
            Directory.CreateDirectory(target);
            return true;
        }
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(target) + ".part-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var input = _zip.OpenEntry(entry))
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize))
                CopyChecked(entry, input, output);
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
            throw;
        }
        _extracted.Add(target);
        return true;
    }
}
