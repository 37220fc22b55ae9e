using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Scenes;
using Nubiro.HostGame.Sound;
using Nubiro.UI;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// Screenshot scenes of the kit's hub over the host's menu (the desktop app loads them with --scene-assembly and
/// --scene): the home screen opened by the host's kit button, the first-run form and the coin shop. Without a
/// backend the recommended games' tiles get the local backend's own icon files.
/// </summary>
public static class HubShots
{
    public static readonly string[] Scenes = ["shot-hub-home", "shot-hub-form", "shot-hub-shop"];

    public static void RegisterScenes(SceneRegistry registry) => KitShotScenes.Register(registry, Scenes, Build);

    private static void Build(Scene scene, string shot)
    {
        var canvas = KitShotScenes.MenuWithKitCanvas(scene);
        KitShotScenes.HomeScreen(canvas);
        HubScreens.ShopTemplate(canvas.Transform);
        KitShotScenes.OpenWhenMenuIsIn("HubShotOpener", () => Open(shot));
    }

    /// <summary>Presses the host's kit button (once the menu's buttons have come in), then opens the shot's part.</summary>
    private static void Open(string shot)
    {
        var home = KitShotScenes.OpenHomeFromKitButton();
        NubiroPlayerCreator.ShowAvatarWithIndex(2, home.avatarImage, NubiroSettings.AvatarPose.Normal);
        home.playerName!.text = "Ada";
        home.SetPlayerGrade(home.gradeText, 2);
        home.loggedInText!.text = LocalisationHandler.Localise("Generic_Account_loggedIntext").Replace("(email)", "parent@example.com", StringComparison.Ordinal);
        home.currentGame!.Sprite = KitShotScenes.Icon("nubiro-jigsaw");
        foreach (var game in new[] { "nubiro-numbers", "nubiro-letters", "nubiro-shapes" })
        {
            var icon = HubScreens.GameButtonTemplate(home.gamesPanel!);
            icon.iconImage!.Sprite = KitShotScenes.Icon(game);
            icon.iconImage.GameObject.SetActive(true);
        }
        if (shot == "shot-hub-form") home.avatarSelection!.SetActive(true);
        if (shot == "shot-hub-shop")
        {
            NubiroShop.Instance!.OpenShop();
            // Two of the small pack's questions answered, as the reward engine would have counted them.
            var small = GameObject.FindByName("small")!;
            small.Transform.Find("ProgressContainer")!.GameObject.GetComponent<NubiroProgressBar>()!.SetProgressBar(2);
            small.Transform.Find("QuestionCountText")!.GameObject.GetComponent<Nubiro.Engine.UI.Text>()!.text =
                "2/5 " + LocalisationHandler.Localise("Learning_Ingame_KEY_MULTIQUESTION");
        }
    }
}
