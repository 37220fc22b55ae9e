using System.Security.Cryptography;
using System.Text;

namespace Nubiro.ContentGen;

/// <summary>Stable ids: the same content key always gives the same id.</summary>
public static class Ids
{
    /// <summary>A name-based UUID (version 5 layout) for a content key.</summary>
    public static string Subtopic(string key)
    {
        var hash = SHA1.HashData(Encoding.UTF8.GetBytes("nubiro-content/" + key));
        var b = hash.AsSpan(0, 16).ToArray();
        b[6] = (byte)((b[6] & 0x0F) | 0x50);
        b[8] = (byte)((b[8] & 0x3F) | 0x80);
        var hex = Convert.ToHexString(b).ToLowerInvariant();
        return $"{hex[..8]}-{hex[8..12]}-{hex[12..16]}-{hex[16..20]}-{hex[20..]}";
    }

    public static long StableHash(string key)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        return BitConverter.ToInt64(hash, 0) & long.MaxValue;
    }
}
