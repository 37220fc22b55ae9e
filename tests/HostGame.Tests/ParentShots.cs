using Nubiro.Core;
using Nubiro.Core.Entities.Statistic;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Scenes;
using Nubiro.HostGame.Sound;
using Nubiro.Sdk.Interface;
using Nubiro.UI;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// Screenshot scenes of the hub's grown-ups' side over the host's menu (loaded by the desktop app with
/// --scene-assembly and --scene): the home screen's parent button, the parent screen, the statistics panel with a player's figures, the help panel
/// with an answer open, the list of the maker's other games, the advert for one of them as the cross-promotion package
/// places it (the package made from the local backend's files, its picture the backend's banner), and the classroom panel. Without a backend the figures are put into the
/// kit's statistics record and the games' icons come from the local backend's own files.
/// </summary>
public static class ParentShots
{
    public static readonly string[] Scenes = ["shot-parent-home", "shot-parent-area", "shot-parent-stats", "shot-parent-help", "shot-parent-games", "shot-parent-classroom", "shot-parent-advert"];

    public static void RegisterScenes(SceneRegistry registry) => KitShotScenes.Register(registry, Scenes, Build);

    private static void Build(Scene scene, string shot)
    {
        var canvas = KitShotScenes.MenuWithKitCanvas(scene);
        KitShotScenes.HomeScreen(canvas);
        ParentScreens.CrossPromotionTemplate(canvas.Transform);
        KitShotScenes.OpenWhenMenuIsIn("ParentShotOpener", () => Open(shot));
    }

    /// <summary>Opens the home screen from the host's kit button (once the menu's buttons have come in), then the grown-ups' panel of the shot.</summary>
    private static void Open(string shot)
    {
        var home = KitShotScenes.OpenHomeFromKitButton();
        home.avatarSelection!.SetActive(false);
        home.playerName!.text = "Ada";
        var area = NubiroParentArea.Instance!;
        if (shot == "shot-parent-home") return;
        if (shot == "shot-parent-advert") { OpenAdvert(home); return; }
        area.KidsContent!.SetActive(false);
        area.KidsScreenParentButton!.SetActive(false);
        area.ParentScreen!.SetActive(true);

        // Ada's answers: 40 in math (70 % right) and 20 in coding (75 % right), all in this week.
        NubiroDLLManager.statisticObject = new StatisticObject
        {
            subjectStat = [new() { subject = "math", amount = 40, correct = 70 }, new() { subject = "prog", amount = 20, correct = 75 }],
            weekStat = [new() { week = 49, correct = 55 }, new() { week = 50, correct = 0 }, new() { week = 51, correct = 64 }, new() { week = 52, correct = 72 }],
        };
        var statistics = NubiroStatistics.Instance!;
        statistics._statisticsPanel!.GetComponent<NubiroStatsDisplayCreator>()!.DisplayAll();
        statistics.BasicSetup(2);
        switch (shot)
        {
            case "shot-parent-stats":
                statistics._statisticsPanel.SetActive(true);
                break;
            case "shot-parent-help":
                area._helpPanel!.SetActive(true);
                area.PressedFAQListItem(area._helpPanel.Transform.FindDeep("DataEntry")!.GameObject);
                break;
            case "shot-parent-classroom":
                // The classroom panel from its button; no classroom service answers, so after its wait it says so.
                area.ParentScreen.Transform.Find("Window/ClassroomButton")!.GameObject.GetComponent<Nubiro.Engine.UI.Button>()!.OnClick.Invoke();
                break;
            case "shot-parent-games":
                var promotion = NubiroCrossPromotion.Instance!;
                promotion.CrossPromotionGamesRecieved(
                [
                    new("", "https://store.nubiro.example/apps/nubiro-numbers?ref=jigsaw", "Nubiro Numbers", "nubiro-numbers"),
                    new("", "https://store.nubiro.example/apps/nubiro-letters?ref=jigsaw", "Nubiro Letters", "nubiro-letters"),
                    new("", "https://store.nubiro.example/apps/nubiro-shapes?ref=jigsaw", "Nubiro Shapes", "nubiro-shapes"),
                ]);
                for (var i = 0; i < promotion.Content!.ChildCount; i++)
                {
                    var entry = promotion.Content.GetChild(i);
                    entry.Find("Icon")!.GameObject.GetComponent<Nubiro.Engine.UI.Image>()!.Sprite = KitShotScenes.Icon(entry.GameObject.GetComponent<NubiroCrossPromotionElement>()!.Id);
                }
                promotion.OpenCrossPromoPanel();
                break;
        }
    }

    /// <summary>The advert over the home screen: placed from a package of the backend's files, shown with the backend's banner and text.</summary>
    private static void OpenAdvert(NubiroHomeGameScreen home)
    {
        CrossPromotionAdvert.Register();
        var promotion = NubiroCrossPromotion.Instance!;
        promotion.CrossPromotionSettingsReceived(new System.Collections.Hashtable { ["imageLink"] = "", ["text"] = "Try Nubiro Numbers!" });
        var banner = Path.Combine(KitShotScenes.BackendContent("media", "crosspromotion"), "banner.png");
        promotion.Picture = Texture2D.LoadPng(File.ReadAllBytes(banner), banner);
        var package = Nubiro.FileSystem.NubiroContentPackage.LoadFromBytes(ZipOf(KitShotScenes.BackendContent("packages", "crosspromotion")))!;
        home.StartCoroutine(PlaceAndShow(package, promotion));
    }

    private static System.Collections.IEnumerator PlaceAndShow(Nubiro.FileSystem.NubiroContentPackage package, NubiroCrossPromotion promotion)
    {
        var request = package.LoadAssetAsync(CrossPromotionAdvert.AssetName);
        yield return request;
        // Without the kit's panel host (and its main menu) the advert is placed on the controller, over the home screen.
        NubiroCrossPromotion.DownloadedCrosspromotionPackage(request);
        promotion.DisplayCrossPromotionGame();
    }

    private static byte[] ZipOf(string folder)
    {
        using var buffer = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
            foreach (var file in Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal))
            {
                using var s = zip.CreateEntry(Path.GetFileName(file)).Open();
                s.Write(File.ReadAllBytes(file));
            }
        return buffer.ToArray();
    }
}
