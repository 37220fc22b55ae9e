/*
 * Keeps the names of stored settings, the language code of the last locale conversion, and a fixed
 * table from system-language name to code. The table is built on first use and shared by the whole
 * process, whereas ConvertedLang is reached through the current engine runtime. GetLanguage reads
 * only the table and does not touch ConvertedLang; whoever converts a locale has to set that
 * separately.
 */
namespace Nubiro.Core;

/// <summary>Stored-setting key names, the converted language and the system-language table.</summary>
public static class Constants
{
    public const string Auth_token = "Auth_token";
    public const string Passkey = "Passkey";
    public const string Refresh_token = "Refresh_token";
    public const string EmailID = "Email_ID";

    /// <summary>
    /// Volatile, so a value set on one thread is seen by a reader on another. It starts as "" and
    /// the setter turns null into "", so readers need no null check.
    /// </summary>
    private sealed class Language { public volatile string Converted = ""; }

    /// <summary>The language code of the runtime's last locale conversion; the "l" query value of later requests.</summary>
    public static string ConvertedLang
    {
        get => Engine.EngineRuntime.Current.Local<Language>().Converted;
        set => Engine.EngineRuntime.Current.Local<Language>().Converted = value ?? "";
    }

    /// <summary>
    /// Lazy's default mode runs the builder once even when several threads ask first.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, string>> LanguageTable = new(BuildLanguageTable);

    /// <summary>System-language name to language code, in table order.</summary>
    public static IReadOnlyDictionary<string, string> ISOLanguages => LanguageTable.Value;

    /// <summary>The code of a system-language name (exact); "en" for a name not in the table.</summary>
    public static string GetLanguage(string? systemLanguage) =>
        systemLanguage is not null && ISOLanguages.TryGetValue(systemLanguage, out var code) ? code : ISOLanguages["English"];

    private static IReadOnlyDictionary<string, string> BuildLanguageTable()
    {
        (string Name, string Code)[] rows =
        [
            ("Afrikaans", "af"), ("Arabic", "ar"), ("Basque", "eu"), ("Belarusian", "be"), ("Bulgarian", "bg"),
            ("Catalan", "ca"), ("Chinese", "zh"), ("Czech", "cs"), ("Danish", "da"), ("Dutch", "nl"),
            ("English", "en"), ("Estonian", "et"), ("Faroese", "fo"), ("Finnish", "fi"), ("French", "fr"),
            ("German", "de"), ("Greek", "el"), ("Hebrew", "he, iw"), ("Icelandic", "is"), ("Indonesian", "id, in"),
            ("Italian", "it"), ("Japanese", "ja"), ("Korean", "ko"), ("Latvian", "lv"),
            ("Lithuanian", "lt"), ("Norwegian", "no"), ("Polish", "pl"), ("Portuguese", "pt"), ("Romanian", "ro"),
            ("Russian", "ru"), ("Serbo-Croatian", "sh"), ("Slovak", "sk"), ("Slovenian", "sl"), ("Spanish", "es"),
            ("Swedish", "sv"), ("Thai", "th"), ("Turkish", "tr"), ("Ukrainian", "uk"), ("Vietnamese", "vi"),
            ("ChineseSimplified", "zh"), ("ChineseTraditional", "zh"), ("Unknown", "en"), ("Hungarian", "hu"),
        ];
        // Ordinal keys make the lookup case-sensitive: "french" misses and GetLanguage answers
        // "en".
        var table = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        // Add throws on a repeated name, so a duplicate row makes every use of the table fail
        // instead of silently replacing a code.
        foreach (var (name, code) in rows) table.Add(name, code);
        return new System.Collections.ObjectModel.ReadOnlyDictionary<string, string>(table);
    }
}
