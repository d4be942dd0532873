/*
 * Offers the archives that a content folder's index lists, and turns a requested path into a file
 * on disk only when it lies inside that folder. Reading the archive list or the signed index first
 * compares the time stamps and lengths of the index and signature files with those last seen, and
 * parses again only on a change. Parsing checks each entry against the disk and builds a fresh
 * list, which replaces the old one under a lock. A lookup by path goes through that list first and
 * then through the same path check that parsing uses.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Kelvaro.ContentServer.Content;

/// <summary>An archive of the index; <paramref name="Sha256"/> (lower-case hex) when the index gives one.</summary>
public sealed record Archive(string Kind, string Path, long Size, int DataVersion, string? Sha256 = null);

/// <summary>The index file as written and its detached signature (base64), when the content folder has one.</summary>
public sealed record SignedIndex(byte[] Bytes, string Signature);

/// <summary>
/// The content folder: its index.json (read again whenever it or its signature index.json.sig changes)
/// and the files under it.
/// </summary>
public sealed class ContentFolder
{
    /// <summary>
    /// Compared case-sensitively when the index is loaded: an entry of kind "books" is skipped.
    /// </summary>
    public static readonly string[] Kinds = ["Books", "Words", "Previews", "Others", "Roots"];

    readonly string _root;
    readonly string _indexPath;
    readonly string _signaturePath;
    readonly ILogger _log;
    /// <summary>
    /// Guards the stamp, the archive list and the signed index, so that a caller gets the result of
    /// a finished refresh.
    /// </summary>
    readonly object _lock = new();
    (DateTime Written, long Length, DateTime SigWritten, long SigLength) _seen = (DateTime.MinValue, -1, DateTime.MinValue, -1);
    /// <summary>
    /// Replaced as a whole and not changed after loading, so a caller may go on enumerating the
    /// list it got after the lock is released.
    /// </summary>
    IReadOnlyList<Archive> _archives = [];
    SignedIndex? _signed;

    public const string SignatureFileName = "index.json.sig";

    /// <summary>
    /// Reads nothing yet; the index is loaded on first access. The root is made absolute because
    /// the inside check compares full paths by prefix.
    /// </summary>
    public ContentFolder(string root, ILogger<ContentFolder> log)
    {
        _root = System.IO.Path.GetFullPath(root);
        _indexPath = System.IO.Path.Combine(_root, "index.json");
        _signaturePath = System.IO.Path.Combine(_root, SignatureFileName);
        _log = log;
    }

    public string Root => _root;

    /// <summary>The archives of the index, in index order; the last good index while a new one is unreadable.</summary>
    public IReadOnlyList<Archive> Archives
    {
        get
        {
            lock (_lock)
            {
                Refresh();
                return _archives;
            }
        }
    }

    /// <summary>The index with its signature, when the folder holds a signature for the index it offers now.</summary>
    public SignedIndex? Signed
    {
        get
        {
            lock (_lock)
            {
                Refresh();
                return _signed;
            }
        }
    }

    /// <summary>
    /// Call only while holding the lock: it swaps the stamp, the list and the signed index without
    /// taking it.
    /// </summary>
    void Refresh()
    {
        var info = new FileInfo(_indexPath);
        var sig = new FileInfo(_signaturePath);
        // A missing file counts as (MinValue, -1). With both files missing the first stamp equals
        // the initial one, so nothing is loaded and the list stays empty. The signature's part
        // makes a new signature alone cause a reload.
        var stamp = (info.Exists ? info.LastWriteTimeUtc : DateTime.MinValue, info.Exists ? info.Length : -1L,
            sig.Exists ? sig.LastWriteTimeUtc : DateTime.MinValue, sig.Exists ? sig.Length : -1L);
        if (stamp == _seen) return;
        // Recorded before loading, so an index that cannot be parsed is logged once per change and
        // not on each access.
        _seen = stamp;
        if (!info.Exists)
        {
            if (_archives.Count > 0) _log.LogWarning("Content: {Index} is missing; no archives are offered", _indexPath);
            _archives = [];
            _signed = null;
        }
        else if (Load() is { } loaded)
        {
            (_archives, _signed) = loaded;
        }
    }

    (IReadOnlyList<Archive>, SignedIndex?)? Load()
    {
        JsonDocument doc;
        byte[] bytes;
        try
        {
            // These same bytes are parsed and later paired with the signature; a second read could
            // return a newer file than the one the archive list came from.
            bytes = File.ReadAllBytes(_indexPath);
            doc = JsonDocument.Parse(bytes);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            _log.LogError("Content: {Index} cannot be read ({Error}); keeping the previous index", _indexPath, e.Message);
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("archives", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                _log.LogError("Content: {Index} has no \"archives\" list; keeping the previous index", _indexPath);
                return null;
            }
            var result = new List<Archive>();
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object ||
                    !item.TryGetProperty("kind", out var kindEl) || kindEl.ValueKind != JsonValueKind.String ||
                    !item.TryGetProperty("path", out var pathEl) || pathEl.ValueKind != JsonValueKind.String ||
                    !item.TryGetProperty("dataVersion", out var verEl) || !verEl.TryGetInt32(out var version))
                {
                    _log.LogWarning("Content: skipping an index entry without kind, path and dataVersion");
                    continue;
                }
                var kind = kindEl.GetString()!;
                // Resolve refuses backslashes, so "Books\a.zip" is turned into "Books/a.zip"
                // first.
                var path = pathEl.GetString()!.Replace('\\', '/');
                if (!Kinds.Contains(kind)) { _log.LogWarning("Content: skipping {Path}: unknown kind {Kind}", path, kind); continue; }
                if (Resolve(path) is not { } file) { _log.LogWarning("Content: skipping {Path}: not a file inside the content folder", path); continue; }
                long size = new FileInfo(file).Length;
                if (item.TryGetProperty("size", out var sizeEl) && sizeEl.TryGetInt64(out var stated) && stated != size)
                    _log.LogWarning("Content: {Path} is {Actual} bytes, the index says {Stated}; offering the real size", path, size, stated);
                string? sha = null;
                if (item.TryGetProperty("sha256", out var shaEl))
                {
                    if (shaEl.ValueKind == JsonValueKind.String && shaEl.GetString() is { Length: 64 } hex && hex.All(char.IsAsciiHexDigit)) sha = hex.ToLowerInvariant();
                    else _log.LogWarning("Content: {Path} has a sha256 that is not 64 hex digits; offered without one", path);
                }
                // "/Books/a.zip" is listed as "Books/a.zip"; doubled slashes further inside the
                // path stay as written.
                result.Add(new Archive(kind, path.TrimStart('/'), size, version, sha));
            }
            _log.LogInformation("Content: {Count} archives in {Index}", result.Count, _indexPath);
            // A device takes its new data version from the file name of a root archive (Roots/1203.zip gives 1203);
            // without one for the newest version it would fetch the same archives on every check.
            if (result.Count > 0)
            {
                int newest = result.Max(a => a.DataVersion);
                // The name up to its first dot must be a whole number: "1203.zip" covers a newest
                // version of 1203 or lower, while "v1203.zip" does not count. A miss only logs a
                // warning, and the archives are still offered.
                bool covered = result.Any(a => a.Kind == "Roots" &&
                    int.TryParse(System.IO.Path.GetFileName(a.Path).Split('.')[0], out var named) && named >= newest);
                if (!covered)
                    _log.LogWarning("Content: no Roots archive named {Version}.zip (or higher); devices will fetch the archives of version {Version} again on every check", newest, newest);
            }
            return (result, ReadSignature(bytes));
        }
    }

    SignedIndex? ReadSignature(byte[] index)
    {
        try
        {
            if (!File.Exists(_signaturePath)) return null;
            var text = File.ReadAllText(_signaturePath).Trim();
            // The decoded bytes are dropped; the call is there to throw FormatException on text
            // that is not base64, which leaves the index unsigned.
            Convert.FromBase64String(text);
            return new SignedIndex(index, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            _log.LogError("Content: {Signature} cannot be read ({Error}); the index is offered unsigned", _signaturePath, e.Message);
            return null;
        }
    }

    /// <summary>The file of an archive that the index lists under <paramref name="relative"/>, or null.</summary>
    public string? ResolveListed(string relative)
    {
        // Both sides are normalised, so a request for "/Books//a.zip" finds the entry
        // "Books/a.zip". The comparison is case-sensitive.
        var wanted = Normal(relative);
        if (wanted == null || !Archives.Any(a => Normal(a.Path) == wanted)) return null;
        // Resolved again because the file may have been removed or replaced by a link since the
        // index was loaded.
        return Resolve(wanted);
    }

    /// <summary>
    /// Works on the text alone, without touching the disk; null means the path can match no entry.
    /// </summary>
    static string? Normal(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\')) return null;
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return segments.Length == 0 || segments.Any(s => s is "." or "..") ? null : string.Join('/', segments);
    }

    /// <summary>The full path of an existing regular file inside the folder, or null for anything else
    /// (paths that climb out, hidden names, links that point outside).</summary>
    public string? Resolve(string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0') || relative.Contains('\\')) return null;
        var segments = relative.Split('/', StringSplitOptions.RemoveEmptyEntries);
        // The leading dot covers ".", ".." and hidden names; the colon keeps out drive prefixes
        // such as "C:".
        if (segments.Length == 0 || segments.Any(s => s.StartsWith('.') || s.Contains(':'))) return null;
        // Empty segments were dropped, so a leading slash cannot make the combined path absolute
        // and discard the root.
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(_root, System.IO.Path.Combine(segments)));
        if (!Inside(full)) return null;
        var info = new FileInfo(full);
        if (!info.Exists) return null;
        // Every link on the way must stay inside too.
        string? check = full;
        // Climbs from the file to the folder just below the root: for Books/a.zip it checks a.zip,
        // then Books. The root itself may be a link.
        while (check != null && check.Length > _root.Length)
        {
            FileSystemInfo fsi = check == full ? info : new DirectoryInfo(check);
            if (fsi.LinkTarget != null)
            {
                // Follows a chain of links to its final target, so a link to another link is
                // judged by where it ends.
                var target = fsi.ResolveLinkTarget(true);
                if (target == null || !Inside(System.IO.Path.GetFullPath(target.FullName))) return null;
            }
            check = System.IO.Path.GetDirectoryName(check);
        }
        return full;
    }

    /// <summary>
    /// The separator is added so that "/srv/content-old/a.zip" does not pass as inside
    /// "/srv/content"; a root that already ends with one, such as "/", is used as it is.
    /// </summary>
    bool Inside(string full) =>
        full.StartsWith(_root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? _root : _root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
