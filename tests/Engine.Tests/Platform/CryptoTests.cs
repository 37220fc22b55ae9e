/*
 * Checks hashing, key derivation, Base64 and the Rijndael CBC cipher against known answers, an
 * independent implementation and round trips. The cipher tests build on each other: the 128-bit
 * block is compared with .NET's AES, the 256-bit block with an example vector, and a full record
 * of salt, IV and cipher text with a stored string. The last test covers the input that must be
 * refused. The tests share no state and can run in any order.
 */
using System.Security.Cryptography;
using System.Text;
using Nubiro.Engine.Crypto;

namespace Nubiro.Engine.Tests.Platform;

public class CryptoTests
{
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    public void Sha256_matches_the_published_vectors(string input, string hex)
    {
        // Text and its UTF-8 bytes must give the same digest, and the upperCase flag changes the
        // letters of the hex form and nothing else.
        Assert.Equal(hex, Sha256.Hex(input));
        Assert.Equal(hex.ToUpperInvariant(), Sha256.Hex(input, upperCase: true));
        Assert.Equal(Convert.FromHexString(hex), Sha256.Bytes(Encoding.UTF8.GetBytes(input)));
    }

    /// <summary>
    /// The 25-byte case matters because SHA-1 yields 20 bytes: the derivation needs a second block
    /// and keeps 5 bytes of it.
    /// </summary>
    [Theory]
    // RFC 6070 test vectors for PBKDF2-HMAC-SHA1.
    [InlineData("password", "salt", 1, 20, "0c0420aeb2698345cf5eac70bf2d83c965ad8ee6")]
    [InlineData("password", "salt", 4096, 20, "4b26e5f19ecd8cad1b1bff6b7839d8b12183b633")]
    [InlineData("passwordPASSWORDpassword", "saltSALTsaltSALTsaltSALTsaltSALTsalt", 4096, 25, "3dd9f6e373395ee4ea7f7ca2e34d7c5ec6114032301f108abc")]
    public void Pbkdf2_HmacSha1_matches_RFC_6070(string password, string salt, int iterations, int length, string hex)
    {
        Assert.Equal(hex, Convert.ToHexStringLower(KeyDerivation.Pbkdf2HmacSha1(password, Encoding.ASCII.GetBytes(salt), iterations, length)));
    }

    [Fact]
    public void Random_bytes_and_base64()
    {
        var a = SecureRandom.GetBytes(32);
        var b = SecureRandom.GetBytes(32);
        Assert.Equal(32, a.Length);
        // Two 32-byte draws being equal by chance is out of the question in practice, so a match
        // means the generator repeats itself.
        Assert.NotEqual(a, b);
        // Four bytes make one full group of three and one left over, hence the two "=" signs. The
        // "/" pins the standard alphabet, as the URL variant would write "_".
        Assert.Equal("AAEC/w==", Base64.Encode([0, 1, 2, 255]));
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, Base64.Decode("AAEC/w=="));
        // Bad input is reported in two ways: TryDecode returns false, Decode throws.
        Assert.False(Base64.TryDecode("not base64!", out _));
        Assert.Throws<FormatException>(() => Base64.Decode("%%%"));
    }

    /// <summary>
    /// The lengths cover no bytes, part of a block, exactly one 32-byte block, and several blocks
    /// with characters that take more than one byte in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("x")]
    [InlineData("exactly thirty-two bytes of text")]
    [InlineData("{\"email\":\"parent@example.com\",\"signout\":false,\"SESSION_TIME_SPENT\":1.5} æøå")]
    public void Rijndael256_round_trip_with_a_pbkdf2_key(string text)
    {
        var salt = SecureRandom.GetBytes(32);
        var iv = SecureRandom.GetBytes(32);
        var key = KeyDerivation.Pbkdf2HmacSha1("a pass phrase of forty ascii characters!", salt, 1000, 32);
        var plain = Encoding.UTF8.GetBytes(text);

        var cipher = Rijndael256Cbc.Encrypt(key, iv, plain);

        Assert.Equal(0, cipher.Length % 32);
        // The division rounds down: 0 or 1 byte gives 32, while a full 32 bytes gives 64 because a
        // whole block of padding follows.
        Assert.Equal((plain.Length / 32 + 1) * 32, cipher.Length); // PKCS7 always adds padding
        Assert.Equal(plain, Rijndael256Cbc.Decrypt(key, iv, cipher));
    }

    [Fact]
    public void Rijndael_with_a_128_bit_block_equals_the_standard_library_aes()
    {
        // Same wiring (engine, CBC, PKCS7) with a 128-bit block is AES-CBC, which .NET implements on its own.
        var key = Convert.FromHexString("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f");
        var iv = Convert.FromHexString("f0e0d0c0b0a090807060504030201000");
        using var aes = Aes.Create();
        aes.Key = key;
        // The lengths sit on and around the 16-byte block edge, where padding mistakes show: 15
        // pads with one byte, 16 with a whole extra block.
        foreach (var len in new[] { 0, 1, 15, 16, 17, 100 })
        {
            // The cast keeps the low 8 bits, so i = 37 gives 259 and is stored as 3.
            var plain = Enumerable.Range(0, len).Select(i => (byte)(i * 7)).ToArray();
            var ours = Rijndael256Cbc.Transform(true, 128, key, iv, plain);
            // The IV goes in with the call; the Aes object holds just the 32-byte key.
            Assert.Equal(aes.EncryptCbc(plain, iv, PaddingMode.PKCS7), ours);
            Assert.Equal(plain, Rijndael256Cbc.Transform(false, 128, key, iv, ours));
        }
    }

    [Fact]
    public void Rijndael256_matches_the_designers_example_vector()
    {
        // Block 256, key 256 example vector of the Rijndael submission (plaintext and key are the digits of pi and
        // e used throughout its examples). With a zero IV the first CBC block is the plain block cipher output.
        var key = Convert.FromHexString("2b7e151628aed2a6abf7158809cf4f3c762e7160f38b4da56a784d9045190cfe");
        var plain = Convert.FromHexString("3243f6a8885a308d313198a2e03707344a4093822299f31d0082efa98ec4e6c8");
        var cipher = Rijndael256Cbc.Encrypt(key, new byte[32], plain);
        // The 32-byte plain text fills one block, so padding adds a second. The vector covers the
        // first block alone, which is why the slice below stops at 32.
        Assert.Equal(64, cipher.Length);
        Assert.Equal("a49406115dfb30a40418aafa4869b7c6a886ff31602a7dd19c889dc64f7e4e7a", Convert.ToHexStringLower(cipher[..32]));
    }

    [Fact]
    public void Rijndael256_fixed_vector_of_the_record_layout()
    {
        // Salt 00..1f, IV 20..3f, pass phrase "0123456789abcdefghijklmnopqrstuvwxyzABCD", 1000 PBKDF2 rounds, plain
        // text {"email":"a@b.c"}. The expected Base64 was computed once with this code after the two checks above
        // had tied the wiring to AES and to the published 256-bit vector; it pins key derivation, layout and padding.
        var salt = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        var iv = Enumerable.Range(32, 32).Select(i => (byte)i).ToArray();
        var key = KeyDerivation.Pbkdf2HmacSha1("0123456789abcdefghijklmnopqrstuvwxyzABCD", salt, 1000, 32);
        // The key as Python's hashlib.pbkdf2_hmac("sha1", ...) derives it.
        Assert.Equal("c1627d795a9d5f22e6dce664405a90069c448a1625c1dcd5ba5cbb10647e7961", Convert.ToHexStringLower(key));
        var cipher = Rijndael256Cbc.Encrypt(key, iv, Encoding.UTF8.GetBytes("{\"email\":\"a@b.c\"}"));
        // The order salt, IV, cipher text is the record layout, and a reader needs the first two
        // to derive the key and decrypt. The 17 bytes of text pad to 32, so the record is 32 + 32
        // + 32 = 96 bytes.
        var text = Base64.Encode([.. salt, .. iv, .. cipher]);
        Assert.Equal(96, Base64.Decode(text).Length);
        Assert.Equal(ExpectedRecordBase64, text);
    }

    /// <summary>
    /// Depends on the pass phrase, salt, IV, round count, text and layout of the test above;
    /// changing one of them changes this string.
    /// </summary>
    private const string ExpectedRecordBase64 =
        "AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8gISIjJCUmJygpKissLS4vMDEyMzQ1Njc4OTo7PD0+PxvZ1bqVQhMHYGxHV63LS4DMPXGMs6fqe5rCdBqXEbWX";

    [Fact]
    public void Decrypting_with_the_wrong_key_or_damaged_data_throws_a_cryptographic_exception()
    {
        // Salt and IV are fixed on purpose. A wrong key is noticed by the broken padding, and
        // random garbage can by chance end in valid padding, so random input could make this test
        // fail now and then.
        var salt = new byte[32];
        var iv = new byte[32];
        var right = KeyDerivation.Pbkdf2HmacSha1("right pass phrase", salt, 1000, 32);
        var wrong = KeyDerivation.Pbkdf2HmacSha1("wrong pass phrase", salt, 1000, 32);
        var cipher = Rijndael256Cbc.Encrypt(right, iv, Encoding.UTF8.GetBytes("secret record"));

        Assert.Throws<CryptographicException>(() => Rijndael256Cbc.Decrypt(wrong, iv, cipher));
        // The bad lengths in turn: cipher text that is not a multiple of 32, empty cipher text, a
        // 16-byte IV for a 32-byte block, and a 10-byte key, the last one on encryption.
        Assert.Throws<CryptographicException>(() => Rijndael256Cbc.Decrypt(right, iv, cipher[..31]));
        Assert.Throws<CryptographicException>(() => Rijndael256Cbc.Decrypt(right, iv, []));
        Assert.Throws<CryptographicException>(() => Rijndael256Cbc.Decrypt(right, new byte[16], cipher));
        Assert.Throws<CryptographicException>(() => Rijndael256Cbc.Encrypt(new byte[10], iv, cipher));
    }
}
