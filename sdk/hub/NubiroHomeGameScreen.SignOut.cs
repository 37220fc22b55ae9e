/*
 * Signs the player out after a yes in the pop-up, clears the stored data and then quits the app
 * through a short coroutine; a no only closes the pop-up.
 */
using System.Collections;
using Nubiro.Engine;
using Nubiro.Engine.Platform;

namespace Nubiro.UI;

public sealed partial class NubiroHomeGameScreen
{
    /// <summary>The sign-out button: asks first, then marks the shared record as signed out and quits 0.5 s later.</summary>
    public void SignOutBtnClick()
    {
        if (NubiroPopUp.instance is not { } popUp)
        {
            Log.Error("Home screen: no pop-up; sign-out not offered");
            return;
        }
        popUp.ShowPopUp("Generic_Generic_KEY_WARN_UPDATE_HEADER", "Generic_Account_LogoutConfirm",
            "Generic_Generic_KEY_YES", () =>
            {
                popUp.HandlePopUp(false);
                // Runs before the quit routine starts, so the sign-out is done before the app
                // closes. Without a manager, the settings store is emptied instead.
                if (Manager is { } manager) manager.RemoveDataFromAppsGroupFolder();
                else Utilities.NubiroSettingsStore.DeleteAll();
                StartCoroutine(QuitApplicationRoutine());
            },
            "Generic_Generic_KEY_NO", () => popUp.HandlePopUp(false));
    }

    public IEnumerator QuitApplicationRoutine()
    {
        yield return new WaitForSeconds(0.5f);
        PlatformServices.Device.Quit();
    }
}
