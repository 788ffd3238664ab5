using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Vandra.Matchmaker;

/// <summary>Token generation and password/token hashing.</summary>
internal static class Secrets
{
    public const int SaltBytes = 16;
    public const int HashBytes = 32;
    public const int TokenBytes = 32;
    /// <summary>Longest token text accepted from a client; real ones are 43 characters.</summary>
    public const int MaxTokenLength = 128;

    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(TokenBytes));

    public static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public static bool TokenMatches(string? token, byte[] expectedHash)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength || expectedHash.Length != HashBytes) return false;
        return CryptographicOperations.FixedTimeEquals(HashToken(token), expectedHash);
    }

    public static (byte[] Salt, byte[] Hash) HashPassword(string password, int iterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Pbkdf2(password, salt, iterations));
    }

    public static bool VerifyPassword(string password, byte[] salt, byte[] hash, int iterations)
    {
        if (hash.Length != HashBytes || salt.Length == 0 || iterations < 1) return false;
        return CryptographicOperations.FixedTimeEquals(Pbkdf2(password, salt, iterations), hash);
    }

    private static byte[] Pbkdf2(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
