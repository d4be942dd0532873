/*
 * Checks the update index that clients read: its archive hashes, its detached signature and the
 * keys it accepts. One temporary folder serves the whole test, and the steps build on each other.
 * WriteUpdates fills it first, UpdateIndex.Write then replaces the index with a signed one, and a
 * further write without a key must take the old signature away.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Xunit;

namespace Kelvaro.ContentBuilder.Tests;

public class UpdateIndexTests
{
    [Fact]
    public void The_index_gives_each_archives_sha256_and_a_key_signs_the_index_file_byte_for_byte()
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-index").FullName;
        try
        {
            Outputs.WriteUpdates(Fixture.Tree(), dir, 7);
            // The document is disposed before the index is written again below.
            using (var index = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "index.json"))))
                foreach (var a in index.RootElement.GetProperty("archives").EnumerateArray())
                {
                    // Paths in the index are relative to the index's own folder.
                    var data = File.ReadAllBytes(Path.Combine(dir, a.GetProperty("path").GetString()!));
                    Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(data)), a.GetProperty("sha256").GetString());
                }

            // a throw-away key, as an operator's PEM file
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var pem = Path.Combine(dir, "signing.pem");
            File.WriteAllText(pem, key.ExportPkcs8PrivateKeyPem());
            // The signature covers the file and not its meaning, so an empty archive list is
            // enough here.
            var doc = new JsonObject { ["dataVersion"] = 7, ["archives"] = new JsonArray() };
            UpdateIndex.Write(dir, doc, pem);
            var bytes = File.ReadAllBytes(Path.Combine(dir, "index.json"));
            var signature = Convert.FromBase64String(File.ReadAllText(Path.Combine(dir, UpdateIndex.SignatureFileName)).Trim());
            // This format is the two signature numbers at fixed width, 64 bytes for P-256, not the
            // DER form. A verifier has to name the same format.
            Assert.True(key.VerifyData(bytes, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
            // One flipped bit near the end of the file must already break the signature.
            bytes[^2] ^= 1;
            Assert.False(key.VerifyData(bytes, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

            // no key: no signature stays beside the new index; a key of another curve is refused
            UpdateIndex.Write(dir, doc, keyPemPath: null);
            // The signature from the earlier write would not match a later index, so it has to be
            // deleted rather than left.
            Assert.False(File.Exists(Path.Combine(dir, UpdateIndex.SignatureFileName)));
            using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
            File.WriteAllText(pem, p384.ExportPkcs8PrivateKeyPem());
            // The P-384 key sits in the same PEM file and is valid in itself; its curve alone is
            // the reason for the refusal.
            Assert.Throws<BuildException>(() => UpdateIndex.Write(dir, doc, pem));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
