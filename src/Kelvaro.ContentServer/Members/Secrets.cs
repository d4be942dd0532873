using System.Security.Cryptography;
using System.Text;

namespace Kelvaro.ContentServer.Members;

/// <summary>Random tokens and their stored digests.</summary>
public static class Secrets
{
    /// <summary>A fresh token of 256 random bits, URL-safe.</summary>
    public static string NewToken()
    {
        Span<byte> bytes = stackalloc byte[32];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>The SHA-256 digest of a secret, as lower-case hex. Tokens are random, so a plain digest suffices.</summary>
    public static string Digest(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>Compares two digests in time independent of where they differ.</summary>
    public static bool SameDigest(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));

    public static bool LooksLikeToken(string s)
    {
        if (s.Length is < 20 or > 128) return false;
        foreach (var ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_')) return false;
        return true;
    }
}
