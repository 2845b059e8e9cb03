using System.Security.Cryptography;
using System.Text;

namespace Motorworld.Backend;

/// <summary>Identifiers, codes and tokens from the cryptographic generator, and the hashes they are stored as.</summary>
public static class Secrets
{
    /// <summary>Code characters without look-alikes (no 0/O, 1/I/L).</summary>
    public const string CodeAlphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    /// <summary>8 characters of 31: about 40 bits, short to type and far beyond guessing among live codes.</summary>
    public const int CodeLength = 8;

    /// <summary>A 128-bit id as 32 lower-case hex characters.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static string NewCode() => RandomNumberGenerator.GetString(CodeAlphabet, CodeLength);

    /// <summary>A 256-bit bearer token, URL-safe base64.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>SHA-256 of a high-entropy secret (token or install secret) as hex; the form they are stored in.</summary>
    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    public static bool IsId(ReadOnlySpan<char> value)
    {
        if (value.Length != 32)
            return false;
        foreach (char c in value)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
                return false;
        return true;
    }

    public static bool IsCode(ReadOnlySpan<char> value)
    {
        if (value.Length != CodeLength)
            return false;
        foreach (char c in value)
            if (!CodeAlphabet.Contains(c))
                return false;
        return true;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
