/*
 * Pins down the format and the failure behaviour of NubiroStringCipher. The encrypted text is
 * base64 over a 32-byte salt, a 32-byte IV and the ciphertext in 32-byte blocks. Besides round
 * trips and lengths, one test rebuilds the decryption from BouncyCastle parts, so a change to the
 * key derivation, block size or layout shows up even if Encrypt and Decrypt still agree with each
 * other.
 */
using System.Text;
using Nubiro.Engine;
using Nubiro.FileSystem;
using Org.BouncyCastle.Crypto.Digests;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Generators;
using Org.BouncyCastle.Crypto.Parameters;

namespace Nubiro.Sdk.Tests.AppsGroup;

public class CipherTests
{
    private const string Phrase = "0123456789012345678901234567890123456789";

    /// <summary>
    /// Salt and IV differ from call to call and travel inside the text, so equal input gives
    /// different output and both still decrypt with the phrase alone.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("{\"email\":\"parent@example.com\",\"signout\":false}")]
    [InlineData("Grüße, 日本語 and a longer text that takes more than one block of thirty-two bytes to hold")]
    public void Round_trip_gives_the_text_back_and_two_encryptions_differ(string text)
    {
        var a = NubiroStringCipher.Encrypt(text, Phrase);
        var b = NubiroStringCipher.Encrypt(text, Phrase);
        Assert.NotEqual(a, b);
        Assert.Equal(text, NubiroStringCipher.Decrypt(a, Phrase));
        Assert.Equal(text, NubiroStringCipher.Decrypt(b, Phrase));
    }

    /// <summary>
    /// Padding adds 1 to 32 bytes, so a full block gains another one: 31 bytes give 64 + 32 = 96,
    /// while 32 bytes give 64 + 64 = 128. Each 'x' is one byte in UTF-8.
    /// </summary>
    [Theory]
    [InlineData(0, 96)]
    [InlineData(31, 96)]
    [InlineData(32, 128)]
    [InlineData(33, 128)]
    [InlineData(64, 160)]
    public void Decoded_length_is_salt_iv_and_whole_padded_blocks(int plainLength, int expected)
    {
        var text = NubiroStringCipher.Encrypt(new string('x', plainLength), Phrase);
        Assert.DoesNotContain('\n', text);
        var bytes = Convert.FromBase64String(text);
        Assert.Equal(expected, bytes.Length);
        Assert.Equal(0, (bytes.Length - 64) % 32);
    }

    [Fact]
    public void Output_deciphers_with_an_independent_rijndael_cbc_and_pbkdf2()
    {
        const string plain = "{\"email\":\"a@b.c\",\"password\":\"pk\",\"NUBIRO_SESSION_COUNT\":3}";
        var all = Convert.FromBase64String(NubiroStringCipher.Encrypt(plain, Phrase));
        var salt = all[..32];
        var iv = all[32..64];
        var cipher = all[64..];

        // Key: PBKDF2-HMAC-SHA1 through BouncyCastle's own generator.
        var gen = new Pkcs5S2ParametersGenerator(new Sha1Digest());
        // The phrase's encoding, the salt and the 1000 rounds must equal those used by the cipher,
        // or the key comes out different.
        gen.Init(Encoding.UTF8.GetBytes(Phrase), salt, 1000);
        // The size is in bits: 256 gives a key of 32 bytes.
        var key = ((KeyParameter)gen.GenerateDerivedMacParameters(256)).GetKey();

        // CBC chaining and PKCS7 unpadding by hand over the bare 256-bit-block Rijndael engine.
        var engine = new RijndaelEngine(256);
        engine.Init(false, new KeyParameter(key));
        var output = new byte[cipher.Length];
        var previous = iv;
        for (var off = 0; off < cipher.Length; off += 32)
        {
            var block = new byte[32];
            engine.ProcessBlock(cipher, off, block, 0);
            // Each deciphered block is XORed with the ciphertext block before it, and the first
            // one with the IV.
            for (var i = 0; i < 32; i++) output[off + i] = (byte)(block[i] ^ previous[i]);
            previous = cipher[off..(off + 32)];
        }
        int pad = output[^1];
        // The last byte tells how many padding bytes there are. This text has 58 bytes, so 6 bytes
        // of value 6 fill it up to 64.
        Assert.InRange(pad, 1, 32);
        for (var i = 1; i <= pad; i++) Assert.Equal(pad, output[^i]);
        Assert.Equal(plain, Encoding.UTF8.GetString(output, 0, output.Length - pad));
    }

    public static TheoryData<string, string> BadInputs()
    {
        var good = NubiroStringCipher.Encrypt("some record text", Phrase);
        var damaged = Convert.FromBase64String(good);
        damaged[63] ^= 0x55; // the IV's last byte: the padding byte then reads 0x45, never valid
        // 40 bytes cannot hold even the 64 bytes of salt and IV.
        var tooShort = Convert.ToBase64String(new byte[40]);
        return new TheoryData<string, string>
        {
            { good, "ANOTHER-PHRASE-0123456789012345678901234" },
            { Convert.ToBase64String(damaged), Phrase },
            { "this is not base64!!", Phrase },
            { tooShort, Phrase },
            { "", Phrase },
        };
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_gives_empty_text_and_one_error_line(string cipherText, string phrase)
    {
        // Capturing has to start before the call. The log matters because an encrypted empty text
        // also decrypts to "", so the error line is what marks a failure.
        using var log = Log.Capture();
        var result = NubiroStringCipher.Decrypt(cipherText, phrase);
        Assert.Equal("", result);
        Assert.Equal(1, log.Count(LogLevel.Error));
        // The phrase is the secret, so the error line must not repeat it.
        Assert.DoesNotContain(phrase, log.AllText);
    }
}
