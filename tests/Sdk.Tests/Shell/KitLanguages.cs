namespace Nubiro.Sdk.Tests.Shell;

/// <summary>
/// Every language the app speaks, as a device locale: the host game's six (en, de, fr, es, pt, it) and the kit's
/// built-in files' (da, nl, no, sv besides). The language checks and the text-fit checks run over all of them.
/// </summary>
public static class KitLanguages
{
    /// <summary>Locale, the language code the backend keeps its content in, the built-in file's name.</summary>
    public static readonly (string Locale, string Code, string File)[] All =
    [
        ("en_US", "en", "English"), ("sv_SE", "sv", "Swedish"), ("da_DK", "da", "Danish"), ("nb_NO", "no", "Norwegian"),
        ("es_ES", "es", "Spanish"), ("nl_NL", "nl", "Dutch"), ("fr_FR", "fr", "French"), ("it_IT", "it", "Italian"),
        ("de_DE", "de", "German"), ("pt_PT", "pt", "Portuguese"),
    ];

    /// <summary>The ten locales, and British English (its own device language value), for the fit checks.</summary>
    public static TheoryData<string> Locales()
    {
        var data = new TheoryData<string>();
        foreach (var l in All) data.Add(l.Locale);
        data.Add("en_GB");
        return data;
    }
}
