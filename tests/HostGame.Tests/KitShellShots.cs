/*
 * Builds one scene per shot name, with the kit's canvas over the host's menu and an opener
 * component that brings up the screen later. The opener counts its updates: the error shots get
 * their view on the 2nd, the screen opens on the 40th, and the details shot goes one step further
 * on the 50th. The shot name travels from the registry through the build to the opener, where it
 * selects what to show.
 */
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Scenes;
using Nubiro.HostGame.Sound;
using Nubiro.UI;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// Screenshot scenes of the kit's shell screens over the host's menu (the desktop app loads them with
/// --scene-assembly and --scene): the pop-up, the grown-ups' gate, the error view (a failure, its details and a
/// long information) and the busy overlay. The host's own scenes come from <see cref="HostGameShots"/>.
/// </summary>
public static class KitShellShots
{
    /// <summary>
    /// These strings are also the case labels in the opener, so a name added only here gives a
    /// scene that shows just the menu.
    /// </summary>
    public static readonly string[] Scenes =
        ["shot-kit-popup", "shot-kit-popup3", "shot-kit-gate", "shot-kit-error", "shot-kit-error-details", "shot-kit-error-long", "shot-kit-overlay"];

    public static void RegisterScenes(SceneRegistry registry) => KitShotScenes.Register(registry, Scenes, Build);

    private static void Build(Scene scene, string shot)
    {
        var canvas = KitShotScenes.MenuWithKitCanvas(scene);
        var opener = new GameObject("KitShotOpener").AddComponent<Opener>();
        // Both fields are filled after the component is added; its update first reads them on the
        // second count, so they are set by then.
        opener.Shot = shot;
        opener.Canvas = canvas.Transform;
    }

    /// <summary>Opens the screen once the menu's buttons have come in.</summary>
    private sealed class Opener : Component
    {
        public string Shot = "";
        public Transform? Canvas;
        private int _frame;
        /// <summary>
        /// Stays null for shots outside the error group.
        /// </summary>
        private NubiroErrorView? _errors;

        protected override void Update()
        {
            switch (++_frame)
            {
                case 2:
                    // The prefix matches three shots: the plain error, its details and the long
                    // message. Their view has to exist before the 40th update, because opening
                    // them only raises errors and creates no view.
                    if (Shot.StartsWith("shot-kit-error", StringComparison.Ordinal)) _errors = NubiroErrorView.Template(Canvas!);
                    break;
                case 40:
                    Open();
                    break;
                // Runs ten updates after the error was raised, on the view kept from the 2nd
                // update.
                case 50 when Shot == "shot-kit-error-details":
                    _errors?.ShowErrorDetails();
                    break;
            }
        }

        private void Open()
        {
            switch (Shot)
            {
                case "shot-kit-popup":
                    // The callbacks are empty because a shot only needs the buttons to be there;
                    // giving two or three label and callback pairs is what sets the two pop-up
                    // shots apart.
                    NubiroPopUp.Template(Canvas!).ShowPopUp("Generic_Account_LogoutConfirm", "Generic_Rating_Body",
                        "Generic_Generic_KEY_YES", () => { }, "Generic_Generic_KEY_NO", () => { });
                    break;
                case "shot-kit-popup3":
                    NubiroPopUp.Template(Canvas!).ShowPopUp("Generic_Generic_KEY_WARN_UPDATE_HEADER", "Generic_Generic_KEY_WARN_UPDATE_MSG",
                        "Generic_Generic_KEY_UPDATE_BTN", () => { }, "Generic_Generic_KEY_LATER", () => { }, "Generic_Generic_KEY_CANCEL", () => { });
                    break;
                case "shot-kit-gate":
                    NubiroParentalControl.Template(Canvas!).ShowParentalControl(() => { }, () => { }, true);
                    break;
                case "shot-kit-error":
                case "shot-kit-error-details":
                    // Both shots raise the same two errors in one update, the first with a stack
                    // trace and the second without, and differ only in the later details step.
                    NubiroError.ThrowNubiroError("Account login failed.", "HTTP/1.1 500 Internal Server Error: the login service did not answer in time.",
                        new System.Diagnostics.StackTrace(), true);
                    NubiroError.ThrowNubiroError("Please check your internet connection.", "", null, false);
                    break;
                case "shot-kit-error-long":
                    // Eight copies of a 96-character sentence make 768 characters, meant to
                    // overfill the box so that the scroll view is used.
                    NubiroError.ThrowNubiroError(string.Concat(Enumerable.Repeat(
                        "The server sent a long message that does not fit into the box, so it is shown in a scroll view. ", 8)), "", null, false);
                    break;
                case "shot-kit-overlay":
                    var overlay = NubiroWorkingScreenTemplate.Build(Canvas!);
                    overlay.ToggleWorkingScreen(true);
                    break;
            }
        }
    }
}
