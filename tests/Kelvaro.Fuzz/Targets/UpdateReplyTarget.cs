using System.Security.Cryptography;
using System.Text;
using CsCheck;
using Kelvaro.Platform;
using Kelvaro.Content;

namespace Kelvaro.Fuzz.Targets;

/// <summary>
/// The update check's reply: UpdateReply.Read with an index key (the signed-index path) and
/// without one, then every listed archive's address through AppFile.addressOf. Its properties:
/// with a key, a list that is not refused was verified and gives every archive a SHA-256; only
/// the known settings come out of "Config"; an address is on the server's own origin or none.
/// </summary>
public static class UpdateReplyTarget
{
    private const string Server = "https://content.example:8443/Kelvaro";

    /// <summary>A throw-away key made once per run; the seeds carry an index it signed.</summary>
    private static readonly Lazy<(byte[] publicKey, List<byte[]> seeds)> Keyed = new(() =>
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var index = Encoding.UTF8.GetBytes("""{"dataVersion":2001,"archives":[{"kind":"Books","path":"Books/99.zip","size":10,"dataVersion":2001,"sha256":"00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff"},{"kind":"Roots","path":"Roots/2001.zip","size":5,"dataVersion":2001,"sha256":"ffeeddccbbaa99887766554433221100ffeeddccbbaa99887766554433221100"}]}""");
        var signature = Convert.ToBase64String(key.SignData(index, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        var seeds = new List<byte[]>
        {
            Seeds.Utf8("{\"code\":1,\"Books\":[\"Books/99.zip|10\"],\"Roots\":[\"Roots/2001.zip|5\"],\"FileSize\":15,\"Index\":\"" + Convert.ToBase64String(index) + "\",\"IndexSignature\":\"" + signature + "\"}"),
            Seeds.Utf8("""{"code":1,"Books":["Books/12.zip|2048","http://other.example/x.zip|1","//other.example/y.zip"],"Words":["Words/4eba.zip|512"],"Previews":["../../Save/a.zip|9"],"Hashes":{"Books/12.zip":"00112233445566778899AABBCCDDEEFF00112233445566778899aabbccddeeff"},"FileSize":"2560"}"""),
            Seeds.Utf8("""{"code":1,"Others":["javascript:alert(1)","file:///etc/passwd","https://content.example:8443/Kelvaro/Others/ui.zip|64"],"ForceUpdate":true,"Config":{"UninstalledOldData":"","ForceUpdateTitle":"t","x":{"y":1}}}"""),
        };
        return (key.ExportSubjectPublicKeyInfo(), seeds);
    });

    public static FuzzTarget Make() => new FunctionTarget("updatereply", "the update check's reply: UpdateReply.Read (signed index, hashes, Config) and AppFile.addressOf",
        () => Mutator.Standard(Keyed.Value.seeds, ["\"Books\":", "\"Roots\":", "\"Hashes\":", "\"Index\":", "\"IndexSignature\":", "\"Config\":", "|", "//", "..", "http://", "\"sha256\":"]),
        Run);

    private static void Run(byte[] input)
    {
        if (!JsonTree.TryParse(input, out var tree) || tree is not JsonMap reply) return;
        foreach (var key in new[] { Keyed.Value.publicKey, null })
        {
            var r = UpdateReply.Read(reply, key);
            if (key != null && r.Refused == null && r.Archives.Count > 0 && (!r.Verified || r.Archives.Any(a => a.Sha256 == null)))
                throw new FuzzViolation("an archive list passed the index key without a verified hash for every archive");
            if (r.Config.Any(c => !UpdateReply.ConfigKeys.Contains(c.Key))) throw new FuzzViolation("an unknown Config key was taken");
            foreach (var a in r.Archives)
            {
                if (a.Sha256 is { } sha && (sha.Length != 64 || sha.Any(c => !char.IsAsciiHexDigit(c) || char.IsUpper(c)))) throw new FuzzViolation("a hash that is not lower-case hex: " + sha);
                if (AppFile.addressOf(a.Path, Server) is { } url && !url.StartsWith("https://content.example:8443/", StringComparison.Ordinal))
                    throw new FuzzViolation("an archive address off the server's origin was taken: " + url);
            }
        }
    }
}
