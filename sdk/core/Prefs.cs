using Nubiro.Engine.Platform;

namespace Nubiro.Core;

/// <summary>The kit's short road to the platform's settings store; secrets go through the credential store.</summary>
internal static class Prefs
{
    public static string GetString(string key, string fallback) => PlatformServices.Settings.GetString(key, fallback);
    public static void SetString(string key, string value) => PlatformServices.Settings.SetString(key, value ?? "");
    public static int GetInt(string key, int fallback) => PlatformServices.Settings.GetInt(key, fallback);
    public static void SetInt(string key, int value) => PlatformServices.Settings.SetInt(key, value);
    public static float GetFloat(string key, float fallback) => PlatformServices.Settings.GetFloat(key, fallback);
    public static bool HasKey(string key) => PlatformServices.Settings.HasKey(key);

    /// <summary>A token as it was stored, deciphered; "" when never stored.</summary>
    public static string GetSecret(string key) => CredentialStore.Unprotect(PlatformServices.Settings.GetString(key, ""));

    /// <summary>Stores a token enciphered; an empty token is stored as empty text.</summary>
    public static void SetSecret(string key, string value) =>
        PlatformServices.Settings.SetString(key, string.IsNullOrEmpty(value) ? "" : CredentialStore.Protect(value));
}

/// <summary>Query values built from text are escaped.</summary>
internal static class Query
{
    public static string Value(string? text) => Uri.EscapeDataString(text ?? "");
}
