using System.Globalization;
using System.Security.Cryptography;
using Kelvaro.Platform;
using Kelvaro.Shell;

namespace Kelvaro.Content;

/// <summary>One archive an update reply lists: its kind, its address, the size and SHA-256 (lower-case hex) it must have, when known.</summary>
public sealed record UpdateArchive(int Type, string Path, double Size, string? Sha256);

/// <summary>
/// An update check's reply as the downloader acts on it: the archives in queue order, the total
/// size, the forced-update flag and the settings the server may set. The archive list is
/// refused whole (<see cref="Refused"/>) when the application holds an index key and the reply's
/// signed index is missing, badly signed or does not cover every listed archive.
/// </summary>
public sealed class UpdateReply
{
    public const int Sha256HexLength = 64;

    /// <summary>Most archives one reply may list; a longer list is refused.</summary>
    public const int MaxArchives = 10_000;

    /// <summary>The settings the server may set through "Config"; any other key is dropped.</summary>
    public static readonly IReadOnlyList<string> ConfigKeys =
    [
        StoredSettings.ForceUpdate, StoredSettings.CanUpdate, StoredSettings.ForceUpdateTitle, StoredSettings.ForceUpdateMessage,
        StoredSettings.ForceUpdateButton, StoredSettings.ForceUpdateButton_Cancel, StoredSettings.ForceUpdateLink,
    ];

    private static readonly (string key, int type)[] ListKeys =
    [
        ("Books", AppFileType.Book), ("Words", AppFileType.Word), ("Previews", AppFileType.Perview),
        ("Others", AppFileType.Other), ("Roots", AppFileType.Root),
    ];

    public List<UpdateArchive> Archives { get; } = new();

    /// <summary>"FileSize" when the reply gives a positive one, else 0.</summary>
    public double StatedTotal { get; private set; }

    public bool Force { get; private set; }

    /// <summary>The known "Config" pairs, in reply order.</summary>
    public List<KeyValuePair<string, string>> Config { get; } = new();

    /// <summary>"Config" keys left out (unknown to the application).</summary>
    public List<string> DroppedConfigKeys { get; } = new();

    /// <summary>Why the archive list was refused, or none.</summary>
    public string? Refused { get; private set; }

    /// <summary>The index came with a signature the key verified.</summary>
    public bool Verified { get; private set; }

    /// <summary>Reads <paramref name="reply"/> (the "result" member); <paramref name="indexKey"/> is the public key (SubjectPublicKeyInfo) the signed index is checked with, or none.</summary>
    public static UpdateReply Read(JsonMap reply, byte[]? indexKey)
    {
        var r = new UpdateReply();
        var hashes = reply["Hashes"] as JsonMap;
        var seen = new HashSet<(int, string)>();
        foreach (var (key, type) in ListKeys)
        {
            if (reply[key] is not JsonList list) continue;
            foreach (var item in list)
            {
                if (item is not JsonText text || string.IsNullOrWhiteSpace(text.Value)) continue;
                var (path, size) = AppFile.parse(text.Value);
                // an archive listed twice is fetched once
                if (path.Length == 0 || !seen.Add((type, path))) continue;
                r.Archives.Add(new UpdateArchive(type, path, size, hashOf(hashes?[path])));
            }
        }
        r.StatedTotal = reply["FileSize"] is { } fs && double.TryParse(fs.ScalarText, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s > 0 ? s : 0;
        r.Force = reply["ForceUpdate"] is JsonBool { Value: true };
        if (reply["Config"] is JsonMap config)
        {
            foreach (var (k, v) in config)
            {
                if (ConfigKeys.Contains(k)) r.Config.Add(new(k, v?.ScalarText ?? ""));
                else r.DroppedConfigKeys.Add(k);
            }
        }
        if (r.Archives.Count > MaxArchives) r.refuse(r.Archives.Count + " archives listed (at most " + MaxArchives + ")");
        else if (indexKey is { Length: > 0 }) r.applySignedIndex(reply, indexKey);
        return r;
    }

    /// <summary>A SHA-256 in hex (either case), lower-cased; none for anything else.</summary>
    public static string? hashOf(JsonTreeNode? node) =>
        node is JsonText { Value.Length: Sha256HexLength } t && t.Value.All(char.IsAsciiHexDigit) ? t.Value.ToLowerInvariant() : null;

    /// <summary>Takes size and hash of every listed archive from the signed index; any gap refuses the list.</summary>
    private void applySignedIndex(JsonMap reply, byte[] key)
    {
        var index = decode(reply["Index"]);
        var signature = decode(reply["IndexSignature"]);
        if (index == null || signature == null) { refuse("the reply carries no signed index"); return; }
        if (!VerifyIndex(index, signature, key)) { refuse("the index signature does not verify"); return; }
        if (JsonTree.Parse(index) is not JsonMap map || map["archives"] is not JsonList entries) { refuse("the signed index has no archive list"); return; }
        var signed = new Dictionary<string, (long size, string sha)>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (e["kind"]?.ScalarText is not { } kind || e["path"]?.ScalarText is not { } path || hashOf(e["sha256"]) is not { } sha
                || e["size"] is not JsonNumber n || !n.TryGetInt64(out var size) || size < 0) continue;
            signed[kind + "|" + path.Replace('\\', '/').TrimStart('/')] = (size, sha);
        }
        for (var i = 0; i < Archives.Count; i++)
        {
            var a = Archives[i];
            var kind = ListKeys.First(k => k.type == a.Type).key;
            if (!signed.TryGetValue(kind + "|" + a.Path.TrimStart('/'), out var entry)) { refuse("the signed index does not list " + a.Path); return; }
            Archives[i] = a with { Size = entry.size, Sha256 = entry.sha };
        }
        Verified = true;
    }

    private void refuse(string why)
    {
        Refused = why;
        Archives.Clear();
    }

    private static byte[]? decode(JsonTreeNode? node)
    {
        if (node is not JsonText { Value.Length: > 0 } t) return null;
        try { return Convert.FromBase64String(t.Value); }
        catch (FormatException) { return null; }
    }

    /// <summary>Whether <paramref name="signature"/> (ECDSA P-256 over SHA-256, r‖s) signs <paramref name="index"/> under <paramref name="publicKey"/>.</summary>
    public static bool VerifyIndex(byte[] index, byte[] signature, byte[] publicKey)
    {
        try
        {
            using var ecdsa = ECDsa.Create();
            ecdsa.ImportSubjectPublicKeyInfo(publicKey, out _);
            if (ecdsa.KeySize != 256) return false;
            return ecdsa.VerifyData(index, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The index key of a deployment setting (base64 of SubjectPublicKeyInfo, PEM armour allowed), or none.</summary>
    public static byte[]? keyOf(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return null;
        var text = string.Concat(setting.Split('\n').Select(l => l.Trim()).Where(l => !l.StartsWith("-----", StringComparison.Ordinal)));
        try { return Convert.FromBase64String(text); }
        catch (FormatException) { Log.Warn("update: the index key setting is not base64; every archive list is refused"); return [0]; }
    }
}
