using System.Security.Cryptography;

namespace Nubiro.Engine.Crypto;

/// <summary>The operating system's cryptographically secure random source.</summary>
public static class SecureRandom
{
    public static byte[] GetBytes(int count) => RandomNumberGenerator.GetBytes(count);
}
