using System.Security.Cryptography;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Nubiro.Engine.Crypto;

/// <summary>
/// Rijndael with a 256-bit (32-byte) block in CBC mode with PKCS7 padding (not AES, whose block is 128 bits).
/// Keys of 16, 24 or 32 bytes; the IV is one block, 32 bytes. A failure (wrong key, damaged data, bad padding,
/// wrong lengths) throws <see cref="CryptographicException"/>.
/// </summary>
public static class Rijndael256Cbc
{
    public const int BlockBytes = 32;

    public static byte[] Encrypt(byte[] key, byte[] iv, byte[] plain) => Transform(true, 256, key, iv, plain);
    public static byte[] Decrypt(byte[] key, byte[] iv, byte[] cipher) => Transform(false, 256, key, iv, cipher);

    /// <summary>The same construction with another Rijndael block size (128, 160, 192, 224 or 256 bits).</summary>
    internal static byte[] Transform(bool encrypt, int blockBits, byte[] key, byte[] iv, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        ArgumentNullException.ThrowIfNull(data);
        if (key.Length is not (16 or 24 or 32)) throw new CryptographicException($"the key must be 16, 24 or 32 bytes, not {key.Length}");
        if (iv.Length * 8 != blockBits) throw new CryptographicException($"the IV must be {blockBits / 8} bytes, not {iv.Length}");
        if (!encrypt && (data.Length == 0 || data.Length % (blockBits / 8) != 0))
            throw new CryptographicException($"decryption failed: {data.Length} bytes are no whole number of {blockBits / 8}-byte blocks");
        try
        {
            var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(blockBits)), new Pkcs7Padding());
            cipher.Init(encrypt, new ParametersWithIV(new KeyParameter(key), iv));
            return cipher.DoFinal(data);
        }
        catch (CryptoException ex)
        {
            throw new CryptographicException((encrypt ? "encryption" : "decryption") + " failed: " + ex.Message, ex);
        }
        catch (InvalidOperationException ex)
        {
            throw new CryptographicException((encrypt ? "encryption" : "decryption") + " failed: " + ex.Message, ex);
        }
    }
}
