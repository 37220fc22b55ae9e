/*
 * Checks how the platform's locale becomes a locale text, an upper-case text and a DeviceLanguage.
 * ShellKit is given the locale the platform reports; adding a DetectDeviceLanguage component reads
 * it, stores the upper-case form in the static NubiroConstants and makes the component the shared
 * instance. LocalisationHandler then answers from that instance, or straight from the platform
 * when there is none. Match, the step from text to language, is also tested alone.
 */
using Nubiro.Engine;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Shell;

public class DeviceLanguageTests
{
    // platform locale -> locale text, upper-case text, device language, a new player's language
    [Theory]
    [InlineData("en_US", "en-US", "EN-US", DeviceLanguage.EN_US, "en_us")]
    [InlineData("en_GB", "en-GB", "EN-GB", DeviceLanguage.EN_GB, "en_gb")]
    [InlineData("en_AU", "en-AU", "EN-AU", DeviceLanguage.EN_GB, "en_gb")]
    [InlineData("en_IE", "en-IE", "EN-IE", DeviceLanguage.EN_US, "en_us")]
    [InlineData("sv_SE", "sv-SE", "SV-SE", DeviceLanguage.SV, "sv")]
    [InlineData("sv_FI", "sv-FI", "SV-FI", DeviceLanguage.SV, "sv")]
    [InlineData("nb_NO", "nb-NO", "NB-NO", DeviceLanguage.NB, "nb")]
    [InlineData("da_DK", "da-DK", "DA-DK", DeviceLanguage.DA, "da")]
    [InlineData("es_ES", "es-ES", "ES-ES", DeviceLanguage.ES, "es")]
    [InlineData("es_MX", "es-MX", "ES-MX", DeviceLanguage.ES_MX, "es_mx")]
    [InlineData("es_AR", "es-AR", "ES-AR", DeviceLanguage.ES, "es")]
    [InlineData("nl_NL", "nl-NL", "NL-NL", DeviceLanguage.NL, "nl")]
    [InlineData("nl_BE", "nl-BE", "NL-BE", DeviceLanguage.NL, "nl")]
    [InlineData("ca_ES", "ca-ES", "CA-ES", DeviceLanguage.ES, "es")]
    [InlineData("de_DE", "de-DE", "DE-DE", DeviceLanguage.EN_US, "en_us")]
    [InlineData("fr_FR", "fr-FR", "FR-FR", DeviceLanguage.EN_US, "en_us")]
    [InlineData("it_IT", "it-IT", "IT-IT", DeviceLanguage.EN_US, "en_us")]
    [InlineData("de", "de-", "DE-", DeviceLanguage.EN_US, "en_us")]
    [InlineData("sv", "sv-", "SV-", DeviceLanguage.SV, "sv")]
    public void The_locale_gives_its_three_forms(string platformLocale, string locale, string upper, DeviceLanguage language, string playerLanguage)
    {
        using var kit = new ShellKit(platformLocale);
        // The constant is static, so a value left by an earlier test would show here and make the
        // later comparison worthless.
        Assert.Equal("", Nubiro.NubiroConstants.LOCALE_WITHOUT_FALLBACK);
        var detect = new GameObject("DetectDeviceLanguage").AddComponent<DetectDeviceLanguage>();
        Assert.Same(detect, DetectDeviceLanguage.instance);
        // No step is needed, since the locale is read while the component is being added. A locale
        // without a country keeps its separator: "de" gives "de-".
        Assert.Equal(locale, detect.GetLocale);
        Assert.Equal(upper, Nubiro.NubiroConstants.LOCALE_WITHOUT_FALLBACK);
        Assert.Equal(upper, detect.DeviceLangWithoutFallback);
        // Unsupported locales still get a language: ca_ES ends at ES, es_AR at plain ES, and de_DE
        // at EN_US.
        Assert.Equal(language, detect.GetDeviceCurrLanguageENUM());
        Assert.Equal(playerLanguage, detect.GetDeviceCurrLanguage().ToLowerInvariant());
        Assert.Equal(language, LocalisationHandler.GetLanguage);
        Assert.Equal(language.ToString(), LocalisationHandler.GetLanguageString);
    }

    /// <summary>
    /// Case is ignored and both "_" and "-" separate the parts. Null, empty, a lone "-" and unknown
    /// codes end at EN_US. So does "NO-NO": Norwegian is only found through the language code NB,
    /// not through the country.
    /// </summary>
    [Theory]
    [InlineData("EN_US", DeviceLanguage.EN_US)]
    [InlineData("EN-GB", DeviceLanguage.EN_GB)]
    [InlineData("es-mx", DeviceLanguage.ES_MX)]
    [InlineData("AU", DeviceLanguage.EN_GB)]
    [InlineData("", DeviceLanguage.EN_US)]
    [InlineData(null, DeviceLanguage.EN_US)]
    [InlineData("-", DeviceLanguage.EN_US)]
    [InlineData("XX-YY", DeviceLanguage.EN_US)]
    [InlineData("NO-NO", DeviceLanguage.EN_US)]
    public void Matching_takes_the_whole_text_then_the_language_then_the_country(string? text, DeviceLanguage expected) =>
        Assert.Equal(expected, DetectDeviceLanguage.Match(text));

    [Fact]
    public void The_first_instance_stays_the_instance()
    {
        using var kit = new ShellKit("sv_SE");
        var first = new GameObject("A").AddComponent<DetectDeviceLanguage>();
        // The platform changes after the first component has read it. The second one reads Danish
        // for itself, but the shared instance, and with it LocalisationHandler, keeps Swedish.
        kit.Platform.Device.DefaultLocale = "da_DK";
        var second = new GameObject("B").AddComponent<DetectDeviceLanguage>();
        Assert.Same(first, DetectDeviceLanguage.instance);
        Assert.Equal(DeviceLanguage.SV, LocalisationHandler.GetLanguage);
        Assert.Equal(DeviceLanguage.DA, second.GetDeviceCurrLanguageENUM());
    }

    [Fact]
    public void Without_the_component_the_language_is_read_from_the_platform()
    {
        using var kit = new ShellKit("nb_NO");
        Assert.Null(DetectDeviceLanguage.instance);
        Assert.Equal(DeviceLanguage.NB, LocalisationHandler.GetLanguage);
        Assert.Equal("NB", LocalisationHandler.GetLanguageString);
        // Asking LocalisationHandler does not fill the constant; it is the component that writes
        // it.
        Assert.Equal("", Nubiro.NubiroConstants.LOCALE_WITHOUT_FALLBACK);
    }
}
