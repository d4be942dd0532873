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

    // Letters and digits that are not easily taken for one another (no 0/O, 1/I, 2/Z, 5/S, 8/B).
    const string CodeLetters = "ACDEFGHJKLMNPQRTUVWXY34679";

    /// <summary>A short code for a person to read off one screen and type on another: "K7Q-4XM".</summary>
    public static string NewUserCode()
    {
        Span<char> c = stackalloc char[7];
        for (int i = 0; i < 7; i++) c[i] = i == 3 ? '-' : CodeLetters[RandomNumberGenerator.GetInt32(CodeLetters.Length)];
        return new string(c);
    }

    /// <summary>A typed code in its compared form: upper case, without spaces or dashes; null when it cannot be one.</summary>
    public static string? NormaliseUserCode(string? typed)
    {
        if (typed == null || typed.Length > 32) return null;
        var sb = new StringBuilder(6);
        foreach (var ch in typed)
        {
            if (ch is ' ' or '-' or '\u2010' or '\u2011' or '\u2013' or '\u2014' or '\u3000') continue;
            var up = char.ToUpperInvariant(ch);
            // full-width letters and digits as a Chinese keyboard may give them
            if (up is >= '\uFF21' and <= '\uFF3A' or >= '\uFF10' and <= '\uFF19') up = (char)(up - 0xFEE0);
            if (!char.IsAsciiLetterOrDigit(up)) return null;
            sb.Append(up);
        }
        return sb.Length == 6 ? sb.ToString() : null;
    }

    /// <summary>An e-mail address as log lines name it: a short digest the operator can match against a known address, never the address.</summary>
    public static string ForLog(string email) => "mail#" + Digest("log\n" + email.Trim().ToLowerInvariant())[..12];

    public static bool LooksLikeToken(string s)
    {
        if (s.Length is < 20 or > 128) return false;
        foreach (var ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_')) return false;
        return true;
    }
}
