namespace Nubiro.Engine.Crypto;

/// <summary>Standard Base64 (with padding, no line breaks).</summary>
public static class Base64
{
    public static string Encode(byte[] data) => Convert.ToBase64String(data);

    /// <summary>Throws <see cref="FormatException"/> on text that is not Base64.</summary>
    public static byte[] Decode(string text) => Convert.FromBase64String(text);

    public static bool TryDecode(string? text, out byte[] data)
    {
        data = [];
        if (text is null) return false;
        try
        {
            data = Convert.FromBase64String(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
