/*
 * Registers ten named scenes, all built by the same method. Build fills the kit's templates on a
 * canvas over the menu, then leaves the choice of screen to Open, which runs through the opener
 * that KitShotScenes sets up. Open tells the shots apart by name alone: an onboarding name carries
 * its panel index at the end, and the other four names are matched whole. The onboarding screen
 * has to be filled before AccountScreens.Install, which takes it as an argument.
 */
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.OnBoarding;
using Nubiro.UI;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// Screenshot scenes of the onboarding panels and the account and player screens over the host's menu (loaded by the
/// desktop app with --scene-assembly and --scene), built from their templates without a backend: each onboarding
/// panel, the sign-in and create-account screens, the pick-player panel and the player editor.
/// </summary>
public static class AccountShots
{
    /// <summary>
    /// Panel indexes run from 0 to 5 and are used directly on the manager's panel list, so this
    /// count must not exceed the length of that list.
    /// </summary>
    public const int OnBoardingPanels = 6;

    public static readonly string[] Scenes =
    [
        .. Enumerable.Range(0, OnBoardingPanels).Select(i => "shot-acc-onboarding-" + i),
        "shot-acc-signin", "shot-acc-create", "shot-acc-pick", "shot-acc-player",
    ];

    public static void RegisterScenes(SceneRegistry registry) => KitShotScenes.Register(registry, Scenes, Build);

    private static void Build(Scene scene, string shot)
    {
        var canvas = KitShotScenes.MenuWithKitCanvas(scene);
        var panels = UiBuilder.Fill("MenuPanels", canvas.Transform);
        var onBoarding = UiBuilder.Fill("OnBoardingScreen", canvas.Transform);
        AccountScreens.Install(canvas.Transform, onBoarding);
        AccountScreens.RegistrationTemplate(panels);
        AccountScreens.MainMenuTemplate(panels);
        KitShotScenes.OpenWhenMenuIsIn("AccountShotOpener", () => Open(shot, panels));
    }

    /// <summary>
    /// A name that matches neither the onboarding prefix nor a case only switches the kit's UI on.
    /// </summary>
    private static void Open(string shot, Transform panels)
    {
        NubiroUI.Instance?.Toggle(true);
        if (shot.StartsWith("shot-acc-onboarding-", StringComparison.Ordinal))
        {
            var manager = DynamicOnBoardingManager.Instance!;
            // "shot-acc-onboarding-3" leaves "3" after the prefix, hence panel 3; the invariant
            // culture keeps the parsing independent of the machine's locale.
            var index = int.Parse(shot["shot-acc-onboarding-".Length..], System.Globalization.CultureInfo.InvariantCulture);
            // Closing all the panels first leaves the chosen one alone in the picture, whichever
            // was open before.
            foreach (var other in manager.dynamicOnBoardingPanels) other.HandlePanel(false);
            var panel = manager.dynamicOnBoardingPanels[index];
            panel.HandlePanel(true);
            panel.topBanner?.SetActive(true);
            if (panel is DynamicOnBoardingPlan) manager.InstantiateOrUpdateObj();
            return;
        }
        switch (shot)
        {
            case "shot-acc-signin":
                // The path must match the template's object names; a renamed child makes Find
                // return null and the shot fails here.
                panels.Find(KitPanels.RegistrationName + "/SigninScreen")!.GameObject.SetActive(true);
                break;
            case "shot-acc-create":
                panels.Find(KitPanels.RegistrationName + "/CreateAccountScreen")!.GameObject.SetActive(true);
                break;
            case "shot-acc-pick":
                var pick = panels.Find(KitPanels.MainMenuName + "/NubiroPickPlayer/PickPlayerPanel")!.GameObject;
                pick.SetActive(true);
                pick.Transform.Find("Avatar/PlayerName")!.GameObject.GetComponent<Text>()!.text = "Maximiliane";
                NubiroPlayerCreator.ShowAvatarWithIndex(2, pick.Transform.Find("Avatar/AvatarImage")!.GameObject.GetComponent<Image>(), NubiroSettings.AvatarPose.Normal);
                break;
            case "shot-acc-player":
                NubiroPlayerCreator.Instance!.StartCreatingNewPlayer(false, 2, null, null);
                break;
        }
    }
}
