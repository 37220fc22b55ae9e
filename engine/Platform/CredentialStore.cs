using System.Security.Cryptography;
using System.Text;

namespace Nubiro.Engine.Platform;

/// <summary>
/// The desktop stand-in for the platform's credential store: one random 256-bit key kept in a file
/// readable by its user only ("credential.key" in the data folder; narrowed when found readable by others), with which secrets are enciphered
/// (AES-GCM) before they go into the settings store. <see cref="Protect"/> and <see cref="Unprotect"/>
/// are safe to use from any thread.
/// </summary>
public static class CredentialStore
{
    private const string Prefix = "enc1:";
    private const int NonceSize = 12, TagSize = 16, KeySize = 32;
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private static readonly object Gate = new();
    private static string? _keyPath;
    private static byte[]? _key;

    /// <summary>The key file of the current environment's data folder.</summary>
    public static string KeyPath => Path.Combine(PlatformServices.Files.PersistentDataPath, "credential.key");

    /// <summary>Enciphers a text; the result is printable and carries its own nonce.</summary>
    public static string Protect(string plain)
    {
        var key = Key();
        var data = Encoding.UTF8.GetBytes(plain ?? "");
        var nonce = RandomNumberGenerator.GetBytes(NonceSize);
        var cipher = new byte[data.Length];
        var tag = new byte[TagSize];
        using (var aes = new AesGcm(key, TagSize)) aes.Encrypt(nonce, data, cipher, tag);
        var all = new byte[NonceSize + cipher.Length + TagSize];
        nonce.CopyTo(all, 0);
        cipher.CopyTo(all, NonceSize);
        tag.CopyTo(all, NonceSize + cipher.Length);
        return Prefix + Convert.ToBase64String(all);
    }

    /// <summary>
    /// The plain text of a value made by <see cref="Protect"/>. A value without the marker is returned as it is
    /// (written before protection existed); a value that fails to decipher gives "" and one error line.
    /// </summary>
    public static string Unprotect(string? stored)
    {
        if (string.IsNullOrEmpty(stored)) return "";
        if (!stored.StartsWith(Prefix, StringComparison.Ordinal)) return stored;
        try
        {
            var all = Convert.FromBase64String(stored[Prefix.Length..]);
            if (all.Length < NonceSize + TagSize) throw new CryptographicException("too short");
            var nonce = all.AsSpan(0, NonceSize);
            var cipher = all.AsSpan(NonceSize, all.Length - NonceSize - TagSize);
            var tag = all.AsSpan(all.Length - TagSize);
            var plain = new byte[cipher.Length];
            using (var aes = new AesGcm(Key(), TagSize)) aes.Decrypt(nonce, cipher, tag, plain);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception ex) when (ex is CryptographicException or FormatException)
        {
            Log.Error("CredentialStore: a protected value could not be read (" + ex.Message + ")");
            return "";
        }
    }

    private static byte[] Key()
    {
        lock (Gate)
        {
            var path = KeyPath;
            if (_key is not null && _keyPath == path) return _key;
            byte[]? key = null;
            try
            {
                if (File.Exists(path))
                {
                    UserOnlyFiles.NarrowFile(path);
                    var bytes = File.ReadAllBytes(path);
                    if (bytes.Length == KeySize) key = bytes;
                    else Log.Error("CredentialStore: " + path + " is damaged; a new key is made");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("CredentialStore: could not read " + path + ": " + ex.Message);
            }
            if (key is null)
            {
                key = RandomNumberGenerator.GetBytes(KeySize);
                try
                {
                    UserOnlyFiles.CreateFolder(Path.GetDirectoryName(path)!);
                    AtomicFile.Write(path, key, UserOnly);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error("CredentialStore: could not write " + path + ": " + ex.Message);
                }
            }
            _key = key;
            _keyPath = path;
            return key;
        }
    }
}
