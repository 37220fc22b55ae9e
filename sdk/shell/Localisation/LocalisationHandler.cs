using Nubiro.Core;
using Nubiro.Engine;

namespace Nubiro.UI;

/// <summary>
/// The entry point for the kit's texts by localisation key. A key's text is, in this order: the backend's remote
/// text, the text in the built-in file of the device's system language, the text in the built-in English file,
/// else the key itself. An empty text counts as none.
/// </summary>
public sealed class LocalisationHandler : Component
{
    private sealed class State { public LocalisationHandler? Instance; }

    private static State S => EngineRuntime.Current.Local<State>();

    /// <summary>Nothing reads it; kept with the component's data.</summary>
    public DeviceLanguage language;

    /// <summary>The first instance created (later copies are ignored).</summary>
    public static LocalisationHandler? instance => S.Instance is { IsDestroyed: false } i ? i : null;

    protected override void Awake()
    {
        if (instance is null) S.Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(S.Instance, this)) S.Instance = null;
    }

    /// <summary>The text of a key (see the class summary); an absent key gives empty text.</summary>
    public static string Localise(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        var remote = NubiroDLLManager.LocalizeText(key);
        if (!string.IsNullOrEmpty(remote) && !string.Equals(remote, key, StringComparison.Ordinal) && !IsStructure(remote)) return remote;
        return BuiltInText(key) ?? key;
    }

    // A remote value that is a table or a list (the facade gives it as JSON) is no text: the key falls back.
    private static bool IsStructure(string text)
    {
        var t = text.TrimStart();
        if (t.Length == 0 || (t[0] != '{' && t[0] != '[')) return false;
        return Nubiro.Engine.Json.JsonAny.TryParse(text, out var json, out _) && json is { IsObject: true } or { IsArray: true };
    }

    /// <summary>The built-in text of a key: the device language's file, then English; null when neither holds it.</summary>
    internal static string? BuiltInText(string key)
    {
        var files = BuiltInLanguageFiles.Current;
        var language = NubiroLocalisation.SystemLanguageName();
        var own = BuiltInLanguageFiles.KeyText(files.Get(language), key);
        if (own is not null) return own;
        return language == BuiltInLanguageFiles.English ? null : BuiltInLanguageFiles.KeyText(files.Get(BuiltInLanguageFiles.English), key);
    }

    /// <summary>The device language (<see cref="DetectDeviceLanguage"/>).</summary>
    public static DeviceLanguage GetLanguage => DetectDeviceLanguage.Current();

    /// <summary>The device language's name ("EN_US").</summary>
    public static string GetLanguageString => DetectDeviceLanguage.instance?.GetDeviceCurrLanguage() ?? DetectDeviceLanguage.Current().ToString();
}
