using Nubiro.Engine;
using Nubiro.Engine.Platform;

namespace Nubiro.UI;

/// <summary>The languages the kit tells the backend; a value's name in lower case is a player's language.</summary>
public enum DeviceLanguage
{
    EN_US = 0,
    EN_GB = 1,
    SV = 2,
    NB = 3,
    DA = 4,
    ES = 5,
    NL = 6,
    IT = 7,
    FR = 8,
    ES_MX = 9,
    DEFAULT = 10,
}

/// <summary>The names a device locale is compared with.</summary>
public static class DeviceLanguageNames
{
    public static readonly string US = "US";
    public static readonly string EN_US = "EN_US";
    public static readonly string EN_GB = "EN_GB";
    public static readonly string GB = "GB";
    public static readonly string DA = "DA";
    public static readonly string SV = "SV";
    public static readonly string NB = "NB";
    public static readonly string AU = "AU";
    public static readonly string EN = "EN";
    public static readonly string ES = "ES";
    public static readonly string NL = "NL";
    public static readonly string ES_MX = "ES_MX";
}

/// <summary>
/// Reads the device's locale once, when created, and gives it as the locale text ("en-US"), the same in upper
/// case (also <see cref="Nubiro.NubiroConstants.LOCALE_WITHOUT_FALLBACK"/>) and as a <see cref="DeviceLanguage"/>.
/// </summary>
public sealed class DetectDeviceLanguage : Component
{
    private sealed class State { public DetectDeviceLanguage? Instance; }

    // The comparison table, in order: the first equal name decides.
    private static readonly (string Name, DeviceLanguage Value)[] Table =
    [
        (DeviceLanguageNames.EN_US, DeviceLanguage.EN_US),
        (DeviceLanguageNames.EN_GB, DeviceLanguage.EN_GB),
        (DeviceLanguageNames.DA, DeviceLanguage.DA),
        (DeviceLanguageNames.SV, DeviceLanguage.SV),
        (DeviceLanguageNames.NB, DeviceLanguage.NB),
        (DeviceLanguageNames.AU, DeviceLanguage.EN_GB),
        (DeviceLanguageNames.ES, DeviceLanguage.ES),
        (DeviceLanguageNames.NL, DeviceLanguage.NL),
        (DeviceLanguageNames.ES_MX, DeviceLanguage.ES_MX),
    ];

    private string locale = "";
    private string deviceLangWithoutFallback = "";
    private DeviceLanguage deviceCurrLanguage = DeviceLanguage.EN_US;
    private string currntLanguageStr = "";

    private static State S => EngineRuntime.Current.Local<State>();

    /// <summary>The first instance created; null before.</summary>
    public static DetectDeviceLanguage? instance => S.Instance is { IsDestroyed: false } i ? i : null;

    /// <summary>The locale text as built: language, "-", country ("en-US"; "de-" without a country).</summary>
    public string GetLocale
    {
        get => locale;
        set => locale = value ?? "";
    }

    /// <summary>The locale text in upper case.</summary>
    public string DeviceLangWithoutFallback => deviceLangWithoutFallback;

    protected override void Awake()
    {
        if (instance is null) S.Instance = this;
        var device = PlatformServices.Device;
        var text = device.LocaleLanguage + "-" + device.LocaleCountry;
        deviceLangWithoutFallback = text.ToUpperInvariant();
        NubiroConstants.LOCALE_WITHOUT_FALLBACK = deviceLangWithoutFallback;
        deviceCurrLanguage = Match(deviceLangWithoutFallback);
        locale = text;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(S.Instance, this)) S.Instance = null;
    }

    /// <summary>The device language's name ("EN_US", "SV", ...); kept as the last name given.</summary>
    public string GetDeviceCurrLanguage()
    {
        currntLanguageStr = deviceCurrLanguage.ToString();
        return currntLanguageStr;
    }

    public DeviceLanguage GetDeviceCurrLanguageENUM() => deviceCurrLanguage;

    /// <summary>
    /// The device language of an upper-case locale text ("EN-US", "SV-SE", "EN-AU"): the whole text with "-" read
    /// as "_" is compared with the table first, then its language part, then its country part; the first equal name
    /// in table order decides each round. Nothing equal gives EN_US.
    /// </summary>
    public static DeviceLanguage Match(string? upperLocale)
    {
        var text = (upperLocale ?? "").Trim().ToUpperInvariant().Replace('-', '_');
        var cut = text.IndexOf('_');
        var language = cut >= 0 ? text[..cut] : text;
        var country = cut >= 0 ? text[(cut + 1)..] : "";
        foreach (var part in new[] { text, language, country })
        {
            if (part.Length == 0) continue;
            foreach (var (name, value) in Table)
                if (string.Equals(part, name, StringComparison.Ordinal)) return value;
        }
        return DeviceLanguage.EN_US;
    }

    /// <summary>The device language as the live instance read it, else as the current platform gives it now.</summary>
    internal static DeviceLanguage Current()
    {
        if (instance is { } i) return i.deviceCurrLanguage;
        var device = PlatformServices.Device;
        return Match(device.LocaleLanguage + "-" + device.LocaleCountry);
    }
}
