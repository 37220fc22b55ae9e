using System.Security.Cryptography;
using System.Text;

namespace Nubiro.Engine.Crypto;

/// <summary>SHA-256 of bytes or of a text's UTF-8 bytes.</summary>
public static class Sha256
{
    public static byte[] Bytes(byte[] data) => SHA256.HashData(data);
    public static byte[] Bytes(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));

    /// <summary>The hash as 64 hexadecimal digits, lower case unless asked otherwise.</summary>
    public static string Hex(byte[] data, bool upperCase = false) => ToHex(Bytes(data), upperCase);
    public static string Hex(string text, bool upperCase = false) => ToHex(Bytes(text), upperCase);

    public static string ToHex(byte[] bytes, bool upperCase = false) =>
        upperCase ? Convert.ToHexString(bytes) : Convert.ToHexStringLower(bytes);
}

/// <summary>Password-based key derivation.</summary>
public static class KeyDerivation
{
    /// <summary>PBKDF2 with HMAC-SHA1.</summary>
    public static byte[] Pbkdf2HmacSha1(byte[] password, byte[] salt, int iterations, int length) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA1, length);

    /// <summary>PBKDF2 with HMAC-SHA1 over the UTF-8 bytes of the password.</summary>
    public static byte[] Pbkdf2HmacSha1(string password, byte[] salt, int iterations, int length) =>
        Pbkdf2HmacSha1(Encoding.UTF8.GetBytes(password), salt, iterations, length);
}
