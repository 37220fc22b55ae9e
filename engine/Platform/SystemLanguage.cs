/*
 * Turns locale text into a SystemLanguage value and cultures into locale text. FromCulture writes
 * a culture as language_COUNTRY, using Split to take its name apart and filling in a missing
 * country from the culture data. Split also yields the language and country pair that FromLocale
 * expects; FromLocale then decides Chinese by country and looks up other languages by code alone.
 * The helpers keep no changing state, so they can be called in any order.
 */
using System.Globalization;

namespace Nubiro.Engine.Platform;

/// <summary>The device's language by English name.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Values follow position, so inserting or reordering names renumbers those after them; a
    /// default-initialised variable reads as Afrikaans, not Unknown.
    /// </summary>
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
    Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian,
    Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Hindi, Unknown,
}

internal static class SystemLanguages
{
    /// <summary>
    /// Several codes may share one language: "iw" and "he" both give Hebrew, and "nb", "nn" and
    /// "no" all give Norwegian. "zh" has no entry because FromLocale settles it before the lookup.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian, ["sr"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese,
        ["hi"] = SystemLanguage.Hindi,
    };

    /// <summary>The language of a locale such as "sv_SE", "zh_TW" or "en"; Unknown when it names none.</summary>
    public static SystemLanguage FromLocale(string language, string country)
    {
        // Chinese needs the country to choose the script: "TW" gives ChineseTraditional, while
        // "CN" or an empty country gives ChineseSimplified. The plain Chinese value is not
        // returned here.
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
            return country.ToUpperInvariant() is "TW" or "HK" or "MO" ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        return ByCode.TryGetValue(language, out var l) ? l : SystemLanguage.Unknown;
    }

    /// <summary>Splits "en_US", "en-US" or "en" into language and country (empty when absent).</summary>
    public static (string language, string country) Split(string locale)
    {
        // Both separators are accepted, so .NET names ("en-US") and the underscore form ("en_US")
        // split alike. An empty locale gives two empty strings.
        var parts = locale.Split('_', '-');
        var language = parts.Length > 0 ? parts[0].ToLowerInvariant() : "";
        // "zh-Hans-CN": the script part (four letters) is skipped; the region is two letters or three digits.
        var country = parts.Skip(1).FirstOrDefault(p => p.Length == 2 || (p.Length == 3 && p.All(char.IsAsciiDigit))) ?? "";
        // "zh-Hans-CN" ends as ("zh", "CN") and "es-419" as ("es", "419").
        return (language, country.ToUpperInvariant());
    }

    /// <summary>The locale of a culture as language_COUNTRY ("en_US"); the invariant culture reads as "en_US".</summary>
    public static string FromCulture(CultureInfo culture)
    {
        // The invariant culture has an empty name, which would otherwise leave no language to
        // return.
        if (string.IsNullOrEmpty(culture.Name)) return "en_US";
        var (language, country) = Split(culture.Name);
        if (country.Length == 0)
        {
            // A neutral culture such as "sv" has no region, so its specific culture "sv-SE"
            // supplies "SE". If no region can be found, the language is returned alone, without an
            // underscore.
            try { country = new RegionInfo(CultureInfo.CreateSpecificCulture(culture.Name).Name).TwoLetterISORegionName; }
            catch (ArgumentException) { country = ""; }
        }
        return country.Length == 0 ? language : language + "_" + country;
    }
}
