/*
 * Holds the boot until two things have happened in either order: the backend has answered the
 * version request and the splash video has ended. CheckSDKVersion sends the request, and its
 * success callback sets a flag and tries ShowPopUpNow, which returns without effect while either
 * condition is missing and so can be called again. Once both hold, it runs a single time and
 * either shows a pop-up or continues the boot through the controller's LoadSettings4. A failed
 * request stops the boot with an error instead.
 */
using System.Diagnostics;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Platform;

namespace Nubiro.UI;

/// <summary>
/// The app-version gate of the boot chain: asks the backend whether this build must or may be updated and shows
/// the forced-update pop-up (which never lets the boot go on), the optional one (update or cancel) or nothing.
/// Updating leads through the grown-ups' gate to the game's page in the app store.
/// </summary>
public sealed class NubiroSDKVerifyVersion : Component
{
    private sealed class State { public NubiroSDKVerifyVersion? Instance; }

    private static State S => EngineRuntime.Current.Local<State>();

    /// <summary>
    /// An instance that has been destroyed counts as none, so callers need only a null check.
    /// </summary>
    public static NubiroSDKVerifyVersion? instance => S.Instance.Exists() ? S.Instance : null;

    public bool versioncallback;
    public bool alreadyCalled;

    protected override void Awake()
    {
        // The first living gate keeps the place; a later one does not replace it.
        if (instance is null) S.Instance = this;
    }

    protected override void OnDestroy()
    {
        // Only the registered gate clears the entry, so destroying another one leaves it in place.
        if (ReferenceEquals(S.Instance, this)) S.Instance = null;
    }

    public bool GotCallback() => versioncallback;

    public void CheckSDKVersion() =>
        NubiroDLLManager.ForcedUpdate(NubiroSetupController.GetNubiroSettings().NubiroGameName, NubiroSettings.VERSION, "android",
            SdkVersionCallback, SdkVersionCallbackFailure);

    /// <summary>
    /// The reply text is not read here; ShowPopUpNow asks NubiroDLLManager for the verdict.
    /// </summary>
    private void SdkVersionCallback(string reply)
    {
        Log.Info("------------------------------------------------");
        versioncallback = true;
        ShowPopUpNow();
    }

    /// <summary>
    /// versioncallback stays false on this road, so a later ShowPopUpNow still returns early.
    /// </summary>
    private void SdkVersionCallbackFailure(string reply, int code)
    {
        Log.Info("SdkVersionCallbackFailure" + LogSafety.ForLog(reply));
        NubiroSetupController.Instance?.StopWithError("version check", code);
    }

    public void ShowPopUpNow()
    {
        var splash = NubiroSplashScreen.instance;
        if (splash is null || !splash.videoEnded || alreadyCalled || !versioncallback) return;
        // Set before anything is shown, so a further call cannot open a second pop-up or continue
        // the boot twice.
        alreadyCalled = true;
        var popUp = NubiroPopUp.instance;
        // The forced update is tested first and wins when both verdicts are set. Its pop-up gets
        // no cancel handler, so no button leads on to LoadSettings4.
        if (NubiroDLLManager.IsForceUpdate() && popUp is not null)
        {
            NubiroSetupController.ReleaseOverlay();
            popUp.ShowPopUp("Generic_Generic_KEY_FORCE_UPDATE_HEADER", "Generic_Generic_KEY_FORCE_UPDATE_MSG", "Generic_Generic_KEY_UPDATE_BTN", UpdateGame);
            Log.Info("Show force update screen");
        }
        else if (NubiroDLLManager.IsShowWarning() && popUp is not null)
        {
            NubiroSetupController.ReleaseOverlay();
            popUp.ShowPopUp("Generic_Generic_KEY_WARN_UPDATE_HEADER", "Generic_Generic_KEY_WARN_UPDATE_MSG", "Generic_Generic_KEY_UPDATE_BTN", UpdateGame,
                "Generic_Generic_KEY_CANCEL", Cancel);
            Log.Info("Show warning screen that new update is avialable");
        }
        else
        {
            Log.Info("ENJOY YOUR DAY < NO NEED TO UPDATE");
            NubiroSetupController.Instance?.LoadSettings4();
        }
        Log.Info("------------------------------------------------");
        // Reached after each of the three outcomes, so the splash's clones go whether a pop-up is
        // up or the boot continues.
        splash.DestroyCloneObjects();
    }

    /// <summary>The game's page in the app store: the details page with the escaped package id.</summary>
    public static string StoreAddress() =>
        PlatformServices.Current.Options.StoreDetailsAddress + "?id=" + Uri.EscapeDataString(NubiroSetupController.GetNubiroSettings().NubiroBundleIdAndroid);

    /// <summary>
    /// The store page opens only from the gate's first callback; the second hides the gate's panel.
    /// Both then call HandlePopUp(true), as does the case without a gate, and none of them
    /// continues the boot.
    /// </summary>
    private void UpdateGame()
    {
        Log.Info("YO");
        var address = StoreAddress();
        var gate = NubiroParentalControl.INSTANCE;
        if (gate is null) { NubiroPopUp.instance?.HandlePopUp(true); return; }
        gate.ShowParentalControl(() =>
        {
            LinkOpener.OpenAddress(address);
            NubiroPopUp.instance?.HandlePopUp(true);
        }, () =>
        {
            gate.parentPanelGO?.SetActive(false);
            NubiroPopUp.instance?.HandlePopUp(true);
        }, true);
    }

    /// <summary>
    /// Wired only to the optional update's pop-up; declining it takes the boot on just as if no
    /// update were offered.
    /// </summary>
    private void Cancel()
    {
        Log.Info("YO WARNING");
        NubiroPopUp.instance?.HandlePopUp(false);
        NubiroSetupController.Instance?.LoadSettings4();
    }
}
