using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvaro.ContentBuilder;

/// <summary>
/// The update index's integrity data: each archive's SHA-256, and a detached signature of the
/// index file (ECDSA P-256 over SHA-256, r‖s, base64 in index.json.sig) made with the private key
/// whose PEM file KELVARO_INDEX_SIGNING_KEY names. The key never lives in the repository.
/// </summary>
public static class UpdateIndex
{
    public const string KeyVariable = "KELVARO_INDEX_SIGNING_KEY";
    public const string SignatureFileName = "index.json.sig";

    public static string Sha256(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>Writes index.json into <paramref name="dir"/>, signed when the environment names a key.</summary>
    public static void Write(string dir, JsonObject index) =>
        Write(dir, index, Environment.GetEnvironmentVariable(KeyVariable) is { Length: > 0 } v ? v : null);

    /// <summary>Writes index.json into <paramref name="dir"/>, signed with the key in <paramref name="keyPemPath"/> when one is given.</summary>
    public static void Write(string dir, JsonObject index, string? keyPemPath)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(index.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        var sigPath = Path.Combine(dir, SignatureFileName);
        if (keyPemPath == null)
        {
            File.Delete(sigPath);
            Console.WriteLine($"update index: not signed ({KeyVariable} is not set)");
        }
        else
        {
            // the signature goes first: a server that sees the new index sees its signature with it
            File.WriteAllText(sigPath, Convert.ToBase64String(Sign(bytes, ReadKey(keyPemPath))) + "\n");
        }
        File.WriteAllBytes(Path.Combine(dir, "index.json"), bytes);
    }

    public static byte[] Sign(byte[] index, string keyPem)
    {
        using var ecdsa = ECDsa.Create();
        ecdsa.ImportFromPem(keyPem);
        if (ecdsa.KeySize != 256) throw new BuildException("the index signing key is not a P-256 key");
        return ecdsa.SignData(index, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    private static string ReadKey(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"{KeyVariable}: cannot read {path}: {e.Message}");
        }
    }
}
