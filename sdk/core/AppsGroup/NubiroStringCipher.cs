using System.Security.Cryptography;
using System.Text;
using Nubiro.Engine;
using Nubiro.Engine.Crypto;

namespace Nubiro.FileSystem;

/// <summary>
/// The cipher of the cross-app record: Base64 of salt (32 bytes), IV (32 bytes) and the Rijndael-256-CBC-PKCS7
/// ciphertext of the UTF-8 text, under a key derived with PBKDF2-HMAC-SHA1 (1000 iterations, 32 bytes) from the
/// pass phrase and the salt. Every encryption draws a fresh salt and IV.
/// </summary>
public static class NubiroStringCipher
{
    public const int Keysize = 256;
    public const int DerivationIterations = 1000;
    private const int SaltBytes = Keysize / 8;
    private const int IvBytes = Keysize / 8;

    /// <summary>Enciphers the text. Failures of the cipher itself propagate.</summary>
    public static string Encrypt(string plainText, string passPhrase)
    {
        ArgumentNullException.ThrowIfNull(passPhrase);
        var salt = Generate256BitsOfRandomEntropy();
        var iv = Generate256BitsOfRandomEntropy();
        var key = KeyDerivation.Pbkdf2HmacSha1(passPhrase, salt, DerivationIterations, Keysize / 8);
        var cipher = Rijndael256Cbc.Encrypt(key, iv, Encoding.UTF8.GetBytes(plainText ?? ""));
        var all = new byte[salt.Length + iv.Length + cipher.Length];
        salt.CopyTo(all, 0);
        iv.CopyTo(all, salt.Length);
        cipher.CopyTo(all, salt.Length + iv.Length);
        return Convert.ToBase64String(all);
    }

    /// <summary>Deciphers the text; any failure writes one error line (without the text or the phrase) and gives "".</summary>
    public static string Decrypt(string cipherText, string passPhrase)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(passPhrase);
            var all = Convert.FromBase64String(cipherText ?? "");
            if (all.Length < SaltBytes + IvBytes)
                throw new CryptographicException("the enciphered text is shorter than its salt and IV");
            var salt = all.AsSpan(0, SaltBytes).ToArray();
            var iv = all.AsSpan(SaltBytes, IvBytes).ToArray();
            var cipher = all.AsSpan(SaltBytes + IvBytes).ToArray();
            var key = KeyDerivation.Pbkdf2HmacSha1(passPhrase, salt, DerivationIterations, Keysize / 8);
            var plain = Rijndael256Cbc.Decrypt(key, iv, cipher);
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException or ArgumentException or DecoderFallbackException)
        {
            Log.Error(ex.Message);
            return "";
        }
    }

    /// <summary>32 bytes from the secure random source.</summary>
    public static byte[] Generate256BitsOfRandomEntropy() => SecureRandom.GetBytes(32);
}
