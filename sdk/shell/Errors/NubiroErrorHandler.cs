/*
 * Turns the outcome messages of account, player and download operations into user-visible notices
 * and screen clean-up. Info callbacks pass their message on through Raise, while error callbacks
 * show a fixed sentence or nothing and drop the details they receive. The class holds no state:
 * the overlay is looked up through NubiroWorkingScreen.Instance on each call, and nothing happens
 * to it when there is none. Clean-up follows Raise in the same callback, so it runs only if Raise
 * returns.
 */
using Nubiro.Core;
using Nubiro.Engine;

namespace Nubiro.UI;

/// <summary>
/// Ready-made callback pairs for the older API's operations: each turns its report into a kit error (shown by
/// the error view as a plain message) and releases the busy overlay where the operation had put it up.
/// </summary>
public static class NubiroErrorHandler
{
    /// <summary>
    /// The empty details, null trace and final false suit a plain message. NubiroErrorView drops a
    /// text matching one on screen or queued, so repeated failures with the same fixed sentence
    /// appear once.
    /// </summary>
    private static void Raise(string? message) => NubiroError.ThrowNubiroError(message, "", null, false);

    private static void HideOverlay() => NubiroWorkingScreen.Instance?.ToggleWorkingScreen(false);

    private static void Unfreeze()
    {
        if (NubiroWorkingScreen.Instance is { } w) w.FreezeScreen = false;
    }

    private static void DefaultEscape() => NubiroWorkingScreen.Instance?.TryToLoadDefaultEscapeMethod();

    public static void OnUpdateUserInfo(string msg) { Raise(msg); HideOverlay(); }
    public static void OnUpdateUserError(string msg, object? details) { Raise("Updating player profile failed."); HideOverlay(); }

    public static void OnRegisterUserInfo(string msg) { Raise(msg); Unfreeze(); HideOverlay(); }
    /// <summary>
    /// Registration also clears FreezeScreen, before the overlay is hidden; the other pairs leave
    /// that flag alone.
    /// </summary>
    public static void OnRegisterUserError(string msg, object? details) { Raise("Account registration failed."); Unfreeze(); HideOverlay(); }

    public static void OnSkipSignupInfo(string msg) { Raise(msg); HideOverlay(); }
    public static void OnSkipSignupError(string msg, object? details) { Raise("Failed to skip signup."); HideOverlay(); }

    public static void OnRegisterNewPlayerInfo(string msg) { Raise(msg); HideOverlay(); }
    public static void OnRegisterNewPlayerError(string msg, object? details) { Raise("Player registration failed."); HideOverlay(); }

    public static void OnSetPlayerSubtopicInfo(string msg) { Log.Info("msg" + msg); Raise(msg); }
    /// <summary>
    /// Only logged, so the user sees no message.
    /// </summary>
    public static void OnSetPlayerSubtopicError(string msg, object? details) => Log.Info("msg" + msg);

    public static void OnLoginUserInfo(string msg) { Log.Info(msg); Raise(msg); HideOverlay(); }
    /// <summary>
    /// The escape method is requested while the overlay has not yet been told to hide.
    /// </summary>
    public static void OnLoginUserError(string msg, object? details) { Raise("Account login failed."); DefaultEscape(); HideOverlay(); }

    public static void OnResetPasswordInfo(string msg) { Raise(msg); HideOverlay(); }
    public static void OnResetPasswordError(string msg, object? details) { Raise("Failed to reset password."); HideOverlay(); }

    public static void OnLoginWithPlayerInfo(string msg) { Raise(msg); HideOverlay(); }
    public static void OnLoginWithPlayerError(string msg, object? details) => HideOverlay();

    public static void OnDownloadSubtopicsInfo(string msg) => Raise(msg);
    public static void OnDownloadSubtopicsError(string msg, object? details) { DefaultEscape(); HideOverlay(); }

    public static void OnUpdatePlayerFromQuestionsInfo(string msg) => Raise(msg);
    /// <summary>
    /// Failure is deliberately silent here: neither message nor overlay changes.
    /// </summary>
    public static void OnUpdatePlayerFromQuestionsError(string msg, object? details) { }

    public static void OnDownloadContentPackageInfo(string msg) => Raise(msg);
    public static void OnDownloadContentPackageError(string msg, object? details) { }
}
