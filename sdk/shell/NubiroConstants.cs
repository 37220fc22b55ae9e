/*
 * Gives shell code shared string constants plus one mutable value, the device locale, which is
 * kept in the current engine runtime's local state and not in a static field, so it follows
 * whichever runtime is current.
 */
using Nubiro.Engine;

namespace Nubiro;

/// <summary>Stored-setting keys and fixed texts of start-up and onboarding.</summary>
public static class NubiroConstants
{
    private sealed class State { public string LocaleWithoutFallback = ""; }

    /// <summary>The device locale in upper case ("EN-US"), set when the device language is read; "" before.</summary>
    public static string LOCALE_WITHOUT_FALLBACK
    {
        get => EngineRuntime.Current.Local<State>().LocaleWithoutFallback;
        // Null is stored as "", so the getter never returns null.
        set => EngineRuntime.Current.Local<State>().LocaleWithoutFallback = value ?? "";
    }

    /// <summary>
    /// Constants are copied into calling assemblies at compile time, so rebuild those after
    /// changing a value; here name and text differ (no "NO" in the text).
    /// </summary>
    public const string SELECTEDGRADENO = "SELECTEDGRADE";
    public const string GENERIC_SUBJECT = "GENERIC_SUBJECT";
    public const string ONBOARDINGCOMPLETED = "ONBOARDINGCOMPLETED";
    public const string DEFAULT_PLAYER = "DEFAULT_PLAYER";
    public const string CAMEFROMPLANSCREEN = "CAMEFROMPLANSCREEN";
    public const string NAMESCREEN = "NAMESCREEN";
    public const string ONBOARDINGSTARTED = "ONBOARDINGSTARTED";
    public const string ONBOARDINGREACHED = "ONBOARDINGREACHED";
    public const string ONBOARDINGCOLLECTIONID = "OnboardingCollectionId";
    /// <summary>
    /// The text is "AppsGroup", unlike the name, so search for both.
    /// </summary>
    public const string SCREENNAMEFORAUTOLOGIN = "AppsGroup";
    public const string SDKVERSION = "SDKVersion";
    public const string EVENT_TYPE = "sounds";
    public const string OS_VERSION = "os_version";
    public const string landscape = "landscape";
    public const string portrait = "portrait";
}
