using Nubiro.Engine.Platform;

namespace Nubiro.Utilities;

/// <summary>
/// The kit's thin front to the platform's key-value settings store (text, int and float values; a missing key reads
/// as "", 0 or 0.0; every change is written at once). None of the operations reports an error.
/// </summary>
public static class NubiroSettingsStore
{
    public const string FIRST_TIME_APP_OPEN = "FIRST_TIME_APP_OPEN";
    public const string ALREADY = "ALREADY";
    public const string POST_INTEREST = "POST_INTEREST";
    public const string DONE = "DONE";
    public const string ANDROID_SESSION_COUNT = "ANDROID_SESSION_COUNT";
    public const string ANDROID_REVIEW_DONE = "ANDROID_REVIEW_DONE";

    private static SettingsStore Store => PlatformServices.Settings;

    public static bool HasKey(string key) => key is not null && Store.HasKey(key);

    public static void Save(string key, string value)
    {
        if (key is not null) Store.SetString(key, value ?? "");
    }

    public static void Save(string key, int value)
    {
        if (key is not null) Store.SetInt(key, value);
    }

    public static void Save(string key, float value)
    {
        if (key is not null) Store.SetFloat(key, value);
    }

    public static string GetStringPrefs(string key) => key is null ? "" : Store.GetString(key, "");

    public static int GetIntPrefs(string key) => key is null ? 0 : Store.GetInt(key, 0);

    public static float GetFloatPrefs(string key) => key is null ? 0f : Store.GetFloat(key, 0f);

    /// <summary>Removes one key; a missing key is no error.</summary>
    public static void DeleteKey(string key)
    {
        if (key is not null) Store.DeleteKey(key);
    }

    /// <summary>Removes every key of the list, in order.</summary>
    public static void DeleteKey(IEnumerable<string>? keys)
    {
        if (keys is null) return;
        foreach (var key in keys) DeleteKey(key);
    }

    /// <summary>Removes every stored setting of the app.</summary>
    public static void DeleteAll() => Store.DeleteAll();
}
