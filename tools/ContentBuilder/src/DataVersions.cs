using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvaro.ContentBuilder;

/// <summary>
/// Data versions of the shipped archive and of the update archives. The shipped archive names its
/// version in <see cref="ShippedEntry"/>; a new installation reports it, so the server offers only
/// what is newer. A book or character archive that the shipped archive already holds byte for byte
/// is labelled with the shipped version; everything else (and the root archive) with the newest.
/// </summary>
public static class DataVersions
{
    public const string ShippedEntry = "AppData/Other/DataVersion.txt";

    /// <summary>"shippedDataVersion" of content.json: 0 when absent (the shipped archive then names no version).</summary>
    public static int ReadShipped(string booksFolder, int newest)
    {
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(booksFolder, "content.json")),
            documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var shipped = node?["shippedDataVersion"] is JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;
        Check(shipped, newest);
        return shipped;
    }

    /// <summary>The shipped version must be older than the newest, or archives changed since it could never be offered.</summary>
    public static void Check(int shipped, int newest)
    {
        if (shipped < 0 || shipped > 0 && shipped >= newest)
            throw new BuildException($"shippedDataVersion {shipped} must be 0 (none) or lower than dataVersion {newest}");
    }

    /// <summary>The shipped archive's entries with the version entry added (none for version 0).</summary>
    public static SortedDictionary<string, byte[]> WithShippedEntry(SortedDictionary<string, byte[]> assetsEntries, int shipped)
    {
        if (shipped > 0) assetsEntries[ShippedEntry] = System.Text.Encoding.ASCII.GetBytes(shipped.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        return assetsEntries;
    }

    /// <summary>The version an update archive is offered under.</summary>
    public static int Label(string kind, byte[] archive, byte[]? sameFromShipped, int newest, int shipped) =>
        shipped > 0 && kind is "Books" or "Words" && sameFromShipped != null && archive.AsSpan().SequenceEqual(sameFromShipped) ? shipped : newest;
}
