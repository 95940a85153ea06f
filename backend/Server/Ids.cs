using System.Security.Cryptography;
using System.Text;

namespace Backend;

/// <summary>Ids that travel in paths and bodies: application, user, match, board and asset names.</summary>
public static class Ids
{
    public const int MaxLength = 64;

    public static bool IsValid(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxLength) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' || c == '.')) return false;
        return id[0] != '.';
    }

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}

/// <summary>Tokens, keys and credentials: made random, kept only as SHA-256 hashes, compared in constant time.</summary>
public static class Secrets
{
    /// <summary>256 random bits, base64url without padding.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    public static bool HashEquals(string? storedHash, string secret)
    {
        if (string.IsNullOrEmpty(storedHash)) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(storedHash), Encoding.ASCII.GetBytes(Hash(secret)));
    }

    public static bool TextEquals(string expected, string? given)
    {
        // Hashing first gives equal lengths, so the comparison time says nothing about the expected text.
        return given != null && CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(expected)), SHA256.HashData(Encoding.UTF8.GetBytes(given)));
    }

    /// <summary>A device credential or token as clients send it: base64url, 16 to 128 characters.</summary>
    public static bool IsWellFormed(string? secret)
    {
        if (secret == null || secret.Length < 16 || secret.Length > 128) return false;
        foreach (char c in secret)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
