using System.Security.Cryptography;
using System.Text;

namespace Nubiro.Backend.Security;

/// <summary>Salted password hashes and random tokens. Nothing secret is ever kept in clear.</summary>
internal static class Secrets
{
    public const int SaltBytes = 16;
    public const int HashBytes = 32;
    public const int TokenBytes = 32;

    public static byte[] NewSalt() => RandomNumberGenerator.GetBytes(SaltBytes);

    public static byte[] HashPassword(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    public static bool VerifyPassword(string password, byte[] salt, int iterations, byte[] expected) =>
        CryptographicOperations.FixedTimeEquals(HashPassword(password, salt, iterations), expected);

    /// <summary>A fresh random token: 32 bytes, base64url without padding.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(TokenBytes));

    /// <summary>The stored form of a token: its SHA-256.</summary>
    public static byte[] TokenHash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
