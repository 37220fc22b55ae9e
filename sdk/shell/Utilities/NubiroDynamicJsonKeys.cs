/*
 * Gives callers compile-time names for the strings that pick out a remote text or setting, so a
 * mistyped name fails to build instead of missing at run time. A lookup such as the one in
 * CanShowRatingPopUp passes three of them in the order type, subtype, key. The class holds only
 * constants and has no state or call order.
 */
namespace Nubiro;

/// <summary>Types, subtypes and keys of the remote texts and settings the kit reads by name.</summary>
public static class NubiroDynamicJsonKeys
{
    /// <summary>
    /// The type and subtype are literals because their identifiers carry a suffix that is not part
    /// of the value: nameof here would give "Generic_Type" instead of "Generic".
    /// </summary>
    public const string Generic_Type = "Generic";
    public const string Rating_Subtype = "Rating";
    public const string Settings = "Settings";

    /// <summary>
    /// From here down nameof makes each value the constant's own name, so renaming a constant, even
    /// in letter case, also changes the text sent to the lookup, with no compiler error.
    /// </summary>
    public const string Onboarding_Settings_AllowSkipSignUp = nameof(Onboarding_Settings_AllowSkipSignUp);
    public const string Onboarding_Settings_OnboardingCollections = nameof(Onboarding_Settings_OnboardingCollections);
    public const string Onboarding_Purchase_KEY_ALREADY = nameof(Onboarding_Purchase_KEY_ALREADY);
    public const string Onboarding_Purchase_KEY_LOGIN = nameof(Onboarding_Purchase_KEY_LOGIN);
    public const string Generic_Account_loggedIntext = nameof(Generic_Account_loggedIntext);
    public const string Generic_Generic_ExtraCoins = nameof(Generic_Generic_ExtraCoins);
    public const string Generic_Rating_Header = nameof(Generic_Rating_Header);
    public const string Generic_Rating_Body = nameof(Generic_Rating_Body);
    public const string Generic_Generic_KEY_RATE = nameof(Generic_Generic_KEY_RATE);
    public const string Generic_Generic_KEY_LATER = nameof(Generic_Generic_KEY_LATER);
    /// <summary>
    /// CanShowRatingPopUp compares the session count with this setting using &gt;=: at 3, a count
    /// of 2 refuses and 3 passes.
    /// </summary>
    public const string Generic_Rating_minsession = nameof(Generic_Rating_minsession);
    public const string Generic_Rating_cooldown = nameof(Generic_Rating_cooldown);
    public const string Grid_Math_DarkColor = nameof(Grid_Math_DarkColor);
    public const string Grid_Math_LightColor = nameof(Grid_Math_LightColor);
    public const string Grid_Math_HighlightColor = nameof(Grid_Math_HighlightColor);
    public const string Grid_Math_AnswerCorrectColor = nameof(Grid_Math_AnswerCorrectColor);
    public const string Grid_Math_AnswerWrongColor = nameof(Grid_Math_AnswerWrongColor);
    /// <summary>
    /// The doubled Generic and the KEY_ part belong to the value, since nameof keeps the whole
    /// identifier.
    /// </summary>
    public const string Generic_Generic_KEY_WARN_UPDATE_HEADER = nameof(Generic_Generic_KEY_WARN_UPDATE_HEADER);
    public const string Generic_Generic_KEY_WARN_UPDATE_MSG = nameof(Generic_Generic_KEY_WARN_UPDATE_MSG);
    public const string Generic_Generic_KEY_FORCE_UPDATE_HEADER = nameof(Generic_Generic_KEY_FORCE_UPDATE_HEADER);
    public const string Generic_Generic_KEY_FORCE_UPDATE_MSG = nameof(Generic_Generic_KEY_FORCE_UPDATE_MSG);
    public const string Generic_Generic_KEY_UPDATE_BTN = nameof(Generic_Generic_KEY_UPDATE_BTN);
    public const string Generic_Generic_KEY_CANCEL = nameof(Generic_Generic_KEY_CANCEL);
    public const string Generic_Generic_KEY_OK = nameof(Generic_Generic_KEY_OK);
    public const string Generic_Generic_AndroidPermissionsHeader = nameof(Generic_Generic_AndroidPermissionsHeader);
    public const string Generic_Generic_AndroidPermissionsBody = nameof(Generic_Generic_AndroidPermissionsBody);
    public const string Generic_Generic_AndroidPermissionsDeniedHeader = nameof(Generic_Generic_AndroidPermissionsDeniedHeader);
    public const string Generic_Generic_AndroidPermissionsDeniedBody = nameof(Generic_Generic_AndroidPermissionsDeniedBody);
}
